namespace Velmora.Platform.Audio;

/// <summary>
/// A block of samples at the mixer's rate, mono or interleaved stereo. Its length is fixed up front so a
/// looping layer can keep time before its samples exist; the samples are produced once, possibly on a
/// worker thread, and published when complete.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<float[]> _synthesise;
    private volatile float[]? _samples;
    private readonly object _gate = new();

    public AudioClip(string name, int channels, int frames, Func<float[]> synthesise)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frames <= 0) throw new ArgumentOutOfRangeException(nameof(frames));
        Name = name;
        Channels = channels;
        _frames = frames;
        _synthesise = synthesise;
    }

    /// <summary>A clip whose length is known only once made: fine for one-shots, which are skipped until then.</summary>
    public AudioClip(string name, int channels, Func<float[]> synthesise)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Channels = channels;
        _frames = 0;
        _synthesise = synthesise;
    }

    private int _frames;

    public static AudioClip FromSamples(string name, int channels, float[] samples) =>
        new(name, channels, samples.Length / channels, () => samples) { _samples = samples };

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Length in frames; 0 for a clip of unknown length that is not made yet.</summary>
    public int Frames => _frames;

    /// <summary>Null until <see cref="Load"/> has finished.</summary>
    public float[]? Samples => _samples;

    public bool IsLoaded => _samples != null;

    /// <summary>Publishes samples made elsewhere (a cache); they must match the clip's shape.</summary>
    public bool TryPublish(float[] samples)
    {
        if (_samples != null) return true;
        if (samples.Length == 0 || samples.Length % Channels != 0) return false;
        if (_frames != 0 && samples.Length != _frames * Channels) return false;
        if (_frames == 0) _frames = samples.Length / Channels;
        _samples = samples;
        return true;
    }

    /// <summary>Synthesises the samples if not yet done; safe from any thread.</summary>
    public void Load()
    {
        if (_samples != null) return;
        // Two banks sharing a clip may load it at once; it is made only once.
        lock (_gate) LoadLocked();
    }

    private void LoadLocked()
    {
        if (_samples != null) return;
        var s = _synthesise();
        // The length is written before the samples are published (a volatile write), so a reader that
        // sees the samples sees the length too.
        if (_frames == 0) _frames = s.Length / Channels;
        if (s.Length != _frames * Channels || _frames == 0)
            throw new InvalidOperationException($"clip {Name}: {s.Length} samples, expected {_frames * Channels}");
        _samples = s;
    }
}
