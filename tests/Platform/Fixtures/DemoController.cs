/*
 * Provides the engine tests with a controller that records what the engine does to it and a folder
 * that turns short JSON pieces into scenes. SceneFolder writes the scene files, then builds a
 * loader and an engine over them whose "Demo" type creates a DemoController. Tests steer that
 * controller through OnStart, OnUpdate and its public pass-through methods, and read the results
 * from Log and the counters.
 */
using System.Collections;
using Velmora.Platform;

namespace Velmora.Tests.Platform;

/// <summary>A small controller for the engine's own tests: logs what runs, and when.</summary>
public sealed class DemoController : Controller
{
    public ViewObject buttonA = null!;
    public int wallNo = 1;
    public bool doorOpen;
    private int secretCount = 7;

    public List<string> Log { get; } = new();
    public Action<DemoController>? OnStart { get; init; }
    public Action<DemoController>? OnUpdate { get; set; }
    public int Updates { get; private set; }
    public float LastDt { get; private set; }
    public double Now => Time;

    /// <summary>
    /// Logs before calling the hook, so "start" comes first even when OnStart schedules or runs
    /// something.
    /// </summary>
    public override void Start() { Log.Add("start"); OnStart?.Invoke(this); }

    public override void Update(float dt)
    {
        // The count goes up before the hook runs, so OnUpdate sees 1 during the first update.
        Updates++;
        LastDt = dt;
        OnUpdate?.Invoke(this);
    }

    public void PushButtonA() => Log.Add("A");
    public void PushButtonB() => Log.Add("B");
    public void PushButtonOpen() { doorOpen = true; secretCount++; }
    public void PushButtonMove1() => Turn(1);
    public void PushButtonMove2() => Turn(2);
    public void PushButtonMove3() => Turn(3);
    public void PushButtonMove5SoundDoor() => Turn(5);
    public void PushButtonMove1StopAme() => Turn(1);
    public void Tick() => Log.Add("tick");

    private void Turn(int wall)
    {
        wallNo = wall;
        // Walls lie side by side, 1000 units each, so wall 3 puts the panel at x -2000. A scene
        // without panelWalls just gets the new wallNo.
        Engine.Find("panelWalls")?.SetLocalPosition(-(wall - 1) * 1000, 0);
    }

    /// <summary>
    /// The steps are private and run by name through Invoke. The format keeps at most three
    /// decimals, which hides float error in the summed time.
    /// </summary>
    private void StepA() => Log.Add($"A@{Time:0.###}");
    private void StepB() => Log.Add($"B@{Time:0.###}");
    private void StepC() => Log.Add($"C@{Time:0.###}");
    private void Again() { Log.Add("again"); Invoke(nameof(Again), 0); }
    private void GoOther() => LoadScene("Other");

    public void Later(string operation, float seconds) => Invoke(operation, seconds);
    public void Run(IEnumerator routine) => StartCoroutine(routine);
    public void Keep() => DontDestroyOnLoad();
    public void Load(string scene) => LoadScene(scene);

    /// <summary>
    /// Nothing is logged until the routine is first stepped. With 3 steps it takes a fourth resume
    /// to end, because each entry is followed by a yield.
    /// </summary>
    public IEnumerator Counting(string tag, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            Log.Add($"{tag}{i}");
            yield return null;
        }
    }
}

/// <summary>Writes scene files into a fresh folder and builds engines on them.</summary>
public sealed class SceneFolder : IDisposable
{
    private readonly TempFolder _temp = new("scenes", create: false);

    public SceneFolder()
    {
        Dir = Path.Combine(Root, "scenes");
        Directory.CreateDirectory(Dir);
    }

    public string Root => _temp.Path;
    public string Dir { get; }

    /// <summary>
    /// relPath may include subfolders, which are created as needed; an existing file is
    /// overwritten. Returning the folder allows chained calls.
    /// </summary>
    public SceneFolder Write(string relPath, string json)
    {
        var path = Path.Combine(Dir, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return this;
    }

    /// <summary>A scene of the given objects (a JSON list body) with one Demo controller.</summary>
    public SceneFolder Scene(string name, string objects, string controller = """{ "type": "Demo", "object": "Demo" }""") =>
        Write(name + ".json", $$"""{ "canvas": [1000, 1500], "controllers": [{{controller}}], "objects": [ {{objects}} ] }""");

    public SceneLoader Loader(Func<DemoController>? make = null, Func<string, bool>? pictureExists = null) =>
        new(Dir, new Dictionary<string, Func<Controller>> { ["Demo"] = make ?? (() => new DemoController()) }, pictureExists);

    /// <summary>
    /// The engine's data path sits next to the scenes folder, so stored data does not mix with
    /// scene files.
    /// </summary>
    public SceneEngine Engine(Func<DemoController>? make = null) =>
        new(Loader(make), new Velmora.Platform.Testing.MemoryStore(), new Velmora.Platform.Testing.RecordingAudio(),
            new Velmora.Platform.Testing.FakePlatform(dataPath: Path.Combine(Root, "data")));

    public void Dispose() => _temp.Dispose();
}
