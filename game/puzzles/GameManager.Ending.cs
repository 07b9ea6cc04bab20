using Velmora.Platform;

namespace Velmora.Game;

// The lightning after the picture puzzle, the last door, the one-way switches and the ending.
public sealed partial class GameManager
{
    /// <summary>This game's own page in the app store, opened by the rating request.</summary>
    public const string GameStorePage = "https://play.google.com/store/apps/details?id=com.quorvikgames.velmoraroom";

    // The changed picture is saved before the flash, so a restart shows it without replaying the thunder.
    private void GetKaminari()
    {
        imageKaminariPicture.Show();
        imageKaminariStage3.Show();
        PostEvent("Play_Good");
        Invoke(nameof(KaminariWhite), 1.5f);
        Invoke(nameof(KaminariWhiteOff), 4.5f);
        SaveGamedata();
    }

    private void KaminariWhite()
    {
        imageKaminariWhite.Show();
        PostEvent("Play_Kaminari");
    }

    private void KaminariWhiteOff()
    {
        imageKaminariWhite.Hide();
        OrganVolrtpcA = 100f;
    }

    // The escape is never recorded: continuing later returns to the lock, which can open the door again.
    private void GoEnd()
    {
        imageZoomLastLock.Hide();
        imageZoomBrokenLastDoorUp.Hide();
        imageLastDoorOpen.Show();
        buttonMenu.Hide();
        PostEvent("Play_OpenDoor");
        Invoke(nameof(GoalWhiteOut), 3f);
        Invoke(nameof(Goal), 7f);
    }

    private void TurnOnSwitch(ViewObject off, ViewObject on)
    {
        off.Hide();
        on.Show();
        PostEvent("Play_Click");
    }

    public void PushButtonLast1() => TurnOnSwitch(buttonLast1, buttonLast1On);
    public void PushButtonLast2() => TurnOnSwitch(buttonLast2, buttonLast2On);
    public void PushButtonLast3() => TurnOnSwitch(buttonLast3, buttonLast3On);
    public void PushButtonLast4() => TurnOnSwitch(buttonLast4, buttonLast4On);
    public void PushButtonLast5() => TurnOnSwitch(buttonLast5, buttonLast5On);
    public void PushButtonLast6() => TurnOnSwitch(buttonLast6, buttonLast6On);
    public void PushButtonLast7() => TurnOnSwitch(buttonLast7, buttonLast7On);
    public void PushButtonLast8() => TurnOnSwitch(buttonLast8, buttonLast8On);
    public void PushButtonLast9() => TurnOnSwitch(buttonLast9, buttonLast9On);

    private void GoalWhiteOut()
    {
        imageGoalWhiteOut.Show();
        Invoke(nameof(GoalWhiteOutOff), 8f);
        PAVolrtpcA = 0f;
        InstVolrtpcA = 0f;
    }

    private void GoalWhiteOutOff() => imageGoalWhiteOut.Hide();

    private void Goal()
    {
        imageGoal.Show();
        PostEvent("Play_End");
        Invoke(nameof(GoalButtonsOn), 5f);
    }

    private void GoalButtonsOn()
    {
        imageReviewAndroid.Show();
        PostEvent("Play_Book");
        buttonGoToBackToTitle.Show();
        buttonGoalShare.Show();
    }

    // Hidden first, so the request is gone whether or not the link opens.
    public void PushReviewYes()
    {
        imageReviewAndroid.Hide();
        Platform.OpenUrl(GameStorePage);
    }

    public void PushReviewNo() => imageReviewAndroid.Hide();

    public void PushButtonGoalGoToTitle()
    {
        PostEvent("All_Stop");
        LoadScene("TitleScene");
    }
}
