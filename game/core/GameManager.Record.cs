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

    /// <summary>Writes the whole record, every time, then commits it once.</summary>
    private void SaveGamedata()
    {
        var s = Store;
        s.SetInt(Key_Horn, doesHaveHorn);
        s.SetInt(Key_Light, doesHaveLight);
        s.SetInt(Key_Grasses, doesHaveGrasses);
        s.SetInt(Key_LightStandOn, doesHaveLightStandOn);
        s.SetInt(Key_Match, doesHaveMatch);
        s.SetInt(Key_CandleFire, doesHaveCandleFire);
        s.SetInt(Key_Sense, doesHaveSense);
        s.SetInt(Key_NotSmoke, doesHaveNotSmoke);
        s.SetInt(Key_Book, doesHaveBook);
        s.SetInt(Key_InBook, doesHaveInBook);
        s.SetInt(Key_Key, doesHaveKey);
        s.SetInt(Key_HamsterGrasses, doesHaveHamsterGrasses);
        s.SetInt(Key_HamsterOpen, doesHaveHamsterOpen);
        s.SetInt(Key_Wheel, doesHaveWheel);
        s.SetInt(Key_DoorKey, doesHaveDoorKey);
        s.SetInt(Key_RainRoomDoorOpen, doesHaveRainRoomDoorOpen);
        s.SetInt(Key_HamsterWheel, doesHaveHamsterWheel);
        s.SetInt(Key_Butterfly, doesHaveButterfly);
        s.SetInt(Key_ButterflyOn, doesHaveButterflyOn);
        s.SetInt(Key_Umbrella, doesHaveUmbrella);
        s.SetInt(Key_Saw, doesHaveSaw);
        s.SetInt(Key_LeafSaw, doesHaveLeafSaw);
        s.SetInt(Key_UmbrellaOn, doesHaveUmbrellaOn);
        s.SetInt(Key_Driver, doesHaveDriver);
        s.SetInt(Key_OpenDriver, doesHaveOpenDriver);
        s.SetInt(Key_Kaminari, doesHaveKaminari);
        s.SetInt(Key_PictureBGM, doesHavePictureBGM);
        s.Flush();
    }

    /// <summary>
    /// Zeroes every flag (the derived two as well), then reads the record in save order.
    /// Only a stored 1 counts as done: a foreign value such as 7 or -1 would otherwise show a half-built room.
    /// </summary>
    private void LoadGamedata()
    {
        doesHaveHorn = doesHaveLight = doesHaveGrasses = doesHaveLightStandOn = doesHaveMatch = 0;
        doesHaveCandleFire = doesHaveCandleFireend = doesHaveShadowOn = doesHaveSense = doesHaveNotSmoke = 0;
        doesHaveBook = doesHaveInBook = doesHaveKey = doesHaveHamsterGrasses = doesHaveDoorKey = 0;
        doesHaveHamsterOpen = doesHaveWheel = doesHaveRainRoomDoorOpen = doesHaveHamsterWheel = doesHaveButterfly = 0;
        doesHaveButterflyOn = doesHaveUmbrella = doesHaveSaw = doesHaveLeafSaw = doesHaveUmbrellaOn = 0;
        doesHaveDriver = doesHaveOpenDriver = doesHaveKaminari = doesHavePictureBGM = 0;

        doesHaveHorn = Read(Key_Horn);
        doesHaveLight = Read(Key_Light);
        doesHaveGrasses = Read(Key_Grasses);
        doesHaveLightStandOn = Read(Key_LightStandOn);
        doesHaveMatch = Read(Key_Match);
        doesHaveCandleFire = Read(Key_CandleFire);
        doesHaveSense = Read(Key_Sense);
        doesHaveNotSmoke = Read(Key_NotSmoke);
        doesHaveBook = Read(Key_Book);
        doesHaveInBook = Read(Key_InBook);
        doesHaveKey = Read(Key_Key);
        doesHaveHamsterGrasses = Read(Key_HamsterGrasses);
        doesHaveHamsterOpen = Read(Key_HamsterOpen);
        doesHaveWheel = Read(Key_Wheel);
        doesHaveDoorKey = Read(Key_DoorKey);
        doesHaveRainRoomDoorOpen = Read(Key_RainRoomDoorOpen);
        doesHaveHamsterWheel = Read(Key_HamsterWheel);
        doesHaveButterfly = Read(Key_Butterfly);
        doesHaveButterflyOn = Read(Key_ButterflyOn);
        doesHaveUmbrella = Read(Key_Umbrella);
        doesHaveSaw = Read(Key_Saw);
        doesHaveLeafSaw = Read(Key_LeafSaw);
        doesHaveUmbrellaOn = Read(Key_UmbrellaOn);
        doesHaveDriver = Read(Key_Driver);
        doesHaveOpenDriver = Read(Key_OpenDriver);
        doesHaveKaminari = Read(Key_Kaminari);
        doesHavePictureBGM = Read(Key_PictureBGM);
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
