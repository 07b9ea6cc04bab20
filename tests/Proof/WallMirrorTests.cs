using Velmora.Platform;

namespace Velmora.Tests.Proof;

/// <summary>
/// What a close-up shows, its wall shows too (and the other way round), at every step of a whole game and in
/// the room a relaunch rebuilds from each save: the player can compare them at any moment.
/// </summary>
public sealed class WallMirrorTests
{
    /// <summary>A picture on one side, shown exactly while the picture it mirrors on the other side is.</summary>
    private static readonly (string Mirror, string Original)[] States =
    {
        ("wall2CrocodileOpen", "imageCrocodileOn"),
        ("wall2ButterflyCaseOpen", "imageButterflyBoxOn"),
        ("wall3DrawerOpen", "imageZoomFruitBoxOn"),
        ("wall3Smoke", "imageSmoke"),
        ("imageZoomFruitBoxSmoke", "imageSmoke"),
        ("wall4MoonBoxOpen", "imageMoonBoxOn"),
        ("wall5LeafBoxOpen", "imageLeafBoxOn"),
        ("wall6AnimalBoxOpen", "imageAnimalBoxOn"),
        // The close-ups show the room's later states.
        ("imageZoomRainRoomDoorOpen", "imageRainRoomDoorOpen"),
        ("imageZoomBrokenLastDoorStruck", "imageKaminariStage3"),
        ("imageZoomBrokenLastDoorUpLit", "imageKaminariStage3"),
    };

    /// <summary>
    /// A dial seen small on its wall: the close-up's dial picture, while the close-up's box (or door) is shut
    /// (and, for the butterflies, while the pin holds one); null for dials that never go.
    /// </summary>
    private static readonly (string Mirror, string Dial, string[] ShownWhile)[] Dials = Rows();

    private static (string, string, string[])[] Rows()
    {
        var rows = new List<(string, string, string[])>();
        void Set(string mirror, string dial, int count, params string[] shownWhile)
        {
            for (int i = 1; i <= count; i++) rows.Add(($"{mirror}{i}", $"{dial}{i}", shownWhile));
        }
        Set("wall2Fang", "buttonFangPanel", 3, "imageCrocodile");
        Set("wall1RainDial", "buttonRainPanel", 4, "imageRainRoomDoor");
        Set("wall4MoonDial", "buttonMoonPanel", 5, "imageMoonBox");
        Set("wall5LeafDial", "buttonLeafPanel", 4, "imageLeafBox");
        Set("wall6AnimalDial", "buttonAnimalPanel", 3, "imageAnimalBox");
        Set("wall3FruitEye", "buttonFruitPanel", 3);
        Set("imageZoomFruitBoxEye", "buttonFruitPanel", 3);
        Set("wall6LockDial", "buttonLastLockPanel", 4);
        for (int i = 1; i <= 4; i++) rows.Add(($"wall2Butterfly{i}", $"buttonButterflyPanel{i}", new[] { $"buttonButterfly{i}", "imageButterflyBox" }));
        return rows.ToArray();
    }

    /// <summary>Differences between the two sides in one room; <paramref name="moonOpened"/> is what the player has seen of the moon.</summary>
    private static List<string> Disagreements(SceneEngine e, bool moonOpened)
    {
        var faults = new List<string>();
        foreach (var (mirror, original) in States)
            if (e.Get(mirror).ActiveSelf != e.Get(original).ActiveSelf)
                faults.Add($"{mirror} is {Shown(e.Get(mirror))} while {original} is {Shown(e.Get(original))}");
        foreach (var (mirror, dial, shownWhile) in Dials)
        {
            var m = e.Get(mirror);
            bool expected = shownWhile.All(n => e.Get(n).ActiveSelf);
            if (m.ActiveSelf != expected) faults.Add($"{mirror} is {Shown(m)} while {string.Join(" and ", shownWhile)} say {(expected ? "shown" : "hidden")}");
            if (expected && m.Picture != e.Get(dial).Picture) faults.Add($"{mirror} shows {m.Picture} while {dial} shows {e.Get(dial).Picture}");
        }
        // The moon's close-up is the opened moon itself, with the magnifying glass inside until it is taken.
        var moon = e.Get("wall1MoonOpen");
        if (moon.ActiveSelf != moonOpened) faults.Add($"the moon on wall 1 is {(moon.ActiveSelf ? "open" : "shut")} but the player has {(moonOpened ? "" : "not ")}opened it");
        bool glass = moonOpened && e.Get("buttonGrasses").ActiveSelf;
        if (e.Get("wall1MoonGlass").Visible != glass) faults.Add($"the glass in the moon on wall 1 is {(e.Get("wall1MoonGlass").Visible ? "shown" : "hidden")} while the close-up's is {(glass ? "shown" : "hidden")}");
        return faults;
    }

    private static string Shown(ViewObject o) => o.ActiveSelf ? "shown" : "hidden";

    [Fact]
    public void Every_wall_agrees_with_its_close_ups_at_every_step_and_after_every_relaunch()
    {
        var rig = new ProofRig();
        var faults = new List<string>();
        var seen = States.Select(s => s.Original).Distinct().ToDictionary(n => n, _ => new HashSet<bool>());
        var turned = new HashSet<string>();
        Dictionary<string, string?>? start = null; // the dials' pictures of a new game
        bool moonOpened = false;
        int flushes = rig.Flushes;

        foreach (var (line, text) in ProofRig.ScriptLines(ProofRig.ScriptPath("playthrough.txt")))
        {
            Assert.Null(rig.RunCommand(text, $"playthrough.txt:{line}", eachFrame: () =>
            {
                if (rig.Engine.Find("imageOpenMoon") is { ActiveSelf: true }) moonOpened = true;
            }));
            if (rig.Game == null) continue;
            foreach (var f in Disagreements(rig.Engine, moonOpened)) faults.Add($"line {line} `{text}`: {f}");
            foreach (var (_, original) in States) seen[original].Add(rig.Shown(original));
            start ??= Dials.Select(d => d.Dial).Distinct().ToDictionary(n => n, n => rig.Obj(n).Picture);
            foreach (var (mirror, dial, _) in Dials)
                if (rig.Obj(dial).Picture != start[dial]) turned.Add(mirror.TrimEnd('1', '2', '3', '4', '5'));

            if (rig.Flushes == flushes) continue;
            flushes = rig.Flushes;
            var rebuilt = rig.Relaunch();
            rebuilt.Frame();
            bool moonSaved = rebuilt.Game!.doesHaveWheel == 1;
            foreach (var f in Disagreements(rebuilt.Engine, moonSaved)) faults.Add($"relaunched after line {line}: {f}");
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(40)));
        // Not a comparison of pictures that never changed: each state was seen both ways, each set of dials turned.
        foreach (var (original, states) in seen) Assert.True(states.Count == 2, $"{original} never changed in the playthrough");
        Assert.Equal(Dials.Select(d => d.Mirror.TrimEnd('1', '2', '3', '4', '5')).Distinct().OrderBy(n => n), turned.OrderBy(n => n));
        Assert.True(moonOpened, "the playthrough never opened the moon");
    }
}
