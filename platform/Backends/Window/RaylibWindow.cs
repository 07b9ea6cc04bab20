using Raylib_cs;
using SkiaSharp;

namespace Velmora.Platform.Backends;

/// <summary>A window could not be opened (no display, no GL).</summary>
public sealed class NoDisplayException(string message) : IOException(message);

/// <summary>
/// The raylib window itself: whether a display exists, opening and closing, the icon, fullscreen, the cursor,
/// and reading back its own pixels.
/// </summary>
internal sealed class RaylibWindow
{
    /// <summary>The icon sizes desktops ask a window for (title bar, task bar, switcher, docks at 2x).</summary>
    public static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256];

    private readonly Queue<string> _framebufferCaptures = new();
    private MouseCursor _cursor = MouseCursor.Default;

    // raylib crashes inside InitWindow when the display cannot be opened, so ask the X server first.
    public static unsafe bool DisplayAvailable(out string why)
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
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XCloseDisplay", out _closeDisplay)) return true;
        // The window library makes Xlib thread-safe before it connects; that must precede every Xlib call, ours too.
        if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads))
            ((delegate* unmanaged<int>)initThreads)();
        var d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (d == IntPtr.Zero) { why = $"cannot open the X display '{display}'"; return false; }
        // Closed only once the window is open (ReleaseDisplayCheck): the process's last display closing makes
        // the next opening, the window's, 30-40 ms slower (measured under Xvfb).
        ReleaseDisplayCheck();
        _checkDisplay = d;
        return true;
    }

    private static IntPtr _checkDisplay, _closeDisplay;

    /// <summary>Closes the display check's own connection; after the window has opened, or before another check.</summary>
    public static unsafe void ReleaseDisplayCheck()
    {
        if (_checkDisplay == IntPtr.Zero) return;
        ((delegate* unmanaged<IntPtr, int>)_closeDisplay)(_checkDisplay);
        _checkDisplay = IntPtr.Zero;
    }

    // Kept apart and small, so the JIT has little to compile before the window starts opening.
    public static bool Open(int width, int height, string title, bool reuse)
    {
        if (reuse && Raylib.IsWindowReady())
        {
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight(), rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
            Raylib.SetWindowSize(width, height);
            if (sw == width && sh == height) return true;
            // The window system applies the size with an event of its own: until it is read the framebuffer keeps the
            // old size, and a run starting at once would map its first taps through a letterbox of two sizes.
            long until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 4;
            while (Raylib.GetRenderWidth() == rw && Raylib.GetRenderHeight() == rh && System.Diagnostics.Stopwatch.GetTimestamp() < until)
            {
                Thread.Sleep(1);
                Raylib.PollInputEvents();
            }
            return true;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No vsync: we pace frames ourselves so input can be polled while waiting (see WindowInput.PaceAndListen).
        // High-DPI: the window is sized in the desktop's scaled units and its framebuffer has every physical pixel
        // (a Retina framebuffer on macOS), so pictures are rasterised at that size rather than upscaled.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(width, height, title);
        bool ready = Raylib.IsWindowReady();
        MemoryCare.Trace("window open");
        return ready;
    }

    public static void Close(bool reuse)
    {
        if (!reuse) Raylib.CloseWindow();
    }

    /// <summary>
    /// A window asked for larger than its display could never be seen whole: it is shrunk to fit, keeping its
    /// shape, and the player is told. Returns the size it now has.
    /// </summary>
    public static (int Width, int Height) FitToDisplay(int width, int height, TextWriter? log = null)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh)) return (width, height);
        float s = Math.Min((float)mw / width, (float)mh / height);
        int w = Math.Max(1, (int)(width * s)), h = Math.Max(1, (int)(height * s));
        Raylib.SetWindowSize(w, h);
        (log ?? Console.Error).WriteLine($"VelmoraRoom: a {width}x{height} window is larger than the display ({mw}x{mh}); it opens at {w}x{h}");
        return (w, h);
    }

    public static void SetUp(int minWidth, int minHeight)
    {
        // The limit is in the window system's units: physical pixels except on macOS.
        var dpi = OperatingSystem.IsMacOS() ? System.Numerics.Vector2.One : Raylib.GetWindowScaleDPI();
        Raylib.SetWindowMinSize((int)MathF.Ceiling(minWidth * Math.Max(1f, dpi.X)), (int)MathF.Ceiling(minHeight * Math.Max(1f, dpi.Y)));
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game.
    }

    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Every size at once: the desktop picks the one it shows, so none is scaled from another.</summary>
    public static unsafe void SetIcons(IReadOnlyList<SKBitmap> straight)
    {
        var images = stackalloc Image[straight.Count];
        for (int i = 0; i < straight.Count; i++)
            images[i] = new Image
            {
                Data = (void*)straight[i].GetPixels(),
                Width = straight[i].Width,
                Height = straight[i].Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        Raylib.SetWindowIcons(images, straight.Count);
    }

    public void SetCursor(MouseCursor want)
    {
        if (want == _cursor) return;
        Raylib.SetMouseCursor(want);
        _cursor = want;
    }

    public bool CapturePending => _framebufferCaptures.Count > 0;

    public void RequestCapture(string path) => _framebufferCaptures.Enqueue(path);

    /// <summary>Writes what is drawn so far, before the buffers swap, to every requested file.</summary>
    public void Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            while (_framebufferCaptures.Count > 0)
            {
                string path = Path.GetFullPath(_framebufferCaptures.Dequeue());
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (!Raylib.ExportImage(image, path)) Console.Error.WriteLine($"could not write {path}");
            }
        }
        finally { Raylib.UnloadImage(image); }
    }

    public static Color ToColor(uint argb, float alpha)
    {
        byte a = (byte)Math.Clamp(((argb >> 24) & 0xFF) * alpha, 0, 255);
        return new Color((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, a);
    }
}

/// <summary>Textures on the GPU through raylib, bilinear filtered.</summary>
internal sealed class RaylibTextures : ITextureUploader
{
    public static readonly RaylibTextures Instance = new();

    /// <summary>Time spent in uploads so far, in stopwatch ticks (for the slow-frame trace).</summary>
    public static long UploadTicks;

    public Texture2D Upload(SKBitmap straight)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var tex = UploadBitmap(straight);
        UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return tex;
    }

    public static unsafe Texture2D UploadBitmap(SKBitmap straight)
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

    public unsafe Texture2D CreateEmpty(int width, int height)
    {
        var tex = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public unsafe void UpdateRows(Texture2D texture, int top, int rows, IntPtr pixels)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.UpdateTextureRec(texture, new Rectangle(0, top, texture.Width, rows), (void*)pixels);
        UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    public void Unload(Texture2D texture) => Raylib.UnloadTexture(texture);
}
