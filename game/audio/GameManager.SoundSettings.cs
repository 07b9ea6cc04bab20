namespace Velmora.Game;

public sealed partial class GameManager
{
    public void PushbuttonSound() => imageSound.Show();

    public void PushbuttonSoundClose()
    {
        imageSound.Hide();
        PostEvent("Play_Click");
    }

    // "On" handlers sit on the shown on-state button and switch their category off; "Off" ones switch it back.
    public void PushbuttonSoundInstOn()
    {
        buttonSoundIOn.Hide();
        InstVolrtpcA = 0;
        InstVolOn = 0;
    }

    public void PushbuttonSoundInstOff()
    {
        buttonSoundIOn.Show();
        InstVolrtpcA = 100;
        InstVolOn = 1;
    }

    public void PushbuttonSoundPAOn()
    {
        buttonSoundPOn.Hide();
        PAVolrtpcA = 0;
        AmeVolrtpcA = 0;
        PAVolOn = 0;
    }

    public void PushbuttonSoundPAOff()
    {
        buttonSoundPOn.Show();
        PAVolrtpcA = 100;
        AmeVolrtpcA = 100;
        PAVolOn = 1;
    }

    public void PushbuttonSoundSEOn()
    {
        buttonSoundSOn.Hide();
        SEVolrtpcA = 0;
    }

    /// <summary>The click plays at the level the fade has reached, before the effects come back up.</summary>
    public void PushbuttonSoundSEOff()
    {
        buttonSoundSOn.Show();
        PostEvent("Play_Click");
        SEVolrtpcA = 100;
    }
}
