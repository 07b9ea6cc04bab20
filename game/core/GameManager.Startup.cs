/*
 * Brings the scene from its new-game look to the point the player had reached. Start loads the
 * flags from the store, resets the panels and lets RestoreRoom turn the flags into visible
 * objects, so those three calls must keep their order. The steps in RestoreRoom are replayed from
 * the flags alone, without sounds or saving.
 */
namespace Velmora.Game;

public sealed partial class GameManager
{
    public override void Start()
    {
        // Called by name after five seconds, whatever the loading below has done by then.
        Invoke(nameof(imageStartWaitOff), 5.0f);
        // The wall is not part of the record, so a restored run also begins at wall 1.
        wallNo = WALL_1;
        ForeseeMoves();
        PostEvent("Play_Bgm");
        // Zeroes the flags before reading them, so it has to run before anything below tests one.
        LoadGamedata();
        ResetPanels();
        RestoreRoom();
        // PushButtonMove8BGM posts this event just while the flag is 0, so a restored run must
        // start the music here. It runs unheard, as its level stays 0 until the player enters the
        // picture room.
        if (doesHavePictureBGM == 1) PostEvent("Play_Picture");
        TitleMessage(Lang("タイトルに戻りますか？", "홈으로 돌아가겠습니까?", "Go back to the title?"));
        ReviewMessage(Lang("最後まで遊んでいただきありがとうございました！アプリの評価をお願いしております！",
            "마지막까지 수고하셨습니다! 어플에 대한 평가를 부탁드리고 있습니다!",
            "Thank you for finish this game! Please rate this game!"));
    }

    private void imageStartWaitOff() => imageStartWait.Hide();

    private void TitleMessage(string mes) => textTitle.SetText(mes);

    private void ReviewMessage(string mes) => textReviewAndroid.SetText(mes);

    /// <summary>
    /// Replays the done steps onto the new-game scene. Order matters: a later step hides the icon of the item
    /// an earlier step handed out when it used that item up.
    /// </summary>
    private void RestoreRoom()
    {
        if (doesHaveHorn == 1) { buttonHorn.Hide(); buttonItemIconUIHorn.Show(); }
        if (doesHaveLight == 1)
        {
            // With Horn and Light both done, the horn icon shown above is hidden again and the
            // light icon is left.
            buttonItemIconUIHorn.Hide(); imageDeerOn.Show(); buttonItemIconUILight.Show(); imageLight.Hide();
        }
        if (doesHaveGrasses == 1) { buttonGrasses.Hide(); buttonItemIconUIGrasses.Show(); }
        if (doesHaveLightStandOn == 1)
        {
            buttonItemIconUILight.Hide(); imageLightStandOn.Show();
            // The shadow depends on two steps: the stand alone gives the plain shadow, stand and
            // candles together give the other one.
            if (doesHaveCandleFire == 0) imageShadow.Show();
            else { imageShadowOn.Show(); doesHaveShadowOn = 1; }
        }
        if (doesHaveMatch == 1) { imageCrocodile.Hide(); imageCrocodileOn.Show(); buttonItemIconUIMatch.Show(); }
        if (doesHaveCandleFire == 1)
        {
            buttonItemIconUIMatch.Hide();
            imageCandle1.Hide(); imageCandle2.Hide(); imageCandle3.Hide();
            imageCandle1Fire.Hide(); imageCandle2Fire.Hide(); imageCandle3Fire.Hide();
            imageCandle1On.Show(); imageCandle2On.Show(); imageCandle3On.Show();
            // Not stored in the record, so it is derived again from the candle step.
            doesHaveCandleFireend = 1;
            // Covers the same pair of steps as the stand's branch and makes sure the plain shadow
            // is gone.
            if (doesHaveLightStandOn == 1) { imageShadow.Hide(); imageShadowOn.Show(); doesHaveShadowOn = 1; }
        }
        if (doesHaveSense == 1) { imageAnimalBox.Hide(); imageAnimalBoxOn.Show(); buttonItemIconUISense.Show(); }
        if (doesHaveNotSmoke == 1) { buttonItemIconUISense.Hide(); imageSmoke.Hide(); }
        if (doesHaveBook == 1) { imageZoomFruitBoxOff.Hide(); imageZoomFruitBoxOn.Show(); buttonItemIconUIBook.Show(); }
        if (doesHaveInBook == 1) { buttonItemIconUIBook.Hide(); imageLastDoor.Show(); }
        if (doesHaveKey == 1) { buttonKey.Hide(); buttonItemIconUIKey.Show(); imageKeyOff.Show(); }
        if (doesHaveHamsterGrasses == 1) { buttonItemIconUIGrasses.Hide(); imageHamsterDark.Hide(); imageHamsterGrasses.Show(); }
        // Must come before the HamsterOpen step, which hides this icon; the save order has these
        // two the other way round and cannot be used here.
        if (doesHaveDoorKey == 1) { imageMoonBox.Hide(); imageMoonBoxOn.Show(); buttonItemIconUIDoorKey.Show(); }
        if (doesHaveHamsterOpen == 1)
        {
            buttonItemIconUIDoorKey.Hide(); imageHamsterGrasses.Hide(); imageDonut.Hide(); imageDonutOn.Show();
            imageHamsterOpen.Show();
        }
        if (doesHaveWheel == 1) { buttonItemIconUIKey.Hide(); buttonItemIconUIWheel.Show(); }
        if (doesHaveRainRoomDoorOpen == 1) { imageRainRoomDoor.Hide(); imageRainRoomDoorOpen.Show(); }
        if (doesHaveHamsterWheel == 1)
        {
            buttonItemIconUIWheel.Hide(); imageLightning.Show(); imageHamsterWheel.Show(); buttonButterfly.Show();
            // Clears the pictures of the earlier hamster steps, so with all of them done just the
            // wheel picture stays.
            imageHamsterDark.Hide(); imageHamsterGrasses.Hide(); imageHamsterOpen.Hide(); imageHamsterOpenOff.Hide();
            imageLight3.Show();
        }
        // Has to follow the wheel step, which shows this button; in reverse order a butterfly
        // already taken could be picked up again.
        if (doesHaveButterfly == 1) { buttonButterfly.Hide(); buttonItemIconUIButterfly.Show(); }
        if (doesHaveButterflyOn == 1)
        {
            buttonItemIconUIButterfly.Hide();
            buttonButterfly1.Show(); buttonButterfly2.Show(); buttonButterfly3.Show(); buttonButterfly4.Show();
        }
        if (doesHaveUmbrella == 1) { imageButterflyBox.Hide(); imageButterflyBoxOn.Show(); buttonItemIconUIUmbrella.Show(); }
        if (doesHaveSaw == 1) { imageLeafBox.Hide(); imageLeafBoxOn.Show(); buttonItemIconUISaw.Show(); }
        if (doesHaveLeafSaw == 1) { buttonItemIconUISaw.Hide(); imageLeaf.Hide(); }
        if (doesHaveUmbrellaOn == 1) { buttonItemIconUIUmbrella.Hide(); imageUmbrellaOn.Show(); }
        if (doesHaveDriver == 1) { buttonItemIconUIDriver.Show(); buttonDriver.Hide(); }
        if (doesHaveOpenDriver == 1) { buttonItemIconUIDriver.Hide(); imageGLassBlock.Hide(); }
        // Sets the target and not the level, so the organ fades in from 0 at 60 units per second,
        // in about 1.7 seconds.
        if (doesHaveKaminari == 1) { imageKaminariPicture.Show(); imageKaminariStage3.Show(); OrganVolrtpcA = 100; }
    }
}
