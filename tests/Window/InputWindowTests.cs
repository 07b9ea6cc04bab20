using System.Diagnostics;
using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Backends;
using Velmora.Platform.Input;

namespace Velmora.Tests.Platform;

/// <summary>
/// Real input from the X server (xdotool) into the window: clicks whose press and release arrive together, as a
/// touchpad tap sends them, and modifier chords sent at once.
/// </summary>
[Collection("window")]
public class InputWindowTests
{
    /// <summary>Runs frames until the input script has run and the frames after it have handled what it sent.</summary>
    private sealed class UntilDone(Task script, Action<SceneEngine>? eachFrame = null) : IFrameDriver
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private int _after = -1;

        public bool BeforeFrame(SceneEngine e)
        {
            eachFrame?.Invoke(e);
            if (script.IsCompleted && _after < 0) _after = 30;
            if (_after > 0) _after--;
            return _after != 0 && _clock.Elapsed < TimeSpan.FromSeconds(60);
        }

        public void AfterFrame(SceneEngine e) { }
        public int ExitCode => 0;
    }

    private static void XdoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    private static string WindowId()
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true };
        foreach (var a in new[] { "search", "--sync", "--onlyvisible", "--name", "^" + WindowHost.Title + "$" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string id = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the window was not found");
        p.WaitForExit();
        return id.Trim();
    }

    private static (SceneEngine Engine, DemoController Demo) DemoScene()
    {
        var loader = new SceneLoader(Repo.Path("tests", "Platform", "Fixtures", "script"),
            new Dictionary<string, Func<Controller>> { ["Demo"] = () => new DemoController() });
        var engine = new GameRig(_ => loader, "Demo").Engine;
        return (engine, engine.FindController<DemoController>()!);
    }

    private static WindowHost Host() =>
        new() { ArtDirectory = Path.Combine(RenderFixture.Root(), "art"), MinWidth = 100, MinHeight = 100 };

    [DisplayFact]
    public void Twenty_instant_clicks_are_twenty_taps()
    {
        VirtualDisplay.Ensure();
        var (engine, demo) = DemoScene();
        using var temp = new TempFolder("input");
        Task? script = null;
        // 400x600 shows the 1000x1500 canvas at 0.4: buttonA (0,1400 100x100) lies at 0..40, 560..600.
        var driver = new UntilDone(script = new Task(() =>
        {
            string id = WindowId();
            XdoTool("mousemove", "--window", id, "20", "580");
            Thread.Sleep(200);
            for (int i = 0; i < 20; i++)
            {
                XdoTool("click", "1");
                Thread.Sleep(40);
            }
        }));
        script.Start();
        Host().Run(engine, new DesktopPlatform("en", temp.Path), driver, new WindowOptions(400, 600, false), null);
        script.GetAwaiter().GetResult();
        Assert.Equal(20, demo.Log.Count(l => l == "A"));
    }

    [DisplayFact]
    public void Modifier_chords_sent_at_once_count_as_chords()
    {
        VirtualDisplay.Ensure();
        var (engine, _) = DemoScene();
        using var temp = new TempFolder("input");
        var keys = new List<string>();
        engine.KeyPressed += k => { if (k.Contains("Tab", StringComparison.Ordinal)) keys.Add(k); };
        var fullscreen = new List<bool>();
        Task script = new(() =>
        {
            string id = WindowId();
            XdoTool("mousemove", "--window", id, "200", "300");
            Thread.Sleep(200);
            foreach (var chord in new[] { "shift+Tab", "Tab", "shift+Tab" })
            {
                XdoTool("key", "--delay", "0", chord);
                Thread.Sleep(80);
            }
            XdoTool("key", "--delay", "0", "alt+Return");
            Thread.Sleep(500);
            XdoTool("key", "--delay", "0", "alt+Return");
            Thread.Sleep(500);
        });
        var driver = new UntilDone(script, _ =>
        {
            bool on = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (fullscreen.Count == 0 || fullscreen[^1] != on) fullscreen.Add(on);
        });
        script.Start();
        Host().Run(engine, new DesktopPlatform("en", temp.Path), driver, new WindowOptions(400, 600, false), null);
        script.GetAwaiter().GetResult();
        Assert.Equal(new[] { "Shift+Tab", "Tab", "Shift+Tab" }, keys);
        // Alt+Enter went full screen and back, and never reached the game as Enter.
        Assert.Equal(new[] { false, true, false }, fullscreen);
    }

    [DisplayFact]
    public void F12_reaches_the_game_held_or_instant_and_leaves_no_screenshot_of_the_window_library_behind()
    {
        VirtualDisplay.Ensure();
        var (engine, _) = DemoScene();
        using var temp = new TempFolder("input");
        string cwd = Directory.GetCurrentDirectory();
        string[] Strays() => Directory.GetFiles(cwd, "screenshot*.png");
        var before = Strays();
        int f12 = 0;
        engine.KeyPressed += k => { if (k == "F12") f12++; };
        Task script = new(() =>
        {
            string id = WindowId();
            XdoTool("mousemove", "--window", id, "200", "300");
            Thread.Sleep(200);
            for (int i = 0; i < 3; i++)
            {
                // Held across several polls and frames, then sent at once.
                XdoTool("keydown", "F12");
                Thread.Sleep(120);
                XdoTool("keyup", "F12");
                Thread.Sleep(80);
                XdoTool("key", "--delay", "0", "F12");
                Thread.Sleep(80);
            }
        });
        script.Start();
        Host().Run(engine, new DesktopPlatform("en", temp.Path), new UntilDone(script), new WindowOptions(400, 600, false), null);
        script.GetAwaiter().GetResult();
        // raylib's own capture fires only when a press falls between the last two polls of a frame, so this
        // cannot force it; it catches the file whenever it does appear.
        var strays = Strays().Except(before).ToArray();
        foreach (var f in strays) File.Delete(f);
        Assert.Equal(6, f12);
        Assert.Empty(strays);
    }

    /// <summary>A pad as the test holds it, read by the window at each poll instead of raylib's.</summary>
    private sealed class HeldPad : IGamepads
    {
        public volatile bool Present;
        public readonly HashSet<PadButton> Down = new();
        public int Slots => 4;
        public bool IsAvailable(int pad) => pad == 1 && Present;
        public bool IsDown(int pad, PadButton b) { lock (Down) return IsAvailable(pad) && Down.Contains(b); }
        public (float X, float Y) LeftStick(int pad) => (0, 0);
        public void Set(PadButton b, bool down) { lock (Down) { if (down) Down.Add(b); else Down.Remove(b); } }
    }

    [DisplayFact]
    public void A_pad_plugged_in_mid_run_plays_through_the_keys_path_and_a_touch_taps_once()
    {
        VirtualDisplay.Ensure();
        var (engine, demo) = DemoScene();
        using var temp = new TempFolder("input");
        var pad = new HeldPad();
        var keys = new List<string>();
        engine.KeyPressed += keys.Add;
        var nav = KeyboardNavigator.For(engine);
        bool outlines = false;
        int frame = 0;
        // Frame by frame: plugged into the second slot holding A (which must not tap), then a press of each
        // button in turn, Y held for the outlines, then unplugged.
        var plan = new (int Frame, PadButton Button, bool Down)[]
        {
            (25, PadButton.A, false),
            (30, PadButton.RightShoulder, true), (33, PadButton.RightShoulder, false),
            (36, PadButton.B, true), (39, PadButton.B, false),
            (42, PadButton.Start, true), (45, PadButton.Start, false),
            (48, PadButton.DpadRight, true), (51, PadButton.DpadRight, false),
            (54, PadButton.Y, true), (60, PadButton.Y, false),
        };
        Task script = new(() =>
        {
            while (Volatile.Read(ref frame) < 70) Thread.Sleep(10);
            string id = WindowId();
            XdoTool("mousemove", "--window", id, "300", "100");
            Thread.Sleep(300);
            // A finger on buttonA: the pointer jumps there, presses and lifts at once.
            XdoTool("mousemove", "--window", id, "20", "580", "click", "1");
            Thread.Sleep(300);
        });
        var driver = new UntilDone(script, _ =>
        {
            int f = Interlocked.Increment(ref frame);
            if (f == 20) { pad.Set(PadButton.A, true); pad.Present = true; }
            foreach (var (at, b, down) in plan) if (at == f) pad.Set(b, down);
            if (f == 57) outlines = nav.OutlinesShown;
            if (f == 63) pad.Present = false;
        });
        script.Start();
        var host = Host();
        host.Gamepads = pad;
        host.Run(engine, new DesktopPlatform("en", temp.Path), driver, new WindowOptions(400, 600, false), null);
        script.GetAwaiter().GetResult();
        Assert.Equal(new[] { "Right", "Escape", "PadStart", "PadRight" }, keys);
        Assert.True(outlines, "holding Y did not show the outlines");
        Assert.False(nav.OutlinesShown);
        // One tap from the touch, none from the A held while plugging in.
        Assert.Equal(1, demo.Log.Count(l => l == "A"));
    }
}
