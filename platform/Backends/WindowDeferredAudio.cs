namespace Velmora.Platform.Backends;

/// <summary>
/// An audio engine that is still being built on another thread (synthesising instruments takes a while):
/// calls made meanwhile are kept in order and replayed on the main thread once it is ready, so the scene
/// can start, and the window can draw, without waiting for the sound.
/// </summary>
public sealed class DeferredAudio : IAudioEngine, IMutable
{
    private readonly Task<IAudioEngine> _building;
    private readonly Task? _startAfter;
    private readonly List<(string? Event, object? Owner, string? Param, float Value)> _early = new();
    private IAudioEngine? _ready;
    private float _pendingDt;
    private bool _muted;
    private volatile bool _abandoned;

    public DeferredAudio(Func<IAudioEngine> create) => _building = Task.Run(create);

    /// <summary>
    /// Starts building only once <paramref name="startAfter"/> completes (e.g. the window's first frame is shown), so the
    /// two do not compete. If it is canceled or fails (the window never showed a frame), no sound is built.
    /// </summary>
    public DeferredAudio(Func<IAudioEngine> create, Task startAfter)
    {
        _startAfter = startAfter;
        _building = Task.Run(async () =>
        {
            // Not thrown: a run that quits at its first frame would pay the runtime's first exception (~3 ms) on its way out.
            await startAfter.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            // The window's failure is reported by the window; a run that ended first does not want the bank,
            // nor one closed before it was wanted.
            return !startAfter.IsCompletedSuccessfully || _abandoned ? new NullAudioEngine() : create();
        });
    }

    /// <summary>The real engine once built; null before.</summary>
    public IAudioEngine? Inner => _ready;

    public bool Silent => _ready is IMutable m && m.Silent;

    /// <summary>The M key's mute: kept while the engine is being built and handed to it when it arrives.</summary>
    public bool Muted
    {
        get => _ready is IMutable m ? m.Muted : _muted;
        set
        {
            _muted = value;
            if (_ready is IMutable m) m.Muted = value;
        }
    }

    public void PostEvent(string eventName, object? owner)
    {
        _heard = true;
        if (_ready != null || TryFinish()) _ready!.PostEvent(eventName, owner);
        else _early.Add((eventName, owner, null, 0));
    }

    public void SetGlobalParameter(string name, float value)
    {
        if (_ready != null || TryFinish()) _ready!.SetGlobalParameter(name, value);
        else _early.Add((null, null, name, value));
    }

    public void Pump(float dt)
    {
        if (_ready == null && !TryFinish()) { _pendingDt += dt; return; }
        // Time spent waiting is not replayed: that sound would only arrive late.
        _pendingDt = 0;
        _ready!.Pump(dt);
        if (_stall.At >= 0 && _heard) StallOnce(dt);
    }

    // A frame that stalls, for the test that the sound does not: VELMORA_TEST_STALL="AT SECONDS" holds the
    // frame thread for SECONDS once, AT seconds of frames after the first sound event. Read once.
    private (double At, double Seconds) _stall = ReadStall(Environment.GetEnvironmentVariable("VELMORA_TEST_STALL"));
    private bool _heard;
    private double _sinceHeard;

    private void StallOnce(float dt)
    {
        _sinceHeard += dt;
        if (_sinceHeard < _stall.At) return;
        Console.Error.WriteLine($"test: the frame thread stalls for {_stall.Seconds:F1} s");
        Thread.Sleep(TimeSpan.FromSeconds(_stall.Seconds));
        _stall = (-1, 0);
    }

    internal static (double At, double Seconds) ReadStall(string? value)
    {
        var parts = (value ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 2
            && double.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double at)
            && double.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double seconds)
            && at >= 0 && seconds > 0 && seconds <= 30
            ? (at, seconds) : (-1, 0);
    }

    /// <summary>Blocks until the engine is built (e.g. before a test or at shutdown).</summary>
    public IAudioEngine Wait()
    {
        if (_ready == null) Finish(_building.GetAwaiter().GetResult());
        return _ready!;
    }

    private bool TryFinish()
    {
        if (!_building.IsCompleted) return false;
        // A failed build surfaces here, on the main thread, as it would have without deferral.
        Finish(_building.GetAwaiter().GetResult());
        return true;
    }

    private void Finish(IAudioEngine audio)
    {
        _ready = audio;
        if (_muted && audio is IMutable m) m.Muted = true;
        foreach (var (ev, owner, param, value) in _early)
        {
            if (ev != null) audio.PostEvent(ev, owner);
            else audio.SetGlobalParameter(param!, value);
        }
        _early.Clear();
    }

    public void Dispose()
    {
        // A full fence: the builder reads the start first and this flag second, so if the start has not succeeded
        // by now, the builder can only return the null engine, and a quit need not wait for a thread to say so.
        _abandoned = true;
        Interlocked.MemoryBarrier();
        if (_ready == null && _startAfter is { IsCompletedSuccessfully: false }) return;
        try { Wait().Dispose(); }
        catch (Exception) when (!_building.IsCompletedSuccessfully) { /* the failure was reported when it happened */ }
    }
}
