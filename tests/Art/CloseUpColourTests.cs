using SkiaSharp;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Art;

/// <summary>
/// A detail a player sees small on a wall and large in its close-up is drawn in the same colour in both, so the
/// two can be compared at a glance. Points are in each picture's own units, at the middle of a flat area.
/// </summary>
public sealed class CloseUpColourTests
{
    // Fills are flat in both pictures, but a close-up darkens towards its edges (its vignette) by up to about
    // 35 levels; a detail drawn in another colour differs by far more (the old dark-red carving by 79).
    private const int Tolerance = 40;

    public static TheoryData<string, string, float, float, string, float, float> Details() => new()
    {
        { "the bear carved on the red door", "walls/wall6_lastdoor", 113, 186, "closeups/last_door", 303, 611 },
        { "the dog carved on the red door", "walls/wall6_lastdoor", 268, 195, "closeups/last_door", 734, 671 },
        { "the crocodile's eye, mouth shut", "walls/wall2", 336, 694, "closeups/crocodile", 350, 140 },
        { "the crocodile's eye, mouth open", "walls/crocodile_open", 18, 74, "closeups/crocodile", 350, 140 },
    };

    [Theory]
    [MemberData(nameof(Details))]
    public void A_detail_has_one_colour_on_its_wall_and_in_its_close_up(string detail, string wall, float wx, float wy, string closeUp, float cx, float cy)
    {
        using var art = new ArtLibrary(ArtCatalog.Content.ArtDir);
        var onWall = Sample(art, wall, wx, wy);
        var inCloseUp = Sample(art, closeUp, cx, cy);
        Assert.True(Pictures.Distance(onWall, inCloseUp) <= Tolerance,
            $"{detail}: {onWall} in {wall} at ({wx}, {wy}) but {inCloseUp} in {closeUp} at ({cx}, {cy})");
    }

    private static SKColor Sample(ArtLibrary art, string id, float x, float y)
    {
        var box = art.Bounds(id);
        using var image = art.Raster(id, (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height));
        using var bmp = Pictures.ToBitmap(image);
        return bmp.GetPixel((int)(x - box.Left), (int)(y - box.Top));
    }
}
