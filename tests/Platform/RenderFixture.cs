/*
 * Builds the whole drawing chain for one test: art library, text renderer, compositor and an
 * engine with the RenderDemo scene loaded. A test advances Engine, calls Render for a bitmap, and
 * compares pixels with Near. Disposing the fixture releases the chain.
 */
using SkiaSharp;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Platform;

/// <summary>The small render scene under Fixtures/render, loaded through the real loader and engine.</summary>
public sealed class RenderFixture : IDisposable
{
    public static string Root() => Repo.Path("tests", "Platform", "Fixtures", "render");

    /// <summary>
    /// The temp folder is a field initialiser, so it exists before this body runs although it is
    /// declared below. A cacheDir passed in lies outside the fixture's care and is not removed by
    /// Dispose.
    /// </summary>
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

    /// <summary>
    /// The image is released here, while the returned bitmap belongs to the caller.
    /// </summary>
    public SKBitmap Render(float scale = 1f)
    {
        using var image = Compositor.Render(Engine, scale);
        return Pictures.ToBitmap(image);
    }

    /// <summary>Keeps a picture of a test's output next to the test binaries, for a person to look at.</summary>
    public static void Keep(SKBitmap bmp, string name)
    {
        string dir = Pictures.OutputDir("render-output");
        using var img = SKImage.FromBitmap(bmp);
        Compositor.SavePng(img, Path.Combine(dir, name + ".png"));
    }

    public static void Near(SKColor expected, SKColor actual, int tolerance = 3, string what = "")
    {
        Assert.True(Pictures.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
    }

    public void Dispose()
    {
        // The library goes before the temp folder, because by default its cache lies inside it.
        Compositor.Art.Dispose();
        Text.Dispose();
        _temp.Dispose();
    }
}
