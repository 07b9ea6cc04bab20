using System.Reflection;
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Scripting;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Proof;

/// <summary>
/// The real scenes from the build output, run by the engine at 1/60 s a frame with in-memory services,
/// so a test plays the game exactly as the headless executable would.
/// </summary>
internal sealed class ProofRig : GameRig
{
    public const float Step = 1f / 60f;

    public static string BaseDir => AppContext.BaseDirectory;
    public static string SceneDir => Path.Combine(BaseDir, "scenes");
    public static string ArtDir => Path.Combine(BaseDir, "art");

    public ProofRig(MemoryStore? store = null, string firstScene = Program.FirstScene, IAudioEngine? audio = null, string language = "en")
        : base(p => new SceneLoader(SceneDir, Program.ControllerTypes(),
            id => File.Exists(Path.Combine(ArtDir, id + ".svg")), () => p.SystemLanguage), firstScene, store, language, audio) { }

    /// <summary>A second engine on a copy of what this one has committed, as a relaunch after a kill would find it.</summary>
    public ProofRig Relaunch(string scene = "GameScene")
    {
        var copy = new MemoryStore();
        foreach (var (k, v) in Store.Committed) copy.Committed[k] = v;
        return new ProofRig(copy, scene);
    }

    public void Frame()
    {
        Frame(Step);
        Engine.Audio.Pump(Step);
    }

    public void Run(double seconds)
    {
        long frames = (long)Math.Ceiling(seconds / Step - 1e-6);
        for (long i = 0; i < frames; i++) Frame();
    }

    public new GameManager? Game => Engine.SceneName == "GameScene" ? base.Game : null;

    /// <summary>Runs a public handler, as its button would.</summary>
    public void Call(string handler) => Invoke(handler, includingPrivate: false);

    public int Flushes => Store.Log.Count(l => l == "flush");

    public bool Blocked => Engine.Find("imageDontTouch") is { Visible: true };

    /// <summary>Plays one script command through the engine's own runner; returns its failure, or null.</summary>
    public string? RunCommand(string line, string name = "script", Action? eachFrame = null)
    {
        var runner = ScriptRunner.FromText(line, name, Step, TextWriter.Null, GameScript.Verbs());
        while (runner.BeforeFrame(Engine))
        {
            Frame();
            eachFrame?.Invoke();
        }
        return runner.Failure;
    }

    public static readonly FieldInfo[] ProgressFields = typeof(GameManager)
        .GetFields(BindingFlags.Instance | BindingFlags.Public)
        .Where(f => f.FieldType == typeof(int) && f.Name.StartsWith("doesHave", StringComparison.Ordinal))
        .ToArray();

    /// <summary>The script's lines with their numbers, comments and blanks left out.</summary>
    public static List<(int Line, string Text)> ScriptLines(string path)
    {
        var lines = File.ReadAllLines(path);
        var result = new List<(int, string)>();
        for (int i = 0; i < lines.Length; i++)
        {
            var t = lines[i].Trim();
            if (t.Length > 0 && !t.StartsWith('#')) result.Add((i + 1, t));
        }
        return result;
    }

    /// <summary>A file of the repository's tests/Scripts folder.</summary>
    public static string ScriptPath(string file)
    {
        var p = Repo.Path("tests", "Scripts", file);
        return File.Exists(p) ? p : throw new FileNotFoundException($"tests/Scripts/{file} not found", p);
    }
}
