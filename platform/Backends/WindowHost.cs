using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Backends;

/// <summary>A window could not be opened (no display, no GL).</summary>
public sealed class NoDisplayException(string message) : IOException(message);

/// <summary>
/// The desktop back end: a resizable raylib window with the portrait canvas letterboxed into it. Pictures
/// and texts are rasterised with Skia at their on-screen pixel size into textures, once per size; the
/// pointer is mapped to the canvas through our own letterbox, not raylib's DPI scaling.
/// </summary>
public sealed class WindowHost : IWindowBackend
{
    public const string Title = "Velmora Room";
    private const float ResizeSettleSeconds = 0.15f;
    private const int EvictAfterFrames = 600;
    // Texts are cheap to redraw and may change often (counters), so their textures go sooner.
    private const int EvictTextsAfterFrames = 90;

    private readonly Dictionary<(string Id, int W, int H), Entry> _pictures = new();
    private readonly Dictionary<string, Entry> _latestPicture = new(StringComparer.Ordinal);
    private readonly Dictionary<TextKey, Entry> _texts = new();
    private readonly HashSet<string> _badPictures = new(StringComparer.Ordinal);
    private readonly List<(string Id, int W, int H)> _evictPictures = new();
    private readonly List<TextKey> _evictTexts = new();
    private ArtLibrary? _art;
    private TextRenderer? _textRenderer;
    private long _frame;
    private float _sinceResize = 10f;
    private Letterbox _box;
    private MouseCursor _cursor = MouseCursor.Default;

    private sealed class Entry
    {
        public Texture2D Texture;
        public long LastUsed;
    }

    private readonly record struct TextKey(string Text, TextStyle Style, int W, int H);

    /// <summary>The picture shown as the window's icon; skipped if the game has none.</summary>
    public string IconPicture { get; set; } = "title/icon";
    /// <summary>Smallest on-screen text height, in window pixels, that the minimum window size still gives.</summary>
    public const float ReadableTextPixels = 13f;
    // 360 x 540 shows the canvas at 0.36: the smallest scene text (38 units) stays at 13.7 px.
    /// <summary>Disk space the picture cache may use; the oldest entries go beyond it.</summary>
    public long CacheLimitBytes { get; set; } = 256L * 1024 * 1024;
    public int MinWidth { get; set; } = 360;
    public int MinHeight { get; set; } = 540;
    public string ArtDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "art");
    /// <summary>Set by the host while it runs: the overlay the platform's share calls open.</summary>
    public ShareOverlay? Share { get; private set; }
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once the window is open (or failed to open): work that would slow the opening can wait for it.</summary>
    public Task Opened => _opened.Task;

    /// <summary>Milliseconds from process start to the end of the first drawn frame.</summary>
    public double FirstFrameMs { get; private set; }
    /// <summary>Stop after this many frames (for measurements); 0 runs until the window closes.</summary>
    public long MaxFrames { get; set; }

    public int Run(SceneEngine engine, DesktopPlatform platform, IFrameDriver? driver, WindowOptions options, FrameStats? stats) =>
        Run(() => engine, platform, driver, options, stats);

    /// <summary>
    /// Opens the window while <paramref name="build"/> makes the engine (scene, controllers, sound) on another
    /// thread and the first frame's pictures and texts are rasterised there too: opening a GL window is the
    /// slowest part of start-up, and none of that work needs it.
    /// </summary>
    public int Run(Func<SceneEngine> build, DesktopPlatform platform, IFrameDriver? driver, WindowOptions options, FrameStats? stats)
    {
        if (!DisplayAvailable(out var why))
        {
            _opened.TrySetResult();
            throw new NoDisplayException($"no display to open a window on ({why}); run with --headless or --snapshot DIR");
        }
        int width = Math.Max(MinWidth, options.Width), height = Math.Max(MinHeight, options.Height);
        NativeMemory.MapLargeBlocks();
        // Everything but the window is made on other threads; this thread goes straight to the window.
        var preparing = Task.Run(() => Prepare(build, platform, width, height));
        bool ready = OpenWindow(width, height);
        _opened.TrySetResult();
        return RunOpened(preparing, ready, platform, driver, options, stats);
    }

    private SceneEngine Prepare(Func<SceneEngine> build, DesktopPlatform platform, int width, int height)
    {
        Trace("build start");
        string cache = Path.Combine(platform.PersistentDataPath, "cache", "art");
        var art = _art = new ArtLibrary(ArtDirectory, cache);
        var text = _textRenderer = new TextRenderer { PreferredLanguage = TextRenderer.LanguageFromCode(platform.SystemLanguage) };
        // fontconfig's first scan is slow; let it run beside the scene build.
        var fonts = Task.Run(() => text.Warm());
        // A first start draws every picture from SVG: pay the SVG library's start-up beside the window too.
        var svg = art.CacheIsEmpty ? Task.Run(ArtLibrary.WarmUp) : Task.CompletedTask;
        var e = build();
        Trace("scene built");
        fonts.GetAwaiter().GetResult();
        svg.GetAwaiter().GetResult();
        Trace("fonts ready");
        Prefetch(e, width, height);
        Trace("first frame rasterised");
        return e;
    }

    // Kept apart and small, so the JIT has little to compile before the window starts opening.
    /// <summary>
    /// Keeps the native window open after a run for the next run in the same process. A second native window
    /// in one process sometimes fails to reach the X server, and that crashes inside the window library; test
    /// processes that open many windows set this. A game process opens one window and leaves it closed.
    /// </summary>
    public static bool ReuseWindow { get; set; }

    private static bool OpenWindow(int width, int height)
    {
        if (ReuseWindow && Raylib.IsWindowReady())
        {
            Raylib.SetWindowSize(width, height);
            return true;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No vsync: we pace frames ourselves so input can be polled while waiting (see PaceAndListen).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, Title);
        bool ready = Raylib.IsWindowReady();
        Trace("window open");
        return ready;
    }

    private int RunOpened(Task<SceneEngine> preparing, bool ready, DesktopPlatform platform, IFrameDriver? driver, WindowOptions options, FrameStats? stats)
    {
        SceneEngine engine;
        try { engine = preparing.GetAwaiter().GetResult(); }
        catch
        {
            if (ready) Raylib.CloseWindow();
            DisposePrefetched();
            _art?.Dispose();
            _textRenderer?.Dispose();
            throw;
        }
        var art = _art!;
        var text = _textRenderer!;
        if (!ready)
        {
            DisposePrefetched();
            art.Dispose();
            text.Dispose();
            throw new NoDisplayException("the window could not be opened (no usable display or OpenGL); run with --headless or --snapshot DIR");
        }

        _preparer = new PicturePreparer(art, Math.Max(1, Environment.ProcessorCount / 4), 0);
        _textWorker = new TextWorker(text);
        var captures = new SkiaScreenshotter(new Compositor(art, text) { StrictArt = false }) { Engine = engine };
        var oldCapture = platform.ScreenCapture;
        var oldSheet = platform.ShareSheet;
        platform.ScreenCapture = captures;
        Share = new ShareOverlay(text);
        platform.ShareSheet = Share;
        try
        {
            // Looked up once per run, not every frame.
            _nav = KeyboardNavigator.For(engine);
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game.
            SetIcon();
            if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
            Trace("window set up");
            return Loop(engine, platform, driver, stats);
        }
        finally
        {
            // The art library is disposed below; background drawing must be done with it first.
            _preparer.Dispose();
            _textWorker.Dispose();
            platform.ScreenCapture = oldCapture;
            platform.ShareSheet = oldSheet;
            Share.Dispose();
            UnloadAll();
            DisposePrefetched();
            if (!ReuseWindow) Raylib.CloseWindow();
            art.Dispose();
            text.Dispose();
        }
    }

    // Rasters made before the window existed, waiting to become textures on the first frames.
    private readonly Dictionary<(string Id, int W, int H), SKBitmap> _prefetchedPictures = new();
    private readonly Dictionary<TextKey, SKBitmap> _prefetchedTexts = new();
    private readonly Dictionary<ShapeKey, SKBitmap> _prefetchedShapes = new();

    private void Prefetch(SceneEngine engine, int windowWidth, int windowHeight)
    {
        // The framebuffer's pixel ratio is unknown until the window exists; guess 1 (a wrong guess only wastes the work).
        var box = Letterbox.Fit(windowWidth, windowHeight, engine.CanvasWidth, engine.CanvasHeight);
        var roots = engine.Roots;
        var wanted = new HashSet<(string Id, int W, int H)>();
        for (int i = 0; i < roots.Count; i++) PrefetchObject(roots[i], 0, 0, box.PixelScale, wanted);
        if (_art!.Exists(IconPicture)) wanted.Add((IconPicture, 64, 64));
        // Pictures are independent: on a first start, drawing them from SVG in parallel divides the wait.
        var made = new System.Collections.Concurrent.ConcurrentDictionary<(string Id, int W, int H), SKBitmap>();
        Parallel.ForEach(wanted, key =>
        {
            try { made[key] = _art.RasterUnpremul(key.Id, key.W, key.H); }
            catch (ArtException) { /* reported when drawn */ }
        });
        foreach (var (k, b) in made) _prefetchedPictures[k] = b;
    }

    private void PrefetchObject(ViewObject o, float ox, float oy, float scale, HashSet<(string Id, int W, int H)> pictures)
    {
        if (!o.ActiveSelf) return;
        float x = ox + o.X, y = oy + o.Y;
        var px = Compositor.PixelRect(x, y, o.Width, o.Height, scale);
        if (px.Width > 0 && px.Height > 0)
        {
            var pic = o.DisplayPicture ?? o.Picture;
            var (rw, rh) = RasterSize(o, scale);
            if (pic != null) pictures.Add((pic, rw, rh));
            if ((o.Border != 0 && o.BorderWidth > 0) || (o.Fill != 0 && o.CornerRadius > 0))
            {
                var key = new ShapeKey(o.Fill, o.Border, o.BorderWidth, o.CornerRadius, px.Width, px.Height, scale);
                if (!_prefetchedShapes.ContainsKey(key)) _prefetchedShapes[key] = RenderShape(key);
            }
            if (!string.IsNullOrEmpty(o.Text))
            {
                var key = new TextKey(o.Text, o.TextStyle ?? DefaultStyle, px.Width, px.Height);
                if (!_prefetchedTexts.ContainsKey(key)) _prefetchedTexts[key] = RenderText(key, scale);
            }
        }
        foreach (var c in o.Children) PrefetchObject(c, x, y, scale, pictures);
    }

    private void DisposePrefetched()
    {
        foreach (var b in _prefetchedPictures.Values) b.Dispose();
        foreach (var b in _prefetchedTexts.Values) b.Dispose();
        foreach (var b in _prefetchedShapes.Values) b.Dispose();
        _prefetchedShapes.Clear();
        _prefetchedPictures.Clear();
        _prefetchedTexts.Clear();
    }

    private readonly Queue<string> _framebufferCaptures = new();

    /// <summary>
    /// Writes the window's own pixels (scene and bars, without the share overlay) to a PNG at the next frame,
    /// read back before the buffers swap. For checking the window against the snapshot.
    /// </summary>
    public void RequestFramebufferCapture(string path) => _framebufferCaptures.Enqueue(path);

    private static void CaptureFramebuffer(Queue<string> paths)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            while (paths.Count > 0)
            {
                string path = Path.GetFullPath(paths.Dequeue());
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (!Raylib.ExportImage(image, path)) Console.Error.WriteLine($"could not write {path}");
            }
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void CaptureFramebuffer() => CaptureFramebuffer(_framebufferCaptures);

    // Where the resident memory goes: managed heap, textures (in the process under software GL), the rest native.
    private void TraceMemory()
    {
        long texBytes = 0;
        foreach (var e in _pictures.Values) texBytes += (long)e.Texture.Width * e.Texture.Height * 4;
        foreach (var e in _texts.Values) texBytes += (long)e.Texture.Width * e.Texture.Height * 4;
        foreach (var e in _shapes.Values) texBytes += (long)e.Texture.Width * e.Texture.Height * 4;
        var gc = GC.GetGCMemoryInfo();
        var gens = new System.Text.StringBuilder();
        for (int g = 0; g < gc.GenerationInfo.Length; g++)
            gens.Append($" g{g} {gc.GenerationInfo[g].SizeAfterBytes >> 20}/{gc.GenerationInfo[g].FragmentationAfterBytes >> 20}");
        Console.Error.WriteLine($"mem frame {_frame}: gc #{gc.Index} gen{gc.Generation} size/frag MB{gens}");
        Console.Error.WriteLine($"mem frame {_frame}: rss {ResidentBytes() >> 20} MB, gc heap {gc.HeapSizeBytes >> 20} MB (committed {gc.TotalCommittedBytes >> 20} MB, fragmented {gc.FragmentedBytes >> 20} MB, " +
            $"sound PCM {Audio.AudioClip.HeldBytes >> 20} MB), " +
            $"textures {texBytes >> 20} MB in {_pictures.Count + _texts.Count + _shapes.Count}, waiting rasters {_prefetchedPictures.Count}, prepared {(_preparer?.ReadyBytes ?? 0) >> 20} MB in {_preparer?.ReadyCount ?? 0}");
    }

    internal static long ResidentBytes()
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

    private static readonly bool Tracing = Environment.GetEnvironmentVariable("VELMORA_STARTUP_TRACE") == "1";

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Start-up phases on stderr when VELMORA_STARTUP_TRACE=1, to see which one is the long pole.</summary>
    private static void Trace(string phase)
    {
        if (Tracing) Console.Error.WriteLine($"startup {SinceStart():F0} ms: {phase}");
    }

    // raylib crashes inside InitWindow when the display cannot be opened, so ask the X server first.
    private static unsafe bool DisplayAvailable(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
            why = "neither DISPLAY nor WAYLAND_DISPLAY is set";
            return false;
        }
        // libX11 stays loaded: unloading it under the window library, which loads and drops it on each
        // window, left later windows of the same process unable to open the display.
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return true;
        // The window library makes Xlib thread-safe before it connects; that must precede every Xlib call, ours too.
        if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads))
            ((delegate* unmanaged<int>)initThreads)();
        var d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (d == IntPtr.Zero) { why = $"cannot open the X display '{display}'"; return false; }
        ((delegate* unmanaged<IntPtr, int>)close)(d);
        return true;
    }

    private int Loop(SceneEngine engine, DesktopPlatform platform, IFrameDriver? driver, FrameStats? stats)
    {
        int lastW = Raylib.GetScreenWidth(), lastH = Raylib.GetScreenHeight();
        bool loaded = true; // the first frame is the start-up's
        engine.SceneLoaded += _ => loaded = true;
        _closeRequested = false;
        while (!_closeRequested && !Raylib.WindowShouldClose())
        {
            long t0 = Stopwatch.GetTimestamp();
            long a0 = stats != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            int gc0 = Tracing ? GC.CollectionCount(0) : 0;
            var flush0 = Tracing ? Store.FileStore.FlushTime : TimeSpan.Zero;
            _madeThisFrame = 0;
            // A stalled frame (window drag, breakpoint) must not fast-forward the game.
            float dt = _lastFrameStart == 0 ? 1f / 60f : Math.Clamp((float)((t0 - _lastFrameStart) / (double)Stopwatch.Frequency), 0f, 0.1f);
            _lastFrameStart = t0;
            _frame++;

            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            if (sw != lastW || sh != lastH) { _sinceResize = 0; lastW = sw; lastH = sh; }
            else _sinceResize += dt;
            float ppu = sw > 0 ? Raylib.GetRenderWidth() / (float)sw : 1f;
            _box = Letterbox.Fit(sw, sh, engine.CanvasWidth, engine.CanvasHeight, ppu);

            HandleKeys(engine);
            HandlePointer(engine);

            if (driver != null && !driver.BeforeFrame(engine)) break;
            engine.Frame(dt);
            // Before the new scene's first pictures are made, so the old scene's leftovers and the new
            // scene's peak do not add up; and once more after, for what that first drawing left behind.
            if (loaded && _frame > 1) ReturnMemory();
            if (FirstFrameMs == 0) Trace($"first frame's logic run ({_prefetchedPictures.Count + _prefetchedTexts.Count + _prefetchedShapes.Count} rasters waiting)");

            // A scene's first frame and a captured frame show every picture, however long that takes;
            // any other frame uploads what is prepared and leaves the rest to a later frame.
            _mustComplete = loaded || _framebufferCaptures.Count > 0;
            _uploadedThisFrame = 0;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(ToColor(engine.Background, 1f));
            DrawScene(engine);
            UploadAhead();
            DrawKeyboardMarks(engine);
            if (_framebufferCaptures.Count > 0) CaptureFramebuffer();
            Share!.Draw(sw, sh, dt);
            if (FirstFrameMs == 0) Trace("first frame composed");
            long swap0 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            // Frame time is our work, not the wait for the display's refresh inside the swap.
            long swapTicks = Stopwatch.GetTimestamp() - swap0;

            driver?.AfterFrame(engine);
            WarmSceneInBackground(engine);
            platform.AfterFrameDrawn();
            engine.Audio.Pump(dt);
            if (FirstFrameMs == 0)
            {
                FirstFrameMs = SinceStart();
                Trace("first frame drawn");
            }
            if (_frame % 60 == 0) Evict();
            if (Tracing && _frame % 600 == 0) TraceMemory();
            double workMs = (Stopwatch.GetTimestamp() - t0 - swapTicks) * 1000.0 / Stopwatch.Frequency;
            stats?.Add(workMs, GC.GetAllocatedBytesForCurrentThread() - a0, loaded);
            if (loaded) Trace($"scene {engine.SceneName} loaded and first drawn in {workMs:F0} ms");
            if (loaded && _frame > 1) ReturnMemory();
            else if (Tracing && workMs > 16.7)
                Console.Error.WriteLine($"slow frame {_frame}: {workMs:F1} ms in {engine.SceneName} ({_uploadedThisFrame >> 10} KB of pictures uploaded, " +
                    $"{_madeThisFrame} texts/shapes drawn, {GC.CollectionCount(0) - gc0} collections, {(Store.FileStore.FlushTime - flush0).TotalMilliseconds:F1} ms saving)");
            loaded = false;
            if (MaxFrames > 0 && _frame >= MaxFrames) break;
            PaceAndListen(t0);
        }
        return driver?.ExitCode ?? 0;
    }

    /// <summary>
    /// A scene change is the one moment a pause goes unseen: what the start-up and the last scene left on the
    /// heap (the sound's synthesis buffers, SVG models) is compacted away and its pages handed back, instead of
    /// staying committed for the rest of the run (steady frames allocate nothing, so no later collection would).
    /// </summary>
    private static void ReturnMemory()
    {
        long t0 = Stopwatch.GetTimestamp(), before = Tracing ? ResidentBytes() : 0;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeMemory.Trim();
        if (Tracing) Console.Error.WriteLine($"memory returned in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms, rss {before >> 20} -> {ResidentBytes() >> 20} MB");
    }

    private const double FrameSeconds = 1.0 / 60.0;
    private long _lastFrameStart;
    private readonly Queue<(bool Down, float X, float Y)> _clicks = new(16);
    private readonly Queue<int> _keys = new(16);

    /// <summary>
    /// Waits out the rest of the frame while polling input every millisecond or so. raylib only compares the
    /// button state between polls, so a press and release that land in one poll (a quick click, a touchpad
    /// tap) would vanish if we slept the whole frame and polled once; here each edge is queued as it happens.
    /// </summary>
    private void PaceAndListen(long frameStart)
    {
        long end = frameStart + (long)(FrameSeconds * Stopwatch.Frequency);
        Listen(); // what the swap's poll saw
        while (Stopwatch.GetTimestamp() < end - Stopwatch.Frequency / 2000)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            Listen();
        }
    }

    // raylib keeps the close button's request only until its next poll, and we poll many times a frame.
    private bool _closeRequested;

    private void Listen()
    {
        if (Raylib.WindowShouldClose()) _closeRequested = true;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            var m = Raylib.GetMousePosition();
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _clicks.Enqueue((true, m.X, m.Y));
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _clicks.Enqueue((false, m.X, m.Y));
        }
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _keys.Enqueue(k);
    }

    private void HandleKeys(SceneEngine engine)
    {
        Listen();
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        while (_keys.Count > 0)
        {
            var key = (KeyboardKey)_keys.Dequeue();
            if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                Raylib.ToggleBorderlessWindowed();
                continue;
            }
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) continue;
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            engine.PressKey(shift && key == KeyboardKey.Tab ? "Shift+Tab" : key.ToString());
        }
        _nav ??= KeyboardNavigator.For(engine);
        _nav.OutlinesShown = Raylib.IsKeyDown(KeyboardKey.Space);
    }

    private KeyboardNavigator? _nav;

    // The focus ring and, while Space is held, an outline round every tappable spot: drawn over the scene only.
    private void DrawKeyboardMarks(SceneEngine engine)
    {
        var nav = _nav ??= KeyboardNavigator.For(engine);
        // Asked only while shown: the outline list is built afresh each time, and a steady frame allocates nothing.
        if (nav.OutlinesShown)
            foreach (var (x, y, w, h) in nav.Outlines()) DrawOutline(x, y, w, h, new Color(255, 246, 200, 235), 4f);
        if (nav.Focus is { } f && engine.IsReachable(f))
        {
            var (x, y) = f.CanvasPosition;
            DrawOutline(x - 6, y - 6, f.Width + 12, f.Height + 12, new Color(120, 200, 255, 255), 5f);
        }
    }

    private void DrawOutline(float x, float y, float w, float h, Color color, float thickness)
    {
        var (wx, wy) = _box.ToWindow(x, y);
        var rect = new Rectangle(wx, wy, w * _box.Scale, h * _box.Scale);
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.12f, 6, thickness, color);
    }

    private void HandlePointer(SceneEngine engine)
    {
        var share = Share!;
        while (_clicks.Count > 0)
        {
            var (down, x, y) = _clicks.Dequeue();
            // The overlay takes every tap while shown; the game keeps running behind it.
            if (share.IsOpen)
            {
                if (down) share.PointerDown(x, y);
                else share.PointerUp(x, y);
            }
            else
            {
                var (cx, cy) = _box.ToCanvas(x, y);
                if (down) engine.PointerDown(cx, cy);
                else engine.PointerUp(cx, cy);
            }
        }
        var m = Raylib.GetMousePosition();
        MouseCursor want;
        if (share.IsOpen) want = share.IsOverButton(m.X, m.Y) ? MouseCursor.PointingHand : MouseCursor.Default;
        else
        {
            var (cx, cy) = _box.ToCanvas(m.X, m.Y);
            want = engine.HoverTarget(cx, cy) != null ? MouseCursor.PointingHand : MouseCursor.Default;
        }
        if (want != _cursor)
        {
            Raylib.SetMouseCursor(want);
            _cursor = want;
        }
    }

    // --- drawing -------------------------------------------------------------------------------------

    /// <summary>
    /// Raster size of an object's picture: from its size alone, so an object that moves (a row closing a gap)
    /// keeps its texture; the draw snaps it to the pixel grid, stretching by at most a pixel.
    /// </summary>
    private static (int W, int H) RasterSize(ViewObject o, float scale) =>
        (Math.Max(1, (int)MathF.Round(o.Width * scale)), Math.Max(1, (int)MathF.Round(o.Height * scale)));

    private readonly List<(string Id, int W, int H)> _missing = new();
    private readonly HashSet<(string Id, int W, int H)> _missingSet = new();

    // Pictures that appear together (a wall and its objects) are drawn in parallel rather than one by one.
    private void RasteriseMissing(SceneEngine engine)
    {
        if (_sinceResize < ResizeSettleSeconds || !_mustComplete) return;
        _missing.Clear();
        _missingSet.Clear();
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) CollectMissing(roots[i], 1f);
        if (_missing.Count >= 2) RasteriseInParallel();
    }

    // Apart from its caller: the lambda's closure would otherwise be allocated on every frame, missing or not.
    private void RasteriseInParallel()
    {
        var made = new System.Collections.Concurrent.ConcurrentBag<((string, int, int) Key, SKBitmap Bitmap)>();
        Parallel.ForEach(_missing, key =>
        {
            var bmp = _preparer!.Take(new PicturePreparer.Key(key.Id, key.W, key.H), out _);
            if (bmp != null) made.Add((key, bmp)); // a failure is reported by the draw
        });
        foreach (var (key, bmp) in made) _prefetchedPictures[key] = bmp;
    }

    private void CollectMissing(ViewObject o, float parentAlpha)
    {
        if (!o.ActiveSelf) return;
        float alpha = parentAlpha * o.Alpha;
        var pic = o.DisplayPicture ?? o.Picture;
        if (pic != null && alpha > 0.001f && !_badPictures.Contains(pic))
        {
            var (w, h) = RasterSize(o, _box.PixelScale);
            var key = (pic, w, h);
            if (!_pictures.ContainsKey(key) && !_prefetchedPictures.ContainsKey(key) && _missingSet.Add(key)) _missing.Add(key);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectMissing(children[i], alpha);
    }

    private PicturePreparer? _preparer;
    private bool _mustComplete;
    private long _uploadedThisFrame;
    private int _madeThisFrame;
    private long _pictureTextureBytes;
    private (string? Scene, float Scale) _warmedFor;

    /// <summary>Canvas-sized pictures' bytes at the window's current scale: the unit the budgets are counted in.</summary>
    private long CanvasBytes => Math.Max(1L, (long)(_box.Width * _box.PixelsPerUnit) * (long)(_box.Height * _box.PixelsPerUnit) * 4);

    /// <summary>
    /// After a scene appears or the window settles at a new size, every picture of the scene (hidden ones
    /// too: other walls, close-ups, animation frames) is prepared in the background, most likely first: what
    /// is shown, then what the shown objects hold hidden, then the rest. The first few are kept decoded,
    /// the rest made sure of in the disk cache, so showing any of them never draws SVG on this thread.
    /// </summary>
    private void WarmSceneInBackground(SceneEngine engine)
    {
        if (_sinceResize < ResizeSettleSeconds) return;
        float scale = _box.PixelScale;
        if (_warmedFor.Scene == engine.SceneName && _warmedFor.Scale == scale) return;
        StartWarming(engine, scale);
    }

    // Apart from its caller, so the closures below are only allocated when warming really starts.
    private void StartWarming(SceneEngine engine, float scale)
    {
        _warmedFor = (engine.SceneName, scale);
        var plan = new List<PicturePreparer.Key>();
        var hidden = new List<ViewObject>();
        void Add(ViewObject o)
        {
            var (w, h) = RasterSize(o, scale);
            if (o.Picture != null) plan.Add(new(o.Picture, w, h));
            if (o.Animation != null) foreach (var f in o.Animation.Frames) plan.Add(new(f, w, h));
        }
        void Shown(ViewObject o)
        {
            if (!o.ActiveSelf) { hidden.Add(o); return; }
            Add(o);
            foreach (var c in o.Children) Shown(c);
        }
        void All(ViewObject o)
        {
            Add(o);
            foreach (var c in o.Children) All(c);
        }
        foreach (var r in engine.Roots) Shown(r);
        int shown = plan.Count;
        foreach (var o in hidden) All(o);
        foreach (var o in engine.AllObjects) Add(o);
        _preparer!.BudgetBytes = ReadyBudgetCanvases * CanvasBytes;
        var art = _art!;
        long limit = CacheLimitBytes;
        _preparer.SetPlan(plan, shown, () => art.PruneCache(limit));
    }

    /// <summary>Decoded pictures kept ready ahead of being shown, in canvas-sized pictures.</summary>
    public int ReadyBudgetCanvases { get; set; } = 4;
    /// <summary>Picture textures kept, in canvas-sized pictures; the least recently drawn go beyond it.</summary>
    public int TextureBudgetCanvases { get; set; } = 12;
    /// <summary>Picture pixels uploaded in one frame (that is not a scene's first), in canvas-sized pictures.</summary>
    public float UploadBudgetCanvases { get; set; } = 0.5f;

    private void DrawScene(SceneEngine engine)
    {
        RasteriseMissing(engine);
        var b = _box;
        Raylib.BeginScissorMode((int)MathF.Round(b.OffsetX * b.PixelsPerUnit), (int)MathF.Round(b.OffsetY * b.PixelsPerUnit),
            (int)MathF.Ceiling(b.Width * b.PixelsPerUnit), (int)MathF.Ceiling(b.Height * b.PixelsPerUnit));
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) DrawObject(roots[i], 0, 0, 1f);
        Raylib.EndScissorMode();
    }

    private void DrawObject(ViewObject o, float ox, float oy, float parentAlpha)
    {
        if (!o.ActiveSelf) return;
        float alpha = parentAlpha * Math.Clamp(o.Alpha, 0f, 1f);
        float x = ox + o.X, y = oy + o.Y;
        if (alpha > 0.001f)
        {
            // Pixel rect in framebuffer pixels relative to the canvas origin; drawn in window units.
            float ps = _box.PixelScale;
            var px = Compositor.PixelRect(x, y, o.Width, o.Height, ps);
            var dest = new Rectangle(
                _box.OffsetX + px.Left / _box.PixelsPerUnit, _box.OffsetY + px.Top / _box.PixelsPerUnit,
                px.Width / _box.PixelsPerUnit, px.Height / _box.PixelsPerUnit);
            if (px.Width > 0 && px.Height > 0)
            {
                DrawFill(o, dest, px.Width, px.Height, alpha);
                var pic = o.DisplayPicture ?? o.Picture;
                var (rw, rh) = RasterSize(o, ps);
                if (pic != null && PictureTexture(pic, rw, rh) is { } tex) DrawTexture(tex, dest, alpha);
                if (!string.IsNullOrEmpty(o.Text) && TextTexture(o.Text, o.TextStyle ?? DefaultStyle, px.Width, px.Height) is { } t) DrawTexture(t, dest, alpha);
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawObject(children[i], x, y, alpha);
    }

    private static readonly TextStyle DefaultStyle = new();

    private readonly record struct ShapeKey(uint Fill, uint Border, float BorderWidth, float Radius, int W, int H, float Scale);
    private readonly Dictionary<ShapeKey, Entry> _shapes = new();
    private readonly List<ShapeKey> _evictShapes = new();

    private void DrawFill(ViewObject o, Rectangle dest, int pw, int ph, float alpha)
    {
        bool border = o.Border != 0 && o.BorderWidth > 0;
        if (o.Fill == 0 && !border) return;
        if (!border && o.CornerRadius <= 0)
        {
            // Pixel-aligned plain rectangles need no antialiasing: draw them directly.
            Raylib.DrawRectangleRec(dest, ToColor(o.Fill, alpha));
            return;
        }
        // Rounded shapes and outlines come from Skia, antialiased and identical to the snapshot's.
        var key = new ShapeKey(o.Fill, o.Border, o.BorderWidth, o.CornerRadius, pw, ph, _box.PixelScale);
        if (!_shapes.TryGetValue(key, out var e))
        {
            if (!_prefetchedShapes.Remove(key, out var straight)) straight = RenderShape(key);
            _madeThisFrame++;
            using (straight) e = new Entry { Texture = Upload(straight) };
            _shapes[key] = e;
        }
        e.LastUsed = _frame;
        DrawTexture(e.Texture, dest, alpha);
    }

    private static void DrawTexture(Texture2D tex, Rectangle dest, float alpha)
    {
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, new Color(255, 255, 255, (int)MathF.Round(alpha * 255f)));
    }

    private Texture2D? PictureTexture(string id, int w, int h)
    {
        if (_pictures.TryGetValue((id, w, h), out var e)) { e.LastUsed = _frame; return e.Texture; }
        // While the window is being dragged to a new size, stretch the last raster instead of redrawing every frame.
        if (_sinceResize < ResizeSettleSeconds && _latestPicture.TryGetValue(id, out var stale)) { stale.LastUsed = _frame; return stale.Texture; }
        if (_badPictures.Contains(id)) return null;
        return NewPictureTexture(id, w, h);
    }

    private Texture2D? NewPictureTexture(string id, int w, int h)
    {
        var key = new PicturePreparer.Key(id, w, h);
        SKBitmap? bmp;
        string? error = null;
        if (_uploading.TryGetValue((id, w, h), out var part))
        {
            if (_mustComplete) return FinishUpload(part, int.MaxValue);
            return ContinueUpload(part);
        }
        if (_prefetchedPictures.Remove((id, w, h), out var ready)) bmp = ready;
        else if (_mustComplete) bmp = _preparer!.Take(key, out error);
        else if (UploadRoom() <= 0 || !_preparer!.TryTake(key, out bmp, out error)) return null;
        if (bmp == null)
        {
            _badPictures.Add(id);
            Console.Error.WriteLine(error);
            return null;
        }
        // Over this frame's upload budget a picture goes up in bands over the next frames rather than
        // stalling this one; it is drawn once whole.
        if (!_mustComplete && key.Bytes > UploadRoom() && bmp.RowBytes == w * 4)
        {
            part = new PartialUpload((id, w, h), bmp, LoadEmptyTexture(w, h));
            _uploading[(id, w, h)] = part;
            return ContinueUpload(part);
        }
        Entry e;
        using (bmp)
        {
            e = new Entry { Texture = Upload(bmp), LastUsed = _frame };
        }
        AddPictureTexture((id, w, h), e);
        return e.Texture;
    }

    private sealed class PartialUpload((string Id, int W, int H) key, SKBitmap bitmap, Texture2D texture)
    {
        public readonly (string Id, int W, int H) Key = key;
        public readonly SKBitmap Bitmap = bitmap;
        public readonly Texture2D Texture = texture;
        public int Rows;
    }

    private readonly Dictionary<(string Id, int W, int H), PartialUpload> _uploading = new();

    private long UploadRoom() => (long)(UploadBudgetCanvases * CanvasBytes) - _uploadedThisFrame;

    private Texture2D? ContinueUpload(PartialUpload part)
    {
        long rowBytes = (long)part.Key.W * 4;
        int rows = (int)Math.Max(0, UploadRoom() / rowBytes);
        if (rows == 0) return null;
        return FinishUpload(part, rows);
    }

    // Sends up to maxRows more rows; the texture is only handed out once every row is there.
    private unsafe Texture2D? FinishUpload(PartialUpload part, int maxRows)
    {
        var (id, w, h) = part.Key;
        int rows = Math.Min(maxRows, h - part.Rows);
        byte* src = (byte*)part.Bitmap.GetPixels() + (long)part.Rows * w * 4;
        Raylib.UpdateTextureRec(part.Texture, new Rectangle(0, part.Rows, w, rows), src);
        part.Rows += rows;
        _uploadedThisFrame += (long)rows * w * 4;
        if (part.Rows < h) return null;
        _uploading.Remove(part.Key);
        part.Bitmap.Dispose();
        var e = new Entry { Texture = part.Texture, LastUsed = _frame };
        _uploadedThisFrame -= (long)w * h * 4; // counted row by row above
        AddPictureTexture(part.Key, e);
        return e.Texture;
    }

    private static unsafe Texture2D LoadEmptyTexture(int w, int h)
    {
        var tex = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    // Pictures of shown objects not drawn yet (an animation's next frames) become textures while the frame
    // has upload budget left, so their first showing neither waits nor stalls.
    private void UploadAhead()
    {
        // Pictures going up in bands carry on even while not drawn, so their pixels are not held for long.
        while (_uploading.Count > 0)
        {
            PartialUpload? part = null;
            foreach (var p in _uploading.Values) { part = p; break; }
            int rows = part!.Rows;
            ContinueUpload(part);
            if (_uploading.ContainsKey(part.Key) && part.Rows == rows) break;
        }
        while (_preparer!.PeekShownBytes() is > 0 and var next && next <= UploadRoom() && _preparer.TryTakeShown(out var key, out var bmp))
        {
            using (bmp)
            {
                if (_pictures.ContainsKey((key.Id, key.W, key.H)) || _uploading.ContainsKey((key.Id, key.W, key.H))) continue;
                AddPictureTexture((key.Id, key.W, key.H), new Entry { Texture = Upload(bmp!), LastUsed = _frame });
            }
        }
    }

    private void AddPictureTexture((string Id, int W, int H) key, Entry e)
    {
        long bytes = (long)key.W * key.H * 4;
        _uploadedThisFrame += bytes;
        _pictureTextureBytes += bytes;
        _pictures[key] = e;
        _latestPicture[key.Id] = e;
    }

    private Texture2D? TextTexture(string text, TextStyle style, int w, int h)
    {
        var key = new TextKey(text, style, w, h);
        if (_texts.TryGetValue(key, out var e)) { e.LastUsed = _frame; return e.Texture; }
        if (_prefetchedTexts.Remove(key, out var straight)) { }
        else if (_mustComplete) straight = RenderText(_textRenderer!, key, _box.PixelScale);
        // Laying out and drawing a text can take a frame's time: it is drawn beside the window and shown once made.
        else if (!_textWorker!.TryTake(key, _box.PixelScale, out straight)) return null;
        _madeThisFrame++;
        using var _ = straight;
        e = new Entry { Texture = Upload(straight), LastUsed = _frame };
        _texts[key] = e;
        return e.Texture;
    }

    private static SKBitmap RenderShape(ShapeKey key)
    {
        using var premul = new SKBitmap(new SKImageInfo(key.W, key.H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(premul))
        {
            canvas.Clear(SKColors.Transparent);
            Compositor.DrawShape(canvas, key.Fill, key.Border, key.BorderWidth, key.Radius, new SKRectI(0, 0, key.W, key.H), 1f, key.Scale);
        }
        var straight = new SKBitmap(new SKImageInfo(key.W, key.H, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var pm = premul.PeekPixels()) pm.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes);
        return straight;
    }

    private SKBitmap RenderText(TextKey key, float scale) => RenderText(_textRenderer!, key, scale);

    private static SKBitmap RenderText(TextRenderer renderer, TextKey key, float scale)
    {
        using var premul = new SKBitmap(new SKImageInfo(key.W, key.H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(premul))
        {
            canvas.Clear(SKColors.Transparent);
            renderer.Draw(canvas, key.Text, key.Style, new SKRect(0, 0, key.W, key.H), scale);
        }
        var straight = new SKBitmap(new SKImageInfo(key.W, key.H, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var pm = premul.PeekPixels()) pm.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes);
        return straight;
    }

    /// <summary>
    /// Draws texts on a thread of its own with a text renderer of its own (a renderer is not shared between
    /// threads); the window takes each once made. Only the latest scale's requests are kept.
    /// </summary>
    private sealed class TextWorker : IDisposable
    {
        private readonly object _gate = new();
        private readonly Queue<(TextKey Key, float Scale)> _queue = new(16);
        private readonly HashSet<(TextKey, float)> _pending = new();
        private readonly Dictionary<(TextKey, float), SKBitmap> _made = new();
        private readonly Thread _thread;
        private readonly TextRenderer _renderer;
        private bool _stop;

        public TextWorker(TextRenderer like)
        {
            _renderer = new TextRenderer { PreferredLanguage = like.PreferredLanguage, Language = like.Language };
            _thread = new Thread(Work) { IsBackground = true, Name = "text drawing" };
            _thread.Start();
        }

        public bool TryTake(TextKey key, float scale, out SKBitmap straight)
        {
            lock (_gate)
            {
                if (_made.Remove((key, scale), out straight!)) return true;
                if (_pending.Add((key, scale)))
                {
                    _queue.Enqueue((key, scale));
                    Monitor.Pulse(_gate);
                }
                return false;
            }
        }

        private void Work()
        {
            while (true)
            {
                (TextKey Key, float Scale) job;
                lock (_gate)
                {
                    while (!_stop && _queue.Count == 0) Monitor.Wait(_gate);
                    if (_stop) return;
                    job = _queue.Dequeue();
                }
                var bmp = RenderText(_renderer, job.Key, job.Scale);
                lock (_gate)
                {
                    _pending.Remove(job);
                    // Texts asked for once and never again (a counter that moved on) must not pile up.
                    if (_made.Count >= 64) { foreach (var b in _made.Values) b.Dispose(); _made.Clear(); }
                    _made[job] = bmp;
                }
            }
        }

        public void Dispose()
        {
            lock (_gate)
            {
                _stop = true;
                Monitor.PulseAll(_gate);
            }
            _thread.Join();
            foreach (var b in _made.Values) b.Dispose();
            _made.Clear();
            _renderer.Dispose();
        }
    }

    private TextWorker? _textWorker;

    internal static unsafe Texture2D Upload(SKBitmap straight)
    {
        var image = new Image
        {
            Data = (void*)straight.GetPixels(),
            Width = straight.Width,
            Height = straight.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // The texture copies the pixels; the bitmap keeps ownership of its memory.
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private void Evict()
    {
        _evictPictures.Clear();
        foreach (var (k, e) in _pictures) if (_frame - e.LastUsed > EvictAfterFrames) _evictPictures.Add(k);
        // Beyond the texture budget the least recently drawn go too (not those drawn this frame).
        long over = _pictureTextureBytes - TextureBudgetCanvases * CanvasBytes;
        if (over > 0)
        {
            foreach (var k in _evictPictures) over -= (long)k.W * k.H * 4;
            if (over > 0)
            {
                _lru.Clear();
                foreach (var (k, e) in _pictures)
                    if (_frame - e.LastUsed <= EvictAfterFrames && e.LastUsed < _frame) _lru.Add((e.LastUsed, k));
                _lru.Sort((a, b) => a.LastUsed.CompareTo(b.LastUsed));
                foreach (var (_, k) in _lru)
                {
                    if (over <= 0) break;
                    _evictPictures.Add(k);
                    over -= (long)k.W * k.H * 4;
                }
            }
        }
        foreach (var k in _evictPictures) UnloadPicture(k);
        _evictShapes.Clear();
        foreach (var (k, e) in _shapes) if (_frame - e.LastUsed > EvictAfterFrames) _evictShapes.Add(k);
        foreach (var k in _evictShapes)
        {
            Raylib.UnloadTexture(_shapes[k].Texture);
            _shapes.Remove(k);
        }
        _evictTexts.Clear();
        foreach (var (k, e) in _texts) if (_frame - e.LastUsed > EvictTextsAfterFrames) _evictTexts.Add(k);
        foreach (var k in _evictTexts)
        {
            Raylib.UnloadTexture(_texts[k].Texture);
            _texts.Remove(k);
        }
    }

    private readonly List<(long LastUsed, (string Id, int W, int H) Key)> _lru = new();

    private void UnloadPicture((string Id, int W, int H) k)
    {
        var e = _pictures[k];
        _pictures.Remove(k);
        _pictureTextureBytes -= (long)k.W * k.H * 4;
        if (_latestPicture.TryGetValue(k.Id, out var l) && ReferenceEquals(l, e)) _latestPicture.Remove(k.Id);
        Raylib.UnloadTexture(e.Texture);
        _preparer?.Released(new PicturePreparer.Key(k.Id, k.W, k.H));
    }

    private void UnloadAll()
    {
        foreach (var part in _uploading.Values)
        {
            Raylib.UnloadTexture(part.Texture);
            part.Bitmap.Dispose();
        }
        _uploading.Clear();
        foreach (var e in _pictures.Values) Raylib.UnloadTexture(e.Texture);
        foreach (var e in _texts.Values) Raylib.UnloadTexture(e.Texture);
        foreach (var e in _shapes.Values) Raylib.UnloadTexture(e.Texture);
        _shapes.Clear();
        _pictures.Clear();
        _pictureTextureBytes = 0;
        _latestPicture.Clear();
        _texts.Clear();
    }

    private unsafe void SetIcon()
    {
        if (_art == null || !_art.Exists(IconPicture)) return;
        try
        {
            using var bmp = _prefetchedPictures.Remove((IconPicture, 64, 64), out var ready) ? ready : _art.RasterUnpremul(IconPicture, 64, 64);
            var image = new Image
            {
                Data = (void*)bmp.GetPixels(),
                Width = 64,
                Height = 64,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image);
        }
        catch (ArtException e)
        {
            Console.Error.WriteLine(e.Message);
        }
    }

    internal static Color ToColor(uint argb, float alpha)
    {
        byte a = (byte)Math.Clamp(((argb >> 24) & 0xFF) * alpha, 0, 255);
        return new Color((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, a);
    }
}
