/*
 * Holds the state and scene references that the item bar, the book viewer and the story handlers
 * share. The selection flags are written through the ItemRows table and tested by the story
 * handlers before an item is used. The view objects start as null and are bound by the scene after
 * construction, so they must not be touched before that. Many of the room pictures are
 * alternatives for one spot, and the handlers have to hide one as they show the next.
 */
using Velmora.Platform;

namespace Velmora.Game;

public sealed partial class GameManager
{
    // Selection flags: at most one true, never saved.
    public bool doesHaveOnHorn;
    public bool doesHaveOnLight;
    public bool doesHaveOnSense;
    public bool doesHaveOnBook;
    /// <summary>
    /// The selection flag in the Match row, despite its different name; PushButtonCandle tests it.
    /// </summary>
    public bool doesHaveOn5Match;
    public bool doesHaveOnSaw;
    public bool doesHaveOnGrasses;
    public bool doesHaveOnButterfly;
    public bool doesHaveOnUmbrella;
    public bool doesHaveOnKey;
    public bool doesHaveOnDriver;
    public bool doesHaveOnWheel;
    public bool doesHaveOnDoorKey;

    // Item bar: icon, selected icon (inside the icon), enlarged view.
    public ViewObject buttonItemIconUIHorn = null!;
    /// <summary>
    /// SelectItem shows this for the chosen item and hides it for the others. UseUpItem hides only
    /// the icon around it.
    /// </summary>
    public ViewObject buttonOnItemIconUIHorn = null!;
    /// <summary>
    /// Opened by GiveItem when the item is found, and by ShowEnlargedItem later on.
    /// </summary>
    public ViewObject buttonCItemIconUIHorn = null!;
    public ViewObject buttonItemIconUILight = null!;
    public ViewObject buttonOnItemIconUILight = null!;
    public ViewObject buttonCItemIconUILight = null!;
    public ViewObject buttonItemIconUISense = null!;
    public ViewObject buttonOnItemIconUISense = null!;
    public ViewObject buttonCItemIconUISense = null!;
    public ViewObject buttonItemIconUIBook = null!;
    public ViewObject buttonOnItemIconUIBook = null!;
    public ViewObject buttonCItemIconUIBook = null!;
    public ViewObject buttonItemIconUIMatch = null!;
    public ViewObject buttonOnItemIconUIMatch = null!;
    public ViewObject buttonCItemIconUIMatch = null!;
    public ViewObject buttonItemIconUISaw = null!;
    public ViewObject buttonOnItemIconUISaw = null!;
    public ViewObject buttonCItemIconUISaw = null!;
    public ViewObject buttonItemIconUIGrasses = null!;
    public ViewObject buttonOnItemIconUIGrasses = null!;
    public ViewObject buttonCItemIconUIGrasses = null!;
    public ViewObject buttonItemIconUIButterfly = null!;
    public ViewObject buttonOnItemIconUIButterfly = null!;
    public ViewObject buttonCItemIconUIButterfly = null!;
    public ViewObject buttonItemIconUIUmbrella = null!;
    public ViewObject buttonOnItemIconUIUmbrella = null!;
    public ViewObject buttonCItemIconUIUmbrella = null!;
    public ViewObject buttonItemIconUIKey = null!;
    public ViewObject buttonOnItemIconUIKey = null!;
    public ViewObject buttonCItemIconUIKey = null!;
    public ViewObject buttonItemIconUIDriver = null!;
    public ViewObject buttonOnItemIconUIDriver = null!;
    public ViewObject buttonCItemIconUIDriver = null!;
    public ViewObject buttonItemIconUIWheel = null!;
    public ViewObject buttonOnItemIconUIWheel = null!;
    public ViewObject buttonCItemIconUIWheel = null!;
    public ViewObject buttonItemIconUIDoorKey = null!;
    public ViewObject buttonOnItemIconUIDoorKey = null!;
    public ViewObject buttonCItemIconUIDoorKey = null!;

    // Hotspots and state pictures of the room.
    public ViewObject buttonHorn = null!;
    /// <summary>
    /// Swapped for imageDeerOn as soon as the antlers are used; imageLight goes only 1.5 seconds
    /// later, when GetLight hands over the item.
    /// </summary>
    public ViewObject imageLightOff = null!;
    public ViewObject imageDeerOn = null!;
    public ViewObject imageLight = null!;
    public ViewObject buttonGrasses = null!;
    public ViewObject imageLightStandOn = null!;
    /// <summary>
    /// Shown when the lamp is lit before the candles have burnt down. CandleFire then replaces it
    /// with imageShadowOn, which the lamp shows directly if the candles came first.
    /// </summary>
    public ViewObject imageShadow = null!;
    public ViewObject imageShadowOn = null!;
    /// <summary>
    /// Each candle passes through three pictures: this one while unlit, the Fire one after
    /// PushButtonCandle, and the On one after BurnDownCandles. The three candles change together.
    /// </summary>
    public ViewObject imageCandle1 = null!;
    public ViewObject imageCandle2 = null!;
    public ViewObject imageCandle3 = null!;
    public ViewObject imageCandle1Fire = null!;
    public ViewObject imageCandle2Fire = null!;
    public ViewObject imageCandle3Fire = null!;
    public ViewObject imageCandle1On = null!;
    public ViewObject imageCandle2On = null!;
    public ViewObject imageCandle3On = null!;
    public ViewObject imageSmoke = null!;
    public ViewObject imageHamsterDark = null!;
    /// <summary>
    /// A passing picture: shown when the item is used and hidden by GetGrasses 2.5 seconds later,
    /// together with imageHamsterDark, as imageHamsterGrasses takes over.
    /// </summary>
    public ViewObject imageGrassesHamster = null!;
    public ViewObject imageHamsterGrasses = null!;
    /// <summary>
    /// Shown at once when the key is used; HamsterEating adds imageHamsterOpen 2.5 seconds later
    /// without hiding this one.
    /// </summary>
    public ViewObject imageHamsterOpenOff = null!;
    public ViewObject imageHamsterOpen = null!;
    /// <summary>
    /// Replaced by imageDonutOn in the same tap that opens the hamster's cage.
    /// </summary>
    public ViewObject imageDonut = null!;
    public ViewObject imageDonutOn = null!;
    /// <summary>
    /// Shown by PushButtonInBook once the book has been put in the shelf.
    /// </summary>
    public ViewObject imageLastDoor = null!;
    public ViewObject buttonKey = null!;
    /// <summary>
    /// Shown as buttonKey is hidden, when the key is taken.
    /// </summary>
    public ViewObject imageKeyOff = null!;
    public ViewObject imageHamsterWheel = null!;
    public ViewObject imageLight3 = null!;
    public ViewObject imageLightning = null!;
    public ViewObject buttonButterfly = null!;
    public ViewObject buttonButterfly1 = null!;
    public ViewObject buttonButterfly2 = null!;
    public ViewObject buttonButterfly3 = null!;
    public ViewObject buttonButterfly4 = null!;
    public ViewObject imageUmbrellaOn = null!;
    public ViewObject buttonDriver = null!;
    public ViewObject imageLeaf = null!;
    public ViewObject imageGLassBlock = null!;
    public ViewObject imageOpenDriver = null!;

    // Book viewer.
    public ViewObject imageOpenBook = null!;
    /// <summary>
    /// The bottom page, which the page-turn handlers never hide; the two pages below are shown over
    /// it and hidden to turn back.
    /// </summary>
    public ViewObject imageOpenBook1 = null!;
    public ViewObject imageOpenBook2 = null!;
    public ViewObject imageOpenBook3 = null!;
}
