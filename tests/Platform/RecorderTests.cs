/*
 * Checks that SessionRecorder turns a live session into a text script that ScriptRunner can play
 * back with the same result. The tests drive a SceneEngine by hand through NewEngine and Frames
 * with a recorder attached, then dispose the recorder to end the file and read it. Two of them run
 * that file on a second engine through HeadlessHost and compare the tap logs of both runs. The
 * others cover when recorded lines reach the disk, repeated disposal, and a path that cannot be
 * created.
 */
using Velmora.Platform;
using Velmora.Platform.Backends;
using Velmora.Platform.Input;
using Velmora.Platform.Scripting;

namespace Velmora.Tests.Platform;

public sealed class RecorderTests : IDisposable
{
    private readonly SceneFolder _f = new();
    public void Dispose() => _f.Dispose();

    // buttonA is whole; buttonHalf's middle lies under imageLid, its lower part is free; imagePlain is no button.
    private const string Objects = """
        { "name": "buttonA", "kind": "button", "role": "back", "rect": [0, 0, 100, 100], "onClick": "Demo.PushButtonA" },
        { "name": "buttonHalf", "kind": "button", "rect": [100, 100, 100, 100], "onClick": "Demo.PushButtonB" },
        { "name": "imageLid", "kind": "image", "rect": [100, 100, 100, 60] },
        { "name": "imagePlain", "kind": "image", "rect": [0, 200, 100, 100] }
        """;

    private const float Step = 1f / 60f;
    private static readonly RecordingHeader Header = new("Velmora Room", "9.8.7", "ko", 720, 1080);

    /// <summary>
    /// Each log entry is the clock counted in steps of 1/60 s plus the button's name, so runs at
    /// different frame rates can be compared; a tap that reaches no button logs "-". Recording and
    /// replay both get their engine here, because Escape becomes a tap on buttonA only with the
    /// navigator attached.
    /// </summary>
    private SceneEngine NewEngine(List<string> taps)
    {
        _f.Scene("Rec", Objects);
        var e = _f.Engine();
        KeyboardNavigator.For(e);
        e.Tapped += t => taps.Add($"{Math.Round(e.Time / Step)} {t.Button?.Name ?? "-"}{(t.ByKey ? " by key" : "")}");
        e.LoadSceneNow("Rec");
        return e;
    }

    private static void Frames(SceneEngine e, int n, float dt = Step)
    {
        for (int i = 0; i < n; i++) e.Frame(dt);
    }

    [Fact]
    public void A_session_is_written_as_the_script_that_replays_it_frame_for_frame()
    {
        var played = new List<string>();
        var e = NewEngine(played);
        string path = Path.Combine(_f.Root, "out", "session.txt");
        var rec = new SessionRecorder(e, path, Header);

        Frames(e, 15, 1f / 30f);                       // half a second at a slower frame rate: the clock, not the frames, counts
        e.Tap(50, 50); Frames(e, 1);                   // frame 31: buttonA's middle
        e.Tap(150, 180); Frames(e, 1);                 // frame 32: buttonHalf, away from its covered middle
        Frames(e, 8);
        e.Tap(50, 250); Frames(e, 1);                  // an image that is no button
        e.Tap(150, 250); Frames(e, 1);                 // nothing at all
        Frames(e, 50);
        e.PressKey("Escape"); Frames(e, 1);            // frame 93: the key; its tap on buttonA comes in frame 94
        Frames(e, 6);
        e.PointerDown(50, 50); Frames(e, 1);           // pressed on one button, let go on another: no tap
        e.PointerUp(150, 180); Frames(e, 1);
        Frames(e, 19);                                 // to frame 120
        rec.Dispose();

        var lines = File.ReadAllLines(path);
        // The timestamp differs on each run, so this line is matched by pattern and the rest
        // exactly.
        Assert.Matches(@"^# Velmora Room 9\.8\.7, recorded \d{4}-\d\d-\d\d \d\d:\d\d UTC; replay with: --lang ko --window 720x1080 --script FILE$", lines[0]);
        // Waits are whole frames cut down to milliseconds: 8 / 60 gives 0.133, and 1 / 60 =
        // 0.01666 gives 0.016, not 0.017. A tap that hits no button leaves only a comment, so its
        // frame falls into the following wait: frame 41 is the 0.016, frames 42 to 92 are 51
        // frames or 0.85. Commands and waits add up to 120 frames.
        Assert.Equal(new[]
        {
            "wait 0.5",
            "tap buttonA",
            "click 150 180",
            "wait 0.133",
            "# tap at 50 250 reached 'imagePlain', which is not a button",
            "wait 0.016",
            "# tap at 150 250 reached nothing",
            "wait 0.85",
            "key Escape",
            "wait 0.116",
            "# tap at 150 180 reached 'buttonHalf' after a press elsewhere",
            "wait 0.333",
            "quit",
        }, lines[1..]);
        Assert.Equal(new[] { "31 buttonA", "32 buttonHalf", "41 -", "42 -", "94 buttonA by key", "101 -" }, played);

        // Played back, the same buttons are tapped in the same frames and the run ends where the session did.
        var replayed = new List<string>();
        var again = NewEngine(replayed);
        var runner = ScriptRunner.FromFile(path, Step, new StringWriter());
        Assert.Equal(0, new HeadlessHost(again, Step).Run(runner));
        Assert.Null(runner.Failure);
        // Entries ending in " -" are comments in the script, so the replay cannot produce them and
        // they are left out here.
        Assert.Equal(played.Where(p => !p.EndsWith(" -", StringComparison.Ordinal)), replayed);
        // The recorded engine ran only 105 frames, since its first 15 were twice as long; at the
        // fixed step the same time takes 120.
        Assert.Equal(120, again.FrameCount);
        Assert.Equal(e.FindController<DemoController>()!.Log, again.FindController<DemoController>()!.Log);
    }

    [Fact]
    public void A_pause_longer_than_a_script_may_wait_is_written_as_several_waits()
    {
        var played = new List<string>();
        var e = NewEngine(played);
        string path = Path.Combine(_f.Root, "long.txt");
        var rec = new SessionRecorder(e, path, Header);
        for (int i = 0; i < 3; i++) e.Frame(2500f);   // the player went away for two hours and a bit
        e.Tap(50, 50); e.Frame(Step);
        rec.Dispose();

        var waits = File.ReadAllLines(path).Where(l => l.StartsWith("wait ", StringComparison.Ordinal))
            .Select(l => double.Parse(l[5..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(3, waits.Count);
        Assert.All(waits, w => Assert.InRange(w, 0, ScriptRunner.MaxWait));
        var replayed = new List<string>();
        var again = NewEngine(replayed);
        var runner = ScriptRunner.FromFile(path, Step, new StringWriter());
        Assert.Equal(0, new HeadlessHost(again, Step).Run(runner));
        Assert.Equal(played, replayed);
    }

    [Fact]
    public void What_is_recorded_reaches_the_file_at_a_scene_change_without_waiting_for_the_end()
    {
        var e = NewEngine(new List<string>());
        string path = Path.Combine(_f.Root, "session.txt");
        using var rec = new SessionRecorder(e, path, Header);
        e.Tap(50, 50); Frames(e, 1);
        Assert.DoesNotContain("tap buttonA", Read(path));   // kept in memory while the scene plays
        e.LoadScene("Rec"); Frames(e, 1);
        // The line may reach the disk after Frame has returned, so poll for up to 5 s; the
        // assertion after the loop reports a timeout.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!Read(path).Contains("tap buttonA", StringComparison.Ordinal) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Contains("tap buttonA", Read(path));
        Assert.DoesNotContain("quit", Read(path));
        rec.Dispose();
        Assert.EndsWith("quit\n", Read(path));
        rec.Dispose(); // twice (the window closes, then the process exits): the file ends once
        Assert.Single(File.ReadAllLines(path), "quit");
    }

    private static string Read(string path)
    {
        // The recorder still holds the file open for writing, so the reader must share write
        // access or the open can be refused.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void A_recording_that_cannot_be_created_is_refused_at_the_start()
    {
        var e = NewEngine(new List<string>());
        var blocker = Path.Combine(_f.Root, "a-file");
        File.WriteAllText(blocker, "");
        // A plain file sits where the folder would have to be. The constructor itself must throw,
        // not a later write; ThrowsAny also accepts subclasses of IOException.
        Assert.ThrowsAny<IOException>(() => new SessionRecorder(e, Path.Combine(blocker, "session.txt"), Header));
    }
}
