/*
 * Drives GameManager's hotspot handlers and checks what a tap shows, hides, plays, blocks and
 * commits to the store. The Consumers table feeds two theories: one runs a row under the setups
 * that apply to it, the other takes from it the item and story flags to prepare before timing the
 * block. The remaining tests follow single steps through time, such as the deer, the moon, the
 * lamp and the hamster. Handlers are called by name, past hit-testing, so a test must hold and
 * select the item itself. Settle goes between setup and tap wherever sounds or log entries are
 * counted, since both lists keep growing.
 */
using Velmora.Game;

namespace Velmora.Tests.Game;

public class StoryHotspotTests
{
    /// <summary>
    /// The state a consuming hotspot is tapped in; RightItemSelected is the one case where the tap
    /// must act, and the others must leave the game untouched.
    /// </summary>
    public enum Setup { RightItemSelected, HeldNotSelected, WrongItemSelected, AlreadyDone, StoryNotThereYet }

    /// <summary>
    /// Consuming hotspots: the item, the flags the story must have raised, the use flag, what it shows, and the
    /// record key the store holds at 1 once the step is saved (the item's use flag of the item bar's table).
    /// </summary>
    private static readonly (string Handler, Item Item, string[] Story, string? Done, string Changes, bool ShownAfter, string Stored)[] Consumers =
    {
        ("PushButtonDeer", Item.Horn, Array.Empty<string>(), null, "imageDeerOn", true, "Light"),
        ("PushButtonCandle", Item.Match, Array.Empty<string>(), "doesHaveCandleFire", "imageCandle1Fire", true, "CandleFire"),
        ("PushButtonSmoke", Item.Sense, Array.Empty<string>(), null, "imageSmoke", false, "NotSmoke"),
        ("PushButtonHamsterDark", Item.Grasses, Array.Empty<string>(), "doesHaveHamsterGrasses", "imageGrassesHamster", true, "HamsterGrasses"),
        ("PushButtonHamsterGrasses", Item.DoorKey, new[] { "doesHaveHamsterGrasses" }, "doesHaveHamsterOpen", "imageHamsterOpenOff", true, "HamsterOpen"),
        ("PushButtonInBook", Item.Book, Array.Empty<string>(), "doesHaveInBook", "imageLastDoor", true, "InBook"),
        ("PushButtonOpenMoon", Item.Key, Array.Empty<string>(), null, "imageOpenMoon", true, "Wheel"),
        ("PushButtonhamsterWheel", Item.Wheel, new[] { "doesHaveHamsterOpen" }, "doesHaveHamsterWheel", "imageHamsterWheel", true, "HamsterWheel"),
        ("PushButtonButterFlyBox", Item.Butterfly, Array.Empty<string>(), "doesHaveButterflyOn", "buttonButterfly1", true, "ButterflyOn"),
        ("PushButtonUmbrellaOn", Item.Umbrella, Array.Empty<string>(), "doesHaveUmbrellaOn", "imageUmbrellaOn", true, "UmbrellaOn"),
        ("PushButtonLeafSaw", Item.Saw, Array.Empty<string>(), "doesHaveLeafSaw", "imageLeaf", false, "LeafSaw"),
        ("PushButtonOpenGlassBlock", Item.Driver, Array.Empty<string>(), "doesHaveOpenDriver", "imageOpenDriver", true, "OpenDriver"),
    };

    /// <summary>
    /// Crosses the table with the setups that make sense for each row: three for all twelve,
    /// AlreadyDone for the nine with a done flag and StoryNotThereYet for the two with story flags,
    /// 47 cases in all.
    /// </summary>
    public static TheoryData<string, Setup> PreconditionCases()
    {
        var data = new TheoryData<string, Setup>();
        foreach (var c in Consumers)
        {
            data.Add(c.Handler, Setup.RightItemSelected);
            data.Add(c.Handler, Setup.HeldNotSelected);
            data.Add(c.Handler, Setup.WrongItemSelected);
            // A row without a done flag has nothing to set for this case, and the test
            // dereferences Done when it gets it.
            if (c.Done != null) data.Add(c.Handler, Setup.AlreadyDone);
            if (c.Story.Length > 0) data.Add(c.Handler, Setup.StoryNotThereYet);
        }
        return data;
    }

    [Theory, MemberData(nameof(PreconditionCases))]
    public void A_consuming_hotspot_acts_only_with_its_item_selected_and_its_step_not_done(string handler, Setup setup)
    {
        var c = Consumers.Single(x => x.Handler == handler);
        var h = new StoryHarness();
        // Story flags are written straight into the fields, so in the other setups a refusal can
        // only come from the item or the done flag.
        if (setup != Setup.StoryNotThereYet) foreach (var f in c.Story) h.SetField(f, 1);
        if (setup == Setup.AlreadyDone) h.SetField(c.Done!, 1);
        h.Hold(c.Item);
        if (setup != Setup.HeldNotSelected) h.Select(c.Item);
        // The right item is already selected here and the other is selected after it, so the
        // handler must go by the latest selection. The horn's own row uses the bulb as the wrong
        // item.
        if (setup == Setup.WrongItemSelected)
        {
            var other = c.Item == Item.Horn ? Item.Light : Item.Horn;
            h.HoldAndSelect(other);
        }
        // Holding and selecting may leave sounds or log entries; clearing them makes the counts
        // below belong to the handler alone.
        h.Settle();
        var before = h.Snapshot();

        h.Call(handler);

        if (setup != Setup.RightItemSelected)
        {
            // The snapshot includes the number of pending calls, so a refused tap that only
            // schedules something for later fails too.
            Assert.Equal(before, h.Snapshot());
            h.AssertNothingHeardOrSaved();
            return;
        }
        // Using an item takes it out of the bar and also clears its selection; a flag left set
        // would let the next hotspot see an item the player no longer has.
        Assert.False(h.ItemIcon(c.Item).ActiveSelf);
        Assert.False(h.IsSelected(c.Item));
        Assert.NotEmpty(h.Audio.Events);
        if (c.Done != null) Assert.Equal(1, h.Flag(c.Done));
        // ShownAfter is false for the smoke and the leaf, where success means that the picture
        // disappears.
        Assert.Equal(c.ShownAfter, h.Shown(c.Changes));
        // The two-stage steps leave the save to their reward step; every other step saves last.
        bool twoStage = handler is "PushButtonDeer" or "PushButtonOpenMoon";
        // Exactly one flush for a one-stage step, and as the last log entry, so no write can
        // follow it and stay uncommitted. A two-stage step must not have flushed at all yet.
        Assert.Equal(twoStage ? 0 : 1, h.Store.Log.Count(l => l == "flush"));
        if (!twoStage) Assert.Equal("flush", h.Store.Log[^1]);
        // What reaches the store, read back from it: the step's use flag, committed (by the reward step for the two-stage ones).
        if (twoStage) h.Run(1.5f);
        // Reads the committed values, not the game's fields, so a flag that is raised but never
        // saved fails. For the deer and the moon the key is that of the reward, Light or Wheel,
        // which is there only after the 1.5 seconds above.
        Assert.True(h.Store.Committed.TryGetValue(c.Stored, out var stored) && stored == 1, $"the store holds {c.Stored} = {(h.Store.Committed.ContainsKey(c.Stored) ? stored : "nothing")} after {handler}");
    }

    // The tap's own sounds, in order, and how long it keeps every other tap off.
    [Theory]
    [InlineData("PushButtonDeer", "Play_Kati", 3f)]
    [InlineData("PushButtonCandle", "Play_Match", 1.5f)]
    [InlineData("PushButtonSmoke", "Play_Good", 1.5f)]
    [InlineData("PushButtonHamsterDark", "Play_Good", 5.5f)]
    [InlineData("PushButtonHamsterGrasses", "Play_Good", 5.5f)]
    [InlineData("PushButtonInBook", "Play_Good", 1.5f)]
    [InlineData("PushButtonOpenMoon", "Play_Kati", 3f)]
    [InlineData("PushButtonhamsterWheel", "Play_Good", 1.5f)]
    [InlineData("PushButtonButterFlyBox", "Play_Good", 1.5f)]
    [InlineData("PushButtonUmbrellaOn", "Play_Good", 1.5f)]
    [InlineData("PushButtonLeafSaw", "Play_Good", 1.5f)]
    [InlineData("PushButtonOpenGlassBlock", "Play_Good", 1.5f)]
    [InlineData("PushButtonHorn", "Play_Good", 1.5f)]
    [InlineData("PushButtonGrasses", "Play_Good", 1.5f)]
    [InlineData("PushButtonKey", "Play_Good", 1.5f)]
    [InlineData("PushButtonDriver", "Play_Good", 1.5f)]
    [InlineData("PushButtonButterfly", "Play_Good", 0f)] // blocks nothing: a quick second tap reaches what lies under it
    public void A_hotspot_plays_its_sound_and_blocks_input_for_its_time(string handler, string events, float block)
    {
        // The authored room; for a consuming hotspot with its item held and the story's earlier steps done, as a restart would find them.
        var c = Consumers.SingleOrDefault(x => x.Handler == handler);
        // A handler outside the table yields a default tuple with a null Handler, and the rig then
        // starts from an empty record. Store keys are the field names without "doesHave": the
        // hamster's key step needs doesHaveHamsterGrasses, so HamsterGrasses is stored, along with
        // the key of the held item.
        var keys = c.Handler == null ? Array.Empty<string>()
            : c.Story.Select(f => f["doesHave".Length..]).Append(StoryHarness.AcquisitionFlag(c.Item)["doesHave".Length..]).ToArray();
        var rig = new Proof.ProofRig(GameRig.StoreWith(keys), "GameScene");
        rig.Run(8); // the start-up wait
        if (c.Handler != null) rig.Tap(RecordKeys.ItemViews[c.Item].Icon); // selected by a tap, as a player does
        rig.Settle();

        rig.Call(handler);

        // The expected sounds are one string split at spaces, so a row can list several in order.
        Assert.Equal(events.Split(' '), rig.EventNames());
        // What a player can tap, through hit-testing: nothing for the whole block, the room again right after it.
        var nav = Velmora.Platform.Input.KeyboardNavigator.For(rig.Engine);
        // Stopping half a step early absorbs the rounding in the summed t, so no check falls on
        // the end of the block itself. With a block of 0 the loop body never runs.
        for (double t = 0; t < block - Proof.ProofRig.Step / 2; t += Proof.ProofRig.Step)
        {
            var reachable = nav.Reachable();
            Assert.True(reachable.Count == 0, $"{t:0.00} s into the {block} s block a tap reaches {string.Join(", ", reachable.Select(o => o.Name))}");
            rig.Frame();
        }
        // One further frame is allowed for the block to lift; after that something must be
        // reachable again.
        rig.Frame();
        Assert.NotEmpty(nav.Reachable());
    }

    /// <summary>
    /// No frame runs between the call and the checks, so the pickup must hide, give, play and
    /// commit within the handler itself.
    /// </summary>
    [Theory]
    [InlineData("PushButtonHorn", "buttonHorn", Item.Horn, "doesHaveHorn")]
    [InlineData("PushButtonGrasses", "buttonGrasses", Item.Grasses, "doesHaveGrasses")]
    [InlineData("PushButtonKey", "buttonKey", Item.Key, "doesHaveKey")]
    [InlineData("PushButtonButterfly", "buttonButterfly", Item.Butterfly, "doesHaveButterfly")]
    [InlineData("PushButtonDriver", "buttonDriver", Item.Driver, "doesHaveDriver")]
    public void Taking_an_item_hides_its_hotspot_gives_it_and_saves_it(string handler, string hotspot, Item item, string flag)
    {
        var h = new StoryHarness();
        // Shown by hand, because a hotspot that starts hidden would pass the check below without
        // the handler doing anything.
        h.Obj(hotspot).Show();
        h.Call(handler);

        Assert.False(h.Shown(hotspot));
        Assert.True(h.ItemIcon(item).ActiveSelf);
        Assert.True(h.EnlargedView(item).ActiveSelf);
        Assert.Equal(new[] { "Play_Good" }, h.EventNames());
        Assert.Equal(1, h.Store.Committed[flag["doesHave".Length..]]);
    }

    /// <summary>
    /// Walks the two-stage deer step through its 3 seconds: antlers at the tap, bulb and save at
    /// 1.5 s, input free again at 3 s.
    /// </summary>
    [Fact]
    public void The_deer_wears_the_antlers_at_once_and_gives_the_bulb_at_one_and_a_half_seconds()
    {
        var h = new StoryHarness();
        h.Call(nameof(GameManager.PushButtonHorn));
        // Lets the pickup's own 1.5 second block run out, so that it cannot be confused with the
        // deer's.
        h.Run(1.5f);
        h.Select(Item.Horn);
        h.Settle();

        h.Call(nameof(GameManager.PushButtonDeer));
        Assert.True(h.Shown("imageDeerOn"));
        Assert.False(h.Shown("imageLightOff"));
        Assert.Equal(new[] { "Play_Kati" }, h.EventNames());
        // Nothing is saved at the tap, which is what lets a quit before the reward give the
        // antlers back.
        Assert.Empty(h.Store.Log);

        // Five frames of 0.25 s stop one frame short of the reward; the sixth lands exactly on 1.5
        // s.
        h.Run(1.25f);
        Assert.Equal(0, h.Flag("doesHaveLight"));
        h.Run(0.25f);
        Assert.Equal(1, h.Store.Committed["Light"]);
        Assert.True(h.ItemIcon(Item.Light).ActiveSelf);
        Assert.True(h.EnlargedView(Item.Light).ActiveSelf);
        Assert.False(h.Shown("imageLight"));
        // The reward does not end the block; six more frames bring the total to 3 s.
        Assert.True(h.Shown("imageDontTouch"));
        h.Run(1.5f);
        Assert.False(h.Shown("imageDontTouch"));
    }

    [Fact]
    public void Quitting_within_the_deers_one_and_a_half_seconds_gives_the_antlers_back()
    {
        var h = new StoryHarness();
        h.Call(nameof(GameManager.PushButtonHorn));
        h.Run(1.5f);
        h.Select(Item.Horn);
        h.Call(nameof(GameManager.PushButtonDeer));
        // Four frames, so the kill comes before the reward step has saved anything.
        h.Run(1.0f);
        h.Store.SimulateKill();

        // A second harness on the same store knows only what was committed: the horn's pickup, but
        // not its use on the deer.
        var again = new StoryHarness(h.Store);
        Assert.True(again.ItemIcon(Item.Horn).ActiveSelf);
        Assert.False(again.Shown("imageDeerOn"));
        Assert.True(again.Shown("imageLight"));
    }

    public enum LampOrder { BulbFirst, CandlesFirst }

    /// <summary>
    /// The shadow picture needs both the lit lamp and the burnt-down candles, so whichever comes
    /// second must bring it. Both orders have to end in the same pictures and flags.
    /// </summary>
    [Theory]
    [InlineData(LampOrder.BulbFirst)]
    [InlineData(LampOrder.CandlesFirst)]
    public void Lamp_and_candles_in_either_order_end_with_the_shadow_picture(LampOrder order)
    {
        var h = new StoryHarness();
        h.Hold(Item.Light);
        h.Hold(Item.Match);
        void Bulb() { h.Select(Item.Light); h.Call(nameof(GameManager.PushButtonLightStand)); h.Run(1.5f); }
        // Lighting and burning down are separate handlers; the second is called here once the 1.5
        // second block of the first is over.
        void Candles() { h.Select(Item.Match); h.Call(nameof(GameManager.PushButtonCandle)); h.Run(1.5f); h.Call(nameof(GameManager.CandleFire)); }

        if (order == LampOrder.BulbFirst)
        {
            Bulb();
            Assert.True(h.Shown("imageShadow"));
            Assert.False(h.Shown("imageShadowOn"));
            Candles();
        }
        else
        {
            Candles();
            // Candles alone must not raise the shadow flag while the lamp is dark.
            Assert.Equal(0, h.Flag("doesHaveShadowOn"));
            Bulb();
        }

        Assert.False(h.Shown("imageShadow"));
        Assert.True(h.Shown("imageShadowOn"));
        Assert.True(h.Shown("imageLightStandOn"));
        foreach (var n in new[] { 1, 2, 3 })
        {
            Assert.False(h.Shown($"imageCandle{n}"));
            Assert.False(h.Shown($"imageCandle{n}Fire"));
            Assert.True(h.Shown($"imageCandle{n}On"));
        }
        Assert.Equal((1, 1, 1, 1), (h.Flag("doesHaveLightStandOn"), h.Flag("doesHaveCandleFire"), h.Flag("doesHaveCandleFireend"), h.Flag("doesHaveShadowOn")));
        // Sorted, because the order of the two sounds depends on the case. Exactly two sounds also
        // means that selecting the items and burning the candles down stay silent.
        Assert.Equal(new[] { "Play_Good", "Play_Match" }.OrderBy(x => x), h.EventNames().OrderBy(x => x));
    }

    /// <summary>
    /// Unlike the table's hotspots, which leave the store alone when they refuse a tap, the lamp
    /// saves even then, so it needs a check of its own.
    /// </summary>
    [Fact]
    public void The_lamp_without_the_bulb_selected_changes_nothing_but_still_saves()
    {
        var h = new StoryHarness();
        h.Hold(Item.Light);
        h.HoldAndSelect(Item.Horn);
        var before = h.Snapshot();
        h.Call(nameof(GameManager.PushButtonLightStand));
        Assert.Equal(before, h.Snapshot());
        Assert.Empty(h.Audio.Events);
        Assert.Equal("flush", h.Store.Log[^1]);
    }

    /// <summary>
    /// Covers both times when CandleFire has nothing to do: before the candles are lit and after
    /// they have burnt down. It must still flush and stay silent.
    /// </summary>
    [Fact]
    public void Candles_burning_down_before_being_lit_or_twice_change_nothing_but_save()
    {
        var h = new StoryHarness();
        var before = h.Snapshot();
        h.Call(nameof(GameManager.CandleFire));
        Assert.Equal(before, h.Snapshot());
        Assert.Contains("flush", h.Store.Log);

        h.HoldAndSelect(Item.Match);
        h.Call(nameof(GameManager.PushButtonCandle));
        h.Call(nameof(GameManager.CandleFire));
        var burnt = h.Snapshot();
        // Without this the flush found below could be the one from the first burning down.
        h.Store.Log.Clear();
        h.Call(nameof(GameManager.CandleFire));
        Assert.Equal(burnt, h.Snapshot());
        Assert.Equal("flush", h.Store.Log[^1]);
        Assert.DoesNotContain(h.Audio.Events, e => e.Event != "Play_Match");
    }

    public enum HamsterScene { MagnifyingGlass, HutchKey }

    [Theory]
    [InlineData(HamsterScene.MagnifyingGlass, "imageHamsterGrasses")]
    [InlineData(HamsterScene.HutchKey, "imageHamsterOpen")]
    public void A_hamster_scene_blocks_for_five_and_a_half_seconds_with_the_blackout_from_one_and_a_half(HamsterScene scene, string revealed)
    {
        var h = new StoryHarness();
        // The key scene follows the other one, so its flag and picture are set up by hand instead
        // of playing the first scene.
        if (scene == HamsterScene.MagnifyingGlass) h.HoldAndSelect(Item.Grasses);
        else { h.SetField("doesHaveHamsterGrasses", 1); h.Obj("imageHamsterGrasses").Show(); h.HoldAndSelect(Item.DoorKey); }
        h.Settle();
        double t0 = h.Engine.Time;

        h.Call(scene == HamsterScene.MagnifyingGlass ? nameof(GameManager.PushButtonHamsterDark) : nameof(GameManager.PushButtonHamsterGrasses));
        Assert.Equal(new[] { "Play_Good" }, h.EventNames());
        // Committed at the tap, before any frame of the scene has run, so quitting during it does
        // not lose the step.
        Assert.Equal(1, h.Store.Committed[scene == HamsterScene.MagnifyingGlass ? "HamsterGrasses" : "HamsterOpen"]);

        var blocked = new List<double>();
        var dark = new List<double>();
        var shown = new List<double>();
        // Notes the times at which each object is visible; called once at the tap and then after
        // each of the 28 frames. Times are multiples of 0.25 and exact in binary, so they can be
        // compared for equality.
        void Sample(double t)
        {
            if (h.Shown("imageDontTouch")) blocked.Add(t);
            if (h.Shown("BlackOut")) dark.Add(t);
            if (h.Shown(revealed)) shown.Add(t);
        }
        Sample(0);
        h.Run(7f, () => Sample(h.Engine.Time - t0));

        // The block ends at 5.5 s, so the last sample that still sees it is the one at 5.25 s.
        Assert.Equal((0.0, 5.25), (blocked.Min(), blocked.Max()));
        Assert.Equal((1.5, 5.25), (dark.Min(), dark.Max()));
        // The new picture appears a second into the blackout, so the change happens out of the
        // player's sight.
        Assert.Equal(2.5, shown.Min());
        // The counts rule out gaps: 0 to 5.25 s in quarter seconds is 22 samples, and 1.5 to 5.25
        // s is 16.
        Assert.Equal(22, blocked.Count);
        Assert.Equal(16, dark.Count);
        Assert.Single(h.Audio.Events);
    }

    /// <summary>
    /// The same handler has two behaviours: with the key it runs the two-stage reward, and once the
    /// wheel has been given it only opens the closeup, with a click and without block or save.
    /// </summary>
    [Fact]
    public void The_moon_opens_with_the_key_then_gives_the_wheel_and_later_opens_as_a_plain_closeup()
    {
        var h = new StoryHarness();
        h.HoldAndSelect(Item.Key);
        h.Settle();
        h.Call(nameof(GameManager.PushButtonOpenMoon));
        Assert.Equal(new[] { "Play_Kati" }, h.EventNames());
        Assert.True(h.Shown("imageOpenMoon"));
        Assert.False(h.Shown("buttonStage1Left"));
        Assert.False(h.Shown("buttonStage1Right"));
        // As with the deer, the tap itself saves nothing; the reward step 1.5 s later does.
        Assert.Empty(h.Store.Log);

        h.Run(1.5f);
        Assert.Equal(1, h.Store.Committed["Wheel"]);
        Assert.True(h.ItemIcon(Item.Wheel).ActiveSelf);
        h.Run(1.5f);
        Assert.False(h.Shown("imageDontTouch"));

        h.Call(nameof(GameManager.PushButtonCloseMoon));
        h.Settle();
        h.Call(nameof(GameManager.PushButtonOpenMoon));
        Assert.Equal(new[] { "Play_Click" }, h.EventNames());
        Assert.True(h.Shown("imageOpenMoon"));
        Assert.False(h.Shown("imageDontTouch"));
        Assert.Empty(h.Store.Log);
    }

    [Fact]
    public void The_hamster_takes_the_wheel_lighting_the_bulb_and_bringing_the_butterflies()
    {
        var h = new StoryHarness();
        h.SetField("doesHaveHamsterOpen", 1);
        // Both pictures are shown first so that finding them hidden afterwards proves that the
        // handler removed them.
        foreach (var n in new[] { "imageHamsterOpenOff", "imageHamsterOpen" }) h.Obj(n).Show();
        h.HoldAndSelect(Item.Wheel);
        h.Call(nameof(GameManager.PushButtonhamsterWheel));

        h.AssertShown(["imageHamsterWheel", "buttonButterfly", "imageLightning", "imageLight3", "imageDontTouch"]);
        h.AssertHidden(["imageHamsterDark", "imageHamsterGrasses", "imageHamsterOpen", "imageHamsterOpenOff"]);
        h.Run(1.5f);
        Assert.False(h.Shown("imageDontTouch"));
    }

    [Fact]
    public void Taking_the_glass_off_closes_the_screwdrivers_enlarged_view_and_the_picture_waits_for_a_silent_tap()
    {
        var h = new StoryHarness();
        h.Call(nameof(GameManager.PushButtonDriver));
        h.Select(Item.Driver);
        // The pickup opened this view and selecting the item leaves it open, so using the
        // screwdriver is what must close it.
        Assert.True(h.EnlargedView(Item.Driver).ActiveSelf);
        h.Call(nameof(GameManager.PushButtonOpenGlassBlock));
        Assert.False(h.EnlargedView(Item.Driver).ActiveSelf);
        Assert.False(h.Shown("imageGLassBlock"));
        Assert.True(h.Shown("imageOpenDriver"));

        // Twenty frames pass to show that no timer closes the picture; it takes the tap below,
        // which neither plays nor saves anything.
        h.Run(5f);
        Assert.True(h.Shown("imageOpenDriver"));
        h.Settle();
        h.Call(nameof(GameManager.PushButtonOpenDriver));
        Assert.False(h.Shown("imageOpenDriver"));
        h.AssertNothingHeardOrSaved();
    }
}
