/*
 * Handles the taps and timed scenes of the first half of the story. Pick-ups hide their button,
 * set a possession flag and call GiveItem; uses require the item to be both owned and selected,
 * then call UseUpItem, change the pictures and set a flag for the step. Longer scenes schedule
 * private methods with Invoke and keep input blocked until they are over. The lamp and the candles
 * can be done in either order, and PushButtonLightStand and CandleFire read each other's flags so
 * that both orders end in the same state.
 */
namespace Velmora.Game;

// Antlers and deer, lamp, candles and shadow, smoke, bookshelf, key, magnifying glass, the hamster scenes.
// Every handler saves last; a failed precondition leaves no trace at all.
public sealed partial class GameManager
{
    private const float ShortBlock = 1.5f;
    private const float RewardDelay = 1.5f;
    /// <summary>
    /// The three hamster times count from the tap: blackout at 1.5 seconds, picture change at 2.5,
    /// input back at 5.5. Keep them in this order, or the change happens in plain view or while the
    /// player can already tap.
    /// </summary>
    private const float HamsterSceneLength = 5.5f;
    private const float HamsterBlackOutAt = 1.5f;
    private const float HamsterChangeAt = 2.5f;

    /// <summary>
    /// Needs no precondition: hiding the button is what keeps the horn from being taken twice.
    /// </summary>
    public void PushButtonHorn()
    {
        buttonHorn.Hide();
        doesHaveHorn = 1;
        GiveItem(Item.Horn);
        PostEvent("Play_Good");
        BlockInput(ShortBlock);
        SaveGamedata();
    }

    // Saves nothing: GetLight's doesHaveLight is the antlers' use flag, so a kill before it restores the antlers.
    public void PushButtonDeer()
    {
        if (doesHaveHorn != 1 || !doesHaveOnHorn) return;
        UseUpItem(Item.Horn);
        imageLightOff.Hide();
        imageDeerOn.Show();
        // The lamp item arrives after 1.5 seconds, inside the 3 seconds of blocked input below, so
        // no tap can come between using the antlers and the save in GetLight.
        Invoke(nameof(GetLight), RewardDelay);
        BlockInput(3f);
        PostEvent("Play_Kati");
    }

    /// <summary>
    /// Completes PushButtonDeer, and is where that step first reaches the saved game.
    /// </summary>
    private void GetLight()
    {
        doesHaveLight = 1;
        GiveItem(Item.Light);
        imageLight.Hide();
        PostEvent("Play_Good");
        SaveGamedata();
    }

    public void PushButtonGrasses()
    {
        buttonGrasses.Hide();
        doesHaveGrasses = 1;
        GiveItem(Item.Grasses);
        PostEvent("Play_Good");
        BlockInput(ShortBlock);
        SaveGamedata();
    }

    /// <summary>
    /// Lights the lamp and picks the shadow by whether the candles have burnt down. Lamp first
    /// gives imageShadow, and CandleFire later finishes the picture; candles first gives
    /// imageShadowOn and doesHaveShadowOn at once. It saves even when neither branch runs.
    /// </summary>
    public void PushButtonLightStand()
    {
        if (doesHaveLight == 1)
        {
            if (doesHaveOnLight && doesHaveCandleFireend == 0)
            {
                UseUpItem(Item.Light);
                imageLightStandOn.Show();
                imageShadow.Show();
                BlockInput(ShortBlock);
                PostEvent("Play_Good");
                doesHaveLightStandOn = 1;
            }
            // Tested after the branch above has cleared the selection, so one tap runs at most one branch.
            if (doesHaveOnLight && doesHaveCandleFireend == 1)
            {
                UseUpItem(Item.Light);
                imageLightStandOn.Show();
                imageShadowOn.Show();
                BlockInput(ShortBlock);
                PostEvent("Play_Good");
                doesHaveLightStandOn = 1;
                doesHaveShadowOn = 1;
            }
        }
        SaveGamedata();
    }

    public void PushButtonCandle()
    {
        // doesHaveMatch stays 1 after use, so doesHaveCandleFire is what marks the candles as
        // already lit.
        if (doesHaveMatch != 1 || !doesHaveOn5Match || doesHaveCandleFire != 0) return;
        UseUpItem(Item.Match);
        imageCandle1Fire.Show();
        imageCandle2Fire.Show();
        imageCandle3Fire.Show();
        imageCandle1.Hide();
        imageCandle2.Hide();
        imageCandle3.Hide();
        BlockInput(ShortBlock);
        PostEvent("Play_Match");
        doesHaveCandleFire = 1;
        SaveGamedata();
    }

    /// <summary>The candles have burnt down; run by the scene when the flames have been shown long enough.</summary>
    public void CandleFire()
    {
        if (doesHaveCandleFire == 1)
        {
            // With the lamp still off there is no shadow to change, so only the candles are
            // swapped; PushButtonLightStand shows the finished shadow later.
            if (doesHaveLightStandOn == 0 && doesHaveCandleFireend == 0)
            {
                BurnDownCandles();
                doesHaveCandleFireend = 1;
            }
            // Sees the doesHaveCandleFireend just set above, so a second run changes nothing.
            if (doesHaveLightStandOn == 1 && doesHaveCandleFireend == 0)
            {
                BurnDownCandles();
                imageShadow.Hide();
                imageShadowOn.Show();
                doesHaveCandleFireend = 1;
                doesHaveShadowOn = 1;
            }
        }
        SaveGamedata();
    }

    /// <summary>
    /// Changes pictures only; the caller sets doesHaveCandleFireend, on which the guard against a
    /// second run depends.
    /// </summary>
    private void BurnDownCandles()
    {
        imageCandle1Fire.Hide();
        imageCandle2Fire.Hide();
        imageCandle3Fire.Hide();
        imageCandle1On.Show();
        imageCandle2On.Show();
        imageCandle3On.Show();
    }

    public void PushButtonSmoke()
    {
        // No test of doesHaveNotSmoke: UseUpItem has cleared the selection, and that alone stops a
        // repeat.
        if (doesHaveSense != 1 || !doesHaveOnSense) return;
        UseUpItem(Item.Sense);
        imageSmoke.Hide();
        doesHaveNotSmoke = 1;
        BlockInput(ShortBlock);
        PostEvent("Play_Good");
        SaveGamedata();
    }

    /// <summary>
    /// The step is flagged and saved at the tap, while the pictures change 2.5 seconds later, so a
    /// game closed in mid-scene has already kept the progress.
    /// </summary>
    public void PushButtonHamsterDark()
    {
        if (doesHaveGrasses != 1 || !doesHaveOnGrasses || doesHaveHamsterGrasses != 0) return;
        UseUpItem(Item.Grasses);
        imageGrassesHamster.Show();
        doesHaveHamsterGrasses = 1;
        // Raised directly instead of through BlockInput; the UnBlock call scheduled for 5.5
        // seconds is its counterpart and must not be dropped.
        imageDontTouch.Show();
        Invoke(nameof(BlackOutOn), HamsterBlackOutAt);
        Invoke(nameof(GetGrasses), HamsterChangeAt);
        Invoke(nameof(UnBlock), HamsterSceneLength);
        PostEvent("Play_Good");
        SaveGamedata();
    }

    /// <summary>
    /// Runs a second after the blackout starts, so the swap of pictures is covered.
    /// </summary>
    private void GetGrasses()
    {
        imageGrassesHamster.Hide();
        imageHamsterDark.Hide();
        imageHamsterGrasses.Show();
    }

    public void PushButtonHamsterGrasses()
    {
        // Besides the key, this needs the magnifying glass scene done and the cage still closed.
        if (doesHaveDoorKey != 1 || !doesHaveOnDoorKey || doesHaveHamsterGrasses != 1 || doesHaveHamsterOpen != 0) return;
        UseUpItem(Item.DoorKey);
        imageHamsterGrasses.Hide();
        imageHamsterOpenOff.Show();
        imageDonut.Hide();
        imageDonutOn.Show();
        doesHaveHamsterOpen = 1;
        imageDontTouch.Show();
        // The order of these three lines does not matter, since the delays decide: blackout, then
        // HamsterEating, then UnBlock.
        Invoke(nameof(UnBlock), HamsterSceneLength);
        Invoke(nameof(HamsterEating), HamsterChangeAt);
        Invoke(nameof(BlackOutOn), HamsterBlackOutAt);
        PostEvent("Play_Good");
        SaveGamedata();
    }

    private void HamsterEating() => imageHamsterOpen.Show();

    public void PushButtonInBook()
    {
        // Placing the book is recorded in doesHaveInBook, as doesHaveBook goes on saying only that
        // it was found.
        if (doesHaveBook != 1 || !doesHaveOnBook || doesHaveInBook != 0) return;
        UseUpItem(Item.Book);
        imageLastDoor.Show();
        doesHaveInBook = 1;
        BlockInput(ShortBlock);
        PostEvent("Play_Good");
        SaveGamedata();
    }

    /// <summary>
    /// A pick-up like the horn, except that imageKeyOff is shown once the key is gone.
    /// </summary>
    public void PushButtonKey()
    {
        buttonKey.Hide();
        GiveItem(Item.Key);
        imageKeyOff.Show();
        doesHaveKey = 1;
        BlockInput(ShortBlock);
        PostEvent("Play_Good");
        SaveGamedata();
    }
}
