/*
 * Drives the close-up views through the controller's button handlers and checks that closing one
 * gives the room back as it was. The data-driven test records visibility and mixer targets on wall
 * 3, runs the opening and closing handlers by name, then compares the room with that record. Two
 * more tests cover a close-up opened from inside another and one drawn from saved progress. Each
 * case builds its own CoreHarness, so no state passes between them.
 */
namespace Velmora.Tests.Game;

public class CloseUpTests
{
    // opening handler | closing handler | close-up | buttons it hides, in order
    [Theory]
    [InlineData("PushButtonZoomPictureMountain", "PushButtonZoomOutPictureMountain", "imageZoomPictureMountain", "buttonStage1Left buttonStage1Right")]
    [InlineData(null, "PushButtonCloseMoon", "imageOpenMoon", "buttonStage1Left buttonStage1Right")]
    [InlineData("PushButtonZoomRainRoomDoor", "PushButtonZoomOutRainRoomDoor", "imageZoomRainRoomDoor", "buttonStage1Left buttonStage1Right")]
    [InlineData("PushButtonZoomCrocodile", "PushButtonZoomOutCrocodile", "imageZoomCrocodile", "buttonStage2Left buttonStage2Right")]
    [InlineData("PushButtonZoomButterflyBox", "PushButtonZoomOutButterflyBox", "imageZoomButterflyBox", "buttonStage2Right buttonStage2Left")]
    [InlineData("PushButtonZoomFruitBox", "PushButtonZoomOutFruitBox", "imageZoomFruitBox", "buttonStage3Left buttonStage3Right")]
    [InlineData("PushButtonZoomFruitBoxUP", "PushButtonZoomOutFruitBoxUP", "imageZoomFruitBoxUP", "buttonStage3Back")]
    [InlineData("PushButtonZoomBrokenLastDoor", "PushButtonZoomOutBrokenLastDoor", "imageZoomBrokenLastDoor", "buttonStage3Left buttonStage3Right")]
    [InlineData("PushButtonZoomBrokenLastDoorUp", "PushButtonZoomOutBrokenLastDoorUp", "imageZoomBrokenLastDoorUp", "")]
    [InlineData("PushButtonZoomMoonBox", "PushButtonZoomOutMoonBox", "imageZoomMoonBox", "buttonStage4Left buttonStage4Right")]
    [InlineData("PushButtonZoomLeafBox", "PushButtonZoomOutLeafBox", "imageZoomLeafBox", "buttonStage5Right")]
    [InlineData("PushButtonZoomAnimalBox", "PushButtonZoomOutAnimalBox", "imageZoomAnimalBox", "buttonStage6Left")]
    [InlineData("PushButtonZoomLastDoor", "PushButtonZoomOutLastDoor", "imageZoomLastDoor", "buttonStage6Left")]
    [InlineData("PushButtonZoomMemo", "PushButtonZoomOutMemo", "imageMemo", "buttonStage6Left")]
    [InlineData("PushButtonZoomLastLock", "PushButtonZoomOutLastLock", "imageZoomLastLock", "buttonStage6Left")]
    public void A_close_up_hides_exactly_its_wall_s_buttons_and_gives_them_back(string? open, string close, string view, string buttons)
    {
        var h = new CoreHarness();
        h.Run("PushButtonMove3");
        var hides = buttons.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Taken after the move to wall 3 and before the close-up opens, so it is the state that
        // closing must restore. The view and the buttons it hides are left out because they are
        // asserted on their own.
        var others = h.Engine.AllObjects.Where(o => !hides.Contains(o.Name) && o.Name != view)
            .ToDictionary(o => o.Name, o => o.ActiveSelf);
        // ToList reads the values now; a lazy query would run only at the final comparison and
        // match the later values against themselves.
        var targets = MixerTests.Parameters.Select(p => h.Float(p.Target)).ToList();
        // Start-up leaves a Play_Bgm event and one store read per key, so settling must come
        // before the handlers for the exact checks on log and events to cover them alone.
        h.Settle();

        if (open != null) h.Run(open); else h.Engine.Get(view).Show();
        // With no opening handler the view was shown directly, so nothing has hidden the wall's
        // buttons and there is nothing to assert yet.
        if (open != null)
        {
            Assert.True(h.Obj(view).ActiveSelf);
            h.AssertHidden(hides);
        }
        h.Run(close);

        Assert.False(h.Obj(view).ActiveSelf);
        h.AssertShown(hides);
        Assert.All(others, p => Assert.Equal(p.Value, h.Obj(p.Key).ActiveSelf));
        Assert.Equal(3, h.Game.wallNo);
        Assert.Equal(targets, MixerTests.Parameters.Select(p => h.Float(p.Target)));
        Assert.Empty(h.Store.Log);
        // Each handler clicks once, so opening and closing give two events, and a view shown
        // directly gives one.
        Assert.Equal(open != null ? new[] { "Play_Click", "Play_Click" } : new[] { "Play_Click" }, h.EventNames());
    }

    [Fact]
    public void The_fruit_box_closer_view_touches_only_the_back_button()
    {
        var h = new CoreHarness();
        h.Run("PushButtonZoomFruitBox");
        h.Run("PushButtonZoomFruitBoxUP");
        Assert.False(h.Obj("buttonStage3Back").ActiveSelf);

        h.Run("PushButtonZoomOutFruitBoxUP");

        Assert.True(h.Obj("buttonStage3Back").ActiveSelf);
        // Left and right were hidden by the outer fruit box view, which is still open, so closing
        // the inner view must not bring them back.
        Assert.False(h.Obj("buttonStage3Left").ActiveSelf);
        Assert.False(h.Obj("buttonStage3Right").ActiveSelf);
        Assert.True(h.Obj("imageZoomFruitBox").ActiveSelf);
    }

    [Fact]
    public void A_box_opened_by_its_puzzle_shows_open_in_the_close_up()
    {
        var h = new CoreHarness(CoreHarness.StoreWith("Match"));
        h.Run("PushButtonZoomCrocodile");
        // This image is hidden in a new game, so only the stored Match flag can account for its
        // being shown.
        Assert.True(h.Obj("imageCrocodileOn").ActiveSelf);
        Assert.True(h.Obj("imageZoomCrocodile").ActiveSelf);
        Assert.False(h.Obj("imageCrocodile").ActiveSelf);
    }
}
