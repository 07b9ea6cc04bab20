/*
 * Checks the item bar: which item is selected, which icon shows it, and which enlarged view is
 * open. Selection and enlarged views are separate states, so tests change one and check that the
 * other stays or follows as intended. Items and Pairs feed the tests from the Item enum, which
 * means a new item is covered without edits here. AssertOnlySelected is the shared check that the
 * selection and the selected icons agree.
 */
using Velmora.Game;

namespace Velmora.Tests.Game;

public class ItemBarTests
{
    public static TheoryData<Item> Items => new(Enum.GetValues<Item>());

    /// <summary>
    /// Pairs each item with the one five places on, wrapping at the end, so each occurs once as A
    /// and once as B. With 13 items, index 10 would pair with (10 + 5) % 13 = 2.
    /// </summary>
    public static TheoryData<Item, Item> Pairs()
    {
        var data = new TheoryData<Item, Item>();
        var items = Enum.GetValues<Item>();
        for (int i = 0; i < items.Length; i++) data.Add(items[i], items[(i + 5) % items.Length]);
        return data;
    }

    /// <summary>
    /// Pass null to require that nothing is selected: no item equals null, so both checks then
    /// expect false for each one.
    /// </summary>
    private static void AssertOnlySelected(StoryHarness h, Item? selected)
    {
        foreach (var item in Enum.GetValues<Item>())
        {
            Assert.Equal(item == selected, h.IsSelected(item));
            Assert.Equal(item == selected, h.SelectedIcon(item).Visible);
        }
    }

    [Theory, MemberData(nameof(Items))]
    public void Selecting_an_item_shows_only_its_selected_icon_silently_and_without_saving(Item item)
    {
        var h = new StoryHarness();
        h.HoldAndSelect(item);
        AssertOnlySelected(h, item);
        Assert.True(h.SelectedIcon(item).Visible);
        h.AssertNothingHeardOrSaved();

        // Selecting the item that is already selected must change nothing, so it does not act as a
        // toggle.
        var before = h.Snapshot();
        h.Select(item);
        Assert.Equal(before, h.Snapshot());
    }

    [Theory, MemberData(nameof(Pairs))]
    public void Selecting_B_while_A_is_selected_moves_the_selection(Item a, Item b)
    {
        var h = new StoryHarness();
        h.Hold(a);
        h.HoldAndSelect(b == a ? a : b);
        // Both items are held by now; going to A and back to B makes the selection move in each
        // direction.
        h.Select(a);
        h.Select(b);
        AssertOnlySelected(h, b);
    }

    [Theory, MemberData(nameof(Pairs))]
    public void Tapping_the_selected_icon_of_B_replaces_the_enlarged_view_of_A_with_one_click(Item a, Item b)
    {
        var h = new StoryHarness();
        h.HoldAndSelect(a);
        // The handler name is built from the enum name, so the two must keep matching.
        h.Call("PushButtonOnItemIconUI" + a);
        Assert.True(h.EnlargedView(a).ActiveSelf);
        // Clears the click of opening A, so the one click left belongs to opening B.
        h.Settle();

        h.HoldAndSelect(b);
        h.Call("PushButtonOnItemIconUI" + b);

        Assert.False(h.EnlargedView(a).ActiveSelf);
        Assert.True(h.EnlargedView(b).ActiveSelf);
        Assert.Equal(new[] { "Play_Click" }, h.EventNames());
        AssertOnlySelected(h, b);
    }

    /// <summary>
    /// Receiving the key opens its own enlarged view and adds its icon, but unlike a tap on a
    /// selected icon it does not close the view already open.
    /// </summary>
    [Fact]
    public void Giving_an_item_while_another_enlarged_view_is_open_leaves_both_and_the_selection()
    {
        var h = new StoryHarness();
        h.HoldAndSelect(Item.Horn);
        h.Call("PushButtonOnItemIconUIHorn");

        h.Obj("imageLastDoor").Show();
        h.Call(nameof(GameManager.PushButtonKey));

        Assert.True(h.EnlargedView(Item.Horn).ActiveSelf);
        Assert.True(h.EnlargedView(Item.Key).ActiveSelf);
        Assert.True(h.ItemIcon(Item.Key).ActiveSelf);
        AssertOnlySelected(h, Item.Horn);
    }

    [Fact]
    public void Using_up_the_selected_item_leaves_nothing_selected_and_the_enlarged_view_as_it_was()
    {
        var h = new StoryHarness();
        h.HoldAndSelect(Item.Saw);
        h.Call("PushButtonOnItemIconUISaw");
        // Using the saw removes its icon and ends the selection, yet its enlarged view stays open.
        h.Call(nameof(GameManager.PushButtonLeafSaw));

        AssertOnlySelected(h, null);
        Assert.False(h.ItemIcon(Item.Saw).ActiveSelf);
        Assert.False(h.SelectedIcon(Item.Saw).Visible);
        Assert.True(h.EnlargedView(Item.Saw).ActiveSelf);
    }

    [Fact]
    public void A_new_start_selects_nothing_whatever_was_selected_before()
    {
        var h = new StoryHarness();
        // The horn is taken through its real handler, so the store knows about it and its icon
        // returns after the restart. The selection and the enlarged view do not return.
        h.Call(nameof(GameManager.PushButtonHorn));
        h.Select(Item.Horn);
        h.Call("PushButtonOnItemIconUIHorn");

        var again = new StoryHarness(h.Store);
        AssertOnlySelected(again, null);
        Assert.True(again.ItemIcon(Item.Horn).ActiveSelf);
        Assert.False(again.EnlargedView(Item.Horn).ActiveSelf);
    }
}
