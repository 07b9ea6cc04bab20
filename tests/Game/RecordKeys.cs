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
}
