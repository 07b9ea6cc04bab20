/*
 * Runs the nine panel puzzles through one mechanism driven by a table. A tap handler goes through
 * TapPanel and a per-set wrapper to ChangePanel, which steps one panel's value, redraws it and
 * compares the whole row with the solution. A solved row whose prerequisite holds and whose reward
 * is still due blocks input and schedules the reward step by name. Rules are static and shared,
 * while the current values live in arrays on the GameManager instance, so ResetPanels has to fill
 * those before the first tap for the rows to match the scene.
 */
using Velmora.Platform;

namespace Velmora.Game;

/// <summary>The nine panel puzzles, in table order.</summary>
public enum PanelSet { Fang, Animal, Fruit, Moon, Rain, Butterfly, Leaf, Last, LastLock }

public sealed partial class GameManager
{
    /// <summary>
    /// Returning a ref lets a table row name an int field of the instance and lets ChangePanel
    /// write to it; a Func returning int would only hand back a copy.
    /// </summary>
    private delegate ref int ProgressFlag(GameManager g);

    /// <summary>Everything that tells one panel set from another; the mechanism itself is shared.</summary>
    private sealed record PanelRule(
        PanelSet Set,
        Func<GameManager, ViewObject[]> Panels,
        Func<GameManager, string[]> Pictures,
        Func<GameManager, int[]> Values,
        int TopValue,
        int[] StartRow,
        int[] Solution,
        Func<GameManager, bool> Prerequisite,
        Func<GameManager, bool> RewardNotGiven,
        ProgressFlag? FlagOnSolve,
        bool FlagSetLast,
        float UnblockAfter,
        string RewardStep);

    /// <summary>
    /// RuleOf uses the enum value as an index, so a row moved or inserted here without the same
    /// change in PanelSet pairs sets with the wrong rules. In each row StartRow, Solution and the
    /// values array need one length, and the lambdas read the instance's fields at call time, after
    /// the scene has bound them.
    /// </summary>
    private static readonly PanelRule[] PanelRules =
    {
        new(PanelSet.Fang, g => g.buttonFangPanel, g => g.buttonFangPanelPicture, g => g.buttonFangColor, Green,
            new[] { Red, Yellow, Blue }, new[] { Yellow, Orange, Red },
            _ => true, g => g.doesHaveMatch == 0, null, false, 3f, nameof(GetMatch)),
        new(PanelSet.Animal, g => g.buttonAnimalPanel, g => g.buttonAnimalPanelPicture, g => g.buttonAnimalColor, Bird,
            new[] { Rabbit, Rabbit, Rabbit }, new[] { Rabbit, Sheep, Bird },
            g => g.doesHaveShadowOn == 1, g => g.doesHaveSense == 0, g => ref g.doesHaveSense, false, 3f, nameof(GetSense)),
        new(PanelSet.Fruit, g => g.buttonFruitPanel, g => g.buttonFruitPanelPicture, g => g.buttonFruitColor, nine,
            new[] { one, one, one }, new[] { three, three, two },
            g => g.doesHaveNotSmoke == 1, g => g.doesHaveBook == 0, g => ref g.doesHaveBook, true, 3f, nameof(GetBook)),
        new(PanelSet.Moon, g => g.buttonMoonPanel, g => g.buttonMoonPanelPicture, g => g.buttonMoonColor, M5,
            new[] { M1, M1, M1, M1, M1 }, new[] { M5, M1, M3, M2, M4 },
            _ => true, g => g.doesHaveDoorKey == 0, g => ref g.doesHaveDoorKey, false, 3f, nameof(GetDoorKey)),
        new(PanelSet.Rain, g => g.buttonRainPanel, g => g.buttonRainPanelPicture, g => g.buttonRainColor, Left,
            new[] { Up, Up, Up, Up }, new[] { Right, Left, Under, Left },
            g => g.doesHaveHamsterOpen == 1, g => g.doesHaveRainRoomDoorOpen == 0, g => ref g.doesHaveRainRoomDoorOpen, false, 3f, nameof(OpenRainRoomDoor)),
        new(PanelSet.Butterfly, g => g.buttonButterflyPanel, g => g.buttonButterflyPanelPicture, g => g.buttonButterflyColor, B4,
            new[] { B1, B2, B3, B4 }, new[] { B1, B4, B2, B3 },
            g => g.doesHaveButterflyOn == 1, g => g.doesHaveUmbrella == 0, g => ref g.doesHaveUmbrella, false, 3f, nameof(GetUmbrella)),
        new(PanelSet.Leaf, g => g.buttonLeafPanel, g => g.buttonLeafPanelPicture, g => g.buttonLeafColor, L4,
            new[] { L1, L1, L1, L1 }, new[] { L1, L4, L3, L2 },
            _ => true, g => g.doesHaveSaw == 0, g => ref g.doesHaveSaw, false, 3f, nameof(GetSaw)),
        new(PanelSet.Last, g => g.buttonLastPanel, g => g.buttonLastPanelPicture, g => g.buttonLastColor, LA9,
            new[] { LA1, LA1, LA1, LA1, LA1, LA1, LA1, LA1, LA1 }, new[] { LA6, LA5, LA3, LA8, LA1, LA9, LA2, LA4, LA7 },
            g => g.doesHaveOpenDriver == 1, g => g.doesHaveKaminari == 0, g => ref g.doesHaveKaminari, false, 4f, nameof(GetKaminari)),
        // No reward flag: the last door opens every time the row is brought to the solution.
        new(PanelSet.LastLock, g => g.buttonLastLockPanel, g => g.buttonLastLockPanelPicture, g => g.buttonLastLockColor, snake,
            new[] { dog, bear, crocodile, snake }, new[] { bear, dog, apple, human },
            g => g.doesHaveKaminari == 1, _ => true, null, false, 3f, nameof(GoEnd)),
    };

    private static PanelRule RuleOf(PanelSet set) => PanelRules[(int)set];

    /// <summary>
    /// These return the table's own arrays behind a read-only type, not copies, and PanelValues
    /// likewise shows the live row, which changes with later taps.
    /// </summary>
    internal static IReadOnlyList<int> StartRowOf(PanelSet set) => RuleOf(set).StartRow;
    internal static IReadOnlyList<int> SolutionOf(PanelSet set) => RuleOf(set).Solution;
    internal static int TopValueOf(PanelSet set) => RuleOf(set).TopValue;
    internal IReadOnlyList<int> PanelValues(PanelSet set) => RuleOf(set).Values(this);

    /// <summary>Puts every set back on its starting row; the scene's panels are authored to show it.</summary>
    private void ResetPanels()
    {
        // The numbers are copied into the instance's array because taps write to it; sharing the
        // StartRow array instead would let play alter the table.
        foreach (var rule in PanelRules)
            Array.Copy(rule.StartRow, rule.Values(this), rule.StartRow.Length);
    }

    /// <summary>
    /// Called once per tap with a zero-based panel index. The solution is tested only here, so a
    /// row that was already right when its prerequisite became true must be left and reached again:
    /// on an Animal panel, with five values, that takes five taps.
    /// </summary>
    private void ChangePanel(PanelSet set, int buttonNo)
    {
        var rule = RuleOf(set);
        var values = rule.Values(this);
        // Values run from 0 to TopValue and wrap in one direction only. Fang starts at 0, 2, 3 and
        // needs 2, 1, 0 with a top of 4, so the panels take 2, 4 and 2 taps; the second goes 2, 3,
        // 4, 0, 1.
        values[buttonNo] = values[buttonNo] >= rule.TopValue ? 0 : values[buttonNo] + 1;
        // The value is also the picture index, so a set's picture list needs at least TopValue + 1
        // entries.
        rule.Panels(this)[buttonNo].SetPicture(rule.Pictures(this)[values[buttonNo]]);

        for (int i = 0; i < values.Length; i++)
            if (values[i] != rule.Solution[i]) return;
        // Solving early is harmless to progress: the panels keep their new values, but no flag,
        // sound or reward follows.
        if (!rule.Prerequisite(this) || !rule.RewardNotGiven(this)) return;

        // Setting the flag at the tap rather than in the reward step makes RewardNotGiven false at
        // once, so solving the row again cannot schedule a second reward. The change is only in
        // memory until the reward step saves. Fang has no flag here, as GetMatch sets
        // doesHaveMatch itself.
        if (rule.FlagOnSolve != null && !rule.FlagSetLast) rule.FlagOnSolve(this) = 1;
        // The block of 3 or 4 s is longer than the 1.5 s reward delay, so the reward arrives while
        // taps are still held off. Last takes 4 s because its reward starts a flash another 1.5 s
        // later, 3 s after the tap.
        BlockInput(rule.UnblockAfter);
        Invoke(rule.RewardStep, RewardDelay);
        PostEvent("Play_Kati");
        // Fruit takes this path: its flag is raised after the reward is scheduled and the sound
        // posted, and GetBook writes the same 1 again.
        if (rule.FlagOnSolve != null && rule.FlagSetLast) rule.FlagOnSolve(this) = 1;
    }

    /// <summary>
    /// One wrapper per set fixes the PanelSet argument and so gives TapPanel the Action&lt;int&gt;
    /// it expects.
    /// </summary>
    private void ChangeFangButtonColor(int buttonNo) => ChangePanel(PanelSet.Fang, buttonNo);
    private void ChangeAnimalButtonColor(int buttonNo) => ChangePanel(PanelSet.Animal, buttonNo);
    private void ChangeFruitButtonColor(int buttonNo) => ChangePanel(PanelSet.Fruit, buttonNo);
    private void ChangeMoonButtonColor(int buttonNo) => ChangePanel(PanelSet.Moon, buttonNo);
    private void ChangeRainButtonColor(int buttonNo) => ChangePanel(PanelSet.Rain, buttonNo);
    private void ChangeButterflyButtonColor(int buttonNo) => ChangePanel(PanelSet.Butterfly, buttonNo);
    private void ChangeLeafButtonColor(int buttonNo) => ChangePanel(PanelSet.Leaf, buttonNo);
    private void ChangeLastButtonColor(int buttonNo) => ChangePanel(PanelSet.Last, buttonNo);
    private void ChangeLastLockButtonColor(int buttonNo) => ChangePanel(PanelSet.LastLock, buttonNo);

    // The click follows the change, so a solving tap is heard as "Play_Kati" then "Play_Click".
    private void TapPanel(Action<int> change, int buttonNo)
    {
        change(buttonNo);
        PostEvent("Play_Click");
    }

    /// <summary>
    /// Handler names count panels from 1, while the row index passed on counts from 0.
    /// </summary>
    public void PushButtonFangPanel1() => TapPanel(ChangeFangButtonColor, 0);
    public void PushButtonFangPanel2() => TapPanel(ChangeFangButtonColor, 1);
    public void PushButtonFangPanel3() => TapPanel(ChangeFangButtonColor, 2);
    public void PushButtonAnimalPanel1() => TapPanel(ChangeAnimalButtonColor, 0);
    public void PushButtonAnimalPanel2() => TapPanel(ChangeAnimalButtonColor, 1);
    public void PushButtonAnimalPanel3() => TapPanel(ChangeAnimalButtonColor, 2);
    public void PushButtonFruitPanel1() => TapPanel(ChangeFruitButtonColor, 0);
    public void PushButtonFruitPanel2() => TapPanel(ChangeFruitButtonColor, 1);
    public void PushButtonFruitPanel3() => TapPanel(ChangeFruitButtonColor, 2);
    public void PushButtonMoonPanel1() => TapPanel(ChangeMoonButtonColor, 0);
    public void PushButtonMoonPanel2() => TapPanel(ChangeMoonButtonColor, 1);
    public void PushButtonMoonPanel3() => TapPanel(ChangeMoonButtonColor, 2);
    public void PushButtonMoonPanel4() => TapPanel(ChangeMoonButtonColor, 3);
    public void PushButtonMoonPanel5() => TapPanel(ChangeMoonButtonColor, 4);
    /// <summary>
    /// The Rain set's handlers carry the name of the door that the set opens.
    /// </summary>
    public void PushButtonRainRoomDoorPanel1() => TapPanel(ChangeRainButtonColor, 0);
    public void PushButtonRainRoomDoorPanel2() => TapPanel(ChangeRainButtonColor, 1);
    public void PushButtonRainRoomDoorPanel3() => TapPanel(ChangeRainButtonColor, 2);
    public void PushButtonRainRoomDoorPanel4() => TapPanel(ChangeRainButtonColor, 3);
    public void PushButtonButterflyPanel1() => TapPanel(ChangeButterflyButtonColor, 0);
    public void PushButtonButterflyPanel2() => TapPanel(ChangeButterflyButtonColor, 1);
    public void PushButtonButterflyPanel3() => TapPanel(ChangeButterflyButtonColor, 2);
    public void PushButtonButterflyPanel4() => TapPanel(ChangeButterflyButtonColor, 3);
    public void PushButtonLeafPanel1() => TapPanel(ChangeLeafButtonColor, 0);
    public void PushButtonLeafPanel2() => TapPanel(ChangeLeafButtonColor, 1);
    public void PushButtonLeafPanel3() => TapPanel(ChangeLeafButtonColor, 2);
    public void PushButtonLeafPanel4() => TapPanel(ChangeLeafButtonColor, 3);
    /// <summary>
    /// Nine panels with nine values each; the solution uses every value once, but nothing stops two
    /// panels from showing the same one on the way.
    /// </summary>
    public void PushButtonLastPanel1() => TapPanel(ChangeLastButtonColor, 0);
    public void PushButtonLastPanel2() => TapPanel(ChangeLastButtonColor, 1);
    public void PushButtonLastPanel3() => TapPanel(ChangeLastButtonColor, 2);
    public void PushButtonLastPanel4() => TapPanel(ChangeLastButtonColor, 3);
    public void PushButtonLastPanel5() => TapPanel(ChangeLastButtonColor, 4);
    public void PushButtonLastPanel6() => TapPanel(ChangeLastButtonColor, 5);
    public void PushButtonLastPanel7() => TapPanel(ChangeLastButtonColor, 6);
    public void PushButtonLastPanel8() => TapPanel(ChangeLastButtonColor, 7);
    public void PushButtonLastPanel9() => TapPanel(ChangeLastButtonColor, 8);
    /// <summary>
    /// From dog, bear, crocodile, snake (0, 2, 4, 6) to bear, dog, apple, human (2, 0, 3, 1) with
    /// seven values takes 2, 5, 6 and 2 taps, 15 in all.
    /// </summary>
    public void PushButtonLastLockPanel1() => TapPanel(ChangeLastLockButtonColor, 0);
    public void PushButtonLastLockPanel2() => TapPanel(ChangeLastLockButtonColor, 1);
    public void PushButtonLastLockPanel3() => TapPanel(ChangeLastLockButtonColor, 2);
    public void PushButtonLastLockPanel4() => TapPanel(ChangeLastLockButtonColor, 3);
}
