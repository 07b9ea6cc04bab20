/*
 * Drives the lightning scene and the ending through a StoryHarness and checks when objects appear,
 * sounds play and volume targets change. A timed test puts the story state in place through flags
 * and objects, notes the engine time, enters a panel solution and lets simulated time run;
 * Timeline and TimesOf turn the result into offsets from that noted time. The ending tests share
 * SolveLastLock, which hands back the harness together with its start time. A restart is played by
 * building a second harness on the first one's store.
 */
using Velmora.Game;

namespace Velmora.Tests.Game;

public class EndingTests
{
    /// <summary>Runs from the solving tap and records, per object, the first and last sampled time it was shown.</summary>
    private static Dictionary<string, (double From, double To)> Timeline(StoryHarness h, double t0, float seconds, params string[] names)
    {
        // A name that is not shown at any sample gets no entry, so looking it up in the caller
        // throws and the test fails.
        var seen = new Dictionary<string, (double From, double To)>();
        // Keeps the first time and overwrites the last, so an object that hides and comes back
        // still reads as one span. The end is the last sample that still showed it: a flash ending
        // at 5.75 is gone at the sample after that.
        void Sample()
        {
            // Rounding strips floating-point noise, which lets callers compare the tuples exactly.
            double t = Math.Round(h.Engine.Time - t0, 6);
            foreach (var n in names)
                if (h.Shown(n)) seen[n] = seen.TryGetValue(n, out var s) ? (s.From, t) : (t, t);
        }
        // Catches offset 0.0 before any time has run; without it, spans that start with the tap
        // would begin one sample late.
        Sample();
        h.Run(seconds, Sample);
        return seen;
    }

    /// <summary>
    /// Gives one offset per occurrence, so comparing with a one-element array also proves that the
    /// sound played exactly once.
    /// </summary>
    private static double[] TimesOf(StoryHarness h, double t0, string name) =>
        h.Audio.Events.Where(e => e.Event == name).Select(e => Math.Round(e.Time - t0, 6)).ToArray();

    [Fact]
    public void The_lightning_follows_the_picture_puzzle_on_its_timeline()
    {
        var h = new StoryHarness();
        h.SetField("doesHaveOpenDriver", 1);
        h.Settle();
        // Read before the taps. Play_Kati at offset 0.0 below shows that the solving tap falls on
        // this same instant.
        double t0 = h.Engine.Time;
        h.EnterSolution(PanelSet.Last);
        Assert.Equal(1, h.Flag("doesHaveKaminari"));

        var seen = Timeline(h, t0, 8f, "imageDontTouch", "imageKaminariPicture", "imageKaminariStage3", "imageKaminariWhite");

        Assert.Equal((0.0, 3.75), seen["imageDontTouch"]);
        // An end of 8.0 equals the length of the run, meaning the object was still shown when
        // sampling stopped.
        Assert.Equal((1.5, 8.0), seen["imageKaminariPicture"]);
        Assert.Equal((1.5, 8.0), seen["imageKaminariStage3"]);
        Assert.Equal((3.0, 5.75), seen["imageKaminariWhite"]);
        Assert.Equal(new[] { 0.0 }, TimesOf(h, t0, "Play_Kati"));
        Assert.Equal(new[] { 1.5 }, TimesOf(h, t0, "Play_Good"));
        Assert.Equal(new[] { 3.0 }, TimesOf(h, t0, "Play_Kaminari"));
        Assert.Equal(100f, h.Game.OrganVolrtpcA);
        Assert.Equal(1, h.Store.Committed["Kaminari"]);
    }

    /// <summary>
    /// Brackets the change between two moments: at 5.75, the last sample that shows the flash in
    /// the timeline above, the target is still 0, and a quarter second later it is 100.
    /// </summary>
    [Fact]
    public void The_organ_target_rises_only_when_the_flash_ends()
    {
        var h = new StoryHarness();
        h.SetField("doesHaveOpenDriver", 1);
        h.EnterSolution(PanelSet.Last);
        h.Run(5.75f);
        Assert.Equal(0f, h.Game.OrganVolrtpcA);
        h.Run(0.25f);
        Assert.Equal(100f, h.Game.OrganVolrtpcA);
    }

    [Fact]
    public void Quitting_during_the_flash_restarts_with_the_changed_picture_and_no_flash()
    {
        var h = new StoryHarness();
        h.SetField("doesHaveOpenDriver", 1);
        // The restarted game is built from the store, so the earlier step is written there as well
        // as to the live field.
        h.Store.SetInt("OpenDriver", 1);
        h.EnterSolution(PanelSet.Last);
        // 3.5 seconds lies inside the flash, which the timeline test sees from 3.0 to 5.75.
        h.Run(3.5f);
        h.Store.SimulateKill();

        var again = new StoryHarness(h.Store);
        Assert.True(again.Shown("imageKaminariPicture"));
        Assert.True(again.Shown("imageKaminariStage3"));
        Assert.False(again.Shown("imageKaminariWhite"));
        // Eight seconds outlasts the whole sequence, so a flash that was merely delayed after the
        // restart would still be heard.
        again.Run(8f);
        Assert.DoesNotContain("Play_Kaminari", again.EventNames());
    }

    /// <summary>
    /// Shows the zoomed lock and door directly instead of playing up to them, then solves the lock.
    /// The Kaminari flag is set on the live field here, which is why the restart test writes it to
    /// the store itself.
    /// </summary>
    private static (StoryHarness H, double T0) SolveLastLock()
    {
        var h = new StoryHarness();
        h.SetField("doesHaveKaminari", 1);
        h.Obj("imageZoomLastLock").Show();
        h.Obj("imageZoomBrokenLastDoorUp").Show();
        h.Settle();
        double t0 = h.Engine.Time;
        h.EnterSolution(PanelSet.LastLock);
        return (h, t0);
    }

    [Fact]
    public void The_last_door_and_the_ending_run_on_their_timeline_without_saving()
    {
        var (h, t0) = SolveLastLock();
        var seen = Timeline(h, t0, 15f, "imageDontTouch", "imageLastDoorOpen", "imageGoalWhiteOut", "imageGoal",
            "imageReviewAndroid", "buttonGoToBackToTitle", "buttonGoalShare", "buttonMenu", "imageZoomLastLock");

        // Input is blocked well beyond the door opening at 1.5, but is free again before the
        // white-out starts at 4.5.
        Assert.Equal((0.0, 2.75), seen["imageDontTouch"]);
        Assert.Equal((0.0, 1.25), seen["imageZoomLastLock"]);
        Assert.Equal((0.0, 1.25), seen["buttonMenu"]);
        // Checked at the end of the run rather than in the timeline, so the moment it disappears
        // is not pinned down.
        Assert.False(h.Shown("imageZoomBrokenLastDoorUp"));
        Assert.Equal((1.5, 15.0), seen["imageLastDoorOpen"]);
        Assert.Equal((4.5, 12.25), seen["imageGoalWhiteOut"]);
        Assert.Equal((8.5, 15.0), seen["imageGoal"]);
        foreach (var n in new[] { "imageReviewAndroid", "buttonGoToBackToTitle", "buttonGoalShare" })
            Assert.Equal((13.5, 15.0), seen[n]);
        Assert.Equal(new[] { 1.5 }, TimesOf(h, t0, "Play_OpenDoor"));
        Assert.Equal(new[] { 8.5 }, TimesOf(h, t0, "Play_End"));
        Assert.Equal(new[] { 13.5 }, TimesOf(h, t0, "Play_Book"));
        // The ending commits nothing to the store.
        Assert.DoesNotContain("flush", h.Store.Log);
    }

    /// <summary>
    /// The targets drop at 4.5 seconds, the same offset at which imageGoalWhiteOut first appears.
    /// The last part waits for the sent values to follow: at 60 per second a fall from 100 takes
    /// about 1.7 seconds, so 3 seconds is enough.
    /// </summary>
    [Fact]
    public void The_white_out_fades_the_instruments_and_the_ambience_out()
    {
        var (h, _) = SolveLastLock();
        h.Run(4.25f);
        Assert.Equal((100f, 100f), (h.Game.InstVolrtpcA, h.Game.PAVolrtpcA));
        h.Run(0.25f);
        Assert.Equal((0f, 0f), (h.Game.InstVolrtpcA, h.Game.PAVolrtpcA));
        h.Run(3f);
        Assert.Equal(0f, h.Audio.Parameters["InstVol"]);
        Assert.Equal(0f, h.Audio.Parameters["PAmbienceVol"]);
    }

    [Fact]
    public void The_last_lock_opens_the_door_on_every_solve_also_after_a_restart()
    {
        var (h, _) = SolveLastLock();
        // Runs past 13.5 seconds, when the last objects of the ending appear, before the lock is
        // touched again.
        h.Run(14f);
        // Top + 1 taps take one panel through its full cycle back to the solved value; a Top of 4,
        // for example, needs 5 taps. The other panels stay solved, so the last tap completes the
        // solution again.
        int cycle = PanelRows.Of[PanelSet.LastLock].Top + 1;
        for (int i = 0; i < cycle; i++) h.Call(StoryHarness.PanelHandler(PanelSet.LastLock, 1));
        h.Run(1.5f);
        // Counts the sound of the first solve as well as that of the second.
        Assert.Equal(2, h.EventNames().Count(e => e == "Play_OpenDoor"));

        h.Store.SetInt("Kaminari", 1);
        h.Store.Flush();
        var again = new StoryHarness(h.Store);
        // The opened door is not carried over by the restart, and the lock is back at its start
        // values, so it has to be solved afresh.
        Assert.False(again.Shown("imageLastDoorOpen"));
        Assert.Equal(PanelRows.Of[PanelSet.LastLock].Start, again.Game.PanelValues(PanelSet.LastLock));
        again.EnterSolution(PanelSet.LastLock);
        again.Run(1.5f);
        Assert.True(again.Shown("imageLastDoorOpen"));
        Assert.Single(again.EventNames(), "Play_OpenDoor");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Answering_the_rating_request_closes_it_and_leaves_the_goal_buttons(bool yes)
    {
        // The rating request appears at 13.5 seconds, so 14 seconds brings it up together with the
        // two goal buttons.
        var (h, _) = SolveLastLock();
        h.Run(14f);
        // Both answers close the request; they differ in the page opened, which is GameStorePage
        // for yes and none for no.
        h.Game.GetType().GetMethod(yes ? "PushReviewYes" : "PushReviewNo")!.Invoke(h.Game, null);
        Assert.False(h.Shown("imageReviewAndroid"));
        Assert.True(h.Shown("buttonGoToBackToTitle"));
        Assert.True(h.Shown("buttonGoalShare"));
        Assert.Equal(yes ? new[] { GameManager.GameStorePage } : Array.Empty<string>(), h.Platform.OpenedUrls);
    }

    [Fact]
    public void Back_to_title_stops_all_sound_and_loads_the_title()
    {
        var (h, _) = SolveLastLock();
        h.Run(14f);
        // Drops the sounds of the ending from the log, leaving All_Stop as the single event to
        // compare.
        h.Settle();
        h.Call(nameof(GameManager.PushButtonGoalGoToTitle));
        Assert.Equal(new[] { "All_Stop" }, h.EventNames());
        // The scene name is read after one more step, not straight after the button call.
        h.Run(StoryHarness.Step);
        Assert.Equal("TitleScene", h.Engine.SceneName);
    }

    public static TheoryData<int> Switches => new(Enumerable.Range(1, 9));

    [Theory, MemberData(nameof(Switches))]
    public void A_switch_turns_on_alone_with_a_click(int n)
    {
        var h = new StoryHarness();
        // Records both states of the eight other switches before the tap. The same query
        // afterwards must give an equal array, which proves that no neighbour moved.
        var before = Enumerable.Range(1, 9).Where(i => i != n).Select(i => (h.Shown($"buttonLast{i}"), h.Shown($"buttonLast{i}On"))).ToArray();
        h.Call($"PushButtonLast{n}");
        Assert.False(h.Shown($"buttonLast{n}"));
        Assert.True(h.Shown($"buttonLast{n}On"));
        Assert.Equal(new[] { "Play_Click" }, h.EventNames());
        Assert.Empty(h.Store.Log);
        Assert.Equal(before, Enumerable.Range(1, 9).Where(i => i != n).Select(i => (h.Shown($"buttonLast{i}"), h.Shown($"buttonLast{i}On"))).ToArray());
    }
}
