using SkiaSharp;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Backends;

internal readonly record struct TextKey(string Text, TextStyle Style, int W, int H);

internal readonly record struct ShapeKey(uint Fill, uint Border, float BorderWidth, float Radius, int W, int H, float Scale);

/// <summary>Straight-alpha rasters of what the window shows besides pictures: texts and rounded or outlined shapes.</summary>
internal static class Rasters
{
    public static readonly TextStyle DefaultStyle = new();

    /// <summary>
    /// Raster size of an object's picture: from its size alone, so an object that moves (a row closing a gap)
    /// keeps its texture; the draw snaps it to the pixel grid, stretching by at most a pixel.
    /// </summary>
    public static (int W, int H) PictureSize(ViewObject o, float scale) =>
        (Math.Max(1, (int)MathF.Round(o.Width * scale)), Math.Max(1, (int)MathF.Round(o.Height * scale)));

    public static SKBitmap Shape(ShapeKey key)
    {
        using var premul = new SKBitmap(new SKImageInfo(key.W, key.H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(premul))
        {
            canvas.Clear(SKColors.Transparent);
            Compositor.DrawShape(canvas, key.Fill, key.Border, key.BorderWidth, key.Radius, new SKRectI(0, 0, key.W, key.H), 1f, key.Scale);
        }
        return Straight(premul);
    }

    public static SKBitmap Text(TextRenderer renderer, TextKey key, float scale)
    {
        using var premul = new SKBitmap(new SKImageInfo(key.W, key.H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(premul))
        {
            canvas.Clear(SKColors.Transparent);
            renderer.Draw(canvas, key.Text, key.Style, new SKRect(0, 0, key.W, key.H), scale);
        }
        return Straight(premul);
    }

    private static SKBitmap Straight(SKBitmap premul)
    {
        var straight = new SKBitmap(new SKImageInfo(premul.Width, premul.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var pm = premul.PeekPixels()) pm.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes);
        return straight;
    }
}
