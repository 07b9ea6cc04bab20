/*
 * Checks the layout of each wall and close-up against fixed rectangles for the menu button, the
 * two bottom corners and the room's edges. Views supplies object names; for each, the test loads a
 * new game scene, walks everything below that object and collects the faults, so one failure
 * reports them all.
 */
using Velmora.Platform;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Art;

/// <summary>Where things lie on the walls and close-ups, against the screen's fixed furniture.</summary>
public sealed class LayoutTests
{
    /// <summary>
    /// Rectangles are left, top, width, height in canvas units with y growing downwards, so the
    /// menu button spans x 890 to 988 and y 12 to 110.
    /// </summary>
    private static readonly (float X, float Y, float W, float H) Menu = (890, 12, 98, 98);
    private static readonly (float X, float Y, float W, float H)[] MoveCorners = { (15, 1170, 115, 115), (870, 1170, 115, 115) };
    private const float RoomHeight = 1300;

    private static readonly string[] CloseUpNames =
    {
        "imageZoomPictureMountain", "imageOpenMoon", "imageZoomRainRoomDoor", "imageZoomCrocodile", "imageZoomButterflyBox",
        "imageZoomFruitBox", "imageZoomFruitBoxUP", "imageZoomBrokenLastDoor", "imageZoomBrokenLastDoorUp", "imageZoomMoonBox",
        "imageZoomLeafBox", "imageZoomAnimalBox", "imageZoomLastDoor", "imageMemo", "imageZoomLastLock",
    };

    public static TheoryData<string> Views()
    {
        var data = new TheoryData<string>();
        foreach (var w in Velmora.Game.Tools.Gallery.Walls) data.Add("wall" + w);
        foreach (var c in CloseUpNames) data.Add(c);
        return data;
    }

    /// <summary>
    /// Strict comparisons: a button ending exactly at x = 890 touches the menu's edge without
    /// overlapping it.
    /// </summary>
    private static bool Overlaps((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>
    /// Everything a wall or close-up may ever show, placed relative to it: it stays inside the room above the
    /// item bar, no hotspot lies under the menu button, and only move and back buttons sit in the bottom corners.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void Nothing_reaches_under_the_menu_button_the_item_bar_or_the_move_corners(string view)
    {
        var engine = ArtCatalog.Load("GameScene", new MemoryStore());
        var root = engine.Get(view);
        // Subtracting the root's position lets the same rectangles serve a view wherever it stands
        // on the canvas.
        var (rx, ry) = root.CanvasPosition;
        var faults = new List<string>();
        foreach (var o in root.SelfAndDescendants())
        {
            if (o == root || o.Kind == ViewKind.Text) continue;
            var (x, y) = o.CanvasPosition;
            var r = (X: x - rx, Y: y - ry, W: o.Width, H: o.Height);
            // Recognised by handler name, case-sensitively. This exempts a button from the corner
            // check only; the room and menu checks still apply to it.
            bool move = o.HandlerNames.Any(h => h.Contains("Move", StringComparison.Ordinal) || h.Contains("ZoomOut", StringComparison.Ordinal)
                || h.Contains("Close", StringComparison.Ordinal));
            // Half a unit of slack absorbs rounding: a right edge at 1000.4 passes, one at 1001
            // does not.
            if (r.X < -0.5f || r.Y < -0.5f || r.X + r.W > 1000.5f || r.Y + r.H > RoomHeight + 0.5f)
                faults.Add($"{o.Name} [{r.X}, {r.Y}, {r.W}, {r.H}] leaves the room");
            if (o.IsTappableButton && Overlaps(r, Menu)) faults.Add($"{o.Name} [{r.X}, {r.Y}, {r.W}, {r.H}] lies under the menu button");
            if (!move && o.IsTappableButton && MoveCorners.Any(c => Overlaps(r, c)))
                faults.Add($"{o.Name} [{r.X}, {r.Y}, {r.W}, {r.H}] is a hotspot in a move corner");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
