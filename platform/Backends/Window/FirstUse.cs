using Raylib_cs;
using SkiaSharp;
using Velmora.Platform.Input;

namespace Velmora.Platform.Backends;

/// <summary>
/// Compiles, on a worker while the window opens, the framework collections the window thread first uses in the
/// title's first frame and at a quit. ReadyToRun cannot precompile the framework's generic code over the game's
/// own value types (they are outside its version bubble), so the window thread JIT-compiled ~50 such methods
/// there, ~3 ms in all (the start-up trace's per-thread JIT count). Each helper runs the operations the window
/// uses on a throwaway instance: the compiled code is shared by every instance of the same type.
/// </summary>
internal static class FirstUse
{
    public static Task CompileAhead() => Task.Run(Compile);

    private static void Compile()
    {
        // Input: the window's click, key and pad queues; the engine's pointer queue.
        Queue((false, 0f, 0f));
        Queue((0, 0));
        Queue(PadAction.Tap);
        Queue((false, 0f, 0f, false));
        // The first frame's textures and the rasters made for it, and their release at a quit.
        var picture = ("", 1, 1);
        var text = new TextKey("", Rasters.DefaultStyle, 1, 1);
        var shape = new ShapeKey(0, 0, 0, 0, 1, 1, 1);
        Dictionary<(string, int, int), SKBitmap?>(picture, null);
        Dictionary<TextKey, SKBitmap?>(text, null);
        Dictionary<ShapeKey, SKBitmap?>(shape, null);
        Dictionary(("", Rasters.DefaultStyle, 1, 1), default(Texture2D));
        HashSet(picture);
        Queue<(string, string?)>(("", null));
    }

    private static void Queue<T>(T item)
    {
        var q = new Queue<T>(2);
        q.Enqueue(item);
        _ = q.Count;
        q.TryDequeue(out _);
        q.Clear();
    }

    private static void Dictionary<TKey, TValue>(TKey key, TValue value) where TKey : notnull
    {
        var d = new Dictionary<TKey, TValue> { [key] = value };
        _ = d.Count;
        _ = d.ContainsKey(key);
        d.TryGetValue(key, out _);
        foreach (var v in d.Values) _ = v;
        d.Remove(key, out _);
        d[key] = value;
        d.Remove(key);
        d.Clear();
    }

    private static void HashSet<T>(T item)
    {
        var s = new HashSet<T> { item };
        _ = s.Contains(item);
        s.Clear();
    }
}
