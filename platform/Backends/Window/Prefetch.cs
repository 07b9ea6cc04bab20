using System.Collections.Concurrent;
using SkiaSharp;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Backends;

/// <summary>Rasters made before they were drawn (before the window existed, or for a scene's first frame), waiting to become textures.</summary>
internal sealed class WaitingRasters : IDisposable
{
    public readonly Dictionary<(string Id, int W, int H), SKBitmap> Pictures = new();
    public readonly Dictionary<TextKey, SKBitmap> Texts = new();
    public readonly Dictionary<ShapeKey, SKBitmap> Shapes = new();

    /// <summary>
    /// The cache files of pictures drawn from SVG for the first frame (a first start): encoding a PNG takes longer
    /// than drawing the picture, so the files are written once the frame is shown (<see cref="WriteCacheFiles"/>).
    /// </summary>
    public readonly ConcurrentQueue<Action> CacheWrites = new();
    private Task? _writing;

    public int Count => Pictures.Count + Texts.Count + Shapes.Count;

    /// <summary>Writes the waiting cache files on a worker; the task completes once all are on disk.</summary>
    public Task WriteCacheFiles()
    {
        if (CacheWrites.IsEmpty) return _writing ?? Task.CompletedTask;
        var before = _writing ?? Task.CompletedTask;
        return _writing = Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            while (CacheWrites.TryDequeue(out var write)) write();
        });
    }

    public void Dispose()
    {
        // Written even when the run ends at once: the next start must not draw them again.
        WriteCacheFiles().GetAwaiter().GetResult();
        foreach (var b in Pictures.Values) b.Dispose();
        foreach (var b in Texts.Values) b.Dispose();
        foreach (var b in Shapes.Values) b.Dispose();
        Shapes.Clear();
        Pictures.Clear();
        Texts.Clear();
    }
}

/// <summary>The first frame's pictures, texts and shapes, rasterised while the window opens.</summary>
internal static class StartupPrefetch
{
    /// <summary>
    /// Starts drawing the first frame's pictures (they need no fonts, and on a first start they are the long pole);
    /// <paramref name="fonts"/> is waited for before the texts are drawn on this thread. Returns once all are made.
    /// </summary>
    public static void Run(SceneEngine engine, ArtLibrary art, TextRenderer text, Task fonts, int windowWidth, int windowHeight, WaitingRasters into)
    {
        // The framebuffer's pixel ratio is unknown until the window exists; guess 1 (a wrong guess only wastes the work).
        var box = Letterbox.Fit(windowWidth, windowHeight, engine.CanvasWidth, engine.CanvasHeight);
        var roots = engine.Roots;
        var wanted = new HashSet<(string Id, int W, int H)>();
        var texts = new List<TextKey>();
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], 0, 0, box.PixelScale, wanted, texts, into);
        // Pictures are independent: on a first start, drawing them from SVG in parallel divides the wait; the
        // largest first, since the last to finish decides when the frame can be shown.
        var made = new System.Collections.Concurrent.ConcurrentDictionary<(string Id, int W, int H), SKBitmap>();
        var order = wanted.OrderByDescending(k => (long)k.W * k.H).ToList();
        var pictures = Task.Run(() => Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, key =>
        {
            // Drawn once and let go: a parsed picture kept for the rest of the run is memory the title no longer needs.
            try { made[key] = art.RasterUnpremul(key.Id, key.W, key.H, keepParsed: false, into.CacheWrites); }
            catch (ArtException) { /* reported when drawn */ }
        }));
        fonts.GetAwaiter().GetResult();
        foreach (var key in texts)
            if (!into.Texts.ContainsKey(key)) into.Texts[key] = Rasters.Text(text, key, box.PixelScale);
        pictures.GetAwaiter().GetResult();
        foreach (var (k, b) in made) into.Pictures[k] = b;
    }

    private static void Collect(ViewObject o, float ox, float oy, float scale, HashSet<(string Id, int W, int H)> pictures, List<TextKey> texts, WaitingRasters into)
    {
        if (!o.ActiveSelf) return;
        float x = ox + o.X, y = oy + o.Y;
        var px = Compositor.PixelRect(x, y, o.Width, o.Height, scale);
        if (px.Width > 0 && px.Height > 0)
        {
            var pic = o.DisplayPicture ?? o.Picture;
            var (rw, rh) = Rasters.PictureSize(o, scale);
            if (pic != null) pictures.Add((pic, rw, rh));
            if ((o.Border != 0 && o.BorderWidth > 0) || (o.Fill != 0 && o.CornerRadius > 0))
            {
                var key = new ShapeKey(o.Fill, o.Border, o.BorderWidth, o.CornerRadius, px.Width, px.Height, scale);
                if (!into.Shapes.ContainsKey(key)) into.Shapes[key] = Rasters.Shape(key);
            }
            if (!string.IsNullOrEmpty(o.Text))
            {
                texts.Add(new TextKey(o.Text, o.TextStyle ?? Rasters.DefaultStyle, px.Width, px.Height));
            }
        }
        foreach (var c in o.Children) Collect(c, x, y, scale, pictures, texts, into);
    }
}

/// <summary>
/// After a scene appears or the window settles at a new size, every picture of the scene (hidden ones
/// too: other walls, close-ups, animation frames) is prepared in the background, most likely first: what
/// is shown, then what the shown objects hold hidden, then the rest. The first few are kept decoded,
/// the rest made sure of in the disk cache, so showing any of them never draws SVG on this thread.
/// </summary>
internal sealed class SceneWarmer(PicturePreparer preparer, ArtLibrary art, WindowFrame frame)
{
    private (string? Scene, float Scale) _warmedFor;

    /// <summary>Decoded pictures kept ready ahead of being shown, in canvas-sized pictures.</summary>
    public int ReadyBudgetCanvases { get; init; } = 4;
    /// <summary>Disk space the picture cache may use; the oldest entries go beyond it.</summary>
    public long CacheLimitBytes { get; init; } = 256L * 1024 * 1024;

    public void AfterFrame(SceneEngine engine)
    {
        if (frame.Resizing) return;
        float scale = frame.Box.PixelScale;
        if (_warmedFor.Scene == engine.SceneName && _warmedFor.Scale == scale) return;
        Start(engine, scale);
    }

    /// <summary>
    /// Makes the plan once and throws it away, on the thread that prepares the start (before the window shows):
    /// the collections it uses are compiled there, and the preparer's workers started, not in the frame that
    /// starts the warming.
    /// </summary>
    public void CompileAhead(SceneEngine engine, float scale)
    {
        Plan(engine, scale, out _);
        // An empty plan with a step before it starts the workers here too: starting a thread waits for it to run,
        // which on a busy machine took a frame's whole budget.
        preparer.SetPlan([], 0, static () => { });
    }

    // Apart from its caller, so the closures below are only allocated when warming really starts.
    private void Start(SceneEngine engine, float scale)
    {
        _warmedFor = (engine.SceneName, scale);
        var plan = Plan(engine, scale, out int shown);
        preparer.BudgetBytes = ReadyBudgetCanvases * frame.CanvasBytes;
        long limit = CacheLimitBytes;
        preparer.SetPlan(plan, shown, () => art.PruneCache(limit));
    }

    private static List<PicturePreparer.Key> Plan(SceneEngine engine, float scale, out int shown)
    {
        var plan = new List<PicturePreparer.Key>();
        var hidden = new List<ViewObject>();
        void Add(ViewObject o)
        {
            var (w, h) = Rasters.PictureSize(o, scale);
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
        shown = plan.Count;
        foreach (var o in hidden) All(o);
        foreach (var o in engine.AllObjects) Add(o);
        return plan;
    }
}
