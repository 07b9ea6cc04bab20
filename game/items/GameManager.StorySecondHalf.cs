/*
 * Carries the item steps of the later story. A typical handler checks progress flags, uses up or
 * gives an item, sets a flag, swaps pictures, holds input briefly, plays a sound and saves. The
 * flags chain the steps: the wheel won at the moon goes into the hamster scene, which brings out
 * the butterflies, and these go to their box. The chain also runs through the panel puzzles, which
 * read doesHaveButterflyOn and doesHaveOpenDriver and set doesHaveUmbrella and doesHaveSaw.
 */
namespace Velmora.Game;

// The moon's lock, the wheel, the butterflies, the umbrella, the screwdriver, the plants and the glass.
public sealed partial class GameManager
{
    // Saves nothing: GetWheel's doesHaveWheel is the key's use flag, so a kill before it restores the key.
    public void PushButtonOpenMoon()
    {
        // GetWheel sets doesHaveWheel only after RewardDelay, so on this tap the second test still
        // reads 0 and one tap does not run both branches. The 3 s block outlasts that delay.
        if (doesHaveKey == 1 && doesHaveOnKey && doesHaveWheel == 0)
        {
            UseUpItem(Item.Key);
            buttonStage1Left.Hide();
            buttonStage1Right.Hide();
            imageOpenMoon.Show();
            Invoke(nameof(GetWheel), RewardDelay);
            BlockInput(3f);
            PostEvent("Play_Kati");
        }
        // Once the wheel is out the moon is a plain close-up.
        if (doesHaveWheel == 1)
        {
            buttonStage1Left.Hide();
            buttonStage1Right.Hide();
            imageOpenMoon.Show();
            PostEvent("Play_Click");
        }
    }

    private void GetWheel()
    {
        GiveItem(Item.Wheel);
        doesHaveWheel = 1;
        PostEvent("Play_Good");
        SaveGamedata();
    }

    public void PushButtonhamsterWheel()
    {
        // The first two flags say the wheel is held and in use, the third stops a second fitting,
        // and the fourth demands that the hamster scene was opened first.
        if (doesHaveWheel != 1 || !doesHaveOnWheel || doesHaveHamsterWheel != 0 || doesHaveHamsterOpen != 1) return;
        UseUpItem(Item.Wheel);
        doesHaveHamsterWheel = 1;
        imageHamsterWheel.Show();
        buttonButterfly.Show();
        imageLightning.Show();
        imageHamsterDark.Hide();
        imageHamsterGrasses.Hide();
        imageHamsterOpen.Hide();
        imageHamsterOpenOff.Hide();
        imageDontTouch.Show();
        imageLight3.Show();
        // This step schedules UnBlock itself instead of calling BlockInput, so showing
        // imageDontTouch and this delayed call belong together.
        Invoke(nameof(UnBlock), ShortBlock);
        PostEvent("Play_Good");
        SaveGamedata();
    }

    // No blocker: a quick second tap reaches whatever lies under the butterflies.
    public void PushButtonButterfly()
    {
        buttonButterfly.Hide();
        GiveItem(Item.Butterfly);
        doesHaveButterfly = 1;
        PostEvent("Play_Good");
        SaveGamedata();
    }

    public void PushButtonButterFlyBox()
    {
        if (doesHaveButterfly != 1 || !doesHaveOnButterfly || doesHaveButterflyOn != 0) return;
        UseUpItem(Item.Butterfly);
        doesHaveButterflyOn = 1;
        buttonButterfly1.Show();
        buttonButterfly2.Show();
        buttonButterfly3.Show();
        buttonButterfly4.Show();
        BlockInput(ShortBlock);
        PostEvent("Play_Good");
        SaveGamedata();
    }

    public void PushButtonUmbrellaOn()
    {
        // doesHaveUmbrella turns 1 at the solving tap of the Butterfly panels, 1.5 s before the
        // item itself is given.
        if (doesHaveUmbrella != 1 || !doesHaveOnUmbrella || doesHaveUmbrellaOn != 0) return;
        UseUpItem(Item.Umbrella);
        doesHaveUmbrellaOn = 1;
        imageUmbrellaOn.Show();
        BlockInput(ShortBlock);
        PostEvent("Play_Good");
        SaveGamedata();
    }

    public void PushButtonDriver()
    {
        GiveItem(Item.Driver);
        doesHaveDriver = 1;
        buttonDriver.Hide();
        BlockInput(ShortBlock);
        PostEvent("Play_Good");
        SaveGamedata();
    }

    public void PushButtonLeafSaw()
    {
        if (doesHaveSaw != 1 || !doesHaveOnSaw || doesHaveLeafSaw != 0) return;
        UseUpItem(Item.Saw);
        doesHaveLeafSaw = 1;
        imageLeaf.Hide();
        BlockInput(ShortBlock);
        PostEvent("Play_Good");
        SaveGamedata();
    }

    public void PushButtonOpenGlassBlock()
    {
        if (doesHaveDriver != 1 || !doesHaveOnDriver || doesHaveOpenDriver != 0) return;
        UseUpItem(Item.Driver);
        buttonCItemIconUIDriver.Hide();
        // The Last panel set has this flag as its prerequisite; while it is 0, even the right row
        // there pays nothing.
        doesHaveOpenDriver = 1;
        imageOpenDriver.Show();
        imageGLassBlock.Hide();
        BlockInput(ShortBlock);
        PostEvent("Play_Good");
        SaveGamedata();
    }

    /// <summary>
    /// Closes the picture only; doesHaveOpenDriver keeps its 1, so progress is unaffected.
    /// </summary>
    public void PushButtonOpenDriver() => imageOpenDriver.Hide();
}
