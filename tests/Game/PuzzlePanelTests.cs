/*
 * Drives the game's panel sets through a StoryHarness and checks how a row changes, when it counts
 * as solved and what the solve brings. A test builds a harness, raises the set's prerequisite flag
 * where needed, taps through PanelHandler or EnterSolution, then moves time on with Run and reads
 * values, events and the store. The solving tap clicks the lock at once but its reward comes 1.5
 * seconds later, and several tests work inside that gap. PanelRows gives tops, starts and
 * solutions and Rewards gives the effects, so both need an entry for each PanelSet member.
 */
using Velmora.Game;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Game;

public class PuzzlePanelTests
{
    /// <summary>Per set: the prerequisite to raise, the saved key the reward raises, and an object the reward shows.</summary>
    private static readonly Dictionary<PanelSet, (string? Prerequisite, string? SavedKey, string Opened, Item? Gives)> Rewards = new()
    {
        [PanelSet.Fang] = (null, "Match", "imageCrocodileOn", Item.Match),
        [PanelSet.Animal] = ("doesHaveShadowOn", "Sense", "imageAnimalBoxOn", Item.Sense),
        [PanelSet.Fruit] = ("doesHaveNotSmoke", "Book", "imageZoomFruitBoxOn", Item.Book),
        [PanelSet.Moon] = (null, "DoorKey", "imageMoonBoxOn", Item.DoorKey),
        [PanelSet.Rain] = ("doesHaveHamsterOpen", "RainRoomDoorOpen", "imageRainRoomDoorOpen", null),
        [PanelSet.Butterfly] = ("doesHaveButterflyOn", "Umbrella", "imageButterflyBoxOn", Item.Umbrella),
        [PanelSet.Leaf] = (null, "Saw", "imageLeafBoxOn", Item.Saw),
        [PanelSet.Last] = ("doesHaveOpenDriver", "Kaminari", "imageKaminariPicture", null),
        [PanelSet.LastLock] = ("doesHaveKaminari", null, "imageLastDoorOpen", null),
    };

    public static TheoryData<PanelSet> Sets => new(Enum.GetValues<PanelSet>());
    /// <summary>
    /// Leaves out Fang, Moon and Leaf, whose prerequisite is null, so a test fed from here may use
    /// ! on Prerequisite. A PanelSet member without a Rewards entry makes the lookup throw while
    /// the data is gathered.
    /// </summary>
    public static TheoryData<PanelSet> SetsWithPrerequisite =>
        new(Enum.GetValues<PanelSet>().Where(s => Rewards[s].Prerequisite != null));
    /// <summary>
    /// Leaves out only LastLock, whose row names no saved key that a later start could be checked
    /// against.
    /// </summary>
    public static TheoryData<PanelSet> SetsWithReward =>
        new(Enum.GetValues<PanelSet>().Where(s => Rewards[s].SavedKey != null));

    /// <summary>
    /// Raises the flag in the running game only, so a test that restarts from the store has to put
    /// the matching record keys there itself.
    /// </summary>
    private static StoryHarness WithPrerequisite(PanelSet set, MemoryStore? store = null)
    {
        var h = new StoryHarness(store);
        if (Rewards[set].Prerequisite is { } p) h.SetField(p, 1);
        h.Settle();
        return h;
    }

    /// <summary>
    /// The expected values follow from the start row and the top value. Fang's third panel starts
    /// at 3 with top 4, so two taps give 4 and then 0; LastLock's fourth starts at its top, 6, so
    /// its first tap already wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(PanelSet.Fang, 2, new[] { Green, Red })]
    [InlineData(PanelSet.Fruit, 0, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 0 })]
    [InlineData(PanelSet.LastLock, 3, new[] { 0, 1 })]
    [InlineData(PanelSet.Rain, 1, new[] { 1, 2, 3, 0 })]
    public void A_tap_advances_one_panel_and_wraps_from_the_top_value_to_zero(PanelSet set, int panel, int[] seen)
    {
        var h = new StoryHarness();
        // ToArray fixes the neighbours' values before the first tap; a deferred query would read
        // them only at the final comparison and could miss a change.
        var others = h.Game.PanelValues(set).Where((_, i) => i != panel).ToArray();
        foreach (var expected in seen)
        {
            // Handlers and button names count panels from 1, PanelValues from 0, hence the + 1.
            h.Call(StoryHarness.PanelHandler(set, panel + 1));
            Assert.Equal(expected, h.Game.PanelValues(set)[panel]);
            Assert.Equal($"panels/{set}_{expected}", h.Obj($"button{set}Panel{panel + 1}").Picture);
        }
        Assert.Equal(others, h.Game.PanelValues(set).Where((_, i) => i != panel).ToArray());
    }

    /// <summary>
    /// These have to be const because the InlineData rows above use them as attribute arguments.
    /// </summary>
    private const int Green = GameManager.Green, Red = GameManager.Red;

    [Fact]
    public void Rows_start_where_the_scene_shows_them()
    {
        var h = new StoryHarness();
        Assert.Equal(new[] { 0, 2, 3 }, h.Game.PanelValues(PanelSet.Fang));
        Assert.Equal(new[] { 0, 1, 2, 3 }, h.Game.PanelValues(PanelSet.Butterfly));
        Assert.Equal(new[] { 0, 2, 4, 6 }, h.Game.PanelValues(PanelSet.LastLock));
        Assert.All(new[] { PanelSet.Animal, PanelSet.Fruit, PanelSet.Moon, PanelSet.Rain, PanelSet.Leaf, PanelSet.Last },
            s => Assert.All(h.Game.PanelValues(s), v => Assert.Equal(0, v)));
    }

    [Theory, MemberData(nameof(Sets))]
    public void Each_set_is_solved_from_its_start_row_by_the_fewest_taps(PanelSet set)
    {
        var h = WithPrerequisite(set);
        double t0 = h.Engine.Time;
        var taps = StoryHarness.TapsToSolve(set);
        // Fang goes from 0, 2, 3 to 2, 1, 0 with five values per panel, which takes 2 + 4 + 2 = 8
        // taps. No panel needs a full cycle, so the row cannot match the solution before tap 8.
        int total = taps.Sum(), done = 0;
        for (int p = 0; p < taps.Length; p++)
            for (int t = 0; t < taps[p]; t++)
            {
                h.Call(StoryHarness.PanelHandler(set, p + 1));
                done++;
                // Only the tap that completes the row clicks the lock.
                Assert.Equal(done == total, h.EventNames().Contains("Play_Kati"));
            }
        Assert.Equal(PanelRows.Of[set].Solution, h.Game.PanelValues(set));
        Assert.True(h.Shown("imageDontTouch"));
        // No time has passed since the solving tap, so the reward must not have reached the store
        // yet.
        Assert.DoesNotContain("flush", h.Store.Log);

        h.Run(1.5f);
        Assert.True(h.Shown(Rewards[set].Opened));
        if (Rewards[set].Gives is { } item) Assert.True(h.ItemIcon(item).ActiveSelf);
        if (Rewards[set].SavedKey is { } key) Assert.Equal(1, h.Store.Committed[key]);
        // The handler calls do not move the clock, so t0 is also the time of the solving tap and
        // the reward sound is due at t0 + 1.5. LastLock sounds a door instead of the usual reward.
        Assert.Contains(h.Audio.Events, e => e.Event == (set == PanelSet.LastLock ? "Play_OpenDoor" : "Play_Good") && Math.Abs(e.Time - t0 - 1.5) < 1e-6);
        // The row keeps showing the solution until it is tapped again.
        Assert.Equal(PanelRows.Of[set].Solution, h.Game.PanelValues(set));
    }

    [Theory, MemberData(nameof(Sets))]
    public void The_solving_tap_posts_the_lock_click_before_the_panel_click(PanelSet set)
    {
        var h = WithPrerequisite(set);
        h.EnterSolution(set);
        var names = h.EventNames();
        // The last two events both come from the solving tap; earlier taps only add Play_Click
        // before them.
        Assert.Equal(new[] { "Play_Kati", "Play_Click" }, names[^2..]);
        Assert.Single(names, "Play_Kati");
    }

    [Theory, MemberData(nameof(SetsWithPrerequisite))]
    public void Without_its_prerequisite_a_solved_row_only_clicks(PanelSet set)
    {
        var h = new StoryHarness();
        var before = h.Snapshot();
        h.EnterSolution(set);
        Assert.Equal(PanelRows.Of[set].Solution, h.Game.PanelValues(set));
        Assert.All(h.EventNames(), e => Assert.Equal("Play_Click", e));
        Assert.False(h.Shown("imageDontTouch"));
        // An unchanged count shows that no delayed reward was scheduled, which the visible state
        // alone could not tell at this moment.
        Assert.Equal(0, h.Engine.PendingCallCount - PendingOf(before));
        h.Run(2f);
        Assert.False(h.Shown(Rewards[set].Opened));
        Assert.DoesNotContain("flush", h.Store.Log);
    }

    /// <summary>
    /// Reads the pending-call count from the end of the snapshot text: one ending in "=3" gives 3.
    /// It relies on that count being the last value written there, and int.Parse throws if anything
    /// else follows.
    /// </summary>
    private static int PendingOf(string snapshot) => int.Parse(snapshot[(snapshot.LastIndexOf('=') + 1)..]);

    [Theory, MemberData(nameof(SetsWithPrerequisite))]
    public void A_solution_entered_before_the_prerequisite_waits_for_a_tap_that_completes_it_again(PanelSet set)
    {
        var h = new StoryHarness();
        h.EnterSolution(set);
        // Raising the flag must not trigger the solve by itself, because the row is only judged
        // when a panel is tapped.
        h.SetField(Rewards[set].Prerequisite!, 1);
        h.Run(0.5f);
        Assert.DoesNotContain("Play_Kati", h.EventNames());

        // A full cycle of one panel brings the row back to the solution.
        int cycle = PanelRows.Of[set].Top + 1;
        // Rain has top 3, so its first panel goes from 1 through 2, 3 and 0 back to 1, and only
        // the fourth tap may click the lock.
        for (int i = 1; i <= cycle; i++)
        {
            h.Call(StoryHarness.PanelHandler(set, 1));
            Assert.Equal(i == cycle, h.EventNames().Contains("Play_Kati"));
        }
    }

    [Theory, MemberData(nameof(SetsWithReward))]
    public void Re_entering_a_solved_sets_solution_only_clicks(PanelSet set)
    {
        var h = WithPrerequisite(set);
        h.EnterSolution(set);
        // Five seconds take in the reward at 1.5 seconds and the viewer that Fruit opens at 3. The
        // checks below accept nothing but Play_Click, so the first solve's own events must be out
        // of the list before the taps.
        h.Run(5f);
        h.Settle();
        var pending = h.Engine.PendingCallCount;

        int cycle = PanelRows.Of[set].Top + 1;
        for (int i = 0; i < cycle; i++) h.Call(StoryHarness.PanelHandler(set, 1));

        Assert.Equal(PanelRows.Of[set].Solution, h.Game.PanelValues(set));
        Assert.All(h.EventNames(), e => Assert.Equal("Play_Click", e));
        Assert.Equal(pending, h.Engine.PendingCallCount);
        Assert.False(h.Shown("imageDontTouch"));
    }

    [Theory, MemberData(nameof(SetsWithReward))]
    public void Quitting_within_one_and_a_half_seconds_of_a_solve_leaves_the_set_unsolved(PanelSet set)
    {
        var h = WithPrerequisite(set);
        // The prerequisite must be in the record for the next start to allow the solve again.
        foreach (var key in RecordKeysFor(Rewards[set].Prerequisite)) h.Store.SetInt(key, 1);
        // Flushed before the solve, so that at the kill the prerequisite is already stored and
        // only the reward is outstanding.
        h.Store.Flush();
        h.EnterSolution(set);
        // A quarter of a second short of the reward, so its saved key has not been committed.
        h.Run(1.25f);
        h.Store.SimulateKill();

        var again = new StoryHarness(h.Store);
        // GetValueOrDefault also covers a key that was never written, which reads as 0.
        Assert.NotEqual(1, again.Store.Committed.GetValueOrDefault(Rewards[set].SavedKey!));
        Assert.Equal(PanelRows.Of[set].Start, again.Game.PanelValues(set));
        Assert.False(again.Shown(Rewards[set].Opened));

        again.EnterSolution(set);
        again.Run(1.5f);
        Assert.Equal(1, again.Store.Committed[Rewards[set].SavedKey!]);
    }

    // The shadow is derived at start-up from the lamp and the candles.
    private static string[] RecordKeysFor(string? flag) => flag switch
    {
        null => Array.Empty<string>(),
        "doesHaveShadowOn" => new[] { "LightStandOn", "CandleFire" },
        _ => new[] { flag["doesHave".Length..] },
    };

    [Fact]
    public void After_a_restart_solved_rows_show_their_start_again_and_stay_solved()
    {
        var h = new StoryHarness();
        // Fang has no prerequisite, so a plain harness can solve it and no other key has to
        // survive the restart.
        h.EnterSolution(PanelSet.Fang);
        h.Run(3f);
        var again = new StoryHarness(h.Store);
        // The panel values are not restored, but the solved state is: the row is back at 0, 2, 3,
        // yet entering 2, 1, 0 again no longer clicks the lock.
        Assert.Equal(PanelRows.Of[PanelSet.Fang].Start, again.Game.PanelValues(PanelSet.Fang));
        again.EnterSolution(PanelSet.Fang);
        Assert.DoesNotContain("Play_Kati", again.EventNames());
    }

    [Fact]
    public void The_book_reward_blacks_out_and_opens_the_viewer_by_itself_a_second_and_a_half_later()
    {
        var h = WithPrerequisite(PanelSet.Fruit);
        // A new game shows this button already, so it is hidden first; otherwise finding it shown
        // later would prove nothing about the reward.
        h.Obj("buttonStage3Back").Hide();
        double t0 = h.Engine.Time;
        h.EnterSolution(PanelSet.Fruit);
        // The flag rises with the solving tap, while the stored key follows only with the reward.
        Assert.Equal(1, h.Flag("doesHaveBook"));
        h.Run(1.5f);
        Assert.True(h.Shown("BlackOut"));
        Assert.True(h.Shown("buttonStage3Back"));
        Assert.False(h.Shown("imageZoomFruitBoxOff"));
        Assert.False(h.Shown("imageOpenBook"));
        Assert.Equal(1, h.Store.Committed["Book"]);
        h.Run(1.5f);
        Assert.True(h.Shown("imageOpenBook"));
        Assert.Single(h.Audio.Events, e => e.Event == "Play_Book" && Math.Abs(e.Time - t0 - 3.0) < 1e-6);
        // Measured from the solve, the blackout starts by 1.5 seconds, the viewer opens at 3, the
        // blackout still stands at 4.5 and is gone by 5.5, leaving the viewer open.
        h.Run(1.5f);
        Assert.True(h.Shown("BlackOut"));
        h.Run(1f);
        Assert.False(h.Shown("BlackOut"));
        Assert.True(h.Shown("imageOpenBook"));
    }
}
