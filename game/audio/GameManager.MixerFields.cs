/*
 * Holds the state shared by the fade, the wall moves and the sound settings: a current and a
 * target level per mix parameter, plus the on/off switches. Handlers should write the target,
 * since writing the current level makes the sound jump. The starting levels equal the mix of wall
 * 1, where the game begins, so nothing glides on the first frame.
 */
using Velmora.Platform;

namespace Velmora.Game;

public sealed partial class GameManager
{
    // Fade rates, units per second.
    public float speed = 100.0f;
    public float Pspeed = 60.0f;

    // Mix parameters: current value and target (A), in fade order.
    public float stage1rtpc = 100f;
    public float stage1rtpcA = 100f;
    public float stage2rtpc = 50f;
    public float stage2rtpcA = 50f;
    public float stage3rtpc = 0f;
    public float stage3rtpcA = 0f;
    public float stage4rtpc = 50f;
    public float stage4rtpcA = 50f;
    public float stage5rtpc = 0f;
    public float stage5rtpcA = 0f;
    public float Pfrtpc = 100f;
    public float PfrtpcA = 100f;
    public float Ambirtpc = 100f;
    public float AmbirtpcA = 100f;
    public float stage1rtpcP = 50f;
    public float stage1rtpcPA = 50f;
    public float stage2rtpcP = 100f;
    public float stage2rtpcPA = 100f;
    public float stage3rtpcP = 50f;
    public float stage3rtpcPA = 50f;
    public float stage4rtpcP = 0f;
    public float stage4rtpcPA = 0f;
    public float InstVolrtpc = 100f;
    public float InstVolrtpcA = 100f;
    public float PAVolrtpc = 100f;
    public float PAVolrtpcA = 100f;
    public float SEVolrtpc = 100f;
    public float SEVolrtpcA = 100f;
    public float AmeVolrtpc = 100f;
    public float AmeVolrtpcA = 100f;
    /// <summary>
    /// Stays silent until PushButtonMove8BGM raises the target.
    /// </summary>
    public float PictureVolrtpc = 0f;
    public float PictureVolrtpcA = 0f;
    public float OrganVolrtpc = 0f;
    public float OrganVolrtpcA = 0f;

    // Sound switches.
    public int InstVolOn = 1;
    /// <summary>
    /// Read before a move raises the PAVol or PictureVol target, so a muted category stays muted.
    /// </summary>
    public int PAVolOn = 1;

    public ViewObject imageSound = null!;
    public ViewObject buttonSoundIOn = null!;
    public ViewObject buttonSoundPOn = null!;
    public ViewObject buttonSoundSOn = null!;
}
