using Raylib_cs;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Backends;

/// <summary>What every room of the window reads about the frame in progress: its number, the letterbox, a resize under way.</summary>
internal sealed class WindowFrame
{
    /// <summary>While the window is dragged to a new size, pictures are stretched rather than drawn again.</summary>
    public const float ResizeSettleSeconds = 0.15f;

    private int _lastW = -1, _lastH = -1;

    public long Number;
    public Letterbox Box;
    public float SinceResize = 10f;

    public bool Resizing => SinceResize < ResizeSettleSeconds;

    /// <summary>Canvas-sized pictures' bytes at the window's current scale: the unit the budgets are counted in.</summary>
    public long CanvasBytes => Math.Max(1L, (long)(Box.Width * Box.PixelsPerUnit) * (long)(Box.Height * Box.PixelsPerUnit) * 4);

    /// <summary>Reads the window's size at the start of a frame; returns the window's size in window units.</summary>
    public (int W, int H) Measure(float dt, float canvasWidth, float canvasHeight)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (_lastW < 0) { _lastW = sw; _lastH = sh; }
        if (sw != _lastW || sh != _lastH) { SinceResize = 0; _lastW = sw; _lastH = sh; }
        else SinceResize += dt;
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        if (Number <= 1 && MemoryCare.Tracing)
            MemoryCare.Trace($"window {sw}x{sh} units, framebuffer {rw}x{rh} pixels, desktop scale {Raylib.GetWindowScaleDPI().X:0.##}");
        // raylib sets the pointer's scale once, at the window's opening; a move to a screen of another scale would
        // leave it stale. The pointer must be in the same units as the window's size for the letterbox to be exact.
        if (!OperatingSystem.IsMacOS())
        {
            var (mx, my) = Letterbox.PointerScale(sw, sh, rw, rh);
            Raylib.SetMouseScale(mx, my);
        }
        Box = Letterbox.ForWindow(sw, sh, rw, rh, canvasWidth, canvasHeight, Raylib.GetWindowScaleDPI().X);
        return (sw, sh);
    }
}
