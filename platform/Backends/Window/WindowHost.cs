using System.Diagnostics;
using Raylib_cs;
using SkiaSharp;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Backends;

/// <summary>
/// The desktop back end: a resizable raylib window with the portrait canvas letterboxed into it. Pictures
/// and texts are rasterised with Skia at their on-screen pixel size into textures, once per size; the
/// pointer is mapped to the canvas through our own letterbox, not raylib's DPI scaling.
/// </summary>
/// <remarks>
/// This class only puts the rooms of this folder together: <see cref="RaylibWindow"/> (the native window),
/// <see cref="WindowInput"/> (pacing, polling, keys, pointer), <see cref="TextureCache"/> (textures, budgets,
/// banded uploads), <see cref="SceneDrawer"/>, <see cref="TextWorker"/>, <see cref="StartupPrefetch"/> and
/// <see cref="SceneWarmer"/> (rasters made before they are drawn), <see cref="MemoryCare"/>; each frame runs
/// in the order of <see cref="FrameLoop"/>.
/// </remarks>
public sealed class WindowHost : IWindowBackend
{
    public const string Title = "Velmora Room";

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
    /// <summary>Where the pads are read from; raylib's unless a test puts its own pads in.</summary>
    public IGamepads? Gamepads { get; set; }
    /// <summary>Set by the host while it runs: the overlay the platform's share calls open.</summary>
    public ShareOverlay? Share { get; private set; }
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly RaylibWindow _window = new();

    private readonly TaskCompletionSource _firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once the window is open (or failed to open): work that would slow the opening can wait for it.</summary>
    public Task Opened => _opened.Task;

    /// <summary>
    /// Completes once the first frame has been on screen for a frame: work the title's first frame does not need
    /// (the sound's bank) waits for it rather than competing with the window's opening and first drawing. Canceled
    /// when the run ends before (no window, a quit at the first frame): that work is not wanted at all.
    /// </summary>
    public Task FirstFrameShown => _firstFrame.Task;

    /// <summary>Milliseconds from process start to the end of the first drawn frame.</summary>
    public double FirstFrameMs { get; private set; }
    /// <summary>Stop after this many frames (for measurements); 0 runs until the window closes.</summary>
    public long MaxFrames { get; set; }
    /// <summary>Frames of the last (or current) run in which the scene was composed and shown; a still scene is not composed again.</summary>
    public long ComposedFrames { get; private set; }
    /// <summary>A still window is composed again after this many seconds anyway (in case the window system lost its contents unannounced).</summary>
    public float StillRefreshSeconds { get; set; } = 1f;

    /// <summary>Rasters the window's captures (sharing) keep in memory between captures.</summary>
    public long CaptureRasterBudgetBytes { get; set; } = 24L * 1024 * 1024;
    /// <summary>Decoded pictures kept ready beyond what is in view or one tap away, in canvas-sized pictures.</summary>
    public int ReadyBudgetCanvases { get; set; } = 0;
    /// <summary>Picture textures kept, in canvas-sized pictures; the least recently drawn go beyond it.</summary>
    public int TextureBudgetCanvases { get; set; } = 8;
    /// <summary>Picture pixels uploaded in one frame (that is not a scene's first), in canvas-sized pictures.</summary>
    public float UploadBudgetCanvases { get; set; } = 0.5f;

    /// <summary>
    /// Keeps the native window open after a run for the next run in the same process. A second native window
    /// in one process sometimes fails to reach the X server, and that crashes inside the window library; test
    /// processes that open many windows set this. A game process opens one window and leaves it closed.
    /// </summary>
    public static bool ReuseWindow { get; set; }

    /// <summary>
    /// Writes the window's own pixels (scene and bars, without the share overlay) to a PNG at the next frame,
    /// read back before the buffers swap. For checking the window against the snapshot.
    /// </summary>
    public void RequestFramebufferCapture(string path) => _window.RequestCapture(path);

    internal static Texture2D Upload(SKBitmap straight) => RaylibTextures.UploadBitmap(straight);

    internal static Color ToColor(uint argb, float alpha) => RaylibWindow.ToColor(argb, alpha);

    public int Run(SceneEngine engine, DesktopPlatform platform, IFrameDriver? driver, WindowOptions options, FrameStats? stats) =>
        Run(() => engine, platform, driver, options, stats);

    /// <summary>
    /// Opens the window while <paramref name="build"/> makes the engine (scene, controllers, sound) on another
    /// thread and the first frame's pictures and texts are rasterised there too: opening a GL window is the
    /// slowest part of start-up, and none of that work needs it.
    /// </summary>
    public int Run(Func<SceneEngine> build, DesktopPlatform platform, IFrameDriver? driver, WindowOptions options, FrameStats? stats)
    {
        MemoryCare.Trace("window host run");
        if (!RaylibWindow.DisplayAvailable(out var why))
        {
            _opened.TrySetResult();
            _firstFrame.TrySetCanceled();
            throw new NoDisplayException($"no display to open a window on ({why}); run with --headless or --snapshot DIR");
        }
        MemoryCare.Trace("display checked");
        int width = Math.Max(MinWidth, options.Width), height = Math.Max(MinHeight, options.Height);
        NativeMemory.MapLargeBlocks();
        // Everything but the window is made on other threads; this thread goes straight to the window.
        var prepared = new Prepared();
        // A thread of its own, not the pool's: the pool's first work item paid the pool's start-up (~1.5 ms) here,
        // before the window starts opening.
        var preparingDone = new TaskCompletionSource<SceneEngine>();
        var thread = new Thread(() =>
        {
            try { preparingDone.SetResult(Prepare(prepared, build, platform, driver, stats, width, height)); }
            catch (Exception e) { preparingDone.SetException(e); }
        }) { IsBackground = true, Name = "window preparing" };
        thread.UnsafeStart();
        var preparing = preparingDone.Task;
        MemoryCare.Trace("window opening");
        bool ready;
        try { ready = RaylibWindow.Open(width, height, Title, ReuseWindow); }
        finally { RaylibWindow.ReleaseDisplayCheck(); }
        _opened.TrySetResult();
        try { return RunOpened(prepared, preparing, ready, platform, options); }
        finally { _firstFrame.TrySetCanceled(); }
    }

    /// <summary>What is made beside the opening window: kept together, so a failed start disposes all of it.</summary>
    private sealed class Prepared : IDisposable
    {
        public ArtLibrary? Art;
        public TextRenderer? Text;
        // Made by the preparing thread: its collections are compiled there, not before the window starts opening.
        public WaitingRasters Waiting = null!;
        public RunParts? Parts;
        /// <summary>The picture cache was empty at the start: pictures are drawn from SVG as they are first needed.</summary>
        public bool FirstStart;

        public void Dispose()
        {
            Parts?.DisposeWorkers();
            Waiting?.Dispose();
            Art?.Dispose();
            Text?.Dispose();
        }
    }

    /// <summary>
    /// The run's rooms that need no window: made on the preparing thread, so the window thread, once the window
    /// is open, neither constructs them nor JIT-compiles what they use first (their collections, their threads).
    /// </summary>
    private sealed class RunParts
    {
        public readonly PicturePreparer Preparer;
        public readonly TextWorker TextWorker;
        public readonly SkiaScreenshotter Captures;
        public readonly ShareOverlay Share;
        public readonly WindowNotices Notices;
        public readonly WindowFrame Frame = new();
        public readonly TextureCache Textures;
        public readonly WindowIcon Icon;
        public readonly WindowRun Run;

        public RunParts(WindowHost host, SceneEngine engine, DesktopPlatform platform, IFrameDriver? driver, FrameStats? stats, Prepared prepared)
        {
            var art = prepared.Art!;
            var text = prepared.Text!;
            Preparer = new PicturePreparer(art, Math.Max(1, Environment.ProcessorCount / 4), 0) { WhenIdle = MemoryCare.AfterPictures };
            TextWorker = new TextWorker(text);
            Captures = new SkiaScreenshotter(new Compositor(art, text) { StrictArt = false }) { Engine = engine };
            Share = new ShareOverlay(text) { Language = platform.SystemLanguage, Notices = engine.Notices };
            Notices = new WindowNotices(text);
            // Everything a run changes lives in these, made afresh for each run.
            Textures = new TextureCache(RaylibTextures.Instance, Frame, Preparer, prepared.Waiting, TextWorker, text)
            {
                TextureBudgetCanvases = host.TextureBudgetCanvases,
                UploadBudgetCanvases = host.UploadBudgetCanvases,
                WaitForUncached = !prepared.FirstStart,
            };
            Icon = new WindowIcon(art, host.IconPicture);
            Run = new WindowRun(host, engine, platform, driver, stats, Frame, Textures, Preparer, prepared, Share, Notices, Icon);
        }

        private int _workersDisposed;

        // The background threads; what holds textures is let go by the run, which has the window.
        public void DisposeWorkers()
        {
            if (Interlocked.Exchange(ref _workersDisposed, 1) != 0) return;
            Preparer.Dispose();
            TextWorker.Dispose();
        }
    }

    private SceneEngine Prepare(Prepared into, Func<SceneEngine> build, DesktopPlatform platform, IFrameDriver? driver, FrameStats? stats, int width, int height)
    {
        MemoryCare.Trace("build start");
        FirstUse.CompileAhead();
        into.Waiting = new WaitingRasters();
        GlfwEvents.Prepare();
        string cache = Path.Combine(platform.PersistentDataPath, "cache", "art");
        // The memory rasters serve only the window's captures (sharing), rare and read back from the disk cache.
        var art = into.Art = new ArtLibrary(ArtDirectory, cache) { MemoryBudgetBytes = CaptureRasterBudgetBytes };
        var text = into.Text = new TextRenderer { PreferredLanguage = TextRenderer.LanguageFromCode(platform.SystemLanguage) };
        // fontconfig's first scan is slow; let it run beside the scene build.
        var fonts = Task.Run(() => text.Warm());
        // A first start draws every picture from SVG: pay the SVG library's start-up beside the window too.
        into.FirstStart = art.CacheIsEmpty;
        var svg = into.FirstStart ? Task.Run(ArtLibrary.WarmUp) : Task.CompletedTask;
        var e = build();
        MemoryCare.Trace("scene built");
        StartupPrefetch.Run(e, art, text, fonts, width, height, into.Waiting);
        svg.GetAwaiter().GetResult();
        MemoryCare.Trace("first frame rasterised");
        into.Parts = new RunParts(this, e, platform, driver, stats, into);
        into.Parts.Run.StartWorkers();
        return e;
    }

    private int RunOpened(Prepared prepared, Task<SceneEngine> preparing, bool ready, DesktopPlatform platform, WindowOptions options)
    {
        try { preparing.GetAwaiter().GetResult(); }
        catch
        {
            if (ready) Raylib.CloseWindow();
            prepared.Dispose();
            throw;
        }
        if (!ready)
        {
            prepared.Dispose();
            throw new NoDisplayException("the window could not be opened (no usable display or OpenGL); run with --headless or --snapshot DIR");
        }

        var parts = prepared.Parts!;
        var oldCapture = platform.ScreenCapture;
        var oldSheet = platform.ShareSheet;
        platform.ScreenCapture = parts.Captures;
        platform.ShareSheet = Share = parts.Share;
        try
        {
            RaylibWindow.SetUp(MinWidth, MinHeight);
            if (!options.Fullscreen) RaylibWindow.FitToDisplay(Math.Max(MinWidth, options.Width), Math.Max(MinHeight, options.Height));
            if (options.Fullscreen) RaylibWindow.ToggleFullscreen();
            MemoryCare.Trace(GlfwEvents.TryHook() ? "input edges from window events" : $"input edges from polling ({GlfwEvents.Why})");
            MemoryCare.Trace("window set up");
            return parts.Run.Loop();
        }
        finally
        {
            // The background workers finish their last picture while the window closes; the art library they
            // draw from is disposed only after both.
            var workersDone = Task.Run(parts.DisposeWorkers);
            platform.ScreenCapture = oldCapture;
            platform.ShareSheet = oldSheet;
            parts.Share.Dispose();
            parts.Notices.Dispose();
            parts.Textures.UnloadAll();
            RaylibWindow.Close(ReuseWindow);
            MemoryCare.Trace("window closed");
            workersDone.GetAwaiter().GetResult();
            parts.Icon.Dispose();
            prepared.Dispose();
        }
    }

    /// <summary>
    /// The window's icon, drawn beside the running window once the first frame is shown and given to the window
    /// when ready: no frame waits for it, and on a first start its seven sizes are not drawn from SVG before the title.
    /// </summary>
    private sealed class WindowIcon(ArtLibrary art, string picture)
    {
        private Task<List<SKBitmap>>? _drawing;
        private bool _set;

        /// <summary>On the window thread after each frame: starts the drawing, then sets the icon once it is done.</summary>
        public void AfterFrame()
        {
            if (_set) return;
            if (_drawing == null)
            {
                if (!art.Exists(picture)) { _set = true; return; }
                _drawing = Task.Run(Draw);
                return;
            }
            if (!_drawing.IsCompleted) return;
            _set = true;
            var bitmaps = Take();
            try { if (bitmaps.Count == RaylibWindow.IconSizes.Length) RaylibWindow.SetIcons(bitmaps); }
            finally { foreach (var b in bitmaps) b.Dispose(); }
        }

        private List<SKBitmap> Draw()
        {
            var bitmaps = new List<SKBitmap>(RaylibWindow.IconSizes.Length);
            try
            {
                foreach (int size in RaylibWindow.IconSizes) bitmaps.Add(art.RasterUnpremul(picture, size, size, keepParsed: false));
            }
            catch (ArtException e)
            {
                Console.Error.WriteLine(e.Message);
                foreach (var b in bitmaps) b.Dispose();
                bitmaps.Clear();
            }
            return bitmaps;
        }

        private List<SKBitmap> Take() => _drawing!.GetAwaiter().GetResult();

        /// <summary>At the run's end, before the art library goes: a drawing still under way is let finish and dropped.</summary>
        public void Dispose()
        {
            if (_drawing == null || _set) return;
            _set = true;
            foreach (var b in Take()) b.Dispose();
        }
    }

    /// <summary>One run's loop and the rooms it drives.</summary>
    private sealed class WindowRun
    {
        private readonly WindowHost _host;
        private readonly SceneEngine _engine;
        private readonly FrameStats? _stats;
        private readonly WindowFrame _frame;
        private readonly TextureCache _textures;
        private readonly PicturePreparer _preparer;
        private readonly WaitingRasters _waiting;
        private readonly ShareOverlay _share;
        private readonly WindowNotices _notices;
        private readonly RaylibWindow _window;
        private readonly WindowInput _input;
        private readonly SceneDrawer _drawer;
        private readonly SceneWarmer _warmer;
        private readonly WindowIcon _icon;
        private Task _cacheFiles = Task.CompletedTask;
        private readonly FrameLoop _loop;
        private readonly RedrawGate _gate;
        private int _shareW, _shareH;
        private bool _composed, _minimised;
        private long _lastEvict, _composedAtTrace;

        public WindowRun(WindowHost host, SceneEngine engine, DesktopPlatform platform, IFrameDriver? driver, FrameStats? stats,
            WindowFrame frame, TextureCache textures, PicturePreparer preparer, Prepared prepared, ShareOverlay share, WindowNotices notices, WindowIcon icon)
        {
            _icon = icon;
            _host = host;
            _engine = engine;
            _stats = stats;
            _frame = frame;
            _textures = textures;
            _preparer = preparer;
            _waiting = prepared.Waiting;
            _share = share;
            _notices = notices;
            _window = host._window;
            _input = new WindowInput(engine, share, _window, frame, host.Gamepads ?? RaylibGamepads.Instance);
            _drawer = new SceneDrawer(textures, frame);
            _gate = new RedrawGate { RefreshSeconds = host.StillRefreshSeconds };
            _warmer = new SceneWarmer(preparer, prepared.Art!, frame, textures) { ReadyBudgetCanvases = host.ReadyBudgetCanvases, CacheLimitBytes = host.CacheLimitBytes };
            // The first frame is the start-up's: it shows a scene loaded just before.
            _loop = new FrameLoop(engine, driver, platform, startsWithLoad: true) { Input = _input.Handle, Draw = Draw, AfterDrawn = AfterDrawn };
        }

        /// <summary>On the preparing thread, before the window shows (see <see cref="SceneWarmer.StartWorkers"/>).</summary>
        public void StartWorkers() => _warmer.StartWorkers();

        public int Loop()
        {
            try
            {
                while (!_input.CloseAsked && !Raylib.WindowShouldClose())
                {
                    long t0 = Stopwatch.GetTimestamp();
                    long a0 = _stats != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                    var counters = MemoryCare.FrameCounters.Now();
                    _textures.ResetMade();
                    float dt = _input.Step(t0);
                    _frame.Number++;
                    (_shareW, _shareH) = _frame.Measure(dt, _engine.CanvasWidth, _engine.CanvasHeight);

                    if (!_loop.Step(dt)) break;
                    // A damaged picture ends the run as a damaged scene does: one line naming the file, exit 2.
                    if (_textures.Failure != null) throw new ArtException(_textures.Failure);

                    bool loaded = _loop.SceneLoaded;
                    double workMs = (Stopwatch.GetTimestamp() - t0 - _swapTicks) * 1000.0 / Stopwatch.Frequency;
                    _stats?.Add(workMs, GC.GetAllocatedBytesForCurrentThread() - a0, loaded);
                    if (loaded) MemoryCare.Trace($"scene {_engine.SceneName} loaded and first drawn in {workMs:F0} ms");
                    // Once more after the scene's first drawing, for what it left behind.
                    if (loaded && _frame.Number > 1) MemoryCare.ReturnMemory();
                    else MemoryCare.TraceSlowFrame(_frame.Number, workMs, _engine.SceneName, _textures, counters, Steps(t0));
                    if (_host.MaxFrames > 0 && _frame.Number >= _host.MaxFrames) break;
                    // Outside the frame's work, and only after a light frame, so the pause fits in what is left of it.
                    if (workMs < 4)
                    {
                        MemoryCare.ReturnAfterDrawing();
                        YoungGeneration.CollectPast(4L << 20);
                    }
                    _input.PaceAndListen(t0);
                }
                return _loop.Driver?.ExitCode ?? 0;
            }
            finally
            {
                _loop.Dispose();
                _drawer.Unload();
            }
        }

        private long _swapTicks, _drawStart, _drawEnd, _afterStart, _evictTicks;
        private int _held;

        // Traced frames only: the frame's time by step (the swap not counted).
        private MemoryCare.FrameSteps Steps(long t0)
        {
            static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
            var steps = new MemoryCare.FrameSteps(Ms(_drawStart - t0), Ms(_drawEnd - _drawStart - _swapTicks), Ms(_afterStart - _drawEnd),
                Ms(Stopwatch.GetTimestamp() - _afterStart), Ms(_evictTicks));
            _evictTicks = 0;
            return steps;
        }

        private void Draw(float dt)
        {
            _drawStart = Stopwatch.GetTimestamp();
            bool loaded = _loop.SceneLoaded;
            // Before the new scene's first pictures are made, so the old scene's leftovers and the new
            // scene's peak do not add up.
            if (loaded && _frame.Number > 1) MemoryCare.ReturnMemory();
            bool first = _host.FirstFrameMs == 0;
            if (first) MemoryCare.Trace($"first frame's logic run ({_waiting.Count} rasters waiting)");

            _composed = ShouldCompose(loaded || first, dt);
            bool held = false;
            if (_composed && !loaded && !first && !_window.CapturePending && !_share.IsOpen && _held < TextureCache.MaxHeldFramesDrawing)
            {
                // Pictures in view not ready (a wall turned to, a close-up opened before they were ahead): the last
                // frame stays on screen for a frame or two while they go up, rather than a frame without them.
                _textures.BeginFrame(mustComplete: false);
                held = _textures.HoldForMissing(_engine, drawingOnly: _held >= TextureCache.MaxHeldFrames);
            }
            if (held)
            {
                _held++;
                _composed = false;
                if (MemoryCare.Tracing) Console.Error.WriteLine($"frame {_frame.Number} held: pictures in view on their way in {_engine.SceneName}");
            }
            else if (_composed) _held = 0;
            if (!_composed)
            {
                // The window keeps showing the last frame composed; what the swap would have polled is read here.
                if (!held) _textures.BeginFrame(mustComplete: false);
                _textures.UploadAhead();
                Raylib.PollInputEvents();
                _swapTicks = 0;
                _drawEnd = Stopwatch.GetTimestamp();
                return;
            }

            _textures.BeginFrame(mustComplete: loaded || _window.CapturePending);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RaylibWindow.ToColor(_engine.Background, 1f));
            _drawer.DrawScene(_engine, first: loaded || first);
            _textures.UploadAhead();
            _drawer.DrawKeyboardMarks(_engine, _input.Navigator);
            // A notice lies over everything, the share panel too; a framebuffer capture shows it as the snapshot does.
            if (!_share.IsOpen) _notices.Draw(_engine, _frame.Box);
            if (_window.CapturePending) _window.Capture();
            _share.Draw(_shareW, _shareH, dt);
            if (_share.IsOpen) _notices.Draw(_engine, _frame.Box);
            if (first) MemoryCare.Trace("first frame composed");
            if (_textures.MissingPicturesThisFrame > 0 && MemoryCare.Tracing)
                Console.Error.WriteLine($"late picture frame {_frame.Number}: {_textures.MissingPicturesThisFrame} not drawn yet in {_engine.SceneName}");
            if (_textures.WaitedThisFrame > 0 && MemoryCare.Tracing)
                Console.Error.WriteLine($"picture waited for frame {_frame.Number}: {_textures.WaitedThisFrame} in {_textures.WaitedMsThisFrame:F1} ms in {_engine.SceneName} ({_textures.WaitedFirst})");
            _gate.Done(whole: _textures.MissingThisFrame == 0 && !_textures.Uploading && !_frame.Resizing);
            _host.ComposedFrames = _gate.Composed;
            long swap0 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            // Frame time is our work, not the wait for the display's refresh inside the swap.
            _drawEnd = Stopwatch.GetTimestamp();
            _swapTicks = _drawEnd - swap0;
        }

        private bool ShouldCompose(bool force, float dt)
        {
            // Exposure is taken every frame, so one that came while minimised is not left for later.
            bool exposed = GlfwEvents.TakeExposed();
            bool minimised = Raylib.IsWindowMinimized();
            bool restored = _minimised && !minimised;
            _minimised = minimised;
            bool capture = _window.CapturePending;
            // Nothing is seen of a minimised window: composing waits for its restoring.
            if (minimised && !force && !capture) return false;
            force |= exposed || restored || capture || _frame.Resizing;
            return _gate.ShouldCompose(_engine, _input.Navigator, _frame.Box, _share.IsOpen, force, dt);
        }

        private void AfterDrawn(float dt)
        {
            _afterStart = Stopwatch.GetTimestamp();
            if (_host.FirstFrameMs == 0)
            {
                _host.FirstFrameMs = MemoryCare.SinceStart();
                MemoryCare.Trace("first frame drawn");
                _cacheFiles = _waiting.WriteCacheFiles();
                // The scene's other pictures are prepared from the next frame on: this one is on screen already,
                // and a run that ends with it (a quit at once) does not wait for a picture it never shows.
                return;
            }
            // Not before the first frame's cache files are written: the preparer would draw those pictures again.
            if (_cacheFiles.IsCompleted) _warmer.AfterFrame(_engine);
            _icon.AfterFrame();
            if (_frame.Number == 2) _host._firstFrame.TrySetResult();
            // Only after a composed frame: a still window draws nothing, and what it shows must not look unused.
            if (_composed && _frame.Number - _lastEvict >= 60)
            {
                _lastEvict = _frame.Number;
                long e0 = Stopwatch.GetTimestamp();
                _textures.Evict();
                _evictTicks = Stopwatch.GetTimestamp() - e0;
            }
            if (MemoryCare.Tracing && _frame.Number % 10 == 0) MemoryCare.SamplePeak(_frame.Number);
            if (MemoryCare.Tracing && _frame.Number % MemoryCare.TraceEvery == 0)
            {
                MemoryCare.TraceMemory(_frame.Number, _textures, _waiting, _preparer);
                MemoryCare.Trace($"composed {_gate.Composed - _composedAtTrace} of the last {MemoryCare.TraceEvery} frames");
                _composedAtTrace = _gate.Composed;
            }
        }
    }
}
