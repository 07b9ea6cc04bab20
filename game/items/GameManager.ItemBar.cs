/*
 * Runs the item bar: which item is selected, which icons show, and which enlarged view opens. A
 * table with one row for each item maps the Item value to its view objects and selection flag, and
 * the helpers work through that table, so the public tap handlers only name an item. Story
 * handlers call GiveItem when an item is found, test the selection flag when a hotspot is tapped,
 * and call UseUpItem when the item is spent. Possession is kept in separate doesHave flags, which
 * the helpers here leave to their callers.
 */
using Velmora.Platform;

namespace Velmora.Game;

/// <summary>The 13 items, in the order the bar walks them.</summary>
public enum Item { Horn, Light, Sense, Book, Match, Saw, Grasses, Butterfly, Umbrella, Key, Driver, Wheel, DoorKey }

public sealed partial class GameManager
{
    /// <summary>
    /// Func cannot return by reference, hence this delegate. The returned reference points at the
    /// field itself, so one lambda in a row serves for both reading and writing the flag.
    /// </summary>
    private delegate ref bool SelectionFlag(GameManager g);

    /// <summary>One item's view objects and selection flag; fields are read through the row at call time
    /// because the scene binds them after construction.</summary>
    private sealed record ItemRow(
        Item Item,
        Func<GameManager, ViewObject> Icon,
        Func<GameManager, ViewObject> SelectedIcon,
        Func<GameManager, ViewObject> Enlarged,
        SelectionFlag Selected);

    /// <summary>
    /// The rows must stand in the same order as the Item enum, because RowOf uses the enum value as
    /// the index. Item.Saw has the value 5 and so must be the sixth row; moving a row or an enum
    /// member alone would hand out another item's icons and flag.
    /// </summary>
    private static readonly ItemRow[] ItemRows =
    {
        new(Item.Horn, g => g.buttonItemIconUIHorn, g => g.buttonOnItemIconUIHorn, g => g.buttonCItemIconUIHorn, g => ref g.doesHaveOnHorn),
        new(Item.Light, g => g.buttonItemIconUILight, g => g.buttonOnItemIconUILight, g => g.buttonCItemIconUILight, g => ref g.doesHaveOnLight),
        new(Item.Sense, g => g.buttonItemIconUISense, g => g.buttonOnItemIconUISense, g => g.buttonCItemIconUISense, g => ref g.doesHaveOnSense),
        new(Item.Book, g => g.buttonItemIconUIBook, g => g.buttonOnItemIconUIBook, g => g.buttonCItemIconUIBook, g => ref g.doesHaveOnBook),
        new(Item.Match, g => g.buttonItemIconUIMatch, g => g.buttonOnItemIconUIMatch, g => g.buttonCItemIconUIMatch, g => ref g.doesHaveOn5Match),
        new(Item.Saw, g => g.buttonItemIconUISaw, g => g.buttonOnItemIconUISaw, g => g.buttonCItemIconUISaw, g => ref g.doesHaveOnSaw),
        new(Item.Grasses, g => g.buttonItemIconUIGrasses, g => g.buttonOnItemIconUIGrasses, g => g.buttonCItemIconUIGrasses, g => ref g.doesHaveOnGrasses),
        new(Item.Butterfly, g => g.buttonItemIconUIButterfly, g => g.buttonOnItemIconUIButterfly, g => g.buttonCItemIconUIButterfly, g => ref g.doesHaveOnButterfly),
        new(Item.Umbrella, g => g.buttonItemIconUIUmbrella, g => g.buttonOnItemIconUIUmbrella, g => g.buttonCItemIconUIUmbrella, g => ref g.doesHaveOnUmbrella),
        new(Item.Key, g => g.buttonItemIconUIKey, g => g.buttonOnItemIconUIKey, g => g.buttonCItemIconUIKey, g => ref g.doesHaveOnKey),
        new(Item.Driver, g => g.buttonItemIconUIDriver, g => g.buttonOnItemIconUIDriver, g => g.buttonCItemIconUIDriver, g => ref g.doesHaveOnDriver),
        new(Item.Wheel, g => g.buttonItemIconUIWheel, g => g.buttonOnItemIconUIWheel, g => g.buttonCItemIconUIWheel, g => ref g.doesHaveOnWheel),
        new(Item.DoorKey, g => g.buttonItemIconUIDoorKey, g => g.buttonOnItemIconUIDoorKey, g => g.buttonCItemIconUIDoorKey, g => ref g.doesHaveOnDoorKey),
    };

    /// <summary>
    /// A plain array lookup with no search: an Item value without a row throws
    /// IndexOutOfRangeException.
    /// </summary>
    private static ItemRow RowOf(Item item) => ItemRows[(int)item];

    /// <summary>The item's selection flag, for the hotspot preconditions and tests.</summary>
    internal ref bool IsSelected(Item item) => ref RowOf(item).Selected(this);
    /// <summary>
    /// These look the field up on each call, so they give null if used before the scene has bound
    /// it.
    /// </summary>
    internal ViewObject ItemIcon(Item item) => RowOf(item).Icon(this);
    internal ViewObject SelectedIcon(Item item) => RowOf(item).SelectedIcon(this);
    internal ViewObject EnlargedView(Item item) => RowOf(item).Enlarged(this);

    /// <summary>
    /// Selecting an item deselects the other twelve, which keeps at most one flag true. Tapping the
    /// item that is already selected leaves it selected. Possession is not checked, and nothing is
    /// saved, since the selection is not part of the saved game.
    /// </summary>
    private void SelectItem(Item item)
    {
        foreach (var row in ItemRows)
        {
            var icon = row.SelectedIcon(this);
            if (row.Item == item) icon.Show(); else icon.Hide();
        }
        // Assigns through the returned reference: the chosen row's flag becomes true and the rest
        // false in the same pass.
        foreach (var row in ItemRows) row.Selected(this) = row.Item == item;
    }

    /// <summary>
    /// Does not go through SelectItem or save; it only changes what is on view.
    /// </summary>
    private void ShowEnlargedItem(Item item)
    {
        // Runs before the enlarged view is shown, so whatever it clears cannot include the view
        // opened below.
        ClearButtons();
        PostEvent("Play_Click");
        EnlargedView(item).Show();
    }

    /// <summary>Shows the item in the bar and its enlarged view; the caller owns the flag, sound and save.</summary>
    private void GiveItem(Item item)
    {
        // The new item is not selected here: the player still has to tap its icon before a hotspot
        // accepts it.
        ItemIcon(item).Show();
        EnlargedView(item).Show();
    }

    /// <summary>Takes the item out of the bar; its selected icon goes with the icon it sits in.</summary>
    private void UseUpItem(Item item)
    {
        // Clearing the selection makes a second tap on the hotspot fail its precondition. The
        // item's possession flag stays as it is, so story handlers record the use in a flag of
        // their own.
        ItemIcon(item).Hide();
        IsSelected(item) = false;
    }

    /// <summary>
    /// One handler without parameters for each item, all ending in SelectItem. A new item needs one
    /// here, one in the group below, an enum member and a table row.
    /// </summary>
    public void PushButtonItemIconUIHorn() => SelectItem(Item.Horn);
    public void PushButtonItemIconUILight() => SelectItem(Item.Light);
    public void PushButtonItemIconUISense() => SelectItem(Item.Sense);
    public void PushButtonItemIconUIBook() => SelectItem(Item.Book);
    public void PushButtonItemIconUIMatch() => SelectItem(Item.Match);
    public void PushButtonItemIconUISaw() => SelectItem(Item.Saw);
    public void PushButtonItemIconUIGrasses() => SelectItem(Item.Grasses);
    public void PushButtonItemIconUIButterfly() => SelectItem(Item.Butterfly);
    public void PushButtonItemIconUIUmbrella() => SelectItem(Item.Umbrella);
    public void PushButtonItemIconUIKey() => SelectItem(Item.Key);
    public void PushButtonItemIconUIDriver() => SelectItem(Item.Driver);
    public void PushButtonItemIconUIWheel() => SelectItem(Item.Wheel);
    public void PushButtonItemIconUIDoorKey() => SelectItem(Item.DoorKey);

    /// <summary>
    /// Counterparts of the handlers above for an item that is already selected: they open its
    /// enlarged view.
    /// </summary>
    public void PushButtonOnItemIconUIHorn() => ShowEnlargedItem(Item.Horn);
    public void PushButtonOnItemIconUILight() => ShowEnlargedItem(Item.Light);
    public void PushButtonOnItemIconUISense() => ShowEnlargedItem(Item.Sense);
    public void PushButtonOnItemIconUIBook() => ShowEnlargedItem(Item.Book);
    public void PushButtonOnItemIconUIMatch() => ShowEnlargedItem(Item.Match);
    public void PushButtonOnItemIconUISaw() => ShowEnlargedItem(Item.Saw);
    public void PushButtonOnItemIconUIGrasses() => ShowEnlargedItem(Item.Grasses);
    public void PushButtonOnItemIconUIButterfly() => ShowEnlargedItem(Item.Butterfly);
    public void PushButtonOnItemIconUIUmbrella() => ShowEnlargedItem(Item.Umbrella);
    public void PushButtonOnItemIconUIKey() => ShowEnlargedItem(Item.Key);
    public void PushButtonOnItemIconUIDriver() => ShowEnlargedItem(Item.Driver);
    public void PushButtonOnItemIconUIWheel() => ShowEnlargedItem(Item.Wheel);
    public void PushButtonOnItemIconUIDoorKey() => ShowEnlargedItem(Item.DoorKey);
}
