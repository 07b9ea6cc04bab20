/*
 * Holds the panel puzzles' value constants, their rows and the scene objects that solving them
 * changes. Each set has three parallel arrays: the panels, the picture for each value, and the
 * current value of each panel. The rule table reaches them through lambdas, ResetPanels fills the
 * values and ChangePanel steps them. The remaining objects are shown and hidden by the reward
 * steps and the ending.
 */
using Velmora.Platform;

namespace Velmora.Game;

public sealed partial class GameManager
{
    // Panel values, by set (names are case-sensitive: Crocodile and crocodile are two).
    public const int Red = 0, Orange = 1, Yellow = 2, Blue = 3, Green = 4;
    /// <summary>
    /// Each constant is both a panel value and an index into the set's picture list. The highest
    /// one is the set's TopValue in the rule table, so a new value needs a picture and a new top as
    /// well.
    /// </summary>
    public const int Rabbit = 0, Crocodile = 1, Sheep = 2, Horse = 3, Bird = 4;
    /// <summary>
    /// The names run one ahead of the numbers: the Fruit solution three, three, two is stored as 2,
    /// 2, 1.
    /// </summary>
    public const int one = 0, two = 1, three = 2, four = 3, five = 4, six = 5, seven = 6, eight = 7, nine = 8;
    public const int M1 = 0, M2 = 1, M3 = 2, M4 = 3, M5 = 4;
    public const int Up = 0, Right = 1, Under = 2, Left = 3;
    public const int B1 = 0, B2 = 1, B3 = 2, B4 = 3;
    public const int L1 = 0, L2 = 1, L3 = 2, L4 = 3;
    public const int LA1 = 0, LA2 = 1, LA3 = 2, LA4 = 3, LA5 = 4, LA6 = 5, LA7 = 6, LA8 = 7, LA9 = 8;
    /// <summary>
    /// Seven values for only four panels, so three of them do not appear in the solution.
    /// </summary>
    public const int dog = 0, human = 1, bear = 2, apple = 3, crocodile = 4, egg = 5, snake = 6;

    // Panel lists and picture lists, bound in the scene; values live only in memory.
    public ViewObject[] buttonFangPanel = null!;
    public string[] buttonFangPanelPicture = null!;
    /// <summary>
    /// The length must equal that of the set's StartRow and Solution: a shorter array makes
    /// ResetPanels throw, and a longer one makes the solution check run past its end.
    /// </summary>
    private readonly int[] buttonFangColor = new int[3];
    public ViewObject[] buttonAnimalPanel = null!;
    public string[] buttonAnimalPanelPicture = null!;
    private readonly int[] buttonAnimalColor = new int[3];
    public ViewObject[] buttonFruitPanel = null!;
    public string[] buttonFruitPanelPicture = null!;
    private readonly int[] buttonFruitColor = new int[3];
    public ViewObject[] buttonMoonPanel = null!;
    public string[] buttonMoonPanelPicture = null!;
    private readonly int[] buttonMoonColor = new int[5];
    public ViewObject[] buttonRainPanel = null!;
    public string[] buttonRainPanelPicture = null!;
    private readonly int[] buttonRainColor = new int[4];
    public ViewObject[] buttonButterflyPanel = null!;
    public string[] buttonButterflyPanelPicture = null!;
    private readonly int[] buttonButterflyColor = new int[4];
    public ViewObject[] buttonLeafPanel = null!;
    public string[] buttonLeafPanelPicture = null!;
    private readonly int[] buttonLeafColor = new int[4];
    public ViewObject[] buttonLastPanel = null!;
    public string[] buttonLastPanelPicture = null!;
    private readonly int[] buttonLastColor = new int[9];
    public ViewObject[] buttonLastLockPanel = null!;
    public string[] buttonLastLockPanelPicture = null!;
    private readonly int[] buttonLastLockColor = new int[4];

    // Boxes and doors that the rewards open.
    public ViewObject imageCrocodile = null!;
    /// <summary>
    /// In these pairs the reward step hides the closed picture and shows the open one.
    /// </summary>
    public ViewObject imageCrocodileOn = null!;
    public ViewObject imageAnimalBox = null!;
    public ViewObject imageAnimalBoxOn = null!;
    public ViewObject imageZoomFruitBoxOff = null!;
    public ViewObject imageZoomFruitBoxOn = null!;
    public ViewObject imageMoonBox = null!;
    public ViewObject imageMoonBoxOn = null!;
    /// <summary>
    /// This pair opens without giving an item; the open door is itself the reward.
    /// </summary>
    public ViewObject imageRainRoomDoor = null!;
    public ViewObject imageRainRoomDoorOpen = null!;
    public ViewObject imageButterflyBox = null!;
    public ViewObject imageButterflyBoxOn = null!;
    public ViewObject imageLeafBox = null!;
    public ViewObject imageLeafBoxOn = null!;

    // Lightning, last door, switches, ending.
    public ViewObject imageKaminariPicture = null!;
    public ViewObject imageKaminariStage3 = null!;
    /// <summary>
    /// Shown 1.5 s after GetKaminari and hidden at 4.5 s, so the white stays for 3 s.
    /// </summary>
    public ViewObject imageKaminariWhite = null!;
    public ViewObject imageLastDoorOpen = null!;
    public ViewObject buttonLast1 = null!;
    public ViewObject buttonLast2 = null!;
    public ViewObject buttonLast3 = null!;
    public ViewObject buttonLast4 = null!;
    public ViewObject buttonLast5 = null!;
    public ViewObject buttonLast6 = null!;
    public ViewObject buttonLast7 = null!;
    public ViewObject buttonLast8 = null!;
    public ViewObject buttonLast9 = null!;
    /// <summary>
    /// TurnOnSwitch hides the plain button and shows its On partner.
    /// </summary>
    public ViewObject buttonLast1On = null!;
    public ViewObject buttonLast2On = null!;
    public ViewObject buttonLast3On = null!;
    public ViewObject buttonLast4On = null!;
    public ViewObject buttonLast5On = null!;
    public ViewObject buttonLast6On = null!;
    public ViewObject buttonLast7On = null!;
    public ViewObject buttonLast8On = null!;
    public ViewObject buttonLast9On = null!;
    /// <summary>
    /// Counted from GoEnd, the white comes up at 3 s and goes at 11 s, while imageGoal is shown at
    /// 7 s, before the white is taken away.
    /// </summary>
    public ViewObject imageGoalWhiteOut = null!;
    public ViewObject imageGoal = null!;
    public ViewObject imageReviewAndroid = null!;
    public ViewObject buttonGoToBackToTitle = null!;
    public ViewObject buttonGoalShare = null!;
}
