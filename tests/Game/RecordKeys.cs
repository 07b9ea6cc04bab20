using Velmora.Game;

namespace Velmora.Tests.Game;

/// <summary>The record's store keys and the item bar's items, written out once so the tests check the game against them.</summary>
internal static class RecordKeys
{
    public static readonly string[] SaveOrder =
    {
        "Horn", "Light", "Grasses", "LightStandOn", "Match", "CandleFire", "Sense", "NotSmoke", "Book", "InBook", "Key",
        "HamsterGrasses", "HamsterOpen", "Wheel", "DoorKey", "RainRoomDoorOpen", "HamsterWheel", "Butterfly", "ButterflyOn",
        "Umbrella", "Saw", "LeafSaw", "UmbrellaOn", "Driver", "OpenDriver", "Kaminari", "PictureBGM",
    };

    // Erasing walks the keys in its own order (DoorKey before HamsterOpen and Wheel); both orders are observable in the store.
    public static readonly string[] EraseOrder =
    {
        "Horn", "Light", "Grasses", "LightStandOn", "Match", "CandleFire", "Sense", "NotSmoke", "Book", "InBook", "Key",
        "HamsterGrasses", "DoorKey", "HamsterOpen", "Wheel", "RainRoomDoorOpen", "HamsterWheel", "Butterfly", "ButterflyOn",
        "Umbrella", "Saw", "LeafSaw", "UmbrellaOn", "Driver", "OpenDriver", "Kaminari", "PictureBGM",
    };

    /// <summary>The game's flag that holds a record key or a story step.</summary>
    public static string FieldOf(string key) => "doesHave" + key;

    public static readonly string[] ItemIcons =
        { "Horn", "Light", "Sense", "Book", "Match", "Saw", "Grasses", "Butterfly", "Umbrella", "Key", "Driver", "Wheel", "DoorKey" };

    /// <summary>Each item's selection flag and its three views (icon, selected icon over it, enlarged view), as the item bar names them.</summary>
    public static readonly Dictionary<Item, (string Selected, string Icon, string SelectedIcon, string Enlarged)> ItemViews = new()
    {
        [Item.Horn] = ("doesHaveOnHorn", "buttonItemIconUIHorn", "buttonOnItemIconUIHorn", "buttonCItemIconUIHorn"),
        [Item.Light] = ("doesHaveOnLight", "buttonItemIconUILight", "buttonOnItemIconUILight", "buttonCItemIconUILight"),
        [Item.Sense] = ("doesHaveOnSense", "buttonItemIconUISense", "buttonOnItemIconUISense", "buttonCItemIconUISense"),
        [Item.Book] = ("doesHaveOnBook", "buttonItemIconUIBook", "buttonOnItemIconUIBook", "buttonCItemIconUIBook"),
        [Item.Match] = ("doesHaveOn5Match", "buttonItemIconUIMatch", "buttonOnItemIconUIMatch", "buttonCItemIconUIMatch"),
        [Item.Saw] = ("doesHaveOnSaw", "buttonItemIconUISaw", "buttonOnItemIconUISaw", "buttonCItemIconUISaw"),
        [Item.Grasses] = ("doesHaveOnGrasses", "buttonItemIconUIGrasses", "buttonOnItemIconUIGrasses", "buttonCItemIconUIGrasses"),
        [Item.Butterfly] = ("doesHaveOnButterfly", "buttonItemIconUIButterfly", "buttonOnItemIconUIButterfly", "buttonCItemIconUIButterfly"),
        [Item.Umbrella] = ("doesHaveOnUmbrella", "buttonItemIconUIUmbrella", "buttonOnItemIconUIUmbrella", "buttonCItemIconUIUmbrella"),
        [Item.Key] = ("doesHaveOnKey", "buttonItemIconUIKey", "buttonOnItemIconUIKey", "buttonCItemIconUIKey"),
        [Item.Driver] = ("doesHaveOnDriver", "buttonItemIconUIDriver", "buttonOnItemIconUIDriver", "buttonCItemIconUIDriver"),
        [Item.Wheel] = ("doesHaveOnWheel", "buttonItemIconUIWheel", "buttonOnItemIconUIWheel", "buttonCItemIconUIWheel"),
        [Item.DoorKey] = ("doesHaveOnDoorKey", "buttonItemIconUIDoorKey", "buttonOnItemIconUIDoorKey", "buttonCItemIconUIDoorKey"),
    };
}
