using System.Text.Json;
using System.Text.RegularExpressions;
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Game;

/// <summary>
/// The authored game scene through real hit-testing. Objects that the wall and close-up parts do not hold yet
/// are added as small stand-ins in a copy of the scene folder, so the UI parts are checked as they are.
/// </summary>
public class CoreSceneTests : IDisposable
{
    private readonly TempFolder _temp = new("scene", create: false);
    private readonly string _dir;
    private readonly GameRig _rig;
    private readonly List<string> _standIns = new();

    public CoreSceneTests()
    {
        var src = TitleTests.SceneDir();
        _dir = Path.Combine(_temp.Path, "scenes");
        foreach (var f in Directory.GetFiles(src, "*.json", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_dir, Path.GetRelativePath(src, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var scenePath = Path.Combine(_dir, "GameScene.json");
        var scene = File.ReadAllText(scenePath).Replace("\"objects\": [", "\"objects\": [{\"include\": \"standins.json\"},");
        File.WriteAllText(scenePath, scene);
        // Art is not copied; the loader only asks whether an id has an svg in the art folder
        // beside the source scenes.
        var art = Path.Combine(Path.GetDirectoryName(src)!, "art");
        var loader = new SceneLoader(_dir, Program.ControllerTypes(), id => File.Exists(Path.Combine(art, id + ".svg")));
        var missing = new Regex("no object named '([^']+)'");
        // Each failed load names one missing object, which is added before the next try. The first
        // pass writes an empty list. After 500 additions the filter stops matching and the
        // exception escapes, so a name that stays missing cannot loop for ever. Any other scene
        // error escapes at once.
        for (int i = 0; ; i++)
        {
            WriteStandIns();
            try { loader.Load("GameScene"); break; }
            catch (SceneException e) when (missing.Match(e.Message) is { Success: true } m && i < 500) { _standIns.Add(m.Groups[1].Value); }
        }
        _rig = new GameRig(_ => loader, "GameScene");
    }

    private void WriteStandIns()
    {
        var objs = _standIns.Select(n => new Dictionary<string, object>
        {
            ["name"] = n,
            ["kind"] = n.StartsWith("button") ? "button" : n.StartsWith("text") ? "text" : "image",
            ["rect"] = new[] { -50, -50, 10, 10 },
            ["visible"] = !CoreHarness.HiddenAtNewGame.Contains(n),
        });
        File.WriteAllText(Path.Combine(_dir, "standins.json"), JsonSerializer.Serialize(new { objects = objs }));
    }

    public void Dispose() => _temp.Dispose();

    private SceneEngine Engine => _rig.Engine;
    private GameManager Game => _rig.Game;
    private void Tap(string name) => _rig.Tap(name);
    private void Wait(float seconds) => _rig.Wait(seconds);

    [Fact]
    public void The_ui_parts_are_authored_in_the_new_game_state()
    {
        foreach (var ui in new[] { "itembar", "enlarged", "book", "flash", "ending", "menu", "overlays" })
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "ui", ui + ".json")));
            Assert.True(doc.RootElement.GetProperty("objects").GetArrayLength() > 0, ui);
        }
        foreach (var name in CoreHarness.HiddenAtNewGame.Where(n => !_standIns.Contains(n) && Engine.Find(n) != null))
            Assert.False(Engine.Get(name).Visible, name + " should start hidden");
        Assert.True(Engine.Get("imageStartWait").ActiveSelf);
        Assert.True(Engine.Get("buttonMenu").ActiveSelf);
        Assert.DoesNotContain("buttonMenu", _standIns);
        Assert.DoesNotContain("HintMessageText", _standIns);
    }

    [Fact]
    public void The_start_wait_takes_taps_until_it_lifts()
    {
        Assert.False(Engine.IsReachable(Engine.Get("buttonMenu")));
        // The start overlay lifts after five seconds, so 5.1 is just past it.
        Wait(5.1f);
        Tap("buttonMenu");
        Assert.True(Engine.Get("imageMenu").ActiveSelf);
    }

    [Fact]
    public void Hint_window_from_the_menu_and_back_to_the_room()
    {
        Wait(5.1f);
        Tap("buttonMenu");
        Tap("buttonHint");
        Assert.Equal("There is a horn on the chair in the house.", Engine.Get("HintMessageText").Text);
        Tap("buttonHintReturn");
        // Returning from the hint closes the menu as well, leading straight to the room.
        Assert.False(Engine.Get("imageMenu").ActiveSelf);
        Assert.True(Engine.IsReachable(Engine.Get("buttonMenu")));
    }

    [Fact]
    public void Each_sound_switch_shows_its_off_button_beneath_and_back()
    {
        Wait(5.1f);
        Tap("buttonMenu");
        Tap("buttonSoundSettings");
        foreach (var c in new[] { "I", "P", "S" })
        {
            // The off button lies under the on button, so it can be reached only once a tap has
            // hidden the one above.
            Assert.False(Engine.IsReachable(Engine.Get($"buttonSound{c}Off")));
            Tap($"buttonSound{c}On");
            Tap($"buttonSound{c}Off");
            Assert.True(Engine.IsReachable(Engine.Get($"buttonSound{c}On")));
        }
        // Each switch went off and on again, so all three must be back at their full values.
        Assert.Equal((1, 1, 100f), (Game.InstVolOn, Game.PAVolOn, Game.SEVolrtpcA));
        Tap("buttonSoundClose");
        Assert.False(Engine.Get("imageSound").ActiveSelf);
    }

    [Fact]
    public void The_question_dialog_answers_no_then_yes()
    {
        Wait(5.1f);
        Tap("buttonMenu");
        Tap("buttonBackToTitle");
        Assert.Equal("Go back to the title?", Engine.Get("textTitle").Text);
        Tap("buttonTitleNo");
        // Being reachable again shows that the dialog no longer covers the menu.
        Assert.True(Engine.IsReachable(Engine.Get("buttonBackToTitle")));
        Tap("buttonBackToTitle");
        Assert.True(Engine.IsReachable(Engine.Get("buttonTitleYes")));
    }

    [Fact]
    public void The_blocker_covers_the_menu_button_while_shown()
    {
        Wait(5.1f);
        Engine.Get("imageDontTouch").Show();
        Assert.False(Engine.IsReachable(Engine.Get("buttonMenu")));
        Game.UnBlock();
        Assert.True(Engine.IsReachable(Engine.Get("buttonMenu")));
    }

    [Fact]
    public void Panels_bound_in_order_with_a_picture_per_value()
    {
        // Picture counts must cover the values a panel can hold: LastLock starts at 0, 2, 4 and 6,
        // so it needs seven pictures.
        var sets = new (string Set, int Panels, int Pictures)[]
        {
            ("Fang", 3, 5), ("Animal", 3, 5), ("Fruit", 3, 9), ("Moon", 5, 5), ("Rain", 4, 4), ("Butterfly", 4, 4),
            ("Leaf", 4, 4), ("Last", 9, 9), ("LastLock", 4, 7),
        };
        foreach (var (set, panels, pictures) in sets)
        {
            // GetField by name finds public fields only, so renaming one or making it private
            // breaks this test at run time, not at compile time.
            var objs = (ViewObject[])typeof(GameManager).GetField($"button{set}Panel")!.GetValue(Game)!;
            var pics = (string[])typeof(GameManager).GetField($"button{set}PanelPicture")!.GetValue(Game)!;
            Assert.Equal(Enumerable.Range(1, panels).Select(i => $"button{(set == "Rain" ? "Rain" : set)}Panel{i}"), objs.Select(o => o.Name));
            Assert.Equal(pictures, pics.Length);
        }
    }
}
