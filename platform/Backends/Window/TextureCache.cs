using Raylib_cs;
using SkiaSharp;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Backends;

/// <summary>Where textures come from: the GPU in the window, a recorder in tests.</summary>
internal interface ITextureUploader
{
    /// <summary>A texture holding a copy of the straight-alpha pixels; the bitmap keeps its memory.</summary>
    Texture2D Upload(SKBitmap straight);
    /// <summary>A texture of this size whose pixels are sent later, in bands.</summary>
    Texture2D CreateEmpty(int width, int height);
    /// <summary>Sends <paramref name="rows"/> rows of RGBA pixels starting at row <paramref name="top"/>.</summary>
    void UpdateRows(Texture2D texture, int top, int rows, IntPtr pixels);
    void Unload(Texture2D texture);
}

/// <summary>
/// The window's textures: pictures, texts and shapes at the sizes shown, each kept while drawn and let go some
/// frames after it last was; picture textures within a budget, what lies farthest from view going first and
/// nothing in view (an animation in view counts whole) going at all; uploads within a per-frame budget, a
/// picture not drawn yet going up in bands over the next frames. A picture in view that is not ready is waited
/// for rather than drawn late.
/// </summary>
internal sealed class TextureCache
{
    public const int EvictAfterFrames = 600;
    /// <summary>Textures drawn or made this many frames ago or less are not let go to make room for another.</summary>
    public const int RecentFrames = 2;
    // Texts are cheap to redraw and may change often (counters), so their textures go sooner.
    public const int EvictTextsAfterFrames = 90;

    private sealed class Entry
    {
        public Texture2D Texture;
        public long LastUsed;
    }

    private sealed class PartialUpload((string Id, int W, int H) key, SKBitmap bitmap, Texture2D texture)
    {
        public readonly (string Id, int W, int H) Key = key;
        public readonly SKBitmap Bitmap = bitmap;
        public readonly Texture2D Texture = texture;
        public int Rows;
    }

    private readonly ITextureUploader _gpu;
    private readonly WindowFrame _frame;
    private readonly PicturePreparer _preparer;
    private readonly WaitingRasters _waiting;
    private readonly TextWorker? _textWorker;
    private readonly TextRenderer? _textRenderer;

    private readonly Dictionary<(string Id, int W, int H), Entry> _pictures = new();
    private readonly Dictionary<string, Entry> _latestPicture = new(StringComparer.Ordinal);
    private readonly Dictionary<TextKey, Entry> _texts = new();
    private readonly Dictionary<ShapeKey, Entry> _shapes = new();
    private readonly HashSet<string> _badPictures = new(StringComparer.Ordinal);

    /// <summary>The first picture that could not be made, as one line naming its file; the run ends on it.</summary>
    public string? Failure { get; private set; }
    private readonly Dictionary<(string Id, int W, int H), PartialUpload> _uploading = new();
    private readonly List<(string Id, int W, int H)> _evictPictures = new();
    private readonly List<TextKey> _evictTexts = new();
    private readonly List<ShapeKey> _evictShapes = new();
    private readonly List<(string Id, int W, int H)> _missing = new();
    private readonly HashSet<(string Id, int W, int H)> _missingSet = new();
    private bool _mustComplete, _complete, _finishBands;
    private readonly List<(string Id, int W, int H)> _bandsInView = new();
    private long _pictureTextureBytes;
    // From the view's plan: what is in view (never let go), what is ahead (uploaded ahead, kept), and how far
    // from view everything else lies.
    private IReadOnlySet<(string Id, int W, int H)> _pinned = new HashSet<(string, int, int)>();
    private IReadOnlySet<(string Id, int W, int H)> _ahead = new HashSet<(string, int, int)>();
    private IReadOnlyDictionary<(string Id, int W, int H), float> _distance = new Dictionary<(string, int, int), float>();
    private readonly List<(float Distance, long LastUsed, (string Id, int W, int H) Key)> _byDistance = new();

    public TextureCache(ITextureUploader gpu, WindowFrame frame, PicturePreparer preparer, WaitingRasters waiting,
        TextWorker? textWorker = null, TextRenderer? textRenderer = null)
    {
        _gpu = gpu;
        _frame = frame;
        _preparer = preparer;
        _waiting = waiting;
        _textWorker = textWorker;
        _textRenderer = textRenderer;
    }

    /// <summary>Picture textures kept, in canvas-sized pictures; the least recently drawn go beyond it.</summary>
    public int TextureBudgetCanvases { get; init; } = 8;
    /// <summary>Picture pixels uploaded in one frame (that is not a scene's first), in canvas-sized pictures.</summary>
    public float UploadBudgetCanvases { get; init; } = 0.5f;
    /// <summary>
    /// Whether a picture in view that is not in the disk cache yet is waited for too. On a first start drawing one
    /// from SVG takes longer than a frame: it is drawn beside the frame and shown once made.
    /// </summary>
    public bool WaitForUncached { get; init; } = true;
    /// <summary>Of that, pictures not drawn yet (uploaded ahead of being shown) may take this much.</summary>
    public float AheadUploadBudgetCanvases { get; init; } = 0.25f;

    public long UploadedThisFrame { get; private set; }
    /// <summary>Pictures in view this frame waited for, since they were not ready; and how long that took.</summary>
    public int WaitedThisFrame { get; private set; }
    /// <summary>The first of those, for the trace.</summary>
    public (string Id, int W, int H) WaitedFirst { get; private set; }
    public double WaitedMsThisFrame { get; private set; }
    /// <summary>Pictures and texts asked for in this frame that could not be drawn yet: the frame is not whole.</summary>
    public int MissingThisFrame { get; private set; }
    /// <summary>Of those, pictures: a picture shown late.</summary>
    public int MissingPicturesThisFrame { get; private set; }
    /// <summary>A picture is going up in bands and is drawn once whole.</summary>
    public bool Uploading => _uploading.Count > 0;
    public int MadeThisFrame { get; private set; }
    public long PictureTextureBytes => _pictureTextureBytes;
    public int TextureCount => _pictures.Count + _texts.Count + _shapes.Count;

    public long TextureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var e in _pictures.Values) bytes += (long)e.Texture.Width * e.Texture.Height * 4;
            foreach (var e in _texts.Values) bytes += (long)e.Texture.Width * e.Texture.Height * 4;
            foreach (var e in _shapes.Values) bytes += (long)e.Texture.Width * e.Texture.Height * 4;
            return bytes;
        }
    }

    /// <summary>
    /// A scene's first frame and a captured frame show every picture, however long that takes
    /// (<paramref name="mustComplete"/>); any other frame uploads what is prepared and leaves the rest to a later frame.
    /// </summary>
    public void BeginFrame(bool mustComplete)
    {
        _mustComplete = _complete = mustComplete;
        UploadedThisFrame = 0;
        MissingThisFrame = 0;
        MissingPicturesThisFrame = 0;
        WaitedThisFrame = 0;
        WaitedMsThisFrame = 0;
    }

    /// <summary>
    /// What the view needs: <paramref name="inView"/> is never let go, <paramref name="ahead"/> is kept once
    /// uploaded, and beyond the budget the rest goes by <paramref name="distance"/> from view, farthest first
    /// (pictures the plan does not know first of all).
    /// </summary>
    public void SetNeeds(IReadOnlySet<(string Id, int W, int H)> inView, IReadOnlySet<(string Id, int W, int H)> ahead,
        IReadOnlyDictionary<(string Id, int W, int H), float> distance)
    {
        _pinned = inView;
        _ahead = ahead;
        _distance = distance;
    }

    /// <summary>Counted before the drawing starts, so texts and shapes made by input handling count too.</summary>
    public void ResetMade() => MadeThisFrame = 0;

    private long UploadRoom() =>
        (long)((_uploadingAhead ? Math.Min(AheadUploadBudgetCanvases, UploadBudgetCanvases) : UploadBudgetCanvases) * _frame.CanvasBytes) - UploadedThisFrame;
    private bool _uploadingAhead;

    /// <summary>The picture's texture at this size, or null while it is not ready (or cannot be drawn).</summary>
    public Texture2D? Picture(string id, int w, int h)
    {
        if (_pictures.TryGetValue((id, w, h), out var e)) { e.LastUsed = _frame.Number; return e.Texture; }
        // While the window is being dragged to a new size, stretch the last raster instead of redrawing every frame.
        if (_frame.Resizing && _latestPicture.TryGetValue(id, out var stale)) { stale.LastUsed = _frame.Number; return stale.Texture; }
        if (_badPictures.Contains(id)) return null;
        var made = NewPicture(id, w, h);
        if (made == null && !_badPictures.Contains(id)) { MissingThisFrame++; MissingPicturesThisFrame++; }
        return made;
    }

    private Texture2D? NewPicture(string id, int w, int h)
    {
        var key = new PicturePreparer.Key(id, w, h);
        SKBitmap? bmp;
        string? error = null;
        if (_uploading.TryGetValue((id, w, h), out var part))
        {
            if (_complete) return FinishUpload(part, int.MaxValue);
            return ContinueUpload(part);
        }
        if (_waiting.Pictures.Remove((id, w, h), out var ready)) bmp = ready;
        else if (_mustComplete || _missingSet.Contains((id, w, h))) bmp = _preparer.Take(key, out error);
        else if (UploadRoom() <= 0 || !_preparer.TryTake(key, out bmp, out error)) return null;
        if (bmp == null)
        {
            _badPictures.Add(id);
            Failure ??= error ?? $"picture '{id}' could not be made";
            return null;
        }
        return StartUpload((id, w, h), bmp, mayBand: !_complete);
    }

    /// <summary>
    /// Makes a picture's texture, room made for it first if <paramref name="makeRoom"/> (<see cref="MakeRoom"/>). Over
    /// what is left of this frame's upload budget it goes up in bands over the next frames rather than stalling this
    /// one, if <paramref name="mayBand"/>: null until whole.
    /// </summary>
    private Texture2D? StartUpload((string Id, int W, int H) key, SKBitmap bmp, bool mayBand, bool makeRoom = true)
    {
        long bytes = (long)key.W * key.H * 4;
        if (makeRoom) MakeRoom(bytes);
        if (mayBand && bytes > UploadRoom() && bmp.RowBytes == key.W * 4)
        {
            var part = new PartialUpload(key, bmp, _gpu.CreateEmpty(key.W, key.H));
            _uploading[key] = part;
            return ContinueUpload(part);
        }
        Entry e;
        using (bmp) e = new Entry { Texture = _gpu.Upload(bmp), LastUsed = _frame.Number };
        AddPicture(key, e);
        return e.Texture;
    }

    private Texture2D? ContinueUpload(PartialUpload part)
    {
        long rowBytes = (long)part.Key.W * 4;
        int rows = (int)Math.Max(0, UploadRoom() / rowBytes);
        if (rows == 0) return null;
        return FinishUpload(part, rows);
    }

    // Sends up to maxRows more rows; the texture is only handed out once every row is there.
    private Texture2D? FinishUpload(PartialUpload part, int maxRows)
    {
        var (_, w, h) = part.Key;
        int rows = Math.Min(maxRows, h - part.Rows);
        _gpu.UpdateRows(part.Texture, part.Rows, rows, part.Bitmap.GetPixels() + part.Rows * w * 4);
        part.Rows += rows;
        UploadedThisFrame += (long)rows * w * 4;
        if (part.Rows < h) return null;
        _uploading.Remove(part.Key);
        part.Bitmap.Dispose();
        var e = new Entry { Texture = part.Texture, LastUsed = _frame.Number };
        UploadedThisFrame -= (long)w * h * 4; // counted row by row above
        AddPicture(part.Key, e);
        return e.Texture;
    }

    // Pictures of shown objects not drawn yet (an animation's next frames) become textures while the frame
    // has upload budget left, so their first showing neither waits nor stalls.
    public void UploadAhead()
    {
        _uploadingAhead = true;
        try { UploadAheadCore(); }
        finally { _uploadingAhead = false; }
    }

    // Whether the next picture ahead may start this frame: one in view whenever there is room at the full rate.
    private bool RoomAtFullRate()
    {
        _uploadingAhead = false;
        return UploadRoom() > 0;
    }

    private void UploadAheadCore()
    {
        // Pictures going up in bands carry on even while not drawn, so their pixels are not held for long.
        while (_uploading.Count > 0)
        {
            PartialUpload? part = null;
            foreach (var p in _uploading.Values) { part = p; break; }
            _uploadingAhead = !_pinned.Contains(part!.Key);
            int rows = part.Rows;
            ContinueUpload(part);
            if (_uploading.ContainsKey(part.Key) && part.Rows == rows) break;
        }
        while (_preparer.PeekShownBytes() > 0 && RoomAtFullRate() && _preparer.TryTakeShown(out var key, out var bmp))
        {
            var k = (key.Id, key.W, key.H);
            // What is in view (an animation's next frames) goes up at the full rate, the pictures ahead at their own.
            _uploadingAhead = !_pinned.Contains(k);
            if (_pictures.ContainsKey(k) || _uploading.ContainsKey(k)) { bmp!.Dispose(); continue; }
            // One bigger than what is left of this frame's budget goes up in bands from here.
            if (StartUpload(k, bmp!, mayBand: true) == null) break;
        }
    }

    private void AddPicture((string Id, int W, int H) key, Entry e)
    {
        long bytes = (long)key.W * key.H * 4;
        UploadedThisFrame += bytes;
        _pictureTextureBytes += bytes;
        _pictures[key] = e;
        _latestPicture[key.Id] = e;
    }

    /// <summary>The text's texture; null while it is drawn off the window thread.</summary>
    public Texture2D? Text(string text, TextStyle style, int w, int h)
    {
        var key = new TextKey(text, style, w, h);
        if (_texts.TryGetValue(key, out var e)) { e.LastUsed = _frame.Number; return e.Texture; }
        if (_waiting.Texts.Remove(key, out var straight)) { }
        else if (_mustComplete) straight = Rasters.Text(_textRenderer!, key, _frame.Box.PixelScale);
        // Laying out and drawing a text can take a frame's time: it is drawn beside the window and shown once made.
        else if (!_textWorker!.TryTake(key, _frame.Box.PixelScale, out straight)) { MissingThisFrame++; return null; }
        MadeThisFrame++;
        using var _ = straight;
        e = new Entry { Texture = _gpu.Upload(straight), LastUsed = _frame.Number };
        _texts[key] = e;
        return e.Texture;
    }

    public Texture2D Shape(ShapeKey key)
    {
        if (!_shapes.TryGetValue(key, out var e))
        {
            if (!_waiting.Shapes.Remove(key, out var straight)) straight = Rasters.Shape(key);
            MadeThisFrame++;
            using (straight) e = new Entry { Texture = _gpu.Upload(straight) };
            _shapes[key] = e;
        }
        e.LastUsed = _frame.Number;
        return e.Texture;
    }

    /// <summary>
    /// Before the drawing: pictures in view that are not ready (a wall or a close-up shown before they were
    /// prepared, or the first frame of a scene) are made in parallel and the frame waits for them, whole,
    /// rather than drawing without them; pictures in view going up in bands are finished in this frame.
    /// </summary>
    public void PrepareMissing(SceneEngine engine)
    {
        if (!CollectMissing(engine, uncachedToo: false)) return;
        if (_finishBands) _complete = true;
        if (_missing.Count == 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!_mustComplete) { WaitedThisFrame = _missing.Count; WaitedFirst = _missing[0]; }
        _complete = true;
        if (_missing.Count >= 2) RasteriseInParallel();
        if (WaitedThisFrame > 0) WaitedMsThisFrame = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // The pictures in view not ready, and those going up in bands: false while the window is being resized.
    private bool CollectMissing(SceneEngine engine, bool uncachedToo)
    {
        _missing.Clear();
        _missingSet.Clear();
        _bandsInView.Clear();
        _finishBands = false;
        if (_frame.Resizing) return false;
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) CollectMissing(engine, roots[i], 0, 0, 1f, uncachedToo || _mustComplete || WaitForUncached);
        return true;
    }

    /// <summary>
    /// Before composing a frame that may be put off: starts the pictures in view that are not ready on their way
    /// (decoded beside the frame, then uploaded within this frame's budget, in bands if need be) and tells whether
    /// any is still missing. The window then keeps showing its last frame rather than compose one without them or
    /// stall on them; after <see cref="MaxHeldFrames"/> it composes and waits (<see cref="PrepareMissing"/>).
    /// </summary>
    /// <remarks>
    /// Where pictures not in the disk cache are not waited for (a first start), they are held for too, up to
    /// <see cref="MaxHeldFramesDrawing"/>: with <paramref name="drawingOnly"/> (past <see cref="MaxHeldFrames"/>)
    /// only they keep the frame held, since the frame will wait for the others.
    /// </remarks>
    public bool HoldForMissing(SceneEngine engine, bool drawingOnly = false)
    {
        if (!CollectMissing(engine, uncachedToo: true) || (_missing.Count == 0 && _bandsInView.Count == 0)) return false;
        bool missing = false;
        foreach (var k in _bandsInView)
            if (_uploading.TryGetValue(k, out var part) && ContinueUpload(part) == null && !drawingOnly) missing = true;
        foreach (var k in _missing)
        {
            if (_pictures.ContainsKey(k) || _badPictures.Contains(k.Id)) continue;
            if (_uploading.TryGetValue(k, out var part)) { if (ContinueUpload(part) == null && !drawingOnly) missing = true; continue; }
            var key = new PicturePreparer.Key(k.Id, k.W, k.H);
            string? error = null;
            if (!_waiting.Pictures.Remove(k, out var bmp) && !_preparer.TryTake(key, out bmp, out error))
            {
                if (!drawingOnly || !_preparer.IsOnDisk(key)) missing = true;
                continue;
            }
            if (bmp == null) { _badPictures.Add(k.Id); Failure ??= error ?? $"picture '{k.Id}' could not be made"; continue; }
            // No room made here: while a frame is held nothing is drawn, and the plan may not pin the view held for
            // yet, so its pictures that went up a few held frames ago could be let go just before they are shown.
            if (StartUpload(k, bmp, mayBand: true, makeRoom: false) == null) missing = true;
        }
        return missing;
    }

    /// <summary>Frames in a row the window may keep its last frame for while pictures in view are on their way.</summary>
    public const int MaxHeldFrames = 4;
    /// <summary>
    /// The same for a picture drawn from SVG for the first time, which takes a few frames and is never waited for: a
    /// tap's new view shows up to this much later, whole, rather than at once with a picture popping in after it.
    /// </summary>
    public const int MaxHeldFramesDrawing = 12;

    // Apart from its caller: the lambda's closure would otherwise be allocated on every frame, missing or not.
    private void RasteriseInParallel()
    {
        var made = new System.Collections.Concurrent.ConcurrentBag<((string, int, int) Key, SKBitmap Bitmap)>();
        Parallel.ForEach(_missing, key =>
        {
            var bmp = _preparer.Take(new PicturePreparer.Key(key.Id, key.W, key.H), out _);
            if (bmp != null) made.Add((key, bmp)); // a failure is reported by the draw
        });
        foreach (var (key, bmp) in made) _waiting.Pictures[key] = bmp;
    }

    // uncached: pictures not in the disk cache yet count as missing too.
    private void CollectMissing(SceneEngine engine, ViewObject o, float ox, float oy, float parentAlpha, bool uncached)
    {
        if (!o.ActiveSelf) return;
        float alpha = parentAlpha * Math.Clamp(o.Alpha, 0f, 1f);
        float x = ox + o.X, y = oy + o.Y;
        var pic = o.DisplayPicture ?? o.Picture;
        if (pic != null && alpha > 0.001f && !_badPictures.Contains(pic) && SceneDrawer.OnCanvas(engine, x, y, o.Width, o.Height))
        {
            var (w, h) = Rasters.PictureSize(o, _frame.Box.PixelScale);
            var key = (pic, w, h);
            // One going up in bands is finished by this frame, not drawn again.
            if (_uploading.ContainsKey(key)) { _finishBands = true; _bandsInView.Add(key); }
            else if (!_pictures.ContainsKey(key) && !_waiting.Pictures.ContainsKey(key) && (uncached || _preparer.IsOnDisk(new(key.pic, w, h)))
                && _missingSet.Add(key)) _missing.Add(key);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectMissing(engine, children[i], x, y, alpha, uncached);
    }

    /// <summary>Lets go of textures not drawn for a while, and of the least recently drawn pictures beyond the budget.</summary>
    public void Evict()
    {
        long frame = _frame.Number;
        _evictPictures.Clear();
        // What is in view or ahead stays however long it was not drawn (an animation's frames, the next wall).
        foreach (var (k, e) in _pictures)
            if (frame - e.LastUsed > EvictAfterFrames && !_pinned.Contains(k) && !_ahead.Contains(k)) _evictPictures.Add(k);
        // Beyond the texture budget the farthest from view go too (as before an upload, see MakeRoom).
        long over = _pictureTextureBytes - TextureBudgetCanvases * _frame.CanvasBytes;
        if (over > 0)
        {
            foreach (var k in _evictPictures) over -= (long)k.W * k.H * 4;
            if (over > 0) ChooseFarthest(over, minAge: 1, maxAge: EvictAfterFrames);
        }
        foreach (var k in _evictPictures) UnloadPicture(k);
        _evictShapes.Clear();
        foreach (var (k, e) in _shapes) if (frame - e.LastUsed > EvictAfterFrames) _evictShapes.Add(k);
        foreach (var k in _evictShapes)
        {
            _gpu.Unload(_shapes[k].Texture);
            _shapes.Remove(k);
        }
        _evictTexts.Clear();
        foreach (var (k, e) in _texts) if (frame - e.LastUsed > EvictTextsAfterFrames) _evictTexts.Add(k);
        foreach (var k in _evictTexts)
        {
            _gpu.Unload(_texts[k].Texture);
            _texts.Remove(k);
        }
    }

    // The farthest from view, the least recently drawn first among equals, until `over` bytes are chosen, of those
    // last drawn minAge to maxAge frames ago; never what is in view or ahead.
    private void ChooseFarthest(long over, long minAge, long maxAge)
    {
        long frame = _frame.Number;
        _byDistance.Clear();
        foreach (var (k, e) in _pictures)
            if (frame - e.LastUsed >= minAge && frame - e.LastUsed <= maxAge && !_pinned.Contains(k) && !_ahead.Contains(k))
                _byDistance.Add((_distance.TryGetValue(k, out var d) ? d : float.PositiveInfinity, e.LastUsed, k));
        _byDistance.Sort(FarthestFirst);
        foreach (var (_, _, k) in _byDistance)
        {
            if (over <= 0) break;
            _evictPictures.Add(k);
            over -= (long)k.W * k.H * 4;
        }
    }

    /// <summary>
    /// Before a picture's texture is made: beyond the budget, the farthest from view go now rather than at the next
    /// eviction. A view change (the rain's frames coming into view) otherwise held the last view's textures and the
    /// new view's together for up to a second, 15 MB over the budget at 720x1080, and that was the run's peak.
    /// </summary>
    /// <remarks>
    /// Mid-frame, so what was drawn or made in the last frames stays too: an object later in this frame's drawing
    /// has not asked for its texture yet, and for a frame or two after a tap the plan may not pin the new view yet.
    /// </remarks>
    private void MakeRoom(long bytes)
    {
        long over = _pictureTextureBytes + bytes - TextureBudgetCanvases * _frame.CanvasBytes;
        foreach (var part in _uploading.Values) over += (long)part.Key.W * part.Key.H * 4;
        if (over <= 0) return;
        _evictPictures.Clear();
        ChooseFarthest(over, minAge: RecentFrames + 1, maxAge: long.MaxValue);
        foreach (var k in _evictPictures) UnloadPicture(k);
    }

    private static readonly Comparison<(float Distance, long LastUsed, (string Id, int W, int H) Key)> FarthestFirst = (a, b) =>
        a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.LastUsed.CompareTo(b.LastUsed);

    private void UnloadPicture((string Id, int W, int H) k)
    {
        var e = _pictures[k];
        _pictures.Remove(k);
        _pictureTextureBytes -= (long)k.W * k.H * 4;
        if (_latestPicture.TryGetValue(k.Id, out var l) && ReferenceEquals(l, e)) _latestPicture.Remove(k.Id);
        _gpu.Unload(e.Texture);
        _preparer.Released(new PicturePreparer.Key(k.Id, k.W, k.H));
    }

    public void UnloadAll()
    {
        foreach (var part in _uploading.Values)
        {
            _gpu.Unload(part.Texture);
            part.Bitmap.Dispose();
        }
        _uploading.Clear();
        foreach (var e in _pictures.Values) _gpu.Unload(e.Texture);
        foreach (var e in _texts.Values) _gpu.Unload(e.Texture);
        foreach (var e in _shapes.Values) _gpu.Unload(e.Texture);
        _shapes.Clear();
        _pictures.Clear();
        _pictureTextureBytes = 0;
        _latestPicture.Clear();
        _texts.Clear();
    }
}
