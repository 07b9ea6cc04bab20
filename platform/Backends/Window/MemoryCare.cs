using System.Diagnostics;

namespace Velmora.Platform.Backends;

/// <summary>
/// The window's care of the process's memory and its tracing: compaction at scene changes, where a pause goes
/// unseen, and the phases, slow frames and memory on stderr when VELMORA_STARTUP_TRACE=1.
/// </summary>
internal static class MemoryCare
{
    public static readonly bool Tracing = Environment.GetEnvironmentVariable("VELMORA_STARTUP_TRACE") == "1";

    public static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Start-up phases on stderr when VELMORA_STARTUP_TRACE=1, to see which one is the long pole.</summary>
    public static void Trace(string phase)
    {
        // What the JIT has done so far tells whether precompiled code is being used.
        if (Tracing) Console.Error.WriteLine($"startup {SinceStart():F0} ms: {phase} [jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms]");
    }

    /// <summary>
    /// A scene change is the one moment a pause goes unseen: what the start-up and the last scene left on the
    /// heap (the sound's synthesis buffers, SVG models) is compacted away and its pages handed back, instead of
    /// staying committed for the rest of the run (steady frames allocate nothing, so no later collection would).
    /// </summary>
    public static void ReturnMemory()
    {
        long t0 = Stopwatch.GetTimestamp(), before = Tracing ? ResidentBytes() : 0;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Rendering.NativeMemory.Trim();
        if (Tracing) Console.Error.WriteLine($"memory returned in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms, rss {before >> 20} -> {ResidentBytes() >> 20} MB");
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

    // Where the resident memory goes: managed heap, textures (in the process under software GL), the rest native.
    public static void TraceMemory(long frame, TextureCache textures, WaitingRasters waiting, Rendering.PicturePreparer? preparer)
    {
        var gc = GC.GetGCMemoryInfo();
        var gens = new System.Text.StringBuilder();
        for (int g = 0; g < gc.GenerationInfo.Length; g++)
            gens.Append($" g{g} {gc.GenerationInfo[g].SizeAfterBytes >> 20}/{gc.GenerationInfo[g].FragmentationAfterBytes >> 20}");
        Console.Error.WriteLine($"mem frame {frame}: gc #{gc.Index} gen{gc.Generation} size/frag MB{gens}");
        Console.Error.WriteLine($"mem frame {frame}: rss {ResidentBytes() >> 20} MB, gc heap {gc.HeapSizeBytes >> 20} MB (committed {gc.TotalCommittedBytes >> 20} MB, fragmented {gc.FragmentedBytes >> 20} MB, " +
            $"sound PCM {Audio.AudioClip.HeldBytes >> 20} MB), " +
            $"textures {textures.TextureBytes >> 20} MB in {textures.TextureCount}, waiting rasters {waiting.Pictures.Count}, prepared {(preparer?.ReadyBytes ?? 0) >> 20} MB in {preparer?.ReadyCount ?? 0}");
    }
}
