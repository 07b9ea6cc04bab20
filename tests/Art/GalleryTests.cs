/*
 * Renders the whole gallery once at a small scale and checks the pictures it wrote: their names,
 * that views differ between the new and the solved state, and the goal and lightning pictures.
 * Those tests share one lazily written folder, so whichever runs first pays for the rendering and
 * the order does not matter. The last test stands apart: it works in its own temporary root and
 * checks which folders remain after a failed start and after a clean-up.
 */
using SkiaSharp;
using Velmora.Game.Tools;

namespace Velmora.Tests.Art;

public sealed class GalleryTests
{
    /// <summary>
    /// Lazy runs this once even when tests race for it, and it keeps an exception too, so a failed
    /// rendering fails each test that reads the value.
    /// </summary>
    private static readonly Lazy<(string Dir, List<string> Files)> Written = new(() =>
    {
        string dir = ArtCatalog.OutputDir("gallery");
        // Pictures left by an earlier run would otherwise let a test decode a file that this run
        // did not write.
        foreach (var f in Directory.GetFiles(dir, "*.png")) File.Delete(f);
        return (dir, Gallery.Write(dir, ArtCatalog.Content, scale: 0.16f));
    });

    /// <summary>
    /// Base names only; the test adds -new and -solved, so each entry needs both pictures in the
    /// gallery.
    /// </summary>
    public static TheoryData<string> ChangingViews() => new(
        "wall1", "wall2", "wall3", "wall4", "wall6", "wall7", "wall8",
        "closeup-crocodile", "closeup-butterfly-box", "closeup-fruit-box", "closeup-moon-box",
        "closeup-leaf-box", "closeup-animal-box", "closeup-moon");

    [Fact]
    public void The_gallery_names_every_view_in_both_states_and_the_sheets()
    {
        var expected = new List<string> { "title", "lightning", "goal", "items", "panels" };
        foreach (var state in new[] { "new", "solved" })
        {
            expected.AddRange(Gallery.Walls.Select(w => $"wall{w}-{state}"));
            expected.AddRange(new[]
            {
                "picture-mountain", "moon", "rain-room-door", "crocodile", "butterfly-box", "fruit-box", "fruit-box-up",
                "broken-last-door", "broken-last-door-up", "moon-box", "leaf-box", "animal-box", "last-door", "memo", "last-lock",
            }.Select(c => $"closeup-{c}-{state}"));
        }
        var (_, files) = Written.Value;
        // Both sides are sorted, so writing order is free, but a missing, extra or repeated name
        // fails.
        Assert.Equal(expected.Order(StringComparer.Ordinal), files.Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!);
        foreach (var f in files) Assert.True(new FileInfo(f).Length > 0, $"{f} is empty");
    }

    [Theory]
    [MemberData(nameof(ChangingViews))]
    public void The_restored_room_looks_different_where_the_story_changed_it(string view)
    {
        var (dir, _) = Written.Value;
        using var fresh = SKBitmap.Decode(Path.Combine(dir, view + "-new.png"));
        using var solved = SKBitmap.Decode(Path.Combine(dir, view + "-solved.png"));
        // One cell with a channel more than 20 levels apart is enough to pass.
        Assert.NotEmpty(ColourGrid.Of(fresh).Differences(ColourGrid.Of(solved), 20));
    }

    [Fact]
    public void The_goal_screen_and_the_struck_picture_are_what_they_claim()
    {
        var (dir, _) = Written.Value;
        using var goal = SKBitmap.Decode(Path.Combine(dir, "goal.png"));
        using var wall = SKBitmap.Decode(Path.Combine(dir, "wall1-new.png"));
        // Equal sizes make each grid cell cover the same area in both pictures, so the comparison
        // below is like with like.
        Assert.Equal((wall.Width, wall.Height), (goal.Width, goal.Height));
        Assert.NotEmpty(ColourGrid.Of(goal).Differences(ColourGrid.Of(wall), 40));
        using var struck = SKBitmap.Decode(Path.Combine(dir, "lightning.png"));
        // The struck picture is square in the wall, cut out at twice the gallery's scale.
        Assert.InRange(struck.Width, 540 * 0.16 * 2 - 2, 540 * 0.16 * 2 + 2);
        // 540 * 0.16 * 2 is 172.8, so 171 to 174 px pass, which leaves room for rounding at the
        // cut.
        Assert.InRange(struck.Height, 540 * 0.16 * 2 - 2, 540 * 0.16 * 2 + 2);
    }

    [Fact]
    public void A_failing_gallery_leaves_no_folder_behind_and_removes_those_of_a_killed_run()
    {
        using var root = new TempFolder("gallery-root");
        string scenes = Path.Combine(root.Path, "scenes");
        Directory.CreateDirectory(scenes);
        // The trailing comma and the missing brackets make this invalid JSON, so the start fails
        // while loading the scene.
        File.WriteAllText(Path.Combine(scenes, "TitleScene.json"), """{ "objects": [ { "name": "x", } """);
        var content = new Gallery.Content(scenes, ArtCatalog.Content.ArtDir, null);
        var compositor = Gallery.CreateCompositor(content);
        Assert.Throws<Velmora.Platform.SceneException>(() => Gallery.Start(content, "TitleScene", new Velmora.Platform.Testing.MemoryStore(), compositor, tempRoot: root.Path));
        // Only the folder made above may remain, so anything Start created under this root must be
        // gone once it has thrown.
        Assert.Equal(new[] { "scenes" }, Directory.GetFileSystemEntries(root.Path).Select(Path.GetFileName));

        // int.MaxValue is no process id; this process is running.
        string killed = Path.Combine(root.Path, $"{Gallery.FolderPrefix}{int.MaxValue}-a"), running = Path.Combine(root.Path, $"{Gallery.FolderPrefix}{Environment.ProcessId}-b");
        Directory.CreateDirectory(killed);
        Directory.CreateDirectory(running);
        // The two folders differ in the process id after the prefix, and that decides which one
        // goes.
        Velmora.Platform.StaleTemporaries.RemoveFolders(root.Path, Gallery.FolderPrefix);
        Assert.False(Directory.Exists(killed), "the folder of a killed run is left");
        Assert.True(Directory.Exists(running), "the folder of a running gallery was taken away");
    }
}
