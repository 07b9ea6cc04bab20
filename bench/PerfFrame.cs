using BenchmarkDotNet.Attributes;
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Audio;
using Velmora.Platform.Store;

namespace Velmora.Bench;

/// <summary>
/// One steady frame of the game scene: GameManager's mix fade into the real audio engine, then the engine's
/// taps, calls, routines, behaviours and layout, then the sound pump. Drawing is the window's and not here.
/// Run: dotnet run -c Release --project bench -- --filter '*PerfFrame*'
/// </summary>
[MemoryDiagnoser]
public class PerfFrame
{
    private SceneEngine _engine = null!;
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "velmora-perf-frame-" + Environment.ProcessId);
        Directory.CreateDirectory(_data);
        string baseDir = AppContext.BaseDirectory;
        var platform = new DesktopPlatform("en", _data);
        var loader = new SceneLoader(Path.Combine(baseDir, "scenes"), Velmora.Game.Program.ControllerTypes(),
            id => File.Exists(Path.Combine(baseDir, "art", id + ".svg")), () => "en");
        IAudioEngine audio = Velmora.Game.Sound.GameAudio.CreateOffline(TextWriter.Null);
        _engine = new SceneEngine(loader, new FileStore(Path.Combine(_data, FileStore.FileName)), audio, platform);
        _engine.LoadSceneNow("GameScene");
        // Past the opening blackout and the first fades: a scene at rest.
        for (int i = 0; i < 600; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Audio.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark]
    public void Frame()
    {
        _engine.Frame(1f / 60f);
        _engine.Audio.Pump(1f / 60f);
    }
}
