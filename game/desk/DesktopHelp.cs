using Velmora.Platform;

namespace Velmora.Game;

/// <summary>
/// The desktop edition's own part of the game scene: the keys page opened from the menu, and the line in the
/// sound panel that says M has muted everything (the three switches keep their own state underneath).
/// </summary>
public sealed class DesktopHelp : Controller
{
    public ViewObject imageKeys = null!;
    public ViewObject buttonSoundUnmute = null!;

    public void PushbuttonKeys() => imageKeys.Show();

    public void PushbuttonKeysClose() => imageKeys.Hide();

    /// <summary>Unmutes as M does, so the panel and the key never disagree.</summary>
    public void PushbuttonSoundUnmute()
    {
        if (Audio is not IMutable { Muted: true } m) return;
        m.Muted = false;
        DeskNotices.Sound(Engine, muted: false);
    }

    public override void Update(float dt)
    {
        bool muted = Audio is IMutable { Muted: true };
        if (buttonSoundUnmute.ActiveSelf != muted) buttonSoundUnmute.SetActive(muted);
    }
}
