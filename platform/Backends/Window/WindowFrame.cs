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
        float ppu = sw > 0 ? Raylib.GetRenderWidth() / (float)sw : 1f;
        Box = Letterbox.Fit(sw, sh, canvasWidth, canvasHeight, ppu);
        return (sw, sh);
    }
}
