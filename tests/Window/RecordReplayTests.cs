/*
 * Drives the real game window with xdotool, records what was played and checks that the recording
 * reproduces it. In the first test the window's frames run on the test's thread, while a
 * background task sends input and asks Player about the scene through a queue that BeforeFrame
 * empties. The resulting script is then replayed headless and in a second window, and the scene's
 * objects and the saved record are compared with the played ones. The second test starts the game
 * as its own process and ends it by a close request or a signal, to check how the script file
 * ends. The recorder has to be attached before the first scene loads, and disposed before its file
 * is read.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Backends;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scripting;
using Velmora.Platform.Store;
using Velmora.Tests.Game;

namespace Velmora.Tests.Platform;

/// <summary>A window test that drives the window with xdotool; without it, skipped, unless CI is set.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit skips a test whose Skip is non-null, so a null from WhyNot means the test runs.
    /// </summary>
    public XdotoolFactAttribute() { Skip = WhyNot(); }

    public static string? WhyNot()
    {
        // With CI set to anything non-empty the answer is null before the display or the tool is
        // looked at, so a build machine lacking either fails the tests instead of quietly skipping
        // them.
        if (Environment.GetEnvironmentVariable("CI") is { Length: > 0 }) return null;
        if (!VirtualDisplay.Available(out var why)) return "no display: " + why;
        return File.Exists(Xdo.Path) ? null : "xdotool is not installed";
    }
}

public sealed class XdotoolTheoryAttribute : TheoryAttribute
{
    public XdotoolTheoryAttribute() { Skip = XdotoolFactAttribute.WhyNot(); }
}

/// <summary>Real input into the X server (the XTEST extension), as a mouse and a keyboard would send it.</summary>
internal static class Xdo
{
    public const string Path = "/usr/bin/xdotool";

    /// <summary>
    /// Waits for xdotool to finish and returns its standard output. The exit code is not looked at:
    /// a search that finds nothing comes back as empty text, which Window takes as "not yet".
    /// </summary>
    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Path) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>The id of the game's window in that process, once it is mapped.</summary>
    public static string Window(int pid, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            // With --all a window must match both the process and the title, so another process's
            // window of the same title is passed over. The anchors demand the whole title.
            var ids = Run("search", "--all", "--onlyvisible", "--pid", pid.ToString(), "--name", "^" + WindowHost.Title + "$")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0) return ids[0];
            Thread.Sleep(100);
        }
        throw new TimeoutException("the game's window did not appear");
    }

    // A press and a release apart, as a finger on a mouse button makes them.
    public static void Click(string window, int x, int y)
    {
        // The move goes first because the button events carry no position: they land wherever the
        // pointer is.
        Run("mousemove", "--window", window, x.ToString(), y.ToString());
        Run("mousedown", "1");
        Thread.Sleep(60);
        Run("mouseup", "1");
    }

    /// <summary>
    /// No window is named, so the key goes to whichever window has the keyboard focus.
    /// </summary>
    public static void Key(string name) => Run("key", name);

    /// <summary>Asks the window to close, as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public static void Close(string window)
    {
        // A connection of its own, apart from the one the window library holds. A null name makes
        // Xlib use the DISPLAY variable.
        IntPtr d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open the display");
        try
        {
            var e = new XClientMessageEvent
            {
                type = 33, // ClientMessage
                window = (IntPtr)long.Parse(window),
                message_type = XInternAtom(d, "WM_PROTOCOLS", false),
                format = 32,
                l0 = XInternAtom(d, "WM_DELETE_WINDOW", false),
            };
            // With an empty event mask the X server delivers the event to the client that created
            // the window, which is the game itself, so no window manager has to be running.
            XSendEvent(d, e.window, false, IntPtr.Zero, ref e);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }

    // An XEvent is 24 longs; a client message uses the first twelve.
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Size = 192)]
    private struct XClientMessageEvent
    {
        /// <summary>
        /// Order and sizes must match Xlib's struct on a 64-bit system, where a C long is as wide
        /// as IntPtr. Each int before a pointer is padded to 8 bytes, which puts window at offset
        /// 32, format at 48 and l0 at 56; l4 ends at 96, twelve longs in.
        /// </summary>
        public int type;
        public IntPtr serial;
        public int send_event;
        public IntPtr display;
        public IntPtr window;
        public IntPtr message_type;
        public int format;
        public IntPtr l0, l1, l2, l3, l4;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    /// <summary>
    /// The default marshalling passes a bool as a 4-byte integer, the size of Xlib's Bool.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr d, IntPtr w, bool propagate, IntPtr mask, ref XClientMessageEvent e);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XFlush(IntPtr d);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr d);
}

/// <summary>
/// Sharing the "window" collection with InputWindowTests keeps xunit from running the two classes
/// at the same time; both move the one pointer and type into the focused window.
/// </summary>
[Collection("window")]
public class RecordReplayTests
{
    private static string BaseDir => AppContext.BaseDirectory;

    /// <summary>
    /// Builds the game the same way for playing and for both replays; only the data folder differs,
    /// so a new folder means an empty record. No scene is loaded here: the caller does that, after
    /// attaching a recorder if it wants one.
    /// </summary>
    private static SceneEngine NewGame(string dataDir, out DesktopPlatform platform)
    {
        platform = new DesktopPlatform("en", dataDir);
        // A lambda cannot capture an out parameter, hence the local copy for the language callback
        // below.
        var p = platform;
        var store = new FileStore(Path.Combine(dataDir, FileStore.FileName));
        var loader = new SceneLoader(Path.Combine(BaseDir, "scenes"), Program.ControllerTypes(),
            id => File.Exists(Path.Combine(BaseDir, "art", id + ".svg")), () => p.SystemLanguage);
        var engine = new SceneEngine(loader, store, new NullAudioEngine(), platform);
        KeyboardNavigator.For(engine);
        return engine;
    }

    /// <summary>Runs the window's frames and answers the player's questions about the scene on the window's thread.</summary>
    private sealed class Player : IFrameDriver
    {
        /// <summary>
        /// Filled by the input task, emptied by the window's thread. The scene is only touched from
        /// the latter while the window runs.
        /// </summary>
        private readonly ConcurrentQueue<(Func<SceneEngine, object?> Ask, TaskCompletionSource<object?> Answer)> _asks = new();
        private volatile bool _done;
        public int ExitCode => 0;

        public bool BeforeFrame(SceneEngine e)
        {
            while (_asks.TryDequeue(out var a))
            {
                // An exception in a question goes back to the asker, so it fails the input task
                // and does not break the window's loop.
                try { a.Answer.SetResult(a.Ask(e)); }
                catch (Exception ex) { a.Answer.SetException(ex); }
            }
            return !_done;
        }

        public void AfterFrame(SceneEngine e) { }
        public void Stop() => _done = true;

        /// <summary>
        /// Blocks the caller until the next BeforeFrame has answered. Never call it on the window's
        /// thread: that thread would wait for itself until the 20 seconds run out. A question that
        /// threw surfaces here as an AggregateException.
        /// </summary>
        public T Ask<T>(Func<SceneEngine, T> ask)
        {
            var answer = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
            _asks.Enqueue((e => ask(e), answer));
            if (!answer.Task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the window stopped running frames");
            return (T)answer.Task.Result!;
        }

        /// <summary>
        /// Asks again about every 20 ms, each time in a later frame. The deadline is looked at only
        /// after a false answer, so the condition is tried at least once.
        /// </summary>
        public void WaitFor(string what, Func<SceneEngine, bool> condition)
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!Ask(condition))
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("waited in vain for " + what);
                Thread.Sleep(20);
            }
        }

        // Where a canvas point lies in the window, by the window's own letterbox at its size now.
        private (int X, int Y) InWindow(SceneEngine e, float x, float y)
        {
            // For example, a 1000x1500 canvas in a 600x900 window is scaled by 0.6 without bars,
            // so canvas point (500, 40) lies at (300, 24). The result is rounded because xdotool
            // is given whole pixels.
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), e.CanvasWidth, e.CanvasHeight);
            var (wx, wy) = box.ToWindow(x, y);
            return ((int)MathF.Round(wx), (int)MathF.Round(wy));
        }

        /// <summary>Once the button can be tapped, a click on its middle.</summary>
        public void Tap(string window, string name)
        {
            WaitFor(name + " to be reachable", e => e.Find(name) is { } o && e.IsReachable(o));
            // Position and window size are read in one question, so both belong to the same frame.
            // CanvasPosition is the top left corner: a 100x100 button at (0, 1400) has its middle
            // at (50, 1450).
            var (x, y) = Ask(e =>
            {
                var o = e.Get(name);
                var (cx, cy) = o.CanvasPosition;
                return InWindow(e, cx + o.Width / 2, cy + o.Height / 2);
            });
            Xdo.Click(window, x, y);
        }

        /// <summary>
        /// Unlike Tap this waits for nothing, so the caller must first have waited until the scene
        /// is free.
        /// </summary>
        public void Click(string window, float canvasX, float canvasY)
        {
            var (x, y) = Ask(e => InWindow(e, canvasX, canvasY));
            Xdo.Click(window, x, y);
        }
    }

    /// <summary>
    /// True when neither of the two covering images is visible; one that the scene lacks counts as
    /// not visible.
    /// </summary>
    private static bool Free(SceneEngine e) => e.Find("imageDontTouch") is not { Visible: true } && e.Find("imageStartWait") is not { Visible: true };
    /// <summary>
    /// Null outside GameScene, so a condition such as Game(e)?.wallNo == 4 is simply false while
    /// another scene is up.
    /// </summary>
    private static GameManager? Game(SceneEngine e) => e.SceneName == "GameScene" ? e.FindController<GameManager>() : null;

    [XdotoolFact]
    public void A_session_recorded_in_the_window_replays_headless_and_in_the_window_to_the_same_room_and_record()
    {
        VirtualDisplay.Ensure();
        using var temp = new TempFolder("record");
        string played = Path.Combine(temp.Path, "played"), replayed = Path.Combine(temp.Path, "replayed");
        string script = Path.Combine(temp.Path, "session.txt");

        var engine = NewGame(played, out var platform);
        // Attached before the first scene loads, so that load is recorded too. The 600 and 900
        // must agree with the WindowOptions below and with the header checked further down.
        var recorder = new SessionRecorder(engine, script, new RecordingHeader(WindowHost.Title, Program.GameVersion, "en", 600, 900));
        engine.LoadSceneNow(Program.FirstScene);
        var player = new Player();
        var host = new WindowHost { ArtDirectory = Path.Combine(BaseDir, "art") };

        // Declared outside the task so that the timeout message can still name the window.
        string w = "";
        // Input needs a thread of its own because host.Run holds this one until Player.Stop. The
        // finally makes that happen even when a step fails; otherwise the window would go on
        // running.
        var input = Task.Run(() =>
        {
            try
            {
                w = Xdo.Window(Environment.ProcessId, TimeSpan.FromSeconds(30));
                // A window kept from an earlier test may sit where this size reaches past the screen's edge.
                Xdo.Run("windowmove", "--sync", w, "0", "0");
                player.Tap(w, "buttonNewGame");
                player.Tap(w, "buttonDeleteYes");
                player.WaitFor("the room, free to play", e => Game(e) != null && Free(e));
                player.Tap(w, "buttonStage1Left");                        // to wall 4
                player.WaitFor("wall 4", e => Game(e)?.wallNo == 4 && Free(e));
                player.Tap(w, "buttonHorn");                              // the antlers: saved
                player.WaitFor("the horn in the bar", e => Game(e)?.doesHaveHorn == 1 && Free(e));
                Xdo.Key("Right");                                         // the keyboard's arrow: back to wall 1
                player.WaitFor("wall 1", e => Game(e)?.wallNo == 1 && Free(e));
                player.Click(w, 500, 40);                                 // the wall itself: a tap that taps nothing
                player.Tap(w, "buttonItemIconUIHorn");                    // select the antlers
                player.Tap(w, "buttonDeer");                              // onto the deer: the bulb, 3 s later
                player.WaitFor("the bulb", e => Game(e)?.doesHaveLight == 1 && Free(e));
                player.Tap(w, "buttonMenu");
                player.WaitFor("the menu", e => e.Find("imageMenu") is { Visible: true });
                Xdo.Key("Escape");                                        // closes it
                player.WaitFor("the menu closed", e => e.Find("imageMenu") is { Visible: false });
                Xdo.Key("Tab");
                // Nothing in the scene is awaited after Tab, so this pause gives the window frames
                // in which to read the key before it is stopped.
                Thread.Sleep(700);
            }
            finally { player.Stop(); }
        });
        int code = host.Run(engine, platform, player, new WindowOptions(600, 900, false), null);
        string sofar = recorder.Pending;
        recorder.Dispose(); // as the game does once the window has closed
        // GetResult rethrows the task's own exception, not an AggregateException, so the catch
        // below can match a TimeoutException and add the window's geometry and the recording to
        // it.
        try { input.GetAwaiter().GetResult(); }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}; window {Xdo.Run("getwindowgeometry", w)}; recorded so far:\n{sofar}", e);
        }
        Assert.Equal(0, code);

        var text = File.ReadAllText(script);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"# {WindowHost.Title} {Program.GameVersion}, recorded ", lines[0]);
        Assert.Contains("--lang en --window 600x900", lines[0]);
        foreach (var expected in new[] { "tap buttonNewGame", "tap buttonDeleteYes", "tap buttonStage1Left", "tap buttonHorn", "key Right",
                     "tap buttonItemIconUIHorn", "tap buttonDeer", "tap buttonMenu", "key Escape", "key Tab" })
            Assert.Contains(expected, lines);
        Assert.Contains(lines, l => l.StartsWith("# tap at ", StringComparison.Ordinal) && l.EndsWith("reached 'wall1', which is not a button", StringComparison.Ordinal));
        // The arrow that Right tapped is the key's doing, not written again as a tap.
        Assert.DoesNotContain("tap buttonStage4Right", lines);
        Assert.Equal("quit", lines[^1]);

        // The first engine stays as it was when its window closed, and serves as the expected
        // state for both replays.
        var again = NewGame(replayed, out _);
        again.LoadSceneNow(Program.FirstScene);
        var errors = new StringWriter();
        var runner = ScriptRunner.FromFile(script, errors: errors, verbs: GameScript.Verbs());
        Assert.True(new HeadlessHost(again).Run(runner) == 0, errors + "\n" + text);

        Assert.Equal("GameScene", again.SceneName);
        Assert.Equal(Room(engine), Room(again));
        Assert.Equal(1, Game(again)!.doesHaveLight);
        Assert.Equal(Record(played), Record(replayed));

        // And played back in the window, whose frames are as long as they happen to be.
        string inWindow = Path.Combine(temp.Path, "window");
        var third = NewGame(inWindow, out var thirdPlatform);
        third.LoadSceneNow(Program.FirstScene);
        var windowRunner = ScriptRunner.FromFile(script, errors: errors, verbs: GameScript.Verbs());
        Assert.True(new WindowHost { ArtDirectory = Path.Combine(BaseDir, "art") }.Run(third, thirdPlatform, windowRunner, new WindowOptions(600, 900, false), null) == 0,
            errors + "\n" + text);
        Assert.Equal(Room(engine), Room(third));
        Assert.Equal(Record(played), Record(inWindow));
    }

    /// <summary>The game itself, as a player starts it, with a recording.</summary>
    private static Process StartGame(string dataDir, string script)
    {
        // A separate process, so that the test can end the game by a signal without ending itself.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(BaseDir, "VelmoraRoom.dll"), "--window", "600x900", "--lang", "en", "--mute", "--data-dir", dataDir, "--record", script })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The output is read and dropped: with the pipes redirected and nobody reading, the game
        // would block once one was full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [XdotoolTheory]
    [InlineData("closed")]
    [InlineData("killed")]
    public void A_recording_ends_with_quit_when_the_window_is_closed_or_the_game_killed(string how)
    {
        VirtualDisplay.Ensure();
        using var temp = new TempFolder("record-end");
        string script = Path.Combine(temp.Path, "session.txt");
        using var game = StartGame(Path.Combine(temp.Path, "data"), script);
        try
        {
            var w = Xdo.Window(game.Id, TimeSpan.FromSeconds(60));
            // Keys wait in the window's queue until the game reads them, so they need no wait for the first frame.
            Xdo.Run("mousemove", "--window", w, "300", "450");
            for (int i = 0; i < 3; i++) { Xdo.Key("Tab"); Thread.Sleep(150); }
            // The title is up once its scene has been written down: the file gets it at the scene's load.
            var until = DateTime.UtcNow.AddSeconds(60);
            // Exists is asked first because ReadAllText throws on a missing file; an empty file
            // counts as not started.
            while (!File.Exists(script) || File.ReadAllText(script).Length == 0)
            {
                Assert.True(DateTime.UtcNow < until, "the recording was never started");
                Thread.Sleep(50);
            }
            // Idle time after the last key, which the recording has to show as the wait line just
            // before quit.
            Thread.Sleep(1500);
            // TERM can be handled by the process, so the game still gets to finish its recording;
            // the Kill in the finally cannot be handled and is only there to leave no process
            // behind.
            if (how == "closed") Xdo.Close(w);
            else Process.Start("kill", ["-TERM", game.Id.ToString()])!.WaitForExit();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
        var lines = File.ReadAllLines(script);
        Assert.StartsWith("# " + WindowHost.Title, lines[0]);
        Assert.Equal(3, lines.Count(l => l == "key Tab"));
        Assert.Matches(@"^wait \d", lines[^2]);
        Assert.Equal("quit", lines[^1]);

        var again = NewGame(Path.Combine(temp.Path, "replayed"), out _);
        again.LoadSceneNow(Program.FirstScene);
        var errors = new StringWriter();
        Assert.True(new HeadlessHost(again).Run(ScriptRunner.FromFile(script, errors: errors, verbs: GameScript.Verbs())) == 0, errors.ToString());
        // Tab alone chooses nothing, so the replay must still be on the title.
        Assert.Equal("TitleScene", again.SceneName);
    }

    /// <summary>
    /// One line per object with its own active flag, its visibility and its picture, such as
    /// "buttonHorn hidden unseen -". Sorting makes the comparison independent of the order in which
    /// the engine lists its objects.
    /// </summary>
    private static string[] Room(SceneEngine e) =>
        e.AllObjects.Select(o => $"{o.Name} {(o.ActiveSelf ? "shown" : "hidden")} {(o.Visible ? "visible" : "unseen")} {o.Picture ?? "-"}")
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Opens the store afresh from its file, so it compares what reached the disk and not what an
    /// engine holds in memory. A missing key reads as -1, which keeps it apart from a stored 0.
    /// </summary>
    private static string[] Record(string dataDir)
    {
        var store = new FileStore(Path.Combine(dataDir, FileStore.FileName));
        return RecordKeys.SaveOrder.Select(k => $"{k}={store.GetInt(k, -1)}").ToArray();
    }
}
