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
/// What the window needs of the scene's pictures, planned again whenever what lies on the canvas changes (a scene,
/// a wall turn, a close-up, a door opening): what is in view, every frame of an animation in view among it, is
/// prepared and kept as textures whatever the budgets; what one tap on a button in view brings into view (the
/// game's <see cref="SceneEngine.Foresights"/>: the walls one turn away) and the small pictures the objects in view
/// hold hidden are prepared and uploaded ahead while they fit the texture budget; the rest is only made sure of
/// in the disk cache, so showing it later costs a decode, not a drawing. Textures go farthest from view first.
/// </summary>
internal sealed class SceneWarmer(PicturePreparer preparer, ArtLibrary art, WindowFrame frame, TextureCache textures)
{
    private (string? Scene, float Scale) _warmedFor;
    private readonly Planning _planning = new();
    private long _checkedChanges = -1;
    private long _viewHash, _seenHash;
    private bool _settling;

    /// <summary>Decoded pictures held beyond what is in view or ahead, in canvas-sized pictures.</summary>
    public int ReadyBudgetCanvases { get; init; } = 0;
    /// <summary>Disk space the picture cache may use; the oldest entries go beyond it.</summary>
    public long CacheLimitBytes { get; init; } = 256L * 1024 * 1024;
    /// <summary>Pictures ahead wait decoded for their upload up to this, in canvas-sized pictures.</summary>
    public int AheadDecodedCanvases { get; init; } = 2;
    /// <summary>A hidden picture in view no bigger than this part of a canvas is cheap enough to upload ahead.</summary>
    public const float CheapHiddenCanvases = 0.25f;

    /// <summary>
    /// Starts the preparer's workers on the thread that prepares the start, before the window shows: starting a
    /// thread waits for it to run, which on a busy machine took a frame's whole budget.
    /// </summary>
    public void StartWorkers() => preparer.SetPlan([], 0, static () => { });

    public void AfterFrame(SceneEngine engine)
    {
        if (frame.Resizing) return;
        float scale = frame.Box.PixelScale;
        bool sceneChanged = _warmedFor.Scene != engine.SceneName || _warmedFor.Scale != scale;
        // The walk below runs only after something drawn changed; it allocates nothing.
        if (!sceneChanged && !_settling && engine.Changes.Version == _checkedChanges) return;
        _checkedChanges = engine.Changes.Version;
        long hash = ViewHash(engine, scale);
        if (!sceneChanged && hash == _viewHash) { _settling = false; return; }
        // A view that changes over a few frames in a row (icons laid out, a fade) is planned once it holds still
        // for a frame; what is in view meanwhile and not ready is waited for by the drawing.
        if (!sceneChanged && (!_settling || hash != _seenHash))
        {
            _settling = true;
            _seenHash = hash;
            return;
        }
        _settling = false;
        _viewHash = hash;
        _warmedFor = (engine.SceneName, scale);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var (inView, ahead, bytesInView, bytesAhead) = Plan(engine, scale);
        if (MemoryCare.Tracing)
            Console.Error.WriteLine($"view planned at frame {frame.Number} in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms: " +
                $"{inView} pictures in view ({bytesInView >> 20} MB), {ahead} ahead ({bytesAhead >> 20} MB)");
    }

    private static bool OnCanvas(SceneEngine e, float x, float y, float w, float h) => SceneDrawer.OnCanvas(e, x, y, w, h);

    // Tells apart what lies in view: the pictures shown (an animation by its frames, not the frame of the moment)
    // and the buttons in view whose tap the game foresaw.
    private static long ViewHash(SceneEngine engine, float scale)
    {
        long hash = 17;
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) hash += HashShown(engine, roots[i], 0, 0, scale);
        return hash;
    }

    private static long HashShown(SceneEngine e, ViewObject o, float ox, float oy, float scale)
    {
        if (!o.ActiveSelf) return 0;
        float x = ox + o.X, y = oy + o.Y;
        long h = 0;
        if (OnCanvas(e, x, y, o.Width, o.Height))
        {
            var pic = o.Animation != null ? o.Animation.Frames[0] : o.DisplayPicture ?? o.Picture;
            if (pic != null) h += (long)HashCode.Combine(pic, Rasters.PictureSize(o, scale)) * 31 + 7;
            if (o.IsTappableButton && Foreseen(e, o) >= 0) h += (long)o.GetHashCode() * 131;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) h += HashShown(e, children[i], x, y, scale);
        return h;
    }

    // The first foresight a tap on this button runs, or -1.
    private static int Foreseen(SceneEngine e, ViewObject button)
    {
        var f = e.Foresights;
        var names = button.HandlerNames;
        for (int i = 0; i < f.Count; i++)
            for (int j = 0; j < names.Count; j++)
                if (string.Equals(f[i].Handler, names[j], StringComparison.Ordinal)) return i;
        return -1;
    }

    // Kept from one planning to the next (the texture cache holds the sets): planning again allocates little.
    private sealed class Planning
    {
        public SceneEngine Engine = null!;
        public float Scale;
        public readonly List<PicturePreparer.Key> Plan = new();
        public readonly HashSet<(string, int, int)> Pinned = new(), Held = new();
        public readonly List<PicturePreparer.Key> InView = new();
        public readonly List<PicturePreparer.Key> Ahead = new();
        public readonly HashSet<PicturePreparer.Key> Seen = new();
        public readonly List<Foresight> Taps = new();
        public readonly Dictionary<(string Id, int W, int H), float> Distance = new();

        public PicturePreparer.Key KeyOf(ViewObject o, string pic)
        {
            var (w, h) = Rasters.PictureSize(o, Scale);
            return new PicturePreparer.Key(pic, w, h);
        }

        public void Add(List<PicturePreparer.Key> into, PicturePreparer.Key k)
        {
            if (Seen.Add(k)) into.Add(k);
        }

        public void Near((string, int, int) k, float d)
        {
            if (!Distance.TryGetValue(k, out var old) || d < old) Distance[k] = d;
        }
    }

    // Apart from its caller, so what planning allocates is only allocated when the view changed.
    private (int InView, int Ahead, long BytesInView, long BytesAhead) Plan(SceneEngine engine, float scale)
    {
        var p = _planning;
        p.Engine = engine;
        p.Scale = scale;
        p.InView.Clear(); p.Ahead.Clear(); p.Seen.Clear(); p.Taps.Clear(); p.Distance.Clear(); p.Plan.Clear();
        // New sets for the cache while it still holds the last ones would be garbage; the cache reads them only
        // on this thread, after this returns.
        p.Pinned.Clear(); p.Held.Clear();
        foreach (var r in engine.Roots) InView(p, r, 0, 0, shown: true);
        int inView = p.InView.Count;
        // What a tap brings into view: the moved object's tree as it will stand there, the pictures of the moment.
        foreach (var f in p.Taps)
        {
            var (px, py) = f.Moved.Parent?.CanvasPosition ?? (0, 0);
            Ahead(p, f.Moved, px + f.X - f.Moved.X, py + f.Y - f.Moved.Y);
        }
        long budget = textures.TextureBudgetCanvases * frame.CanvasBytes;
        long used = 0;
        foreach (var k in p.InView) used += k.Bytes;
        var plan = p.Plan;
        plan.AddRange(p.InView);
        var ahead = p.Held;
        foreach (var k in p.Ahead)
        {
            if (used + k.Bytes > budget) continue;
            used += k.Bytes;
            plan.Add(k);
            ahead.Add((k.Id, k.W, k.H));
        }
        int held = plan.Count;
        foreach (var o in engine.AllObjects)
        {
            if (o.Picture != null) plan.Add(p.KeyOf(o, o.Picture));
            if (o.Animation != null) foreach (var f in o.Animation.Frames) plan.Add(p.KeyOf(o, f));
        }
        foreach (var r in engine.Roots) Far(p, r, 0, 0, hidden: false);
        var pinned = p.Pinned;
        for (int i = 0; i < inView; i++) pinned.Add((p.InView[i].Id, p.InView[i].W, p.InView[i].H));
        textures.SetNeeds(pinned, ahead, p.Distance);
        preparer.BudgetBytes = ReadyBudgetCanvases * frame.CanvasBytes;
        long limit = CacheLimitBytes;
        preparer.AheadBytes = AheadDecodedCanvases * frame.CanvasBytes;
        preparer.SetPlan(plan, held, () => art.PruneCache(limit), inView);
        long inViewBytes = 0;
        for (int i = 0; i < inView; i++) inViewBytes += p.InView[i].Bytes;
        return (inView, ahead.Count, inViewBytes, used - inViewBytes);
    }

    private void InView(Planning p, ViewObject o, float ox, float oy, bool shown)
    {
        float x = ox + o.X, y = oy + o.Y;
        bool active = o.ActiveSelf && shown;
        if (OnCanvas(p.Engine, x, y, o.Width, o.Height))
        {
            if (active)
            {
                if ((o.DisplayPicture ?? o.Picture) is { } pic) p.Add(p.InView, p.KeyOf(o, pic));
                // An animation in view is needed whole: every frame comes round within a second.
                if (o.Animation != null) foreach (var f in o.Animation.Frames) p.Add(p.InView, p.KeyOf(o, f));
                if (o.IsTappableButton && Foreseen(p.Engine, o) is >= 0 and var i && !p.Taps.Contains(p.Engine.Foresights[i]))
                    p.Taps.Add(p.Engine.Foresights[i]);
            }
            else if (o.Picture != null && o.Parent != null && p.KeyOf(o, o.Picture) is var k && k.Bytes <= CheapHiddenCanvases * frame.CanvasBytes)
            {
                // Shown by a tap on the wall (an item taken, a drawer opened): small, so kept ready.
                p.Add(p.Ahead, k);
            }
        }
        var children = o.Children;
        // Beneath a hidden object only the pictures of the children of a shown wall count, not whole close-ups.
        if (!active && o.Parent == null) return;
        for (int i = 0; i < children.Count; i++) InView(p, children[i], x, y, active);
    }

    private void Ahead(Planning p, ViewObject o, float ox, float oy)
    {
        if (!o.ActiveSelf) return;
        float x = ox + o.X, y = oy + o.Y;
        if (OnCanvas(p.Engine, x, y, o.Width, o.Height))
        {
            if ((o.DisplayPicture ?? o.Picture) is { } pic) p.Add(p.Ahead, p.KeyOf(o, pic));
            // A small animation's next frames too (a candle, the smoke); a big one's come once it is in view.
            if (o.Animation != null && p.KeyOf(o, o.Animation.Frames[0]).Bytes <= CheapHiddenCanvases * frame.CanvasBytes)
                foreach (var f in o.Animation.Frames) p.Add(p.Ahead, p.KeyOf(o, f));
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Ahead(p, children[i], x, y);
    }

    // How far each picture lies from view, in canvas units: the gap between its object and the canvas, a hidden
    // object a canvas height farther. Textures beyond the budget go farthest first.
    private static void Far(Planning p, ViewObject o, float ox, float oy, bool hidden)
    {
        float x = ox + o.X, y = oy + o.Y;
        hidden |= !o.ActiveSelf;
        var e = p.Engine;
        float gap = MathF.Max(MathF.Max(-(x + o.Width), x - e.CanvasWidth), MathF.Max(-(y + o.Height), y - e.CanvasHeight));
        float d = MathF.Max(0, gap) + (hidden ? e.CanvasHeight : 0);
        var (w, h) = Rasters.PictureSize(o, p.Scale);
        if ((o.DisplayPicture ?? o.Picture) is { } pic) p.Near((pic, w, h), d);
        if (o.Picture != null) p.Near((o.Picture, w, h), d);
        if (o.Animation != null) foreach (var f in o.Animation.Frames) p.Near((f, w, h), d);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Far(p, children[i], x, y, hidden);
    }
}
