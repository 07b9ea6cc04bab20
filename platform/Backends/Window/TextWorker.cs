using SkiaSharp;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Backends;

/// <summary>
/// Draws texts on a thread of its own with a text renderer of its own (a renderer is not shared between
/// threads); the window takes each once made. Only the latest scale's requests are kept.
/// </summary>
internal sealed class TextWorker : IDisposable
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
            var bmp = Rasters.Text(_renderer, job.Key, job.Scale);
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
