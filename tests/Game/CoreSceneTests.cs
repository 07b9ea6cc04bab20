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
    private readonly string _dir;
    private readonly SceneEngine _engine;
    private readonly MemoryStore _store = new();
    private readonly RecordingAudio _audio = new();
    private readonly List<string> _standIns = new();

    public CoreSceneTests()
    {
        var src = TitleTests.SceneDir();
        _dir = Path.Combine(Path.GetTempPath(), "velmora-scene-" + Guid.NewGuid().ToString("N"), "scenes");
        foreach (var f in Directory.GetFiles(src, "*.json", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_dir, Path.GetRelativePath(src, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var scenePath = Path.Combine(_dir, "GameScene.json");
        var scene = File.ReadAllText(scenePath).Replace("\"objects\": [", "\"objects\": [{\"include\": \"standins.json\"},");
        File.WriteAllText(scenePath, scene);
        var art = Path.Combine(Path.GetDirectoryName(src)!, "art");
        var loader = new SceneLoader(_dir, Program.ControllerTypes(), id => File.Exists(Path.Combine(art, id + ".svg")));
        var missing = new Regex("no object named '([^']+)'");
        for (int i = 0; ; i++)
        {
            WriteStandIns();
            try { loader.Load("GameScene"); break; }
            catch (SceneException e) when (missing.Match(e.Message) is { Success: true } m && i < 500) { _standIns.Add(m.Groups[1].Value); }
        }
        _engine = new SceneEngine(loader, _store, _audio, new FakePlatform("en"));
        _engine.LoadSceneNow("GameScene");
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

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_dir)!, true);

    private GameManager Game => _engine.FindController<GameManager>()!;

    private void Tap(string name)
    {
        var o = _engine.Get(name);
        Assert.True(_engine.IsReachable(o), name + " is not reachable");
        var (x, y) = o.CanvasPosition;
        _engine.Tap(x + o.Width / 2, y + o.Height / 2);
        _engine.Frame(0.016f);
    }

    private void Wait(float seconds) { for (float t = 0; t < seconds; t += 0.1f) _engine.Frame(0.1f); }

    [Fact]
    public void The_ui_parts_are_authored_in_the_new_game_state()
    {
        foreach (var ui in new[] { "itembar", "enlarged", "book", "flash", "ending", "menu", "overlays" })
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "ui", ui + ".json")));
            Assert.True(doc.RootElement.GetProperty("objects").GetArrayLength() > 0, ui);
        }
        foreach (var name in CoreHarness.HiddenAtNewGame.Where(n => !_standIns.Contains(n) && _engine.Find(n) != null))
            Assert.False(_engine.Get(name).Visible, name + " should start hidden");
        Assert.True(_engine.Get("imageStartWait").ActiveSelf);
        Assert.True(_engine.Get("buttonMenu").ActiveSelf);
        Assert.DoesNotContain("buttonMenu", _standIns);
        Assert.DoesNotContain("HintMessageText", _standIns);
    }

    [Fact]
    public void The_start_wait_takes_taps_until_it_lifts()
    {
        Assert.False(_engine.IsReachable(_engine.Get("buttonMenu")));
        Wait(5.1f);
        Tap("buttonMenu");
        Assert.True(_engine.Get("imageMenu").ActiveSelf);
    }

    [Fact]
    public void Hint_window_from_the_menu_and_back_to_the_room()
    {
        Wait(5.1f);
        Tap("buttonMenu");
        Tap("buttonHint");
        Assert.Equal("There is a horn on the chair in the house.", _engine.Get("HintMessageText").Text);
        Tap("buttonHintReturn");
        Assert.False(_engine.Get("imageMenu").ActiveSelf);
        Assert.True(_engine.IsReachable(_engine.Get("buttonMenu")));
    }

    [Fact]
    public void Each_sound_switch_shows_its_off_button_beneath_and_back()
    {
        Wait(5.1f);
        Tap("buttonMenu");
        Tap("buttonSoundSettings");
        foreach (var c in new[] { "I", "P", "S" })
        {
            Assert.False(_engine.IsReachable(_engine.Get($"buttonSound{c}Off")));
            Tap($"buttonSound{c}On");
            Tap($"buttonSound{c}Off");
            Assert.True(_engine.IsReachable(_engine.Get($"buttonSound{c}On")));
        }
        Assert.Equal((1, 1, 100f), (Game.InstVolOn, Game.PAVolOn, Game.SEVolrtpcA));
        Tap("buttonSoundClose");
        Assert.False(_engine.Get("imageSound").ActiveSelf);
    }

    [Fact]
    public void The_question_dialog_answers_no_then_yes()
    {
        Wait(5.1f);
        Tap("buttonMenu");
        Tap("buttonBackToTitle");
        Assert.Equal("Go back to the title?", _engine.Get("textTitle").Text);
        Tap("buttonTitleNo");
        Assert.True(_engine.IsReachable(_engine.Get("buttonBackToTitle")));
        Tap("buttonBackToTitle");
        Assert.True(_engine.IsReachable(_engine.Get("buttonTitleYes")));
    }

    [Fact]
    public void The_blocker_covers_the_menu_button_while_shown()
    {
        Wait(5.1f);
        _engine.Get("imageDontTouch").Show();
        Assert.False(_engine.IsReachable(_engine.Get("buttonMenu")));
        Game.UnBlock();
        Assert.True(_engine.IsReachable(_engine.Get("buttonMenu")));
    }

    [Fact]
    public void Panels_bound_in_order_with_a_picture_per_value()
    {
        var sets = new (string Set, int Panels, int Pictures)[]
        {
            ("Fang", 3, 5), ("Animal", 3, 5), ("Fruit", 3, 9), ("Moon", 5, 5), ("Rain", 4, 4), ("Butterfly", 4, 4),
            ("Leaf", 4, 4), ("Last", 9, 9), ("LastLock", 4, 7),
        };
        foreach (var (set, panels, pictures) in sets)
        {
            var objs = (ViewObject[])typeof(GameManager).GetField($"button{set}Panel")!.GetValue(Game)!;
            var pics = (string[])typeof(GameManager).GetField($"button{set}PanelPicture")!.GetValue(Game)!;
            Assert.Equal(Enumerable.Range(1, panels).Select(i => $"button{(set == "Rain" ? "Rain" : set)}Panel{i}"), objs.Select(o => o.Name));
            Assert.Equal(pictures, pics.Length);
        }
    }
}
