using System.Collections.Concurrent;
using SkiaSharp;
using Svg.Skia;

namespace Velmora.Platform.Rendering;

/// <summary>A picture that could not be found or read; the message names the id and the file.</summary>
// An IOException, so the command line reports it as one line like any other unreadable file.
public sealed class ArtException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// Picture id → <c>art/&lt;id&gt;.svg</c>, rasterised at the exact pixel size it is shown at (the SVG's
/// viewBox stretched to the object's rect). Rasters are cached in memory and on disk, keyed by the file's
/// content hash and the size, so a warm start reads pixels instead of parsing and drawing SVG again.
/// Rasters are premultiplied, as Skia draws them; <see cref="RasterUnpremul"/> gives straight alpha for
/// blenders that expect it.
/// </summary>
public sealed class ArtLibrary : IDisposable
{
    private readonly string _artDir;
    private readonly string? _cacheDir;
    private readonly Dictionary<string, (byte[] Bytes, string Hash)> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lazy<SKPicture>> _pictures = new(StringComparer.Ordinal);
    // Most recently used first; the byte count keeps the memory rasters within their budget.
    private readonly Dictionary<(string Id, int W, int H), LinkedListNode<((string Id, int W, int H) Key, SKImage Image)>> _rasters = new();
    private readonly LinkedList<((string Id, int W, int H) Key, SKImage Image)> _recent = new();
    private long _rasterBytes;
    private readonly object _gate = new();

    public ArtLibrary(string artDir, string? cacheDir = null)
    {
        _artDir = artDir;
        _cacheDir = cacheDir;
    }

    public string ArtDirectory => _artDir;
    /// <summary>Rasterisations done (cache misses) and disk-cache hits, for measurement.</summary>
    public int Rasterised => _rasterised;
    public int DiskHits => _diskHits;
    private int _rasterised, _diskHits;

    /// <summary>Process-wide, for the memory trace: pictures drawn from SVG, parsed pictures alive, drawings at once.</summary>
    public static int SvgDrawn => _svgDrawn;
    public static int ParsedAlive => _parsedAlive;
    public static int PeakDrawingsAtOnce => _mostDrawing;
    private static int _svgDrawn, _parsedAlive, _drawing, _mostDrawing;
    /// <summary>Pictures drawn from SVG at the same time, in the whole process (decoding from the disk cache is not limited).</summary>
    public static int MostDrawingsAtOnce { get; } = Math.Max(2, Environment.ProcessorCount / 2);
    // Each drawing holds its parsed model, its pixels and a PNG encoder at once; a scene's first frame on a first
    // start asks for every picture in view in parallel, and fifteen of those together put up to ~40 MB on the peak.
    // (After the property above: static fields are set in the order written.)
    private static readonly SemaphoreSlim DrawingSlots = new(MostDrawingsAtOnce);

    /// <summary>
    /// Memory the rasters kept by <see cref="Raster"/> may use; beyond it the least recently used go (the disk cache
    /// keeps them). A raster handed out is drawn at once: it may be let go by a later call that goes over the budget.
    /// </summary>
    public long MemoryBudgetBytes { get; set; } = 128L * 1024 * 1024;
    /// <summary>Bytes of the rasters kept in memory now.</summary>
    public long MemoryBytes { get { lock (_gate) return _rasterBytes; } }

    public string PathOf(string id) => Path.Combine(_artDir, id.Replace('/', Path.DirectorySeparatorChar) + ".svg");

    public bool Exists(string id) => File.Exists(PathOf(id));

    /// <summary>The SVG's own size (its viewBox), in its units.</summary>
    public SKRect Bounds(string id) => Picture(id).CullRect;

    /// <summary>The picture at <paramref name="width"/>×<paramref name="height"/> pixels, premultiplied, cached.</summary>
    public SKImage Raster(string id, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var key = (id, width, height);
        lock (_gate)
            if (_rasters.TryGetValue(key, out var hit)) return Touch(hit);
        SKImage made;
        using (var bmp = RasterBitmap(id, width, height, SKAlphaType.Premul)) made = SKImage.FromBitmap(bmp);
        lock (_gate)
        {
            // Another thread may have made the same raster meanwhile; keep the first.
            if (_rasters.TryGetValue(key, out var first)) { made.Dispose(); return Touch(first); }
            _rasters[key] = _recent.AddFirst((key, made));
            _rasterBytes += RasterBytes(key);
            // The newest stays even alone over the budget: it is about to be drawn.
            while (_rasterBytes > MemoryBudgetBytes && _recent.Last is { } oldest && oldest != _recent.First)
            {
                _recent.RemoveLast();
                _rasters.Remove(oldest.Value.Key);
                _rasterBytes -= RasterBytes(oldest.Value.Key);
                oldest.Value.Image.Dispose();
            }
            return made;
        }
    }

    private static long RasterBytes((string Id, int W, int H) key) => (long)key.W * key.H * 4;

    private SKImage Touch(LinkedListNode<((string Id, int W, int H) Key, SKImage Image)> node)
    {
        if (node != _recent.First)
        {
            _recent.Remove(node);
            _recent.AddFirst(node);
        }
        return node.Value.Image;
    }

    /// <summary>Straight-alpha RGBA pixels, top row first, for GPU uploads that blend unpremultiplied.</summary>
    /// <param name="keepParsed">keep the parsed SVG for drawing it again at another size; false lets it go once drawn</param>
    /// <param name="cacheWrites">
    /// where a picture drawn from SVG leaves the writing of its cache file (a PNG encoding, slower than the drawing)
    /// for the caller to run later; null writes it at once
    /// </param>
    public SKBitmap RasterUnpremul(string id, int width, int height, bool keepParsed = true, ConcurrentQueue<Action>? cacheWrites = null) =>
        RasterBitmap(id, Math.Max(1, width), Math.Max(1, height), SKAlphaType.Unpremul, keepParsed, cacheWrites);

    /// <summary>
    /// Makes sure the disk cache holds the picture at this size, drawing it if not; keeps nothing in memory.
    /// Used to prepare pictures not yet shown, so showing them later costs a decode, not a drawing.
    /// </summary>
    public void EnsureCached(string id, int width, int height)
    {
        if (_cacheDir == null) return;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var (_, hash) = ReadFile(id);
        if (File.Exists(Path.Combine(_cacheDir, $"{hash}_{width}x{height}.png"))) return;
        RasterBitmap(id, width, height, SKAlphaType.Premul, keepParsed: false).Dispose();
    }

    /// <summary>
    /// Keeps the disk cache under <paramref name="maxBytes"/> by deleting the entries written longest ago
    /// (every window size the player settled on adds a set). Returns the number of files deleted.
    /// </summary>
    public int PruneCache(long maxBytes)
    {
        if (_cacheDir == null || !Directory.Exists(_cacheDir)) return 0;
        StaleTemporaries.RemoveFiles(_cacheDir, "*.tmp", name => StaleTemporaries.PidAfter(name, ".png"));
        try
        {
            var files = new DirectoryInfo(_cacheDir).GetFiles("*.png").OrderByDescending(f => f.LastWriteTimeUtc).ToList();
            long total = 0;
            int deleted = 0;
            foreach (var f in files)
            {
                total += f.Length;
                if (total <= maxBytes) continue;
                try { f.Delete(); deleted++; } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            return deleted;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Drops memory rasters (e.g. after a resize); disk entries stay.</summary>
    public void ClearMemory()
    {
        lock (_gate)
        {
            foreach (var (_, image) in _recent) image.Dispose();
            _recent.Clear();
            _rasters.Clear();
            _rasterBytes = 0;
        }
    }

    private SKBitmap RasterBitmap(string id, int width, int height, SKAlphaType alpha, bool keepParsed = true, ConcurrentQueue<Action>? cacheWrites = null)
    {
        var (_, hash) = ReadFile(id);
        string? cacheFile = _cacheDir == null ? null : Path.Combine(_cacheDir, $"{hash}_{width}x{height}.png");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, alpha);
        if (cacheFile != null && File.Exists(cacheFile))
        {
            var cached = DecodeCached(cacheFile, info);
            if (cached != null)
            {
                Interlocked.Increment(ref _diskHits);
                // Pruning drops the oldest entries first: an entry in use is made young again.
                try { File.SetLastWriteTimeUtc(cacheFile, DateTime.UtcNow); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return cached;
            }
        }

        // Pictures prepared ahead of time are parsed, drawn and let go: most of them may never be shown.
        bool transient = !keepParsed && !IsParsed(id);
        // The first frame's files are written once it is shown: encoding a PNG takes longer than drawing it.
        bool later = cacheFile != null && cacheWrites != null && alpha != SKAlphaType.Premul;
        DrawingSlots.Wait();
        int drawing = Interlocked.Increment(ref _drawing);
        for (int most = _mostDrawing; drawing > most; most = _mostDrawing) Interlocked.CompareExchange(ref _mostDrawing, drawing, most);
        SKBitmap premul;
        try
        {
            var picture = transient ? Parse(id) : Picture(id);
            premul = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(premul))
            {
                canvas.Clear(SKColors.Transparent);
                var cull = picture.CullRect;
                if (cull.Width > 0 && cull.Height > 0)
                {
                    canvas.Scale(width / cull.Width, height / cull.Height);
                    canvas.Translate(-cull.Left, -cull.Top);
                }
                canvas.DrawPicture(picture);
            }
            if (transient) Let(picture);
            if (cacheFile != null && !later) WriteCache(cacheFile, premul);
        }
        finally
        {
            Interlocked.Decrement(ref _drawing);
            DrawingSlots.Release();
        }
        // Drawing from SVG on several threads fills the young generation fast: during a first start's fill the
        // heap's committed memory stood ~25 MB above what was alive, on top of the peak.
        YoungGeneration.CollectPast(6L << 20);
        Interlocked.Increment(ref _rasterised);
        Interlocked.Increment(ref _svgDrawn);
        if (alpha == SKAlphaType.Premul) return premul;
        var straight = new SKBitmap(info);
        using (var pixmap = premul.PeekPixels()) pixmap.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes);
        if (later)
            cacheWrites!.Enqueue(() =>
            {
                using (premul) WriteCache(cacheFile!, premul);
            });
        else premul.Dispose();
        return straight;
    }

    private static void Let(SKPicture picture)
    {
        picture.Dispose();
        Interlocked.Decrement(ref _parsedAlive);
    }

    private static SKBitmap? DecodeCached(string file, SKImageInfo info)
    {
        try
        {
            using var codec = SKCodec.Create(file);
            if (codec == null || codec.Info.Width != info.Width || codec.Info.Height != info.Height) return null;
            var bmp = new SKBitmap(info);
            var r = codec.GetPixels(info, bmp.GetPixels());
            if (r == SKCodecResult.Success) return bmp;
            bmp.Dispose();
            return null;
        }
        catch (Exception)
        {
            // A damaged cache entry is only a cache miss.
            return null;
        }
    }

    // Two filters and a light compression: 2.5x faster to write than the default (29 against 72 ms for the title at
    // 720x1080), a quarter larger, no slower to read. A first start writes every picture it draws.
    private static readonly SKPngEncoderOptions CachePng = new(SKPngEncoderFilterFlags.Sub | SKPngEncoderFilterFlags.Up, 3);

    private static void WriteCache(string file, SKBitmap bmp)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            string tmp = $"{file}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
            using (var pixels = bmp.PeekPixels())
            using (var data = pixels.Encode(CachePng))
            using (var fs = File.Create(tmp))
                data.SaveTo(fs);
            // Rename so a concurrent reader never sees half a file.
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception)
        {
            // The cache is an optimisation; a read-only or full disk must not stop the game.
        }
    }

    private (byte[] Bytes, string Hash) ReadFile(string id)
    {
        lock (_gate)
        {
            if (_files.TryGetValue(id, out var f)) return f;
            string path = PathOf(id);
            if (!File.Exists(path)) throw new ArtException($"picture '{id}' not found: {path}");
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) { throw new ArtException($"picture '{id}' could not be read: {path}: {e.Message}", e); }
            f = (bytes, Sha256.HexOf(bytes));
            _files[id] = f;
            return f;
        }
    }

    // Parsed only on a cache miss: a warm start never pays for SVG parsing. Each id parses once, outside
    // the library's lock, so pictures can be parsed on several threads at a time.
    private SKPicture Picture(string id)
    {
        Lazy<SKPicture> lazy;
        lock (_gate)
        {
            if (!_pictures.TryGetValue(id, out lazy!))
                _pictures[id] = lazy = new Lazy<SKPicture>(() => Parse(id), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return lazy.Value;
    }

    private bool IsParsed(string id)
    {
        lock (_gate) return _pictures.TryGetValue(id, out var lazy) && lazy.IsValueCreated;
    }

    // A picture is drawn from its own file alone: links to other files or addresses (images, <use>,
    // style sheets, entities) are not followed; data: addresses and #ids inside the picture still work.
    private static readonly Svg.Model.SvgParameters Closed = new(null, null, null, new Svg.SvgDocumentLoadOptions
    {
        ProcessingMode = Svg.SvgProcessingMode.SecureStatic,
        ExternalResources = Svg.SvgExternalResourcePolicy.SameDocumentAndDataOnly,
    });

    private SKPicture Parse(string id)
    {
        var (bytes, _) = ReadFile(id);
        string path = PathOf(id);
        SKPicture? picture;
        try
        {
            using var svg = new SKSvg();
            using var ms = new MemoryStream(bytes);
            picture = svg.Load(ms, Closed);
            // The SKSvg owns the picture it made; keep a copy that outlives it.
            picture = picture == null ? null : Record(picture);
        }
        catch (Exception e) { throw new ArtException($"picture '{id}' is not a readable SVG: {path}: {e.Message}", e); }
        if (picture == null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
            throw new ArtException($"picture '{id}' is not a readable SVG (no size or viewBox): {path}");
        Interlocked.Increment(ref _parsedAlive);
        return picture;
    }

    /// <summary>Pays Svg.Skia's one-time start-up now (on a background thread at start), not at the first picture.</summary>
    public static void WarmUp()
    {
        using var svg = new SKSvg();
        using var ms = new MemoryStream("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 4 4'><rect width='2' height='2' fill='#123'/></svg>"u8.ToArray());
        var picture = svg.Load(ms, Closed);
        if (picture == null) return;
        using var bmp = new SKBitmap(4, 4);
        using var canvas = new SKCanvas(bmp);
        canvas.DrawPicture(picture);
    }

    /// <summary>Whether the disk cache holds nothing yet (a first start, or a cleared cache).</summary>
    public bool CacheIsEmpty => _cacheDir == null || !Directory.Exists(_cacheDir) || !Directory.EnumerateFileSystemEntries(_cacheDir).Any();

    private static SKPicture Record(SKPicture source)
    {
        using var rec = new SKPictureRecorder();
        var canvas = rec.BeginRecording(source.CullRect);
        canvas.DrawPicture(source);
        return rec.EndRecording();
    }

    public void Dispose()
    {
        ClearMemory();
        foreach (var p in _pictures.Values) if (p.IsValueCreated) Let(p.Value);
        _pictures.Clear();
    }
}
