/*
 * Holds the art catalog against the picture files, the panel rules of the game and the shapes of
 * the scene objects. The two member-data methods read the catalog's Uses table, so a picture added
 * there gets its own test cases without a change here. Tests that open files build their own
 * ArtLibrary and dispose of it, while the catalog instance is shared. One test goes further and
 * runs a loaded scene, to see that the panels on show still match their start values.
 */
using SkiaSharp;
using Velmora.Game;
using Velmora.Platform.Rendering;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Art;

public sealed class PictureTests
{
    private static ArtCatalog Catalog => ArtCatalog.Instance;

    public static TheoryData<string> PictureIds()
    {
        var data = new TheoryData<string>();
        foreach (var id in ArtCatalog.Instance.Uses.Keys) data.Add(id);
        return data;
    }

    [Fact]
    public void The_catalog_holds_every_kind_of_picture_the_scenes_use()
    {
        // A catalog that lost a source would make the tables below pass on nothing.
        string[] expected = { "walls/wall1", "walls/wall8", "title/", "items/horn_big", "panels/fang_4", "panels/lastlock_6", "closeups/smoke_2" };
        // Entries are prefixes, so "title/" is met by any one picture whose id begins that way.
        foreach (var id in expected)
            Assert.True(Catalog.Uses.Keys.Any(k => k.StartsWith(id, StringComparison.Ordinal)), $"no picture {id}… in the catalog");
    }

    [Theory]
    [MemberData(nameof(PictureIds))]
    public void Every_picture_exists_and_draws_something(string id)
    {
        using var art = new ArtLibrary(ArtCatalog.Content.ArtDir);
        Assert.True(art.Exists(id), $"picture '{id}' has no file {art.PathOf(id)}; used by {string.Join(", ", Catalog.Uses[id].Select(u => u.Object))}");
        var viewBox = art.Bounds(id);
        // Scales the longer side to about 160 pixels to keep the pixel loop short: a 320 x 80 view
        // box gives 0.5 and a 160 x 40 bitmap. Rounding up keeps a very thin side at one pixel or
        // more.
        float fit = 160f / Math.Max(viewBox.Width, viewBox.Height);
        using var bmp = Pictures.ToBitmap(art.Raster(id, (int)MathF.Ceiling(viewBox.Width * fit), (int)MathF.Ceiling(viewBox.Height * fit)));

        int opaque = 0;
        var first = (SKColor?)null;
        bool varied = false;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Alpha > 8) opaque++;
                // The top left pixel is the reference, transparent or not; one pixel far enough
                // from it proves the picture is not flat.
                first ??= c;
                if (!varied && Pictures.Distance(c, first.Value) > 24) varied = true;
            }
        Assert.True(opaque > 0, $"picture '{id}' is wholly transparent");
        Assert.True(varied, $"picture '{id}' is one flat colour {first}");
    }

    [Theory]
    [InlineData(PanelSet.Fang, 5, new[] { 0, 2, 3 })]
    [InlineData(PanelSet.Animal, 5, new[] { 0, 0, 0 })]
    [InlineData(PanelSet.Fruit, 9, new[] { 0, 0, 0 })]
    [InlineData(PanelSet.Moon, 5, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(PanelSet.Rain, 4, new[] { 0, 0, 0, 0 })]
    [InlineData(PanelSet.Butterfly, 4, new[] { 0, 1, 2, 3 })]
    [InlineData(PanelSet.Leaf, 4, new[] { 0, 0, 0, 0 })]
    [InlineData(PanelSet.Last, 9, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(PanelSet.LastLock, 7, new[] { 0, 2, 4, 6 })]
    public void Each_panel_list_covers_every_value_and_each_panel_starts_on_its_start_value(PanelSet set, int pictures, int[] start)
    {
        // The list is indexed by panel value. Fang has 5 pictures for values 0 to 4 and starts on
        // 0, 2, 3, so atLoad must be list[0], list[2], list[3].
        var (list, atLoad) = Catalog.Panels[set];
        Assert.Equal(GameManager.TopValueOf(set) + 1, list.Length);
        Assert.Equal(pictures, list.Length);
        // Two values sharing a picture could not be told apart on the panel.
        Assert.Equal(list.Length, list.Distinct().Count());
        Assert.Equal(start, GameManager.StartRowOf(set));
        Assert.Equal(start.Select(v => list[v]).ToArray(), atLoad);
    }

    [Fact]
    public void Panels_keep_their_start_pictures_once_a_new_game_has_settled()
    {
        var engine = ArtCatalog.Load("GameScene", new MemoryStore());
        // 360 frames of 1/60 s pass, six seconds of game time, before the panels are read.
        for (int i = 0; i < 6 * 60; i++) engine.Frame(1f / 60f);
        var g = engine.FindController<GameManager>()!;
        foreach (var set in Enum.GetValues<PanelSet>())
        {
            var list = Velmora.Game.Tools.Gallery.PanelPictures(g, set);
            var shown = Velmora.Game.Tools.Gallery.PanelObjects(g, set).Select(p => p.Picture).ToArray();
            Assert.Equal(Velmora.Tests.Game.PanelRows.Of[set].Start.Select(v => list[v]).ToArray(), shown);
        }
    }

    public static TheoryData<string> ShownPictureIds()
    {
        var data = new TheoryData<string>();
        foreach (var (id, uses) in ArtCatalog.Instance.Uses) if (uses.Count > 0) data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShownPictureIds))]
    public void Every_picture_has_the_shape_of_every_object_that_shows_it(string id)
    {
        using var art = new ArtLibrary(ArtCatalog.Content.ArtDir);
        var viewBox = art.Bounds(id);
        double aspect = viewBox.Width / viewBox.Height;
        // The logarithm treats too wide and too narrow alike: a 210 x 100 picture in a 200 x 100
        // object is off by 1.05 and fails, as does the reverse. Objects without a positive size
        // have no usable ratio and are passed over.
        var bad = Catalog.Uses[id]
            .Where(u => u.W > 0 && u.H > 0 && Math.Abs(Math.Log(aspect / (u.W / u.H))) > Math.Log(1.03))
            .Select(u => $"{u.Object} [{u.W} x {u.H}]")
            .ToList();
        Assert.True(bad.Count == 0, $"'{id}' ({viewBox.Width} x {viewBox.Height}) would be drawn distorted in {string.Join(", ", bad)}");
    }
}
