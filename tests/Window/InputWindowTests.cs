using System.Diagnostics;
using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Backends;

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
}
