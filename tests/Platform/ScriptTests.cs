/*
 * Runs short text scripts against a demo scene without a window and checks what they do and how
 * they fail. Play is the common path: it builds an engine and a ScriptRunner, lets HeadlessHost
 * run the script to its end, and returns the exit code, the error text and both objects for
 * inspection. Mistakes in the wording of a script throw a ScriptException from FromText, before
 * any frame; mistakes that need the scene to be noticed stop the run, print one line and give exit
 * code 1.
 */
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Backends;
using Velmora.Platform.Scripting;

namespace Velmora.Tests.Platform;

public sealed class ScriptTests
{
    private static string FixtureDir() => Repo.Path("tests", "Platform", "Fixtures", "script");

    /// <summary>
    /// Each call makes a new engine and a new DemoController, so walls, doors and the log of one
    /// script never carry over into the next test.
    /// </summary>
    private static SceneEngine DemoEngine()
    {
        var loader = new SceneLoader(FixtureDir(), new Dictionary<string, Func<Controller>> { ["Demo"] = () => new DemoController() });
        return new GameRig(_ => loader, "Demo").Engine;
    }

    /// <summary>
    /// The shooter may be null, and a screenshot command then fails as on a back end that cannot
    /// draw. The base directory is what relative screenshot paths are resolved against.
    /// </summary>
    private static (int Code, string Errors, SceneEngine Engine, ScriptRunner Runner) Play(string script, IScreenshotter? shooter = null)
    {
        var e = DemoEngine();
        var errors = new StringWriter();
        var runner = ScriptRunner.FromText(script, errors: errors, verbs: GameScript.Verbs());
        runner.Screenshotter = shooter;
        runner.BaseDirectory = Path.GetTempPath();
        int code = new HeadlessHost(e).Run(runner);
        return (code, errors.ToString(), e, runner);
    }

    [Fact]
    public void A_script_plays_the_scene_like_a_player()
    {
        // The player starts on wall 1, so "go 5" has to walk 1>2, 2>3, 3>5, and "go 2" then walks
        // 5>1, 1>2. The final expect is false on purpose, as wallNo is 2 there: exit code 0 proves
        // that quit ends the script before it is reached.
        var (code, errors, e, _) = Play("""
            # open the door, look around, come back
            tap buttonOpen
            expect doorOpen true
            expect Demo.secretCount 8
            expect DemoController.wallNo 1
            go 5
            expect wallNo 5
            go 2
            expect wallNo 2
            tap @PushButtonMove1
            expect wallNo 1
            tap @Demo.PushButtonMove2
            expect wallNo 2
            click 50 1450
            click 0 1499.5
            go 1
            click 950 650
            expect wallNo 2
            expect textLabel text "Hello \"room\""
            expect panelHidden hidden
            expect buttonSecret hidden
            expect buttonA visible
            key F11
            wait 0.5
            quit
            expect wallNo 9
            """);
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        var demo = e.FindController<DemoController>()!;
        Assert.Equal(2, demo.wallNo);
        Assert.Single(demo.Log, "tick"); // the side-room door ran both its handlers once
        Assert.Equal(new[] { "A", "A" }, demo.Log.Where(l => l == "A")); // buttonA by its middle and its corner
    }

    [Fact]
    public void Wait_runs_frames_for_that_many_seconds_and_keys_reach_the_engine()
    {
        var e = DemoEngine();
        var keys = new List<string>();
        e.KeyPressed += keys.Add;
        var runner = ScriptRunner.FromText("wait 1\nkey Escape\nwait 0.25");
        Assert.Equal(0, new HeadlessHost(e).Run(runner));
        Assert.Equal(new[] { "Escape" }, keys);
        // The headless host steps 1/60 s at a time: 60 frames for the first wait, one for the key
        // and 15 for 0.25 s.
        Assert.Equal(60 + 1 + 15, e.FrameCount);

        // A window's frames may be longer than a step: the wait is on the engine's clock all the same.
        var slow = DemoEngine();
        var second = ScriptRunner.FromText("wait 1");
        int frames = 0;
        // BeforeFrame returns true as long as the script needs another frame. At 1/30 s each, one
        // second takes 30 of them; a wait that counted 60 frames would fail here.
        while (second.BeforeFrame(slow)) { slow.Frame(1f / 30f); frames++; }
        Assert.Equal(30, frames);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "tap buttonSecret", "script:1: cannot tap 'buttonSecret': its parent 'panelHidden' is hidden" },
        { "# a comment\n\ntap buttonUnder", "script:3: cannot tap 'buttonUnder': it is covered by 'imageCover'" },
        { "tap buttonStage2Left", "script:1: cannot tap 'buttonStage2Left': its centre (1050, 650) is off the canvas" },
        { "tap nothing", "script:1: no object named 'nothing' in scene 'Demo'" },
        { "tap @PushButtonB", "script:1: no button bound to PushButtonB can be tapped ('buttonSecret': its parent 'panelHidden' is hidden)" },
        { "tap buttonOpen\ntap @PushButtonMove5SoundDoor", "script:2: no button bound to PushButtonMove5SoundDoor can be tapped ('buttonSideRoomDoor': its centre (2700, 700) is off the canvas)" },
        { "tap @Demo.PushButtonOpen\ntap @Nobody.PushButtonOpen", "script:2: no button is bound to Nobody.PushButtonOpen" },
        { "wait 1\nexpect wallNo 2", "script:2: wallNo is 1, expected 2" },
        { "tap buttonOpen\nexpect doorOpen false", "script:2: doorOpen is true, expected false" },
        { "expect buttonA hidden", "script:1: 'buttonA' is visible, expected hidden" },
        { "expect textLabel text \"Bye\"", "script:1: 'textLabel' shows text \"Hello \"room\"\", expected \"Bye\"" },
        { "expect nothing 3", "script:1: no object and no controller field named 'nothing' in scene 'Demo'" },
        { "expect Ghost.wallNo 1", "script:1: no controller 'Ghost' with a field 'wallNo' in scene 'Demo'" },
        { "screenshot a.png", "script:1: screenshot: this back end cannot draw pictures" },
        { "go 3\ngo 7", "script:2: go 7: no move buttons lead from wall 3 to wall 7" },
        { "wait 1\nclick 875 1445", "script:2: click 875 1445: lands on 'imageCover', which is not a button" },
        { "click 500 1350", "script:1: click 500 1350: nothing there takes taps" },
        { "click 150.5 150", "script:1: click 150.5 150: lands on 'wall1', which is not a button" },
        { "click 1000 10", "script:1: click 1000 10: off the canvas (1000 x 1500)" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void The_first_failure_names_the_line_and_makes_the_exit_code_non_zero(string script, string message)
    {
        // The added expect would fail too. Finding a single error line shows that the run stopped
        // at the first failure and did not go on to this one.
        var (code, errors, e, runner) = Play(script + "\nexpect wallNo 99");
        Assert.Equal(1, code);
        Assert.StartsWith(message, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(runner.Failure, errors.Trim());
        // 600 frames are ten seconds at the host's step, far above the one second that the longest
        // of these scripts waits.
        Assert.True(e.FrameCount < 600, "a failed script stops the run");
    }

    [Theory]
    [InlineData("tap a\nbogus x", "script:2: unknown command 'bogus'")]
    [InlineData("wait soon", "script:1: 'wait' needs a number of seconds")]
    [InlineData("go left", "script:1: 'go' needs a wall number")]
    [InlineData("click 10", "script:1: 'click' takes 2 argument(s)")]
    [InlineData("click 10 down", "script:1: 'click' needs X and Y in canvas units")]
    [InlineData("click NaN 3", "script:1: 'click' needs X and Y in canvas units")]
    [InlineData("tap", "script:1: 'tap' takes 1 argument(s)")]
    [InlineData("expect a", "script:1: 'expect' takes NAME visible|hidden")]
    [InlineData("expect t text \"open", "script:1: unterminated string")]
    [InlineData("expect t txt \"x\"", "script:1: expected 'expect NAME text")]
    [InlineData("wait 1e308", "script:1: 'wait' needs a number of seconds from 0 to 3600")]
    [InlineData("wait Infinity", "script:1: 'wait' needs a number of seconds from 0 to 3600")]
    [InlineData("wait NaN", "script:1: 'wait' needs a number of seconds from 0 to 3600")]
    [InlineData("wait -1", "script:1: 'wait' needs a number of seconds from 0 to 3600")]
    [InlineData("key Escape\nkey Bogus", "script:2: 'key' does not know 'Bogus'")]
    [InlineData("key escape", "script:1: 'key' does not know 'escape'")]
    public void A_malformed_script_is_refused_before_it_runs(string script, string message)
    {
        var ex = Assert.Throws<ScriptException>(() => ScriptRunner.FromText(script, verbs: GameScript.Verbs()));
        Assert.StartsWith(message, ex.Message);
    }

    [Fact]
    public void The_keys_the_window_sends_are_known_to_scripts()
    {
        // The names the desktop keys page and the keyboard navigator use, as the window queues them, and the
        // gamepad's actions, which a recorded session writes the same way.
        foreach (var key in new[] { "Left", "Right", "Escape", "Tab", "Shift+Tab", "Enter", "KpEnter", "F12", "M", "Space",
                     "PadUp", "PadDown", "PadLeft", "PadRight", "PadA", "PadStart" })
            Assert.True(ScriptRunner.KnownKey(key), key);
    }

    [Theory]
    [InlineData("\u001b[31mred\u0007", "\\x1B[31mred\\x07")]
    [InlineData("tab\there\r", "tab\\x09here\\x0D")]
    [InlineData("c1 \u009b and del \u007f", "c1 \\x9B and del \\x7F")]
    [InlineData("right-to-left \u202e mark", "right-to-left \\u202E mark")]
    [InlineData("plain ことば 😀", "plain ことば 😀")]
    public void Messages_show_control_characters_as_escapes(string raw, string shown)
    {
        Assert.Equal(shown, Printable.Escape(raw));
    }

    [Fact]
    public void A_binary_script_is_refused_with_a_printable_message()
    {
        // The unknown command is quoted in the message, which carries the raw control characters
        // along until Escape is applied.
        var ex = Assert.Throws<ScriptException>(() => ScriptRunner.FromText("\u001b]0;title\u0007\u0001\u0002"));
        var shown = Printable.Escape(ex.Message);
        Assert.StartsWith("script:1: unknown command", shown);
        Assert.DoesNotContain(shown, char.IsControl);
    }

    /// <summary>
    /// Notes the path and the scene name and writes no file, so the test sees just what the runner
    /// passed on.
    /// </summary>
    private sealed class FakeShooter : IScreenshotter
    {
        public List<(string Path, string? Scene)> Shots { get; } = new();
        public void SavePng(SceneEngine engine, string path) => Shots.Add((path, engine.SceneName));
    }

    [Fact]
    public void Screenshots_go_to_the_screenshotter_relative_to_the_script()
    {
        var shooter = new FakeShooter();
        var (code, errors, _, _) = Play("go 3\nscreenshot shots/wall3.png", shooter);
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        Assert.Equal((Path.Combine(Path.GetTempPath(), "shots/wall3.png"), "Demo"), Assert.Single(shooter.Shots));
    }

    [Fact]
    public void The_move_graph_comes_from_the_walls_that_hold_the_move_buttons()
    {
        // Sorted by ordinal value so that the comparison does not depend on the order in which the
        // scene lists its buttons.
        var edges = GameScript.MoveGraph(DemoEngine()).Select(m => $"{m.From}>{m.To}").OrderBy(s => s, StringComparer.Ordinal);
        Assert.Equal(new[] { "1>2", "2>1", "2>3", "3>2", "3>5", "5>1" }, edges);
    }
}
