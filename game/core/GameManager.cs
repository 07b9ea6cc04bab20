/*
 * Declares the state that the controller's handlers share: progress flags with their store keys,
 * the wall in view and the references to scene objects. Start fills the flags from the store,
 * handlers raise them, and SaveGamedata writes them back. A new saved flag needs a field, a key
 * and an entry in both SavedFlags and EraseOrder, and a step in RestoreRoom if it changes the
 * room; without the EraseOrder entry it would survive an erase.
 */
using Velmora.Platform;

namespace Velmora.Game;

/// <summary>The game scene's controller: owns the whole game state; the scene owns the view objects.</summary>
public sealed partial class GameManager : Controller
{
    // Progress flags: 0 or 1, raised only from 0 to 1 during play.
    public int doesHaveHorn;
    public int doesHaveLight;
    public int doesHaveGrasses;
    public int doesHaveLightStandOn;
    public int doesHaveMatch;
    public int doesHaveCandleFire;
    /// <summary>
    /// Derived, not saved: LoadGamedata zeroes it and RestoreRoom sets it whenever
    /// doesHaveCandleFire is 1.
    /// </summary>
    public int doesHaveCandleFireend;
    /// <summary>
    /// Derived, not saved: RestoreRoom sets it when both doesHaveLightStandOn and
    /// doesHaveCandleFire are 1.
    /// </summary>
    public int doesHaveShadowOn;
    public int doesHaveSense;
    public int doesHaveNotSmoke;
    public int doesHaveBook;
    public int doesHaveInBook;
    public int doesHaveKey;
    public int doesHaveHamsterGrasses;
    public int doesHaveDoorKey;
    public int doesHaveHamsterOpen;
    public int doesHaveWheel;
    public int doesHaveRainRoomDoorOpen;
    public int doesHaveHamsterWheel;
    public int doesHaveButterfly;
    public int doesHaveButterflyOn;
    public int doesHaveUmbrella;
    public int doesHaveSaw;
    public int doesHaveLeafSaw;
    public int doesHaveUmbrellaOn;
    public int doesHaveDriver;
    public int doesHaveOpenDriver;
    public int doesHaveKaminari;
    /// <summary>
    /// Keeps Play_Picture from being posted again on each entry to the picture room.
    /// </summary>
    public int doesHavePictureBGM;

    // Store keys of the progress record.
    private const string Key_Horn = "Horn";
    /// <summary>
    /// These strings are the names in the player's stored data. Changing one makes Read find
    /// nothing and return 0, so that step counts as not done in existing records.
    /// </summary>
    private const string Key_Light = "Light";
    private const string Key_Grasses = "Grasses";
    private const string Key_LightStandOn = "LightStandOn";
    private const string Key_Match = "Match";
    private const string Key_CandleFire = "CandleFire";
    private const string Key_Sense = "Sense";
    private const string Key_NotSmoke = "NotSmoke";
    private const string Key_Book = "Book";
    private const string Key_InBook = "InBook";
    private const string Key_Key = "Key";
    private const string Key_HamsterGrasses = "HamsterGrasses";
    private const string Key_DoorKey = "DoorKey";
    private const string Key_HamsterOpen = "HamsterOpen";
    private const string Key_Wheel = "Wheel";
    private const string Key_RainRoomDoorOpen = "RainRoomDoorOpen";
    private const string Key_HamsterWheel = "HamsterWheel";
    private const string Key_Butterfly = "Butterfly";
    private const string Key_ButterflyOn = "ButterflyOn";
    private const string Key_Umbrella = "Umbrella";
    private const string Key_Saw = "Saw";
    private const string Key_LeafSaw = "LeafSaw";
    private const string Key_UmbrellaOn = "UmbrellaOn";
    private const string Key_Driver = "Driver";
    private const string Key_OpenDriver = "OpenDriver";
    private const string Key_Kaminari = "Kaminari";
    private const string Key_PictureBGM = "PictureBGM";

    /// <summary>
    /// WallPosition must know each wall used in ForeseeMoves, which takes the position without a
    /// null check and would throw at start for an unknown number.
    /// </summary>
    public const int WALL_1 = 1, WALL_2 = 2, WALL_3 = 3, WALL_4 = 4, WALL_5 = 5, WALL_6 = 6, WALL_7 = 7, WALL_8 = 8;
    /// <summary>
    /// Set it before calling DisplayWall, which reads it to place the panel: 6 moves the panel to
    /// (-3000, 1500).
    /// </summary>
    public int wallNo = WALL_1;

    // Navigation and screen-level tools.
    public ViewObject panelWalls = null!;
    /// <summary>
    /// Lies over the screen while input is blocked; UnBlock hides it, however many blocks were
    /// requested.
    /// </summary>
    public ViewObject imageDontTouch = null!;
    /// <summary>
    /// Hidden again four seconds after BlackOutOn shows it.
    /// </summary>
    public ViewObject BlackOut = null!;
    public ViewObject imageStartWait = null!;
    /// <summary>
    /// The move buttons are reached through the selectors in CloseUp, which hide them while a view
    /// is open.
    /// </summary>
    public ViewObject buttonStage1Left = null!;
    public ViewObject buttonStage1Right = null!;
    public ViewObject buttonStage2Left = null!;
    public ViewObject buttonStage2Right = null!;
    public ViewObject buttonStage3Left = null!;
    public ViewObject buttonStage3Right = null!;
    public ViewObject buttonStage4Left = null!;
    public ViewObject buttonStage4Right = null!;
    public ViewObject buttonStage5Right = null!;
    public ViewObject buttonStage6Left = null!;
    public ViewObject buttonStage3Back = null!;

    // Close-up views.
    public ViewObject imageZoomPictureMountain = null!;
    public ViewObject imageZoomCrocodile = null!;
    public ViewObject imageZoomAnimalBox = null!;
    public ViewObject imageZoomFruitBox = null!;
    /// <summary>
    /// Opens on top of imageZoomFruitBox, which keeps the left and right buttons of the wall hidden
    /// meanwhile.
    /// </summary>
    public ViewObject imageZoomFruitBoxUP = null!;
    public ViewObject imageZoomLastDoor = null!;
    public ViewObject imageOpenMoon = null!;
    public ViewObject imageZoomMoonBox = null!;
    public ViewObject imageZoomRainRoomDoor = null!;
    public ViewObject imageZoomButterflyBox = null!;
    public ViewObject imageZoomLeafBox = null!;
    public ViewObject imageMemo = null!;
    public ViewObject imageZoomLastLock = null!;
    public ViewObject imageZoomBrokenLastDoor = null!;
    public ViewObject imageZoomBrokenLastDoorUp = null!;

    // Menus and dialogs.
    public ViewObject buttonMenu = null!;
    public ViewObject imageMenu = null!;
    public ViewObject imageTitle = null!;
    /// <summary>
    /// Start writes the text in the device's language, so it must be assigned before Start runs.
    /// </summary>
    public ViewObject textTitle = null!;
    public ViewObject textReviewAndroid = null!;
}
