using BenchmarkDotNet.Attributes;
using Velmora.Game.Sound;
using Velmora.Platform.Audio;

namespace Velmora.Bench;

/// <summary>
/// The mixer's cost per 60 Hz frame's worth of sound with the whole bank playing (the hand-over of that
/// frame's commands included), per device buffer, and the bank's synthesis at start-up. Loops "memory":
/// held in memory; "streamed": played from cache files, the mixer reading them itself when a window runs
/// low (no reader thread, so its reads are counted here: more than the mixing thread pays in a window).
/// Run: dotnet run -c Release --project bench -- --filter '*AudioBench*'
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    private const int FrameFrames = Mixer.SampleRate / 60;
    private AudioEngine _engine = null!;
    private readonly float[] _buffer = new float[FrameFrames * Mixer.Channels];
    private int _tick;
    private string? _cache;

    [Params("memory", "streamed")]
    public string Loops { get; set; } = "memory";

    [GlobalSetup]
    public void Setup()
    {
        if (Loops == "streamed")
        {
            var bank = GameAudio.BuildUncachedBank();
            _cache = Directory.CreateTempSubdirectory("velmora-bench-sound").FullName;
            new ClipCache(_cache, "bench").LoadAll(bank);
            _engine = new AudioEngine(bank, new NullAudioOutput(), TextWriter.Null);
        }
        else _engine = GameAudio.CreateOffline(TextWriter.Null);
        foreach (var (name, _) in SoundNames.Parameters) _engine.SetGlobalParameter(name, 100);
        _engine.PostEvent(SoundNames.PlayBgm, null);
        _engine.PostEvent(SoundNames.PlayPicture, null);
        _engine.PostEvent(SoundNames.PlayAme, null);
    }

    /// <summary>One frame's worth of output with every layer, the rain, a stream of effects and a moving parameter.</summary>
    [Benchmark]
    public void MixOneFrame()
    {
        if (++_tick % 30 == 0) _engine.PostEvent(SoundNames.PlayClick, null);
        _engine.SetGlobalParameter(SoundNames.Stage2, _tick % 100);
        _engine.Commands.Publish();
        _engine.Render(_buffer, 0, FrameFrames);
    }

    /// <summary>One device buffer (what the mixing thread renders at a time), with the same load.</summary>
    [Benchmark]
    public void MixOneBuffer()
    {
        if (++_tick % 30 == 0) _engine.PostEvent(SoundNames.PlayClick, null);
        _engine.SetGlobalParameter(SoundNames.Stage2, _tick % 100);
        _engine.Commands.Publish();
        _engine.Render(_device, 0, RaylibAudioOutput.BufferFrames);
    }

    private readonly float[] _device = new float[RaylibAudioOutput.BufferFrames * Mixer.Channels];

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        if (_cache != null) Directory.Delete(_cache, recursive: true);
    }

    /// <summary>Every loop and effect of the bank made from scratch, on all cores, as at a cold start.</summary>
    [Benchmark]
    public void SynthesiseBank() => GameAudio.BuildUncachedBank().LoadAll();
}
