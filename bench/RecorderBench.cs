using BenchmarkDotNet.Attributes;
using Velmora.Platform;
using Velmora.Platform.Scripting;
using Velmora.Platform.Testing;

namespace Velmora.Bench;

/// <summary>
/// What recording a session costs the frame: a frame with a tap in it and a frame with no input, with and
/// without a <see cref="SessionRecorder"/> attached. Every 256th tap hands the buffer to the writer thread, as
/// a scene change does, so that cost is in the figure too.
/// Run: dotnet run -c Release --project bench -- --filter '*RecorderBench*'
/// </summary>
[MemoryDiagnoser]
public class RecorderBench
{
    public sealed class BenchController : Controller
    {
        public int Taps;
        public void PushButtonX() => Taps++;
    }

    [Params(false, true)]
    public bool Recording;

    private SceneEngine _engine = null!;
    private SessionRecorder? _recorder;
    private string _dir = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var objects = new List<string>();
        for (int i = 0; i < 200; i++)
            objects.Add($$"""{ "name": "buttonN{{i}}", "kind": "button", "rect": [{{i % 20 * 50}}, {{i / 20 * 100}}, 45, 95], "onClick": "Bench.PushButtonX" }""");
        // Half the row under a lid: a tap there is written as a click.
        objects.Add("""{ "name": "imageLid", "kind": "image", "rect": [0, 0, 1000, 60] }""");
        File.WriteAllText(Path.Combine(_dir, "Bench.json"),
            $$"""{ "canvas": [1000, 1500], "controllers": [ { "type": "Bench", "object": "Bench" } ], "objects": [ {{string.Join(",\n", objects)}} ] }""");
        var loader = new SceneLoader(_dir, new Dictionary<string, Func<Controller>> { ["Bench"] = () => new BenchController() });
        _engine = new SceneEngine(loader, new MemoryStore(), new NullAudioEngine(), new FakePlatform(dataPath: _dir));
        if (Recording) _recorder = new SessionRecorder(_engine, Path.Combine(_dir, "session.txt"), new RecordingHeader("Bench", "1", "en", 600, 900));
        _engine.LoadSceneNow("Bench");
        for (int i = 0; i < 60; i++) _engine.Frame(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorder?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void FrameWithATap()
    {
        int i = _n++ % 200;
        // Alternately the middle of a button (tap NAME) and the uncovered foot of one in the first row (click X Y).
        float x = i % 20 * 50 + 20, y = (_n & 1) == 0 ? i / 20 * 100 + 50 : 80;
        _engine.Tap(x, y);
        _engine.Frame(1 / 60f);
        if ((_n & 255) == 0) _recorder?.Flush();
    }

    [Benchmark]
    public void FrameWithoutInput() => _engine.Frame(1 / 60f);
}
