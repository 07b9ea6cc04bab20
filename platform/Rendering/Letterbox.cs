namespace Velmora.Platform.Rendering;

/// <summary>
/// Where the portrait canvas sits in a window: uniformly scaled to fit, centred, bars on the long side.
/// Window units are whatever the pointer is reported in; <see cref="PixelsPerUnit"/> converts them to
/// framebuffer pixels, which differ on high-DPI screens.
/// </summary>
public readonly record struct Letterbox(float OffsetX, float OffsetY, float Scale, float CanvasWidth, float CanvasHeight, float PixelsPerUnit)
{
    public static Letterbox Fit(float windowWidth, float windowHeight, float canvasWidth, float canvasHeight, float pixelsPerUnit = 1f)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || canvasWidth <= 0 || canvasHeight <= 0)
            return new Letterbox(0, 0, 0, canvasWidth, canvasHeight, pixelsPerUnit <= 0 ? 1 : pixelsPerUnit);
        float scale = Math.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        // Whole-pixel offsets keep picture edges on pixel boundaries.
        float ppu = pixelsPerUnit <= 0 ? 1 : pixelsPerUnit;
        // The epsilon keeps float noise (1500 * 0.6f > 900) from flooring an exact fit to -1.
        float ox = Math.Max(0, MathF.Floor((windowWidth - canvasWidth * scale) / 2 * ppu + 1e-3f)) / ppu;
        float oy = Math.Max(0, MathF.Floor((windowHeight - canvasHeight * scale) / 2 * ppu + 1e-3f)) / ppu;
        return new Letterbox(ox, oy, scale, canvasWidth, canvasHeight, ppu);
    }

    /// <summary>
    /// The letterbox of a window <paramref name="windowWidth"/> x <paramref name="windowHeight"/> units large whose
    /// framebuffer has <paramref name="renderWidth"/> x <paramref name="renderHeight"/> pixels (twice as many each way on a 2x desktop).
    /// </summary>
    /// <param name="screenScale">the desktop's scale as the window system reports it, if known: a framebuffer ratio
    /// well beyond it is a size counted twice, and would rasterise everything at four times the pixels</param>
    public static Letterbox ForWindow(int windowWidth, int windowHeight, int renderWidth, int renderHeight, float canvasWidth, float canvasHeight, float screenScale = 0)
    {
        float ppu = windowWidth > 0 && renderWidth > 0 ? renderWidth / (float)windowWidth : 1f;
        if (screenScale >= 1 && ppu > screenScale * 1.05f) ppu = screenScale;
        return Fit(windowWidth, windowHeight, canvasWidth, canvasHeight, ppu);
    }

    /// <summary>
    /// What a pointer position in framebuffer pixels (how X11 and Windows report it) is multiplied by to be in window
    /// units; 1 where the two agree.
    /// </summary>
    public static (float X, float Y) PointerScale(int windowWidth, int windowHeight, int renderWidth, int renderHeight) =>
        (windowWidth > 0 && renderWidth > 0 ? windowWidth / (float)renderWidth : 1f, windowHeight > 0 && renderHeight > 0 ? windowHeight / (float)renderHeight : 1f);

    public float Width => CanvasWidth * Scale;
    public float Height => CanvasHeight * Scale;
    /// <summary>Framebuffer pixels per canvas unit: the size pictures are rasterised at.</summary>
    public float PixelScale => Scale * PixelsPerUnit;

    public (float X, float Y) ToCanvas(float windowX, float windowY) =>
        Scale <= 0 ? (-1, -1) : ((windowX - OffsetX) / Scale, (windowY - OffsetY) / Scale);

    public (float X, float Y) ToWindow(float canvasX, float canvasY) =>
        (OffsetX + canvasX * Scale, OffsetY + canvasY * Scale);

    public bool Contains(float windowX, float windowY)
    {
        var (x, y) = ToCanvas(windowX, windowY);
        return x >= 0 && y >= 0 && x < CanvasWidth && y < CanvasHeight;
    }
}
