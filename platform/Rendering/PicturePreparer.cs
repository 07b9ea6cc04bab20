using SkiaSharp;

namespace Velmora.Platform.Rendering;

/// <summary>
/// Decodes (or draws, on a cache miss) pictures into straight-alpha pixels on worker threads, so a frame
/// only uploads them. Pictures asked for now come first; then the scene's plan, most likely first, held in
/// memory up to a byte budget; the rest of the plan is only made sure of in the disk cache.
/// All members are thread-safe; the window's thread takes results, the workers make them.
/// </summary>
public sealed class PicturePreparer : IDisposable
{
    public readonly record struct Key(string Id, int W, int H)
    {
        public long Bytes => (long)W * H * 4;
    }

    private readonly ArtLibrary _art;
    private readonly object _gate = new();
    private readonly Dictionary<Key, SKBitmap> _ready = new();
    private readonly HashSet<Key> _busy = new();
    // Keys whose pixels were handed out (now textures): not prepared again until given back.
    private readonly HashSet<Key> _taken = new();
    private readonly HashSet<Key> _onDisk = new();
    private readonly Dictionary<Key, string> _failed = new();
    private readonly Queue<Key> _urgent = new();
    private List<Key> _plan = new();
    private HashSet<Key> _planSet = new();
    private readonly HashSet<Key> _shownSet = new();
    private readonly List<Key> _dropped = new();
    private long _readyBytes, _inFlightBytes;
    private int _shownCount, _inViewCount = int.MaxValue;
    private int _workers, _working;
    private bool _disposed;
    private Action? _beforePlan;

    public PicturePreparer(ArtLibrary art, int maxWorkers, long budgetBytes)
    {
        _art = art;
        MaxWorkers = Math.Max(1, maxWorkers);
        BudgetBytes = budgetBytes;
    }

    public int MaxWorkers { get; }
    /// <summary>Runs on the last worker to run out of work; by default hands the decoders' freed buffers back to the system.</summary>
    public Action WhenIdle { get; init; } = NativeMemory.Trim;
    /// <summary>Prepared pixels held ahead of being asked for; pictures asked for now may go beyond it.</summary>
    public long BudgetBytes { get; set; }
    public long ReadyBytes { get { lock (_gate) return _readyBytes; } }
    /// <summary>Decoded pixels waiting to be taken beyond which pictures shown but not in view wait their turn.</summary>
    public long AheadBytes { get; set; } = long.MaxValue;
    public int ReadyCount { get { lock (_gate) return _ready.Count; } }

    /// <summary>
    /// The pictures to prepare, most likely first. Prepared pixels not in the new plan are let go;
    /// <paramref name="before"/> runs on a worker before the plan's first picture (e.g. pruning the cache).
    /// </summary>
    /// <param name="shownCount">the first this many of the plan are shown now: prepared whatever the budget</param>
    /// <param name="inViewCount">of those shown, the first this many are in view now; the others (wanted soon) are
    /// decoded only while what waits decoded stays under <see cref="AheadBytes"/></param>
    public void SetPlan(IEnumerable<Key> plan, int shownCount = 0, Action? before = null, int? inViewCount = null)
    {
        lock (_gate)
        {
            _inViewCount = inViewCount ?? int.MaxValue;
            // Filled afresh, not made anew: the window plans again at every wall turn.
            _plan.Clear();
            _planSet.Clear();
            foreach (var k in plan) if (_planSet.Add(k)) _plan.Add(k);
            _shownCount = Math.Min(shownCount, _plan.Count);
            _beforePlan = before;
            // Held on: what the new plan shows, and the rest of it within the budget.
            _shownSet.Clear();
            for (int i = 0; i < _shownCount; i++) _shownSet.Add(_plan[i]);
            long kept = 0;
            _dropped.Clear();
            foreach (var k in _ready.Keys)
                if (!_shownSet.Contains(k) && !(_planSet.Contains(k) && (kept += k.Bytes) <= BudgetBytes)) _dropped.Add(k);
            foreach (var k in _dropped)
            {
                _readyBytes -= k.Bytes;
                _ready.Remove(k, out var b);
                b!.Dispose();
            }
            StartWorkersLocked();
        }
    }

    /// <summary>The picture's pixels if prepared (the caller owns them), else asks for it ahead of the plan.</summary>
    public bool TryTake(Key key, out SKBitmap? bitmap, out string? error)
    {
        lock (_gate)
        {
            error = null;
            // Asked for means it has no texture (any more), whatever was handed out before.
            _taken.Remove(key);
            if (_ready.Remove(key, out bitmap))
            {
                _readyBytes -= key.Bytes;
                _taken.Add(key);
                StartWorkersLocked(); // room in the budget again
                return true;
            }
            if (_failed.TryGetValue(key, out error)) return true;
            if (!_busy.Contains(key) && !_urgent.Contains(key))
            {
                _urgent.Enqueue(key);
                StartWorkersLocked();
            }
            return false;
        }
    }

    /// <summary>
    /// Blocks until the picture is prepared, preparing it on this thread if no worker has it yet.
    /// For frames that must be complete (a scene's first, a capture of the window).
    /// </summary>
    public SKBitmap? Take(Key key, out string? error)
    {
        while (true)
        {
            bool mine;
            lock (_gate)
            {
                _taken.Remove(key);
                if (TryTakeLocked(key, out var bmp, out error)) return bmp;
                mine = !_busy.Contains(key);
                if (mine) _busy.Add(key);
                else Monitor.Wait(_gate);
            }
            if (mine)
            {
                var (made, err) = Make(key);
                lock (_gate)
                {
                    _busy.Remove(key);
                    Monitor.PulseAll(_gate);
                    if (made == null) { _failed[key] = err!; error = err; return null; }
                    _onDisk.Add(key);
                    _taken.Add(key);
                    return made;
                }
            }
        }
    }

    private bool TryTakeLocked(Key key, out SKBitmap? bitmap, out string? error)
    {
        error = null;
        if (_ready.Remove(key, out bitmap))
        {
            _readyBytes -= key.Bytes;
            _taken.Add(key);
            StartWorkersLocked();
            return true;
        }
        return _failed.TryGetValue(key, out error);
    }

    /// <summary>Whether the picture is known to be in the disk cache (made or made sure of in this run): showing it costs a decode.</summary>
    public bool IsOnDisk(Key key)
    {
        lock (_gate) return _onDisk.Contains(key);
    }

    /// <summary>Bytes of the first prepared picture <see cref="TryTakeShown"/> would give; 0 if none.</summary>
    public long PeekShownBytes()
    {
        lock (_gate)
        {
            for (int i = 0; i < _shownCount && _ready.Count > 0; i++)
                if (_ready.ContainsKey(_plan[i])) return _plan[i].Bytes;
            return 0;
        }
    }

    /// <summary>
    /// A prepared picture of those shown now (e.g. an animation's later frames), to upload before it is
    /// drawn so its first showing costs nothing; false if none is ready.
    /// </summary>
    public bool TryTakeShown(out Key key, out SKBitmap? bitmap)
    {
        lock (_gate)
        {
            for (int i = 0; i < _shownCount && _ready.Count > 0; i++)
            {
                key = _plan[i];
                if (TryTakeLocked(key, out bitmap, out var error) && error == null) return true;
            }
            key = default;
            bitmap = null;
            return false;
        }
    }

    /// <summary>The picture's texture is gone: it may be prepared again when the plan or a frame wants it.</summary>
    public void Released(Key key)
    {
        lock (_gate)
        {
            _taken.Remove(key);
            StartWorkersLocked();
        }
    }

    /// <summary>Lets go of all prepared pixels and of what was handed out (after a resize, every size changes).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            foreach (var b in _ready.Values) b.Dispose();
            _ready.Clear();
            _readyBytes = 0;
            _taken.Clear();
            _urgent.Clear();
            _plan = new();
            _planSet = new();
            _shownCount = 0;
        }
    }

    /// <summary>Waits for the workers to finish the picture each is on, and stops them.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _urgent.Clear();
            _plan = new();
            _shownCount = 0;
            Monitor.PulseAll(_gate);
            while (_workers > 0) Monitor.Wait(_gate, 100);
            foreach (var b in _ready.Values) b.Dispose();
            _ready.Clear();
            _readyBytes = 0;
        }
    }

    // Workers are threads of their own, started once and waiting when idle: waking one allocates nothing,
    // so the window's steady frames stay free of allocations.
    private void StartWorkersLocked()
    {
        if (_disposed) return;
        if (_workers < MaxWorkers && HasWorkLocked())
            while (_workers < MaxWorkers)
            {
                _workers++;
                _working++;
                new Thread(Work) { IsBackground = true, Name = "picture preparer" }.Start();
            }
        Monitor.PulseAll(_gate);
    }

    private bool HasWorkLocked() => _urgent.Count > 0 || _beforePlan != null || NextPlannedLocked(out _, out _);

    private (SKBitmap? Bitmap, string? Error) Make(Key k)
    {
        try { return (_art.RasterUnpremul(k.Id, k.W, k.H, keepParsed: false), null); }
        catch (ArtException e) { return (null, e.Message); }
    }

    private void Work()
    {
        bool idle = false;
        while (true)
        {
            Key k = default;
            bool toMemory = false, trim = false;
            Action? before;
            lock (_gate)
            {
                before = _beforePlan;
                _beforePlan = null;
                if (before == null)
                {
                    bool found = !_disposed && NextLocked(out k, out toMemory);
                    if (!found && !_disposed)
                    {
                        if (!idle)
                        {
                            idle = true;
                            trim = --_working == 0;
                        }
                        if (!trim) Monitor.Wait(_gate);
                        goto Unlocked;
                    }
                    if (_disposed)
                    {
                        _workers--;
                        Monitor.PulseAll(_gate);
                        return;
                    }
                    if (idle) { idle = false; _working++; }
                    _busy.Add(k);
                    if (toMemory) _inFlightBytes += k.Bytes;
                }
            }
        Unlocked:
            if (trim) WhenIdle();
            if (before == null && (trim || idle)) continue;
            if (before != null)
            {
                try { before(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                continue;
            }
            if (toMemory)
            {
                var (made, err) = Make(k);
                lock (_gate)
                {
                    _busy.Remove(k);
                    _inFlightBytes -= k.Bytes;
                    _onDisk.Add(k);
                    if (made == null) _failed[k] = err!;
                    else if (_disposed || _taken.Contains(k)) made.Dispose();
                    else
                    {
                        _ready[k] = made;
                        _readyBytes += k.Bytes;
                    }
                    Monitor.PulseAll(_gate);
                }
            }
            else
            {
                string? err = null;
                try { _art.EnsureCached(k.Id, k.W, k.H); }
                catch (ArtException e) { err = e.Message; }
                lock (_gate)
                {
                    _busy.Remove(k);
                    _onDisk.Add(k);
                    if (err != null) _failed[k] = err;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private bool NextLocked(out Key key, out bool toMemory)
    {
        while (_urgent.Count > 0)
        {
            key = _urgent.Dequeue();
            if (Wanted(key)) { toMemory = true; return true; }
        }
        return NextPlannedLocked(out key, out toMemory);
    }

    private bool Wanted(Key k) => !_ready.ContainsKey(k) && !_busy.Contains(k) && !_taken.Contains(k) && !_failed.ContainsKey(k);

    // Down the plan: the first picture not held that fits the budget goes to memory; once one does not fit,
    // the rest are only made sure of on disk, so showing them later costs a decode, not a drawing.
    private bool NextPlannedLocked(out Key key, out bool toMemory)
    {
        long room = BudgetBytes - _readyBytes - _inFlightBytes;
        long waiting = _readyBytes + _inFlightBytes;
        for (int i = 0; i < _plan.Count; i++)
        {
            var k = _plan[i];
            if (!Wanted(k)) continue;
            if (k.Bytes > room && i >= _shownCount) break;
            // What is wanted soon is decoded about as fast as it is taken, not all at once.
            if (i >= _inViewCount && i < _shownCount && waiting > 0 && waiting + k.Bytes > AheadBytes) break;
            key = k;
            toMemory = true;
            return true;
        }
        foreach (var k in _plan)
        {
            if (_onDisk.Contains(k) || !Wanted(k)) continue;
            key = k;
            toMemory = false;
            return true;
        }
        key = default;
        toMemory = false;
        return false;
    }
}
