/*
 * Checks the book viewer: turning its pages, keeping the page while it is closed, and opening by
 * itself after the fruit panels are solved. The three ChangeBook handlers turn from page 1 to 2, 2
 * to 3 and 3 back to 1, and the Page helper reads the current one from the objects shown.
 */
using Velmora.Game;

namespace Velmora.Tests.Game;

public class ItemBookViewerTests
{
    /// <summary>The visible page: the highest one shown.</summary>
    private static int Page(StoryHarness h) => h.Shown("imageOpenBook3") ? 3 : h.Shown("imageOpenBook2") ? 2 : 1;

    [Fact]
    public void Pages_turn_in_a_cycle_each_with_the_page_sound()
    {
        var h = new StoryHarness();
        h.Call(nameof(GameManager.PushButtonOpenBook));
        // Page also answers 1 when neither later page is shown, so the first page is checked
        // directly.
        Assert.True(h.Obj("imageOpenBook1").Visible);
        var pages = new List<int> { Page(h) };
        foreach (var turn in new[] { 1, 2, 3 })
        {
            h.Call($"PushButtonChangeBook{turn}");
            pages.Add(Page(h));
        }
        Assert.Equal(new[] { 1, 2, 3, 1 }, pages);
        // Four sounds: one for opening the book and one for each of the three turns.
        Assert.Equal(Enumerable.Repeat("Play_Book", 4), h.EventNames());
        Assert.Empty(h.Store.Log);
    }

    [Fact]
    public void Closing_and_opening_again_keeps_the_page()
    {
        var h = new StoryHarness();
        h.Call(nameof(GameManager.PushButtonOpenBook));
        h.Call(nameof(GameManager.PushButtonChangeBook1));
        h.Call(nameof(GameManager.PushButtonChangeBook2));
        // Drops the page sounds, so closing is seen to make just a click.
        h.Settle();
        h.Call(nameof(GameManager.PushButtonCloseBook));
        Assert.False(h.Obj("imageOpenBook3").Visible);
        Assert.Equal(new[] { "Play_Click" }, h.EventNames());
        h.Call(nameof(GameManager.PushButtonOpenBook));
        Assert.True(h.Obj("imageOpenBook3").Visible);
        Assert.Equal(3, Page(h));
    }

    [Fact]
    public void The_viewer_opens_by_itself_on_the_page_it_was_left_on_and_stays_open()
    {
        var h = new StoryHarness();
        // The flag is set before the fruit solution is entered, which then opens the viewer within
        // 3 seconds.
        h.SetField("doesHaveNotSmoke", 1);
        h.Call(nameof(GameManager.PushButtonOpenBook));
        h.Call(nameof(GameManager.PushButtonChangeBook1));
        h.Call(nameof(GameManager.PushButtonCloseBook));
        h.Settle();
        h.EnterSolution(PanelSet.Fruit);
        h.Run(3f);
        Assert.True(h.Shown("imageOpenBook"));
        Assert.Equal(2, Page(h));
        // Ten more seconds would reveal a timed close, or a second opening through a further
        // Play_Book.
        h.Run(10f);
        Assert.True(h.Shown("imageOpenBook"));
        Assert.Single(h.EventNames(), "Play_Book");
    }
}
