using Velmora.Platform;

namespace Velmora.Game;

public sealed partial class GameManager
{
    /// <summary>The record's keys in the order the erase deletes them (it differs from the save order).</summary>
    internal static readonly string[] EraseOrder =
    {
        Key_Horn, Key_Light, Key_Grasses, Key_LightStandOn, Key_Match, Key_CandleFire, Key_Sense, Key_NotSmoke,
        Key_Book, Key_InBook, Key_Key, Key_HamsterGrasses, Key_DoorKey, Key_HamsterOpen, Key_Wheel,
        Key_RainRoomDoorOpen, Key_HamsterWheel, Key_Butterfly, Key_ButterflyOn, Key_Umbrella, Key_Saw, Key_LeafSaw,
        Key_UmbrellaOn, Key_Driver, Key_OpenDriver, Key_Kaminari, Key_PictureBGM,
    };

    private delegate ref int FlagField(GameManager g);

    /// <summary>The saved flags with their keys, in the order the save writes and the restore reads them.</summary>
    private static readonly (string Key, FlagField Field)[] SavedFlags =
    {
        (Key_Horn, g => ref g.doesHaveHorn),
        (Key_Light, g => ref g.doesHaveLight),
        (Key_Grasses, g => ref g.doesHaveGrasses),
        (Key_LightStandOn, g => ref g.doesHaveLightStandOn),
        (Key_Match, g => ref g.doesHaveMatch),
        (Key_CandleFire, g => ref g.doesHaveCandleFire),
        (Key_Sense, g => ref g.doesHaveSense),
        (Key_NotSmoke, g => ref g.doesHaveNotSmoke),
        (Key_Book, g => ref g.doesHaveBook),
        (Key_InBook, g => ref g.doesHaveInBook),
        (Key_Key, g => ref g.doesHaveKey),
        (Key_HamsterGrasses, g => ref g.doesHaveHamsterGrasses),
        (Key_HamsterOpen, g => ref g.doesHaveHamsterOpen),
        (Key_Wheel, g => ref g.doesHaveWheel),
        (Key_DoorKey, g => ref g.doesHaveDoorKey),
        (Key_RainRoomDoorOpen, g => ref g.doesHaveRainRoomDoorOpen),
        (Key_HamsterWheel, g => ref g.doesHaveHamsterWheel),
        (Key_Butterfly, g => ref g.doesHaveButterfly),
        (Key_ButterflyOn, g => ref g.doesHaveButterflyOn),
        (Key_Umbrella, g => ref g.doesHaveUmbrella),
        (Key_Saw, g => ref g.doesHaveSaw),
        (Key_LeafSaw, g => ref g.doesHaveLeafSaw),
        (Key_UmbrellaOn, g => ref g.doesHaveUmbrellaOn),
        (Key_Driver, g => ref g.doesHaveDriver),
        (Key_OpenDriver, g => ref g.doesHaveOpenDriver),
        (Key_Kaminari, g => ref g.doesHaveKaminari),
        (Key_PictureBGM, g => ref g.doesHavePictureBGM),
    };

    /// <summary>Writes the whole record, every time, then commits it once.</summary>
    private void SaveGamedata()
    {
        var s = Store;
        foreach (var (key, field) in SavedFlags) s.SetInt(key, field(this));
        s.Flush();
    }

    /// <summary>
    /// Zeroes every flag (the derived two as well), then reads the record in save order.
    /// Only a stored 1 counts as done: a foreign value such as 7 or -1 would otherwise show a half-built room.
    /// </summary>
    private void LoadGamedata()
    {
        foreach (var (_, field) in SavedFlags) field(this) = 0;
        doesHaveCandleFireend = doesHaveShadowOn = 0;
        foreach (var (key, field) in SavedFlags) field(this) = Read(key);
    }

    private int Read(string key) => Store.GetInt(key, 0) == 1 ? 1 : 0;
}

/// <summary>The title's way to forget a run: deletes every key of the record, then commits.</summary>
public static class ProgressRecord
{
    public static void Erase(IKeyValueStore store)
    {
        foreach (var key in GameManager.EraseOrder) store.DeleteKey(key);
        store.Flush();
    }
}
