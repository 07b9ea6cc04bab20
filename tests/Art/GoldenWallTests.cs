using SkiaSharp;
using Velmora.Game.Tools;
using Velmora.Platform.Rendering;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Art;

/// <summary>The game scene of a new game, settled once and turned from wall to wall by the game's move handlers.</summary>
public sealed class NewGameRoom : IDisposable
{
    public NewGameRoom()
    {
        Compositor = Gallery.CreateCompositor(ArtCatalog.Content);
        Stage = Gallery.Start(ArtCatalog.Content, "GameScene", new MemoryStore(), Compositor);
    }

    internal Compositor Compositor { get; }
    internal Gallery.Stage Stage { get; }

    /// <summary>A wall at a tenth of a cell per canvas unit or so: 16 px cells at scale 0.256, 10 px at 0.16.</summary>
    internal SKBitmap Wall(int wall, float scale = 0.16f)
    {
        Gallery.GoToWall(Stage, wall);
        using var image = Stage.Render(scale);
        return Pictures.ToBitmap(image);
    }

    public void Dispose()
    {
        Stage.Dispose();
        Compositor.Art.Dispose();
        Compositor.Text.Dispose();
    }
}

public sealed class GoldenWallTests(NewGameRoom room) : IClassFixture<NewGameRoom>
{
    /// <summary>
    /// A cell's largest channel may drift this far: resampling moves cell means by a few levels, while a
    /// missing or displaced object changes the cells it covers by far more.
    /// </summary>
    private const int Tolerance = 20;

    public static TheoryData<int> Walls() => new(Gallery.Walls);

    [Theory]
    [MemberData(nameof(Walls))]
    public void Each_wall_of_a_new_game_looks_as_recorded(int wall)
    {
        using var bmp = room.Wall(wall);
        var actual = ColourGrid.Of(bmp);
        string name = $"wall{wall}";
        string reference = Path.Combine(ColourGrid.ReferenceDir(), name + ".json");
        string output = ArtCatalog.OutputDir("golden");
        if (!File.Exists(reference))
        {
            // A first run records the summary beside the test binaries; a person looks at it and commits it.
            File.WriteAllText(Path.Combine(output, name + ".json"), actual.ToJson());
            Save(bmp, Path.Combine(output, name + "-actual.png"));
            Assert.Fail($"no reference for {name}: wrote {Path.Combine(output, name + ".json")}; check the picture beside it and copy it to {reference}");
        }
        var expected = ColourGrid.FromJson(File.ReadAllText(reference));
        var diffs = expected.Differences(actual, Tolerance);
        if (diffs.Count > 0)
        {
            Save(bmp, Path.Combine(output, name + "-actual.png"));
            Save(actual.ToBitmap(20, diffs), Path.Combine(output, name + "-actual-grid.png"));
            Save(expected.ToBitmap(20, diffs), Path.Combine(output, name + "-expected-grid.png"));
            File.WriteAllText(Path.Combine(output, name + "-actual.json"), actual.ToJson());
        }
        Assert.True(diffs.Count == 0,
            $"{name} differs from its reference in {diffs.Count} cells (column, row, difference): "
            + string.Join(" ", diffs.Take(12).Select(d => $"({d.Col},{d.Row},{d.Diff})")) + $"; pictures in {output}");
    }

    [Theory]
    [InlineData(1, 0.256f)]
    [InlineData(4, 0.32f)]
    [InlineData(8, 0.2f)]
    public void Drawing_at_another_size_stays_within_the_tolerance(int wall, float scale)
    {
        using var small = room.Wall(wall);
        using var other = room.Wall(wall, scale);
        var diffs = ColourGrid.Of(small).Differences(ColourGrid.Of(other), Tolerance);
        Assert.Empty(diffs);
    }

    [Theory]
    [InlineData(2, "imageDonut", 0f, 0f)]     // the doughnuts gone
    [InlineData(4, "imageCandle2", 0f, 0f)]   // one candle gone
    [InlineData(1, "imageRainRoomDoor", 0f, 0f)]
    [InlineData(2, "imageDonut", 0f, 120f)]   // the plate moved down
    [InlineData(1, "imageLight", -150f, 0f)]
    [InlineData(5, "buttonStage5Right", -300f, 0f)]
    public void A_missing_or_moved_object_breaks_the_tolerance(int wall, string name, float dx, float dy)
    {
        using var before = room.Wall(wall);
        var o = room.Stage.Engine.Get(name);
        var (x, y) = (o.X, o.Y);
        bool shown = o.ActiveSelf;
        try
        {
            if (dx == 0 && dy == 0) o.Hide();
            else o.SetLocalPosition(x + dx, y + dy);
            using var after = room.Wall(wall);
            Assert.NotEmpty(ColourGrid.Of(before).Differences(ColourGrid.Of(after), Tolerance));
        }
        finally
        {
            o.SetLocalPosition(x, y);
            o.SetActive(shown);
        }
    }

    [Fact]
    public void A_grid_survives_its_json()
    {
        using var bmp = room.Wall(6);
        var grid = ColourGrid.Of(bmp);
        Assert.Empty(grid.Differences(ColourGrid.FromJson(grid.ToJson()), 0));
    }

    private static void Save(SKBitmap bmp, string path)
    {
        using var image = SKImage.FromBitmap(bmp);
        Compositor.SavePng(image, path);
    }
}
