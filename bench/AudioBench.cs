using BenchmarkDotNet.Attributes;
using Velmora.Game.Sound;
using Velmora.Platform.Audio;

namespace Velmora.Bench;

/// <summary>
/// The mixer's cost per 60 Hz frame with the whole bank playing, and the bank's synthesis at start-up.
/// Run: dotnet run -c Release --project bench -- --filter '*AudioBench*'
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    private const int FrameFrames = Mixer.SampleRate / 60;
    private AudioEngine _engine = null!;
    private readonly float[] _buffer = new float[FrameFrames * Mixer.Channels];
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameAudio.CreateOffline(TextWriter.Null);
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
        _engine.Mixer.Render(_buffer, 0, FrameFrames);
    }

    /// <summary>Every loop and effect of the bank made from scratch, on all cores, as at a cold start.</summary>
    [Benchmark]
    public void SynthesiseBank() => GameAudio.BuildUncachedBank().LoadAll();
}
