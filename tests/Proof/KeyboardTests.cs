/*
 * Tests the game's keyboard control by playing the real scenes in a ProofRig: a key goes in
 * through Engine.PressKey, frames are run, and the test reads back the wall number, object
 * visibility, the navigator's focus or the current notice. Most tests begin with InTheRoom, which
 * opens GameScene directly, attaches a KeyboardNavigator and runs past the start-up wait. Set-up
 * steps go through Do, which plays script commands and stops the test at the first that fails.
 * Each test builds its own rig, so no state passes between them. The mixer test at the end needs
 * no scene and renders an AudioEngine directly.
 */
using Velmora.Platform;
using Velmora.Platform.Audio;
using Velmora.Platform.Input;

namespace Velmora.Tests.Proof;

public sealed class KeyboardTests
{
    /// <summary>A new game past the start-up wait, on wall 1.</summary>
    private static (ProofRig Rig, KeyboardNavigator Keys) InTheRoom(IAudioEngine? audio = null, string language = "en")
    {
        // The null store gives a new game, and naming GameScene skips the title.
        var rig = new ProofRig(null, "GameScene", audio, language);
        var keys = KeyboardNavigator.For(rig.Engine);
        // 5.5 s is 330 frames; the wall check after it stops a test here if the room did not start
        // as expected.
        rig.Run(5.5);
        Assert.Equal(1, rig.Game!.wallNo);
        return (rig, keys);
    }

    /// <summary>
    /// The key is handed over before the frames run, so the settle time must cover what it sets
    /// off. The default 1.2 s is 72 frames; 0 runs none, and the caller then steps single frames
    /// itself.
    /// </summary>
    private static void Press(ProofRig rig, string key, double settle = 1.2)
    {
        rig.Engine.PressKey(key);
        rig.Run(settle);
    }

    /// <summary>
    /// RunCommand returns null on success and comes back when its line is finished, so a "wait 1"
    /// is over before the next line starts.
    /// </summary>
    private static void Do(ProofRig rig, params string[] lines)
    {
        foreach (var l in lines) Assert.Null(rig.RunCommand(l));
    }

    private static bool Shown(ProofRig rig, string name) => rig.Engine.Get(name).Visible;

    /// <summary>
    /// Walls 1 to 4 form a ring, so Right from 4 wraps to 1 and Left from 1 wraps to 4. Walls 5 and
    /// 6 are a pair beside it, tested in the one direction that leads to the other.
    /// </summary>
    [Theory]
    [InlineData(1, "Right", 2)]
    [InlineData(1, "Left", 4)]
    [InlineData(2, "Right", 3)]
    [InlineData(4, "Left", 3)]
    [InlineData(4, "Right", 1)]
    [InlineData(2, "Left", 1)]
    [InlineData(3, "Left", 2)]
    [InlineData(3, "Right", 4)]
    [InlineData(5, "Right", 6)]
    [InlineData(6, "Left", 5)]
    public void Arrows_turn_to_the_next_wall_as_the_arrow_buttons_do(int from, string key, int to)
    {
        var (rig, _) = InTheRoom();
        // The second of waiting lets the jump to the wall finish before the key is pressed.
        Do(rig, $"go {from}", "wait 1");
        Press(rig, key, 2);
        Assert.Equal(to, rig.Game!.wallNo);
    }

    // A side room's back arrow is its way out: Esc takes it, as it closes a close-up.
    [Fact]
    public void Escape_leaves_each_side_room_by_its_back_arrow()
    {
        // Starts at the default first scene, because the script's opening lines play from there.
        // The navigator is attached for its effect on the engine, so its return value is dropped.
        var rig = new ProofRig();
        KeyboardNavigator.For(rig.Engine);
        // From the title, played until the rain room's door stands open.
        foreach (var (line, text) in ProofRig.ScriptLines(ProofRig.ScriptPath("playthrough.txt")))
        {
            // Compares the whole line and stops before playing it, so the loop below makes the
            // visit to wall 7 itself. If the script line is reworded, this must follow, or the
            // script plays on to its end.
            if (text == "go 7") break;
            Assert.Null(rig.RunCommand(text, $"playthrough.txt:{line}"));
        }
        foreach (var (from, to) in new[] { (5, 3), (7, 1), (8, 4) })
        {
            Do(rig, $"go {from}", "wait 1");
            Press(rig, "Escape", 2);
            Assert.True(to == rig.Game!.wallNo, $"Esc in wall {from} led to wall {rig.Game.wallNo}, not {to}");
        }
    }

    /// <summary>
    /// Each row holds a label for failure messages and the commands that cover or hide the arrows.
    /// The label "blocker" is also tested for by name in the test below.
    /// </summary>
    public static TheoryData<string, string[]> CoveredOrHidden => new()
    {
        // The menu lies over the arrows.
        { "menu", new[] { "tap @PushbuttonMenu" } },
        // A close-up hides its wall's arrows.
        { "close-up", new[] { "go 2", "wait 1", "tap @PushButtonZoomCrocodile" } },
        // The blocker covers everything while a step plays out.
        { "blocker", new[] { "go 4", "wait 1", "tap @PushButtonHorn" } },
    };

    [Theory]
    [MemberData(nameof(CoveredOrHidden))]
    public void Arrows_do_not_reach_a_covered_or_hidden_arrow(string what, string[] setUp)
    {
        var (rig, _) = InTheRoom();
        foreach (var l in setUp) Assert.True(rig.RunCommand(l) == null, $"{what}: {l}");
        // Read after the set-up, since two of the rows move to wall 2 or 4 first.
        int wall = rig.Game!.wallNo;
        // Without this check the row would still pass if the horn's step no longer raised the
        // blocker and the arrows failed for another reason.
        if (what == "blocker") Assert.True(rig.Blocked, "the blocker should be up");
        foreach (var key in new[] { "Left", "Right" })
        {
            rig.Engine.PressKey(key);
            // Two frames a key keeps both presses within four frames; a long settle could let the
            // blocker drop before the second key.
            rig.Frame(); rig.Frame();
        }
        Assert.Equal(wall, rig.Game!.wallNo);
    }

    /// <summary>
    /// Each row gives the taps that open a view, the view Escape must close, and an object that
    /// must show afterwards. In the last row two close-ups are nested: closing imageZoomFruitBoxUP
    /// must leave imageZoomFruitBox open.
    /// </summary>
    public static TheoryData<string[], string, string> EscapeCases => new()
    {
        { new[] { "tap @PushbuttonMenu" }, "imageMenu", "buttonMenu" },
        { new[] { "tap @PushbuttonMenu", "tap @PushButtonHint" }, "imageHintOn", "buttonMenu" },
        { new[] { "tap @PushbuttonMenu", "tap @PushbuttonSound" }, "imageSound", "imageMenu" },
        { new[] { "tap @PushbuttonMenu", "tap @PushbuttonTitle" }, "imageTitle", "imageMenu" },
        { new[] { "go 2", "wait 1", "tap @PushButtonZoomCrocodile" }, "imageZoomCrocodile", "buttonStage2Right" },
        { new[] { "go 3", "wait 1", "tap @PushButtonZoomFruitBox", "tap @PushButtonZoomFruitBoxUP" }, "imageZoomFruitBoxUP", "imageZoomFruitBox" },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void Escape_closes_only_the_topmost_close_up_dialog_or_menu(string[] open, string closes, string shownAfter)
    {
        var (rig, _) = InTheRoom();
        Do(rig, open);
        // Proves the view was open, so that finding it hidden after Escape means something.
        Assert.True(Shown(rig, closes));
        Press(rig, "Escape", 0.2);
        Assert.False(Shown(rig, closes), $"{closes} is still open");
        Assert.True(Shown(rig, shownAfter), $"{shownAfter} is not shown after");
        // Escape on the title dialog must close it without accepting it, which would leave for the
        // title scene.
        Assert.Equal("GameScene", rig.Engine.SceneName);
    }

    [Fact]
    public void Every_close_up_dialog_and_menu_holds_a_way_out_that_Escape_takes()
    {
        var rig = new ProofRig(null, "GameScene");
        // The close-ups come by reflection from GameManager.CloseUp, so a new one there is checked
        // without a change here. The menu and dialogs are listed by name, so a new dialog has to
        // be added by hand.
        var views = RoomComparer.CloseUps(rig.Game!).Select(c => c.View)
            .Concat(new[] { "imageMenu", "imageSound", "imageHintOn", "imageTitle", "imageKeys", "imageOpenBook", "imageReviewAndroid" }.Select(rig.Engine.Get));
        // Presses no key: it looks for a tappable button with the Back role on the view itself or
        // anywhere beneath it.
        foreach (var view in views)
            Assert.True(view.SelfAndDescendants().Any(o => o.Role == ButtonRole.Back && o.IsTappableButton), $"{view.Name} has no button with the role back");
    }

    [Fact]
    public void Escape_with_nothing_open_or_under_the_blocker_taps_nothing()
    {
        var (rig, _) = InTheRoom();
        // Nothing is open on wall 1 now, so a snapshot of what shows must come out the same after
        // Escape.
        var before = Visibility(rig);
        Press(rig, "Escape");
        Assert.Equal(before, Visibility(rig));

        // The menu is opened first so that Escape would have something to close if it got past the
        // blocker.
        Do(rig, "tap @PushbuttonMenu");
        rig.Engine.Get("imageDontTouch").Show(); // as a step in play would
        Press(rig, "Escape", 0.1);
        Assert.True(Shown(rig, "imageMenu"), "Escape reached the menu's close button through the blocker");
    }

    /// <summary>
    /// Joins "name:picture" of the visible objects into one string. Ordinal sorting makes two
    /// snapshots equal whatever order AllObjects yields, and pictures of hidden objects are left
    /// out.
    /// </summary>
    private static string Visibility(ProofRig rig) =>
        string.Join(",", rig.Engine.AllObjects.Where(o => o.Visible).Select(o => o.Name + ":" + o.Picture).Order(StringComparer.Ordinal));

    [Fact]
    public void Tab_visits_every_reachable_button_and_nothing_else_then_Enter_taps_the_focused_one()
    {
        var (rig, keys) = InTheRoom();
        // The set is fixed before the first Tab, which is sound because moving the focus taps
        // nothing.
        var reachable = keys.Reachable().ToHashSet();
        Assert.Contains(rig.Engine.Get("buttonMenu"), reachable);
        var seen = new HashSet<ViewObject>();
        // One Tab per reachable button: if n presses give a set of n, no button was visited twice
        // before the round was complete.
        for (int i = 0; i < reachable.Count; i++)
        {
            Press(rig, "Tab", 0);
            rig.Frame();
            var f = keys.Focus!;
            // Asks the engine itself, so the focus is not judged merely by the navigator's own
            // list.
            Assert.True(rig.Engine.IsReachable(f) && f.IsTappableButton, $"focus on {f.Name}, which a tap cannot reach");
            seen.Add(f);
        }
        Assert.Equal(reachable, seen);
        // Back, forward and back again must end on the same object, which shows that the two
        // directions undo each other.
        Press(rig, "Shift+Tab", 0); rig.Frame();
        var back = keys.Focus;
        Press(rig, "Tab", 0); rig.Frame();
        Press(rig, "Shift+Tab", 0); rig.Frame();
        Assert.Same(back, keys.Focus);

        // Round to the menu button and open the menu by Enter; the ring then stays within the menu.
        for (int i = 0; i < reachable.Count && keys.Focus!.Name != "buttonMenu"; i++) { Press(rig, "Tab", 0); rig.Frame(); }
        Press(rig, "Enter", 0.2);
        Assert.True(Shown(rig, "imageMenu"));
        var menu = rig.Engine.Get("imageMenu");
        // Eight Tabs from the opened menu, each checked, so a focus that slips out to the wall on
        // a later step is caught too.
        for (int i = 0; i < 8; i++)
        {
            Press(rig, "Tab", 0); rig.Frame();
            Assert.True(IsUnder(keys.Focus!, menu), $"focus reached {keys.Focus!.Name} under the open menu");
        }
    }

    [Fact]
    public void Enter_does_not_tap_a_focused_button_once_it_is_covered()
    {
        var (rig, keys) = InTheRoom();
        // The focus may be null at the start, hence the "?.". The loop ends because buttonMenu is
        // in the Tab ring, which the test above checks.
        while (keys.Focus?.Name != "buttonMenu") { Press(rig, "Tab", 0); rig.Frame(); }
        // Covers the button after it took the focus, so the focus is stale when Enter arrives.
        rig.Engine.Get("imageDontTouch").Show();
        Press(rig, "Enter", 0.2);
        Assert.False(Shown(rig, "imageMenu"));
        // Refusing the tap is not enough: the focus must be dropped as well.
        Assert.Null(keys.Focus);
        // Under the blocker there is nothing for the ring to go to.
        Press(rig, "Tab", 0); rig.Frame();
        Assert.Null(keys.Focus);
    }

    /// <summary>
    /// Climbs the parents from o itself, so the root counts as under itself; running out of parents
    /// means false.
    /// </summary>
    private static bool IsUnder(ViewObject o, ViewObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void F12_writes_a_screenshot_into_the_data_folder()
    {
        var (rig, keys) = InTheRoom();
        Press(rig, "F12", 0.1);
        // LastScreenshot is a name relative to the data folder. It must appear both in the
        // platform's record of captures and as a file on disk.
        Assert.NotNull(keys.LastScreenshot);
        Assert.Contains(keys.LastScreenshot, rig.Platform.Captures);
        Assert.True(File.Exists(Path.Combine(rig.Platform.PersistentDataPath, keys.LastScreenshot!)));
    }

    /// <summary>
    /// A silent engine whose mute flag can be read back. It implements IMutable next to
    /// IAudioEngine so that M has a switch to turn.
    /// </summary>
    private sealed class MutableAudio : IAudioEngine, IMutable
    {
        public bool Muted { get; set; }
        public void PostEvent(string eventName, object? owner) { }
        public void SetGlobalParameter(string name, float value) { }
        public void Pump(float dt) { }
        public void Dispose() { }
    }

    [Fact]
    public void M_toggles_the_audio_engines_master_mute()
    {
        var audio = new MutableAudio();
        var (rig, _) = InTheRoom(audio);
        Press(rig, "M", 0.1);
        Assert.True(audio.Muted);
        Press(rig, "M", 0.1);
        Assert.False(audio.Muted);
    }

    [Fact]
    public void M_in_a_run_that_cannot_sound_says_so_instead_of_promising_sound()
    {
        // Started with --mute: the real engine, mixing into nothing.
        var audio = new Velmora.Platform.Audio.AudioEngine(Velmora.Game.Sound.GameAudio.BuildBank(),
            new Velmora.Platform.Audio.NullAudioOutput(), TextWriter.Null);
        var (rig, _) = InTheRoom(audio);
        // Pressed twice because a plain toggle would announce "Sound on" at the second press; here
        // both must give the same notice. The false in the pair is the warning flag.
        foreach (var _ in new[] { 1, 2 })
        {
            Press(rig, "M", 0.1);
            Assert.Equal(("No sound in this run (started with --mute, or no sound device)", false), rig.Engine.Notices.Current);
        }
    }

    [Fact]
    public void M_mutes_the_window_s_sound_while_it_is_still_being_built_and_after()
    {
        // In the window the sound engine arrives late, behind a stand-in that keeps what is asked of it meanwhile.
        var gate = new ManualResetEventSlim();
        var real = new MutableAudio();
        // The factory stands at the gate, so until gate.Set() the real engine cannot be handed
        // over and the first M can reach only the deferred one.
        var deferred = new Velmora.Platform.Backends.DeferredAudio(() => { gate.Wait(); return real; });
        var (rig, _) = InTheRoom(deferred);
        Press(rig, "M", 0.1);
        Assert.Equal(("Sound muted (M to unmute)", false), rig.Engine.Notices.Current);
        gate.Set();
        // Must come after gate.Set(), since the factory cannot return before that. Once it is
        // through, the mute asked for earlier must have reached the real engine.
        deferred.Wait();
        Assert.True(real.Muted);
        Press(rig, "M", 0.1);
        Assert.False(real.Muted);
    }

    /// <summary>
    /// The language goes through InTheRoom to the rig. The first two texts are compared whole, the
    /// third as a beginning, because the file's path follows it.
    /// </summary>
    [Theory]
    [InlineData("ja", "ミュート中（M で解除）", "サウンド オン", "スクリーンショットを保存：")]
    [InlineData("ko", "음소거 (M으로 해제)", "소리 켜짐", "스크린샷을 저장했습니다")]
    [InlineData("en", "Sound muted (M to unmute)", "Sound on", "Screenshot saved")]
    public void M_and_F12_say_what_they_did_in_the_players_language(string language, string muted, string soundOn, string saved)
    {
        var (rig, keys) = InTheRoom(new MutableAudio(), language);
        Press(rig, "M", 0.1);
        Assert.Equal((muted, false), rig.Engine.Notices.Current);
        Press(rig, "M", 0.1);
        Assert.Equal((soundOn, false), rig.Engine.Notices.Current);
        Press(rig, "F12", 0.1);
        var (text, warning) = rig.Engine.Notices.Current!.Value;
        Assert.False(warning);
        Assert.StartsWith(saved, text);
        // Where it went, in full, so the player can find it.
        Assert.EndsWith(Path.Combine(rig.Platform.PersistentDataPath, keys.LastScreenshot!), text);
        // Brief: gone again after a few seconds.
        rig.Run(8);
        // Eight seconds is 480 frames, chosen to outlast the notice.
        Assert.Null(rig.Engine.Notices.Current);
    }

    [Fact]
    public void The_sound_panel_shows_the_mute_of_M_and_can_lift_it()
    {
        var audio = new MutableAudio();
        var (rig, _) = InTheRoom(audio);
        Do(rig, "tap @PushbuttonMenu", "tap @PushbuttonSound");
        // With sound on there is nothing to lift, so the button must be out of reach until M is
        // pressed.
        Assert.False(rig.Engine.IsReachable(rig.Engine.Get("buttonSoundUnmute")));
        Press(rig, "M", 0.1);
        // Also proves that M made the button available: Do fails the test if the tap reports a
        // failure.
        Do(rig, "tap @PushbuttonSoundUnmute");
        Assert.False(audio.Muted);
        Assert.Equal(("Sound on", false), rig.Engine.Notices.Current);
        // The three switches were never touched: each category is still on.
        Assert.All(new[] { "buttonSoundIOn", "buttonSoundPOn", "buttonSoundSOn" }, n => Assert.True(Shown(rig, n), n));
        Assert.False(Shown(rig, "buttonSoundUnmute"));
    }

    [Fact]
    public void The_keys_page_opens_from_the_menu_by_keys_alone_and_names_every_desktop_key()
    {
        var (rig, keys) = InTheRoom();
        Do(rig, "tap @PushbuttonMenu");
        // Walks the Tab ring inside the open menu, so it ends only if the keys button can be
        // reached without a tap.
        while (keys.Focus?.Name != "buttonKeys") { Press(rig, "Tab", 0); rig.Frame(); }
        Press(rig, "Enter", 0.2);
        var page = rig.Engine.Get("imageKeys");
        Assert.True(page.Visible);
        // Joined by line breaks so that a key name cannot be matched across the end of one text
        // and the start of the next.
        var texts = string.Join("\n", Texts(page));
        foreach (var key in new[] { "Space", "←", "→", "Tab", "Enter", "Esc", "M", "F11", "F12" }) Assert.Contains(key, texts);
        Press(rig, "Escape", 0.2);
        Assert.False(page.Visible);
        Assert.True(Shown(rig, "imageMenu"));
    }

    /// <summary>
    /// Yields the object's own text, if it has one, then its children's, depth first. Visibility is
    /// not considered.
    /// </summary>
    private static IEnumerable<string> Texts(ViewObject o) =>
        (o.Text is { } t ? new[] { t } : []).Concat(o.Children.SelectMany(Texts));

    [Fact]
    public void A_muted_mixer_is_silent_and_plays_on_in_time()
    {
        // No reverb return and a master gain of 1 leave just the tone to judge: one second of a
        // 441 Hz sine with a peak of 0.5.
        var bank = new AudioBank { MasterGain = 1f, ReverbReturn = 0f };
        var tone = new float[Mixer.SampleRate];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 441f * i / Mixer.SampleRate);
        int layer = bank.AddLayer("tone", AudioClip.FromSamples("tone", 1, tone), bank.AddBus("music"));
        bank.AddEvent("Start", AudioAction.Start(layer));
        var engine = new AudioEngine(bank, new NullAudioOutput(), new StringWriter());
        engine.PostEvent("Start", null);
        engine.Muted = true;
        var muted = engine.RenderOffline(0.2);
        Assert.All(muted, s => Assert.Equal(0f, s));
        // Silence alone could mean the layer had stopped; it must still be playing under the mute.
        Assert.True(engine.Mixer.IsLayerPlaying(layer));
        engine.Muted = false;
        // The two renders cover 0.4 s of a one-second tone, so it has not run out. The threshold
        // of 0.1 lies well below its 0.5 peak.
        Assert.Contains(engine.RenderOffline(0.2), s => Math.Abs(s) > 0.1f);
    }

    [Fact]
    public void Holding_Space_outlines_every_reachable_spot_and_changes_nothing()
    {
        var (rig, keys) = InTheRoom();
        var before = Visibility(rig);
        // Sets the flag directly, without pressing a key.
        keys.OutlinesShown = true;
        var outlines = keys.Outlines().ToList();
        rig.Run(0.5);
        // Built from Reachable after half a second more of play, and compared in order: each
        // outline must be the position and size of the button at the same index.
        var expected = keys.Reachable().Select(o => { var (x, y) = o.CanvasPosition; return (x, y, o.Width, o.Height); }).ToList();
        Assert.Equal(expected, outlines);
        Assert.Equal(before, Visibility(rig));
        keys.OutlinesShown = false;
        Assert.Empty(keys.Outlines());
    }
}
