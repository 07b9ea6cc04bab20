using System.Reflection;
using System.Text.RegularExpressions;
using Velmora.Game;
using Velmora.Platform;

namespace Velmora.Tests.Proof;

/// <summary>
/// Compares the room in play with the room a relaunch rebuilds from the saved progress: every object's
/// visibility and picture, less what the game deliberately does not carry over a relaunch.
/// </summary>
internal static partial class RoomComparer
{
    // Overlays, dialogs, the menu, the book, enlarged items and the goal screen: whole subtrees.
    private static readonly HashSet<string> TransientRoots = new(StringComparer.Ordinal)
    {
        "BlackOut", "imageDontTouch", "imageStartWait", "imageKaminariWhite",
        "imageMenu", "imageSound", "imageHintOn", "imageTitle", "imageOpenBook",
        "imageGoalWhiteOut", "imageGoal", "imageReviewAndroid", "buttonGoToBackToTitle", "buttonGoalShare",
        "buttonReadBook",
        // The glass-off picture waits for a dismissing tap, like a dialog.
        "imageOpenDriver",
        // Left by the start-up as the scene authors them.
        "imageLightOff", "buttonStage3Back", "imageHamsterOpenOff",
    };

    [GeneratedRegex(@"^(buttonOnItemIconUI|buttonCItemIconUI)")]
    private static partial Regex SelectionOrEnlarged();
    [GeneratedRegex(@"^buttonLast\d+(On)?$")]
    private static partial Regex Switch();
    [GeneratedRegex(@"^button\w+Panel\d+$")]
    private static partial Regex PanelButton();

    private static readonly string[] BurningCandles =
    {
        "imageCandle1", "imageCandle2", "imageCandle3", "imageCandle1Fire", "imageCandle2Fire", "imageCandle3Fire",
        "imageCandle1On", "imageCandle2On", "imageCandle3On", "imageShadow", "imageShadowOn",
    };

    /// <summary>Every close-up the game knows, with the move buttons it hides while open.</summary>
    public static List<(ViewObject View, ViewObject[] Buttons)> CloseUps(GameManager g)
    {
        var list = new List<(ViewObject, ViewObject[])>();
        foreach (var f in typeof(GameManager.CloseUp).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not GameManager.CloseUp c) continue;
            list.Add((c.View(g), c.Buttons.Select(b => b(g)).ToArray()));
        }
        return list;
    }

    /// <summary>Differences "name: what" between the two rooms; empty when they match.</summary>
    public static List<string> Differences(SceneEngine play, SceneEngine rebuilt)
    {
        var g = play.FindController<GameManager>()!;
        var skip = new HashSet<string>(StringComparer.Ordinal);
        var closeUpRoots = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (view, buttons) in CloseUps(g))
        {
            closeUpRoots.Add(view.Name);
            if (view.ActiveSelf) foreach (var b in buttons) skip.Add(b.Name);
        }
        if (g.doesHaveCandleFire == 1 && g.doesHaveCandleFireend == 0) skip.UnionWith(BurningCandles);

        var diffs = new List<string>();
        foreach (var a in play.AllObjects)
        {
            if (skip.Contains(a.Name) || SelectionOrEnlarged().IsMatch(a.Name) || Switch().IsMatch(a.Name)) continue;
            if (UnderTransient(a)) continue;
            var b = rebuilt.Find(a.Name);
            if (b == null) { diffs.Add($"{a.Name}: missing from the rebuilt room"); continue; }
            // A close-up's own openness is not kept; what lies inside it is, as it would show when opened.
            if (!closeUpRoots.Contains(a.Name) && a.ActiveSelf != b.ActiveSelf)
                diffs.Add($"{a.Name}: {(a.ActiveSelf ? "shown" : "hidden")} in play, {(b.ActiveSelf ? "shown" : "hidden")} rebuilt");
            // Panel values are not saved, so neither a panel's picture nor that of its copy on the wall is kept.
            bool panelPicture = PanelButton().IsMatch(a.Name) || (a.PictureSource != null && PanelButton().IsMatch(a.PictureSource.Name));
            if (!panelPicture && a.Picture != b.Picture)
                diffs.Add($"{a.Name}: picture {a.Picture ?? "none"} in play, {b.Picture ?? "none"} rebuilt");
        }
        diffs.Sort(StringComparer.Ordinal);
        return diffs;
    }

    private static bool UnderTransient(ViewObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (TransientRoots.Contains(p.Name)) return true;
        return false;
    }
}
