using System.Collections;
using BenchmarkDotNet.Attributes;
using Velmora.Platform;
using Velmora.Platform.Testing;

namespace Velmora.Bench;

/// <summary>
/// One engine frame of a busy scene: 400 objects with animations, fades and timers, a row panel, 64 pending
/// delayed calls, a running routine and a hover query. The frame path must not allocate.
/// Run: dotnet run -c Release --project bench -- --filter '*EngineFrameBench*'
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    public sealed class BenchController : Controller
    {
        public int Ticks;
        public override void Start()
        {
            // Far-off calls stay pending for the whole run; a routine runs forever.
            for (int i = 0; i < 64; i++) Invoke(nameof(Later), 1e6f + i);
            StartCoroutine(Forever());
        }
        public override void Update(float dt) => Ticks++;
        public void PushButtonX() => Ticks++;
        private void Later() => Ticks++;
        private static IEnumerator Forever() { while (true) yield return null; }
    }

    private SceneEngine _engine = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var objects = new List<string>();
        for (int i = 0; i < 380; i++)
            objects.Add($$"""{ "name": "buttonN{{i}}", "kind": "button", "rect": [{{i % 20 * 50}}, {{i / 20 * 60}}, 45, 55], "onClick": "Bench.PushButtonX", "anim": { "frames": ["a", "b", "c"], "fps": 12 }, "fadeIn": 0.5, "whenShown": { "after": 1000, "run": "Bench.PushButtonX" } }""");
        var items = new List<string>();
        for (int i = 0; i < 13; i++)
            items.Add($$"""{ "name": "buttonItem{{i}}", "kind": "button", "rect": [0, 17, 125, 125], "visible": {{(i % 3 == 0 ? "true" : "false")}}, "onClick": "Bench.PushButtonX" }""");
        objects.Add($$"""{ "name": "panelItems", "kind": "panel", "rect": [0, 1300, 1000, 200], "layout": { "kind": "row", "spacing": 10 }, "children": [ {{string.Join(",", items)}} ] }""");
        File.WriteAllText(Path.Combine(_dir, "Bench.json"),
            $$"""{ "canvas": [1000, 1500], "controllers": [ { "type": "Bench", "object": "Bench" } ], "objects": [ {{string.Join(",\n", objects)}} ] }""");
        var loader = new SceneLoader(_dir, new Dictionary<string, Func<Controller>> { ["Bench"] = () => new BenchController() });
        _engine = new SceneEngine(loader, new MemoryStore(), new NullAudioEngine(), new FakePlatform(dataPath: _dir));
        _engine.LoadSceneNow("Bench");
        for (int i = 0; i < 120; i++) _engine.Frame(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public ViewObject? Frame()
    {
        _engine.Frame(1 / 60f);
        return _engine.HoverTarget(510, 130);
    }
}
