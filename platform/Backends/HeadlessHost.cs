using System.Diagnostics;

namespace Velmora.Platform.Backends;

/// <summary>
/// Runs the engine without a window at a fixed time step, as fast as the CPU allows: for tests, scripts and
/// snapshots. Stops when the driver says so, or after <c>seconds</c> of game time.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(SceneEngine engine, float step = 1f / 60f)
    {
        if (step <= 0) throw new ArgumentOutOfRangeException(nameof(step));
        Engine = engine;
        Step = step;
        _loop = new FrameLoop(engine) { Draw = _ => Draw?.Invoke(Engine), Started = StartTiming };
    }

    private readonly FrameLoop _loop;
    private long _t0, _a0;

    public SceneEngine Engine { get; }
    public float Step { get; }
    /// <summary>Optional: records the wall-clock time of every frame's logic.</summary>
    public FrameStats? Stats { get; set; }
    /// <summary>Called after each frame's logic, where a window would draw (snapshots draw here).</summary>
    public Action<SceneEngine>? Draw { get; set; }

    /// <summary>Runs until the driver stops (or, without a driver, for <paramref name="seconds"/>). Returns the exit code.</summary>
    public int Run(IFrameDriver? driver, double seconds = double.PositiveInfinity)
    {
        if (driver == null && double.IsPositiveInfinity(seconds)) throw new ArgumentException("a run needs a driver or a length");
        long frames = double.IsPositiveInfinity(seconds) ? long.MaxValue : (long)Math.Ceiling(seconds / Step - 1e-9);
        _loop.Driver = driver;
        try
        {
            for (long i = 0; i < frames; i++)
                if (!RunFrame()) break;
        }
        finally { _loop.Driver = null; }
        return driver?.ExitCode ?? 0;
    }

    /// <summary>One frame in the order of <see cref="FrameLoop"/>; false when the run's driver ended it.</summary>
    public bool RunFrame()
    {
        if (!_loop.Step(Step)) return false;
        Stats?.Add(Stopwatch.GetElapsedTime(_t0).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - _a0, sceneLoaded: _loop.SceneLoaded);
        return true;
    }

    private void StartTiming()
    {
        if (Stats == null) return;
        _t0 = Stopwatch.GetTimestamp();
        _a0 = GC.GetAllocatedBytesForCurrentThread();
    }
}

/// <summary>Frame times and allocations, summarised at exit by <c>--stats</c>.</summary>
public sealed class FrameStats
{
    private double[] _ms = new double[4096];
    private long[] _bytes = new long[4096];
    private bool[] _load = new bool[4096];
    private int _count, _steady, _sinceLoad;

    /// <summary>Frames after the start and after each scene load not counted as steady (start-up, first rasterisation).</summary>
    public int WarmupFrames { get; init; } = 30;
    public int Count => _count;

    /// <param name="sceneLoaded">a scene was loaded in this frame: it and the next warm-up frames are not steady</param>
    public void Add(double ms, long bytes, bool sceneLoaded = false)
    {
        if (_count == _ms.Length) { Array.Resize(ref _ms, _count * 2); Array.Resize(ref _load, _count * 2); }
        _load[_count] = sceneLoaded;
        if (_steady == _bytes.Length) Array.Resize(ref _bytes, _steady * 2);
        _ms[_count++] = ms;
        if (sceneLoaded) _sinceLoad = 0;
        else if (++_sinceLoad > WarmupFrames) _bytes[_steady++] = bytes;
    }

    public string Summary()
    {
        if (_count == 0) return "stats: no frames";
        // Once a scene is shown: the frames that built and first drew a scene are its load, not play.
        var shown = new List<double>(_count);
        for (int i = 0; i < _count; i++) if (!_load[i]) shown.Add(_ms[i]);
        var ms = _ms[.._count];
        Array.Sort(ms);
        double median = ms[ms.Length / 2];
        double p99 = ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(ms.Length * 0.99) - 1)];
        double max = ms[^1];
        long total = 0;
        for (int i = 0; i < _steady; i++) total += _bytes[i];
        double perFrame = _steady == 0 ? 0 : (double)total / _steady;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"stats: {_count} frames, frame time median {median:F3} ms, p99 {p99:F3} ms, max {max:F3} ms; allocated {perFrame:F1} B/frame over {_steady} steady frames")
            + ShownSummary(shown, _count - shown.Count);
    }

    private static string ShownSummary(List<double> shown, int loads)
    {
        if (shown.Count == 0) return "";
        shown.Sort();
        int over = 0;
        foreach (var m in shown) if (m > 16.7) over++;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"\nstats: without the {loads} scene-load frames: median {shown[shown.Count / 2]:F3} ms, p99 {shown[Math.Min(shown.Count - 1, (int)Math.Ceiling(shown.Count * 0.99) - 1)]:F3} ms, max {shown[^1]:F3} ms, {over} frames over 16.7 ms");
    }
}
