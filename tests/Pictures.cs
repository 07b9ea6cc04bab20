using SkiaSharp;

namespace Velmora.Tests;

/// <summary>Reading and keeping the pictures tests draw.</summary>
internal static class Pictures
{
    /// <summary>A straight-alpha RGBA copy, so a pixel reads as the colour a person sees.</summary>
    public static SKBitmap ToBitmap(SKImage image)
    {
        var bmp = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!image.ReadPixels(bmp.Info, bmp.GetPixels(), bmp.RowBytes, 0, 0))
            throw new InvalidOperationException("could not read the image's pixels");
        return bmp;
    }

    /// <summary>The largest difference of any channel, alpha included.</summary>
    public static int Distance(SKColor a, SKColor b) =>
        Math.Max(Math.Max(Math.Abs(a.Red - b.Red), Math.Abs(a.Green - b.Green)), Math.Max(Math.Abs(a.Blue - b.Blue), Math.Abs(a.Alpha - b.Alpha)));

    /// <summary>Where a test keeps pictures for a person to look at: beside the test binaries, never in the repository.</summary>
    public static string OutputDir(params string[] parts)
    {
        string dir = Path.Combine([AppContext.BaseDirectory, .. parts]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
