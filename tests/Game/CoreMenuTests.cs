/*
 * Checks the menu and its back-to-title question by running the button handlers by name on a fresh
 * CoreHarness, then reading object visibility, audio events, the scene name and the store log.
 */
namespace Velmora.Tests.Game;

public class CoreMenuTests
{
    [Fact]
    public void Menu_opens_and_closes_silently_and_repeats_change_nothing()
    {
        var h = new CoreHarness();
        h.Settle();
        h.Run("PushbuttonMenu");
        // The second call shows that opening is not a toggle: the menu must stay open.
        h.Run("PushbuttonMenu");
        Assert.True(h.Obj("imageMenu").ActiveSelf);
        h.Run("PushbuttonMenuClose");
        h.Run("PushbuttonMenuClose");
        Assert.False(h.Obj("imageMenu").ActiveSelf);
        Assert.Empty(h.EventNames());
    }

    [Fact]
    public void Answering_no_closes_only_the_question()
    {
        var h = new CoreHarness();
        h.Run("PushbuttonMenu");
        h.Run("PushbuttonTitle");
        Assert.True(h.Obj("imageTitle").ActiveSelf);
        h.Run("PushbuttonTitleNo");
        Assert.False(h.Obj("imageTitle").ActiveSelf);
        Assert.True(h.Obj("imageMenu").ActiveSelf);
    }

    [Fact]
    public void Answering_yes_stops_the_sound_then_loads_the_title_without_saving()
    {
        var h = new CoreHarness();
        h.Settle();
        h.Run("PushbuttonTitleYes");
        Assert.Equal(new[] { "All_Stop" }, h.EventNames());
        Assert.Equal("GameScene", h.Engine.SceneName);
        // The scene change is only requested by the handler and takes effect on the next frame,
        // which is why the name is checked on both sides of this call.
        h.Engine.Frame(0.016f);
        Assert.Equal("TitleScene", h.Engine.SceneName);
        Assert.DoesNotContain(h.Store.Log, l => l.StartsWith("set") || l.StartsWith("delete"));
    }
}
