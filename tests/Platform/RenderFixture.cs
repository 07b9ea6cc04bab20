using SkiaSharp;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Platform;

/// <summary>The small render scene under Fixtures/render, loaded through the real loader and engine.</summary>
public sealed class RenderFixture : IDisposable
{
    public static string Root() => Repo.Path("tests", "Platform", "Fixtures", "render");

    public RenderFixture(string? cacheDir = null)
    {
        Art = new ArtLibrary(Path.Combine(Root(), "art"), cacheDir ?? Path.Combine(TempDir, "cache"));
        Text = new TextRenderer();
        Compositor = new Compositor(Art, Text);
        var loader = new SceneLoader(Path.Combine(Root(), "scenes"), new Dictionary<string, Func<Controller>>(), Art.Exists);
        Engine = new GameRig(_ => loader, "RenderDemo", dataPath: TempDir).Engine;
    }

    private readonly TempFolder _temp = new("render");
    public string TempDir => _temp.Path;
    public ArtLibrary Art { get; }
    public TextRenderer Text { get; }
    public Compositor Compositor { get; }
    public SceneEngine Engine { get; }

    public SKBitmap Render(float scale = 1f)
    {
        using var image = Compositor.Render(Engine, scale);
        var bmp = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        image.ReadPixels(bmp.Info, bmp.GetPixels(), bmp.RowBytes, 0, 0);
        return bmp;
    }

    /// <summary>Keeps a picture of a test's output next to the test binaries, for a person to look at.</summary>
    public static void Keep(SKBitmap bmp, string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "render-output");
        Directory.CreateDirectory(dir);
        using var img = SKImage.FromBitmap(bmp);
        Compositor.SavePng(img, Path.Combine(dir, name + ".png"));
    }

    public static void Near(SKColor expected, SKColor actual, int tolerance = 3, string what = "")
    {
        bool ok = Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance && Math.Abs(expected.Alpha - actual.Alpha) <= tolerance;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    public void Dispose()
    {
        Compositor.Art.Dispose();
        Text.Dispose();
        _temp.Dispose();
    }
}
