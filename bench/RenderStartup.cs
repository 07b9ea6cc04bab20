using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Backends;
using Velmora.Platform.Rendering;
using Velmora.Platform.Store;

namespace Velmora.Bench;

/// <summary>
/// Start-up and rasterisation measurements that are whole processes, not BenchmarkDotNet loops:
///   --bare-window            a raylib window that opens and draws once (the baseline)
///   --bare-texture-loop SECS a 600x900 raylib window drawing one 600x900 texture at 60 fps (the idle baseline)
///   --game-window DATA_DIR   the game's title scene through the window back end, to its first drawn frame
///   --synthesis [WORKERS]    the sound bank synthesised from nothing: time and peak resident memory
///   --raster-table [SCALE]   every game picture rasterised cold (no cache) and warm (disk cache)
/// Each window mode prints "first-frame-ms N", measured from process start.
/// </summary>
public static class RenderStartup
{
    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        if (args.Length == 0) return false;
        switch (args[0])
        {
            case "--bare-window": code = BareWindow(); return true;
            case "--bare-texture-loop": code = BareTextureLoop(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20); return true;
            case "--game-window": code = GameWindow(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "velmora-bench-data")); return true;
            case "--synthesis": code = Synthesis(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1); return true;
            case "--raster-table": code = RasterTable(args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 0.72f); return true;
            default: return false;
        }
    }

    // Its own copy of the game's trace clock (MemoryCare.SinceStart): the bare window must not load the game's assemblies.
    private static readonly long LaunchNs = long.TryParse(Environment.GetEnvironmentVariable("VELMORA_LAUNCH_NS"), out long ns) ? ns : 0;

    private static double SinceProcessStart() => LaunchNs > 0
        ? ((DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100 - LaunchNs) / 1e6
        : (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        double opening = SinceProcessStart();
        Raylib.InitWindow(600, 900, "bare");
        if (Environment.GetEnvironmentVariable("VELMORA_STARTUP_TRACE") == "1") Console.Error.WriteLine($"bare: window opening {opening:F0} ms, open {SinceProcessStart():F0} ms");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 3; }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawRectangle(10, 10, 100, 100, Color.Gold);
        Raylib.EndDrawing();
        Console.WriteLine($"first-frame-ms {SinceProcessStart():F0}");
        Raylib.CloseWindow();
        Console.WriteLine($"window-closed-ms {SinceProcessStart():F0}");
        return 0;
    }

    // The plainest way to keep a still picture on screen with raylib: the loop of its examples, one texture.
    private static int BareTextureLoop(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(600, 900, "bare texture loop");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 3; }
        var image = Raylib.GenImageGradientLinear(600, 900, 45, Color.DarkBlue, Color.Gold);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexture(texture, 0, 0, Color.White);
            Raylib.EndDrawing();
            frames++;
        }
        Console.WriteLine($"frames {frames} in {clock.Elapsed.TotalSeconds:F1} s");
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }

    private static int GameWindow(string dataDir)
    {
        // As the game does: the window opens first, everything else is built beside it.
        var platform = new DesktopPlatform("en", dataDir);
        IAudioEngine? audio = null;
        var host = new WindowHost { MaxFrames = 1 };
        int code = host.Run(() =>
        {
            var store = new FileStore(Path.Combine(platform.PersistentDataPath, FileStore.FileName));
            string baseDir = AppContext.BaseDirectory;
            var loader = new SceneLoader(Path.Combine(baseDir, "scenes"), Velmora.Game.Program.ControllerTypes(),
                id => File.Exists(Path.Combine(baseDir, "art", id + ".svg")), () => platform.SystemLanguage);
            audio = new DeferredAudio(() => GameAudio(mute: true), host.FirstFrameShown);
            var engine = new SceneEngine(loader, store, audio, platform);
            engine.LoadSceneNow(Velmora.Game.Program.FirstScene);
            return engine;
        }, platform, null, new WindowOptions(600, 900, false), null);
        double closed = SinceProcessStart();
        audio?.Dispose();
        Console.WriteLine($"first-frame-ms {host.FirstFrameMs:F0}");
        Console.WriteLine($"window-closed-ms {closed:F0} sound-closed-ms {SinceProcessStart():F0}");
        return code;
    }

    // The whole bank synthesised from nothing on WORKERS threads, as a first start without a sound cache does.
    private static int Synthesis(int workers)
    {
        var bank = Velmora.Game.Sound.GameAudio.BuildUncachedBank();
        var sw = Stopwatch.StartNew();
        bank.LoadAll(workers);
        double ms = sw.Elapsed.TotalMilliseconds;
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"synthesis workers {workers}: {ms:F0} ms, peak resident {self.PeakWorkingSet64 >> 20} MB, allocated {GC.GetTotalAllocatedBytes() >> 20} MB");
        return 0;
    }

    private static IAudioEngine GameAudio(bool mute)
    {
        return Velmora.Game.Sound.GameAudio.Create(mute);
    }

    private static int RasterTable(float scale)
    {
        string artDir = Path.Combine(AppContext.BaseDirectory, "art");
        string cache = Path.Combine(Path.GetTempPath(), "velmora-raster-" + Environment.ProcessId);
        var ids = Directory.GetFiles(artDir, "*.svg", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(artDir, f)[..^4].Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        // Pay Svg.Skia's one-time start-up before timing anything.
        using (var warm = new ArtLibrary(artDir)) warm.RasterUnpremul(ids[0], 8, 8).Dispose();
        double coldTotal = 0, warmTotal = 0, worst = 0;
        string worstId = "";
        Console.WriteLine($"picture\tpixels\tcold ms\twarm ms   (scale {scale})");
        foreach (var id in ids)
        {
            using var probe = new ArtLibrary(artDir);
            var b = probe.Bounds(id);
            int w = Math.Max(1, (int)MathF.Round(b.Width * scale)), h = Math.Max(1, (int)MathF.Round(b.Height * scale));
            var sw = Stopwatch.StartNew();
            using (var cold = new ArtLibrary(artDir, cache)) cold.RasterUnpremul(id, w, h).Dispose();
            double c = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            using (var hot = new ArtLibrary(artDir, cache)) hot.RasterUnpremul(id, w, h).Dispose();
            double wm = sw.Elapsed.TotalMilliseconds;
            coldTotal += c; warmTotal += wm;
            if (c > worst) { worst = c; worstId = id; }
            Console.WriteLine($"{id}\t{w}x{h}\t{c:F1}\t{wm:F1}");
        }
        Console.WriteLine($"total {ids.Count} pictures: cold {coldTotal:F0} ms, warm {warmTotal:F0} ms; slowest cold {worstId} {worst:F0} ms");
        using (var self = Process.GetCurrentProcess())
            Console.WriteLine($"skia resource cache {SkiaSharp.SKGraphics.GetResourceCacheTotalBytesUsed() >> 10} KB, font cache {SkiaSharp.SKGraphics.GetFontCacheUsed() >> 10} KB, resident {self.WorkingSet64 >> 20} MB (peak {self.PeakWorkingSet64 >> 20} MB), gc heap {GC.GetGCMemoryInfo().HeapSizeBytes >> 20} MB");
        try { Directory.Delete(cache, true); } catch (IOException) { }
        return 0;
    }
}
