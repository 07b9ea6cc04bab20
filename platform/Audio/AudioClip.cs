namespace Velmora.Platform.Audio;

/// <summary>
/// A block of samples at the mixer's rate, mono or interleaved stereo, kept as 16-bit PCM (half the memory
/// of float; the quantisation floor lies far below anything the mix lets through). Its length is fixed up
/// front so a looping layer can keep time before its samples exist; the samples are produced once,
/// possibly on a worker thread, and published when complete. A long loop may instead be played from its
/// cache file (<see cref="File"/>), read ahead of the mixer, and then holds no samples here.
/// </summary>
public sealed class AudioClip
{
    public const float PcmScale = 32767f;
    private readonly Func<float[]> _synthesise;
    private readonly object _gate = new();
    private volatile short[]? _pcm;
    private volatile ClipFile? _file;
    private int _frames;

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
        _synthesise = synthesise;
    }

    public static AudioClip FromSamples(string name, int channels, float[] samples)
    {
        var clip = new AudioClip(name, channels, samples.Length / channels, () => samples);
        clip.Load();
        return clip;
    }

    public string Name { get; }
    public int Channels { get; }

    /// <summary>Length in frames; 0 for a clip of unknown length that is not made yet.</summary>
    public int Frames => _frames;

    /// <summary>The samples as 16-bit PCM (full scale = <see cref="PcmScale"/>); null until made, and while streamed.</summary>
    public short[]? Pcm => _pcm;

    /// <summary>The cache file the clip is played from, read ahead of the mixer; null while it is held in memory.</summary>
    public ClipFile? File => _file;

    public bool IsLoaded => _pcm != null || _file != null;

    /// <summary>
    /// Sample bytes resident for all clips of the process: those held in memory and the read-ahead rings of
    /// the streamed ones; for measuring where memory goes.
    /// </summary>
    public static long HeldBytes => Interlocked.Read(ref _heldBytes) + LoopStreamer.RingBytes;
    private static long _heldBytes;

    /// <summary>The samples as floats in -1..1, for measurement and tools; null until made.</summary>
    public float[]? ToFloats()
    {
        var pcm = _pcm;
        if (pcm == null && _file is { } file)
        {
            pcm = new short[file.Frames * file.Channels];
            file.Read(0, pcm);
        }
        if (pcm == null) return null;
        var f = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) f[i] = pcm[i] / PcmScale;
        return f;
    }

    /// <summary>Publishes samples made elsewhere (a cache); they must match the clip's shape.</summary>
    public bool TryPublish(short[] pcm)
    {
        lock (_gate)
        {
            if (_pcm != null || _file != null) return true;
            if (pcm.Length == 0 || pcm.Length % Channels != 0) return false;
            if (_frames != 0 && pcm.Length != _frames * Channels) return false;
            Publish(pcm);
            return true;
        }
    }

    /// <summary>Synthesises the samples if not yet done; safe from any thread, made only once.</summary>
    public void Load()
    {
        if (_pcm != null || _file != null) return;
        lock (_gate)
        {
            if (_pcm != null || _file != null) return;
            var samples = Synthesise();
            Publish(ToPcm(samples));
            SampleBuffers.Return(samples);
        }
    }

    /// <summary>Runs the synthesis and checks its shape; publishes nothing (the caller may store the samples elsewhere).</summary>
    internal float[] Synthesise()
    {
        var s = _synthesise();
        if (s.Length == 0 || s.Length % Channels != 0 || (_frames != 0 && s.Length != _frames * Channels))
            throw new InvalidOperationException($"clip {Name}: {s.Length} samples, expected {_frames * Channels}");
        return s;
    }

    /// <summary>Holds samples made by <see cref="Synthesise"/> in memory, unless the clip was made meanwhile.</summary>
    internal void Hold(float[] samples)
    {
        lock (_gate)
        {
            if (_pcm == null && _file == null) Publish(ToPcm(samples));
        }
    }

    internal static short ToPcm(float x) => (short)MathF.Round(Math.Clamp(x, -1f, 1f) * PcmScale);

    private static short[] ToPcm(float[] s)
    {
        var pcm = NewPcm(s.Length);
        for (int i = 0; i < s.Length; i++) pcm[i] = ToPcm(s[i]);
        return pcm;
    }

    /// <summary>
    /// Room for a clip's samples, apart from the large-object heap: the synthesis's float buffers come and go
    /// there, and samples kept between them would hold their pages committed (fragmented) for the whole run.
    /// </summary>
    public static short[] NewPcm(int samples) => GC.AllocateUninitializedArray<short>(samples, pinned: true);

    /// <summary>
    /// From now on the clip is played from <paramref name="file"/> (checked, the same samples) and its samples
    /// in memory are let go; a voice playing them keeps them until it has caught up on the file.
    /// </summary>
    public bool StreamFrom(ClipFile file)
    {
        lock (_gate)
        {
            if (file.Channels != Channels || (_frames != 0 && file.Frames != _frames)) return false;
            if (_frames == 0) _frames = file.Frames;
            _file = file;
            var held = _pcm;
            _pcm = null;
            if (held != null) Interlocked.Add(ref _heldBytes, -(long)held.Length * sizeof(short));
            return true;
        }
    }

    /// <summary>The file failed to read: the clip is made again and held in memory (on a worker; silent meanwhile).</summary>
    internal void StopStreaming()
    {
        lock (_gate)
        {
            if (_file == null) return;
            _file = null;
        }
        Task.Run(() =>
        {
            try { Load(); }
            catch (Exception e) { Console.Error.WriteLine($"audio: clip {Name} could not be made again: {e.GetBaseException().Message}"); }
        });
    }

    private void Publish(short[] pcm)
    {
        // The length is written before the samples are published (a volatile write), so a reader that
        // sees the samples sees the length too.
        if (_frames == 0) _frames = pcm.Length / Channels;
        _pcm = pcm;
        Interlocked.Add(ref _heldBytes, (long)pcm.Length * sizeof(short));
    }
}
