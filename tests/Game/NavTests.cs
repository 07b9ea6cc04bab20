/*
 * Checks moving between the rooms and what it does to the wall panel, the sounds and the fade
 * targets, along with the timers behind input blocking and the blackout. Handlers are run by name
 * on a CoreHarness; most checks read targets straight after the call, and frames are advanced only
 * where time matters. Some targets depend on earlier choices, such as the music and ambience
 * switches or whether the picture room music has started before.
 */
namespace Velmora.Tests.Game;

public class NavTests
{
    /// <summary>
    /// Lets the rows below use parameter names while the test sets and reads the target fields.
    /// </summary>
    private static readonly Dictionary<string, string> TargetField = MixerTests.Parameters.ToDictionary(p => p.Name, p => p.Target);

    // handler | wallNo | panel x,y | events | targets set (all others keep theirs)
    [Theory]
    [InlineData("PushButtonMove1", 1, 0, 0, "Play_Click", "Stage1_RTPC=100 Stage2_RTPC=50 Stage3_RTPC=0 Stage4_RTPC=50 Stage5_RTPC=0 Gn_PAN=50 Gt_PAN=100 Syn_PAN=50 Vln_PAN=0")]
    [InlineData("PushButtonMove2", 2, -1000, 0, "Play_Click", "Stage1_RTPC=50 Stage2_RTPC=100 Stage3_RTPC=50 Stage4_RTPC=0 Stage5_RTPC=0 Gn_PAN=0 Gt_PAN=50 Syn_PAN=100 Vln_PAN=50")]
    [InlineData("PushButtonMove3", 3, -2000, 0, "Play_Click", "Stage1_RTPC=0 Stage2_RTPC=50 Stage3_RTPC=100 Stage4_RTPC=50 Stage5_RTPC=0 Gn_PAN=50 Gt_PAN=0 Syn_PAN=50 Vln_PAN=100 PfVol=100 AmbiVol=100")]
    [InlineData("PushButtonMove4", 4, -3000, 0, "Play_Click", "Stage1_RTPC=50 Stage2_RTPC=0 Stage3_RTPC=50 Stage4_RTPC=100 Stage5_RTPC=0 Gn_PAN=100 Gt_PAN=50 Syn_PAN=0 Vln_PAN=50 PfVol=100 AmbiVol=100 PictureVol=0")]
    [InlineData("PushButtonMove5", 5, -2000, 1500, "Play_Click", "Stage1_RTPC=0 Stage2_RTPC=0 Stage3_RTPC=0 Stage4_RTPC=0 Stage5_RTPC=100 Gn_PAN=100 Gt_PAN=50 Syn_PAN=0 Vln_PAN=50 PfVol=0 AmbiVol=0")]
    [InlineData("PushButtonMove5SoundDoor", 5, -2000, 1500, "Play_Door", "Stage1_RTPC=0 Stage2_RTPC=0 Stage3_RTPC=0 Stage4_RTPC=0 Stage5_RTPC=100 Gn_PAN=100 Gt_PAN=50 Syn_PAN=0 Vln_PAN=50 PfVol=0 AmbiVol=0")]
    [InlineData("PushButtonMove6", 6, -3000, 1500, "Play_Click", "Stage1_RTPC=0 Stage2_RTPC=0 Stage3_RTPC=0 Stage4_RTPC=0 Stage5_RTPC=100 Gn_PAN=100 Gt_PAN=50 Syn_PAN=0 Vln_PAN=50")]
    [InlineData("PushButtonMove7", 7, 0, 1500, "Play_Door Play_Ame", "InstVol=0 PAmbienceVol=0")]
    [InlineData("PushButtonMove1StopAme", 1, 0, 0, "Play_Door Stop_Ame", "InstVol=100 PAmbienceVol=100")]
    [InlineData("PushButtonMove8", 8, -4000, 0, "Play_InPictureRoom", "Stage1_RTPC=0 Stage2_RTPC=0 Stage3_RTPC=0 Stage4_RTPC=0 Stage5_RTPC=0 Gn_PAN=100 Gt_PAN=50 Syn_PAN=0 Vln_PAN=50")]
    public void Each_move_sets_its_wall_events_panel_and_targets(string handler, int wall, float x, float y, string events, string targets)
    {
        var h = new CoreHarness();
        // An arbitrary place no move leads to, so a handler that fails to move the panel is caught
        // even when it should end at 0, 0.
        h.Obj("panelWalls").SetLocalPosition(123, 456);
        // The rows use 0, 50 and 100, so 33 marks a target that the handler left alone.
        foreach (var f in TargetField.Values) h.SetField(f, 33f);
        h.Settle();

        h.Run(handler);

        Assert.Equal(wall, h.Game.wallNo);
        Assert.Equal((x, y), (h.Obj("panelWalls").X, h.Obj("panelWalls").Y));
        Assert.Equal(events.Split(' '), h.EventNames());
        var set = targets.Split(' ').ToDictionary(t => t.Split('=')[0], t => float.Parse(t.Split('=')[1]));
        // Goes through the whole table rather than the row's list, so a target changed by mistake
        // fails as well.
        foreach (var (name, field) in TargetField)
            Assert.True((set.TryGetValue(name, out var v) ? v : 33f) == h.Float(field), $"{name} after {handler}");
        Assert.Empty(h.Store.Log);
    }

    /// <summary>
    /// 0 and 9 lie just outside the walls 1 to 8; the panel must keep its place instead of falling
    /// back to the origin.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void An_unknown_wall_leaves_the_panel_where_it_is(int wall)
    {
        var h = new CoreHarness();
        h.Obj("panelWalls").SetLocalPosition(-2000, 0);
        h.Game.wallNo = wall;
        h.Run("DisplayWall");
        Assert.Equal(-2000f, h.Obj("panelWalls").X);
    }

    [Theory]
    [InlineData(0, 0, 0f, 0f)]
    [InlineData(1, 1, 100f, 100f)]
    [InlineData(0, 1, 0f, 100f)]
    public void Leaving_the_rain_room_brings_back_only_what_is_switched_on(int instOn, int paOn, float inst, float pa)
    {
        var h = new CoreHarness();
        // Entering the rain room takes both targets to 0. The flags are set only afterwards, so
        // leaving must read them at that moment: with 0 and 1 the music stays at 0 and the
        // ambience returns to 100.
        h.Run("PushButtonMove7");
        h.SetField("InstVolOn", instOn);
        h.SetField("PAVolOn", paOn);
        h.Run("PushButtonMove1StopAme");
        Assert.Equal(inst, h.Float("InstVolrtpcA"));
        Assert.Equal(pa, h.Float("PAVolrtpcA"));
    }

    [Fact]
    public void The_picture_room_music_starts_and_saves_on_the_first_entry_only()
    {
        var h = new CoreHarness();
        h.Settle();

        h.Run("PushButtonMove8");
        h.Run("PushButtonMove8BGM");

        Assert.Equal(new[] { "Play_InPictureRoom", "Play_Picture" }, h.EventNames());
        Assert.Equal(1, h.Flag("doesHavePictureBGM"));
        // The value must be set before the flush, otherwise the flush would not include it.
        Assert.Equal("set PictureBGM 1", h.Store.Log[^2]);
        Assert.Equal("flush", h.Store.Log[^1]);
        Assert.Equal((100f, 0f, 0f), (h.Float("PictureVolrtpcA"), h.Float("PfrtpcA"), h.Float("AmbirtpcA")));
        Assert.Equal(8, h.Game.wallNo);

        // Moving to wall 4 silences the picture room. On the next entry the music handler only
        // raises the target again, because doesHavePictureBGM is already 1.
        h.Run("PushButtonMove4");
        Assert.Equal(0f, h.Float("PictureVolrtpcA"));
        h.Settle();
        h.Run("PushButtonMove8BGM");

        h.AssertNothingHeardOrSaved();
        Assert.Equal(100f, h.Float("PictureVolrtpcA"));
        Assert.Equal(4, h.Game.wallNo); // the music handler never moves
    }

    [Fact]
    public void Entering_the_picture_room_with_the_ambience_off_keeps_it_silent()
    {
        var h = new CoreHarness();
        // This turns the ambience off, despite the On in its name.
        h.Run("PushbuttonSoundPAOn");
        h.Run("PushButtonMove8");
        h.Run("PushButtonMove8BGM");
        // Turning the ambience back on inside the room does not raise the picture room music. Two
        // seconds at 100 per second would be ample time for it to be heard.
        h.Run("PushbuttonSoundPAOff");
        h.Engine.Frame(2f);
        Assert.Equal(0f, h.Audio.Parameters["PictureVol"]);
    }

    // first block (start, length), second block (start, length), when the blocker goes
    [Theory]
    [InlineData(0.0f, 1.5f, 1.0f, 3.0f, 1.5f)]
    [InlineData(0.0f, 3.0f, 1.0f, 1.5f, 2.5f)]
    [InlineData(0.0f, 2.0f, -1f, 0f, 2.0f)]
    public void The_first_unblock_to_run_frees_input(float start1, float len1, float start2, float len2, float freedAt)
    {
        // Each block runs its own timer and the first to end frees input, whichever was started
        // first. In the second row the first block would last until 3.0, but the second ends at
        // 1.0 + 1.5 = 2.5 and input is free from then.
        var h = new CoreHarness();
        var blocker = h.Obj("imageDontTouch");
        // BlockInput is not public, so it is looked up by name; renaming it breaks this test at
        // run time, not when compiling.
        var block = typeof(Velmora.Game.GameManager).GetMethod("BlockInput", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        double t0 = h.Engine.Time;
        // A negative start means that there is no second block.
        bool second = start2 >= 0;
        const float step = 0.05f;
        double freed = -1;
        // Covers up to 5 seconds and stops at the first free sample. If input is never freed, the
        // result stays at -1 and the comparison fails.
        for (int i = 0; i < 100 && freed < 0; i++)
        {
            double t = h.Engine.Time - t0;
            // The time is a sum of many steps and may miss the exact value by a little, so it is
            // compared with a small tolerance.
            if (Math.Abs(t - start1) < 1e-4) block.Invoke(h.Game, new object[] { len1 });
            if (second && Math.Abs(t - start2) < 1e-4) block.Invoke(h.Game, new object[] { len2 });
            if (t > 0 && !blocker.ActiveSelf) freed = t;
            h.Engine.Frame(step);
        }
        Assert.Equal(freedAt, freed, 2);
    }

    [Fact]
    public void A_second_blackout_is_ended_by_the_first_one_s_timer()
    {
        var h = new CoreHarness();
        h.Run("BlackOutOn");
        // The second blackout starts at 2.0 seconds, while the first is still running.
        for (int i = 0; i < 20; i++) h.Engine.Frame(0.1f);
        h.Run("BlackOutOn");
        for (int i = 0; i < 19; i++) h.Engine.Frame(0.1f);
        Assert.True(h.Obj("BlackOut").ActiveSelf);
        // At 3.9 seconds the screen is still dark, and this step passes 4.0, when the first timer
        // ends. The extra hundredth makes up for rounding in the summed steps.
        h.Engine.Frame(0.11f);
        Assert.False(h.Obj("BlackOut").ActiveSelf);
    }

    [Theory]
    [InlineData("ClearButtons")]
    [InlineData("ClearMoveButtons")]
    public void Clearing_hides_every_enlarged_item(string handler)
    {
        var h = new CoreHarness();
        var views = h.Engine.AllObjects.Where(o => o.Name.StartsWith("buttonCItemIconUI")).ToList();
        // Guards the search by name: if the prefix matched nothing, the check on all views would
        // pass without testing anything.
        Assert.Equal(13, views.Count);
        foreach (var v in views) v.Show();
        h.Run(handler);
        Assert.All(views, v => Assert.False(v.ActiveSelf));
    }
}
