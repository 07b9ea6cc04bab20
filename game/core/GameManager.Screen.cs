namespace Velmora.Game;

public sealed partial class GameManager
{
    /// <summary>The language is read at every call, so a text always follows the device as it is now.</summary>
    private string Lang(string ja, string ko, string en) => Language.Pick(Platform.SystemLanguage, ja, ko, en);

    /// <summary>Keeps taps off a scripted sequence. No count is kept: the first UnBlock to run frees input.</summary>
    private void BlockInput(float seconds)
    {
        imageDontTouch.Show();
        Invoke(nameof(UnBlock), seconds);
    }

    public void UnBlock() => imageDontTouch.Hide();

    private void BlackOutOn()
    {
        BlackOut.Show();
        Invoke(nameof(BlackOutOff), 4.0f);
    }

    private void BlackOutOff() => BlackOut.Hide();

    public void ClearButtons()
    {
        buttonCItemIconUIHorn.Hide();
        buttonCItemIconUILight.Hide();
        buttonCItemIconUISense.Hide();
        buttonCItemIconUIBook.Hide();
        buttonCItemIconUIMatch.Hide();
        buttonCItemIconUISaw.Hide();
        buttonCItemIconUIGrasses.Hide();
        buttonCItemIconUIButterfly.Hide();
        buttonCItemIconUIUmbrella.Hide();
        buttonCItemIconUIKey.Hide();
        buttonCItemIconUIDriver.Hide();
        buttonCItemIconUIWheel.Hide();
        buttonCItemIconUIDoorKey.Hide();
    }

    /// <summary>Bound beside the move buttons' moves, so turning away dismisses an enlarged item.</summary>
    public void ClearMoveButtons() => ClearButtons();
}
