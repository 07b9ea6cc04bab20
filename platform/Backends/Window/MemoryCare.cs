using System.Diagnostics;

namespace Velmora.Platform.Backends;

/// <summary>
/// The window's care of the process's memory and its tracing: compaction at scene changes, where a pause goes
/// unseen, and the phases, slow frames and memory on stderr when VELMORA_STARTUP_TRACE=1.
/// </summary>
internal static class MemoryCare
{
    public static readonly bool Tracing = Environment.GetEnvironmentVariable("VELMORA_STARTUP_TRACE") == "1";
    public static readonly int TraceEvery = int.TryParse(Environment.GetEnvironmentVariable("VELMORA_MEM_EVERY"), out int n) && n > 0 ? n : 600;

    // The process's start time has the kernel's tick as its grain (4-10 ms); a launcher that wants finer phases
    // passes its own launch instant, in Unix nanoseconds, as VELMORA_LAUNCH_NS.
    private static readonly long LaunchNs = long.TryParse(Environment.GetEnvironmentVariable("VELMORA_LAUNCH_NS"), out long ns) ? ns : 0;

    public static double SinceStart() => LaunchNs > 0
        ? ((DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100 - LaunchNs) / 1e6
        : (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Start-up phases on stderr when VELMORA_STARTUP_TRACE=1, to see which one is the long pole.</summary>
    public static void Trace(string phase)
    {
        // What the JIT has done so far tells whether precompiled code is being used; the thread's own share, whether
        // the window thread compiles what a worker could have.
        if (Tracing) Console.Error.WriteLine($"startup {SinceStart():F0} ms: {phase} [jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms; this thread {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)}, {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F1} ms]");
    }

    /// <summary>
    /// A scene change is the one moment a pause goes unseen: what the start-up and the last scene left on the
    /// heap (the sound's synthesis buffers, SVG models) is compacted away and its pages handed back, instead of
    /// staying committed for the rest of the run (steady frames allocate nothing, so no later collection would).
    /// </summary>
    public static void ReturnMemory()
    {
        long t0 = Stopwatch.GetTimestamp(), before = Tracing ? ResidentBytes() : 0;
        Collect();
        if (Tracing) Console.Error.WriteLine($"memory returned in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms, rss {before >> 20} -> {ResidentBytes() >> 20} MB");
    }

    // Drawing pictures from SVG (a first start filling the picture cache) allocates fast on several threads: the
    // collector's young generation grows to ~16 MB and what was being parsed at each collection is promoted, so the
    // heap's committed memory stands ~20 MB above a warm run's once the drawing is done, for the rest of the run, as
    // steady frames allocate nothing. A full collection hands it back once the picture workers are done; the window's
    // thread runs it after a light frame, where the pause fits in what is left of the frame. Not while they draw:
    // threads parsing SVG must all stop for it, and on a loaded machine that stretched each pause to 25-45 ms.
    private static int _drawnSeen, _idleAsked, _idleSeen;
    private static long _committedAfterReturn, _allocatedAtReturn;
    private static bool _drawnSinceReturn;
    private const long ReturnWorthBytes = 16L << 20;

    /// <summary>The picture workers ran out of work (on their thread).</summary>
    public static void AfterPictures()
    {
        Rendering.NativeMemory.Trim();
        Interlocked.Increment(ref _idleAsked);
    }

    /// <summary>On the window's thread, after a frame's work: a full collection if drawing pictures from SVG left enough to return.</summary>
    public static void ReturnAfterDrawing()
    {
        int idle = Volatile.Read(ref _idleAsked);
        if (idle == _idleSeen) return;
        _idleSeen = idle;
        int drawn = Rendering.ArtLibrary.SvgDrawn;
        _drawnSinceReturn |= drawn != _drawnSeen;
        _drawnSeen = drawn;
        // The workers going idle after decoding only (a warm start) leaves nothing of the kind.
        if (!_drawnSinceReturn) return;
        // The collector's figure dates from its last collection; what was allocated since then came on top of it.
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        long grown = Math.Max(committed - _committedAfterReturn, GC.GetTotalAllocatedBytes() - _allocatedAtReturn);
        if (grown < ReturnWorthBytes) return;
        long t0 = Stopwatch.GetTimestamp(), before = Tracing ? ResidentBytes() : 0;
        Collect();
        if (Tracing) Console.Error.WriteLine($"memory returned after {drawn} pictures drawn from SVG in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms at {SinceStart():F0} ms, rss {before >> 20} -> {ResidentBytes() >> 20} MB, gc committed {committed >> 20} (+{grown >> 20}) -> {_committedAfterReturn >> 20} MB");
    }

    private static void Collect()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Rendering.NativeMemory.Trim();
        _committedAfterReturn = GC.GetGCMemoryInfo().TotalCommittedBytes;
        _allocatedAtReturn = GC.GetTotalAllocatedBytes();
        _drawnSinceReturn = false;
    }

    public static long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim()) * 1024;
        }
        catch (IOException) { }
        return Environment.WorkingSet;
    }

    /// <summary>What a frame's counters were when it took longer than a frame's time.</summary>
    public readonly record struct FrameCounters(int Collections, TimeSpan Saving, TimeSpan Paused, long Uploading)
    {
        public static FrameCounters Now() =>
            Tracing ? new(GC.CollectionCount(0), Store.FileStore.FlushTime, GC.GetTotalPauseDuration(), RaylibTextures.UploadTicks) : default;
    }

    /// <summary>Where a traced frame's time went, by step of the frame loop, in milliseconds.</summary>
    public record struct FrameSteps(double Logic, double Draw, double AfterDraw, double Upkeep, double Evicting);

    public static void TraceSlowFrame(long frame, double workMs, string? scene, TextureCache textures, FrameCounters before, FrameSteps steps)
    {
        if (!Tracing || workMs <= 16.7) return;
        Console.Error.WriteLine($"slow frame {frame}: {workMs:F1} ms in {scene} ({textures.UploadedThisFrame >> 10} KB of pictures uploaded in {(RaylibTextures.UploadTicks - before.Uploading) * 1000.0 / Stopwatch.Frequency:F1} ms, " +
            $"{textures.MadeThisFrame} texts/shapes drawn, {GC.CollectionCount(0) - before.Collections} collections pausing {(GC.GetTotalPauseDuration() - before.Paused).TotalMilliseconds:F1} ms, " +
            $"{(Store.FileStore.FlushTime - before.Saving).TotalMilliseconds:F1} ms saving; input and logic {steps.Logic:F1} ms, drawing {steps.Draw:F1} ms, after it (captures, sound) {steps.AfterDraw:F1} ms, upkeep and script {steps.Upkeep:F1} ms, of it letting textures go {steps.Evicting:F1} ms)");
    }

    private static long _peak, _peakFrame;

    /// <summary>Resident memory sampled between the memory lines, so the trace tells where the peak falls.</summary>
    public static void SamplePeak(long frame)
    {
        long rss = ResidentBytes();
        if (rss > _peak) { _peak = rss; _peakFrame = frame; }
    }

    // Where the resident memory goes: managed heap, textures (in the process under software GL), the rest native.
    public static void TraceMemory(long frame, TextureCache textures, WaitingRasters waiting, Rendering.PicturePreparer? preparer)
    {
        var gc = GC.GetGCMemoryInfo();
        var gens = new System.Text.StringBuilder();
        for (int g = 0; g < gc.GenerationInfo.Length; g++)
            gens.Append($" g{g} {gc.GenerationInfo[g].SizeAfterBytes >> 20}/{gc.GenerationInfo[g].FragmentationAfterBytes >> 20}");
        Console.Error.WriteLine($"mem frame {frame}: gc #{gc.Index} gen{gc.Generation} size/frag MB{gens}");
        Console.Error.WriteLine($"mem frame {frame}: rss {ResidentBytes() >> 20} MB (peak {_peak >> 20} MB at frame {_peakFrame}), gc heap {gc.HeapSizeBytes >> 20} MB (committed {gc.TotalCommittedBytes >> 20} MB, fragmented {gc.FragmentedBytes >> 20} MB, " +
            $"sound PCM {Audio.AudioClip.HeldBytes >> 20} MB), " +
            $"textures {textures.TextureBytes >> 20} MB in {textures.TextureCount}, waiting rasters {waiting.Pictures.Count}, prepared {(preparer?.ReadyBytes ?? 0) >> 20} MB in {preparer?.ReadyCount ?? 0}; " +
            $"svg drawn {Rendering.ArtLibrary.SvgDrawn}, parsed alive {Rendering.ArtLibrary.ParsedAlive}, at most {Rendering.ArtLibrary.PeakDrawingsAtOnce} at once; gen0 {gc.GenerationInfo[0].SizeBeforeBytes >> 20} MB before the last collection");
    }
}
