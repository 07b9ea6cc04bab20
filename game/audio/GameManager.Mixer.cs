/*
 * Moves the sound mix a little on each frame. Button handlers and the room restore write the
 * target fields, and Fade carries the matching current fields towards them through Send and
 * Approach, so a change is heard as a glide. Send keeps the new level in the field it was given by
 * ref, which makes it the starting point of the next frame.
 */
namespace Velmora.Game;

public sealed partial class GameManager
{
    // Names agreed with the sound bank.
    private const string P_Stage1 = "Stage1_RTPC", P_Stage2 = "Stage2_RTPC", P_Stage3 = "Stage3_RTPC",
        P_Stage4 = "Stage4_RTPC", P_Stage5 = "Stage5_RTPC", P_Pf = "PfVol", P_Ambi = "AmbiVol",
        P_Gn = "Gn_PAN", P_Gt = "Gt_PAN", P_Syn = "Syn_PAN", P_Vln = "Vln_PAN",
        P_Inst = "InstVol", P_PAmbience = "PAmbienceVol", P_SE = "SEVol", P_Ame = "AmeVol",
        P_Picture = "PictureVol", P_Organ = "OrganVol";

    public override void Update(float dt) => Fade(dt);

    /// <summary>Glides every mix value towards its target and sends all of them, changed or not.</summary>
    private void Fade(float dt)
    {
        // Steps scale with frame time, so a fade lasts equally long at any frame rate: with speed
        // 100 and dt 0.02 fast is 2 units, with Pspeed 60 slow is 1.2.
        float fast = dt * speed, slow = dt * Pspeed;
        Send(P_Stage1, ref stage1rtpc, stage1rtpcA, fast);
        Send(P_Stage2, ref stage2rtpc, stage2rtpcA, fast);
        Send(P_Stage3, ref stage3rtpc, stage3rtpcA, fast);
        Send(P_Stage4, ref stage4rtpc, stage4rtpcA, fast);
        Send(P_Stage5, ref stage5rtpc, stage5rtpcA, fast);
        Send(P_Pf, ref Pfrtpc, PfrtpcA, fast);
        Send(P_Ambi, ref Ambirtpc, AmbirtpcA, fast);
        Send(P_Gn, ref stage1rtpcP, stage1rtpcPA, slow);
        Send(P_Gt, ref stage2rtpcP, stage2rtpcPA, slow);
        Send(P_Syn, ref stage3rtpcP, stage3rtpcPA, slow);
        Send(P_Vln, ref stage4rtpcP, stage4rtpcPA, slow);
        Send(P_Inst, ref InstVolrtpc, InstVolrtpcA, slow);
        Send(P_PAmbience, ref PAVolrtpc, PAVolrtpcA, slow);
        Send(P_SE, ref SEVolrtpc, SEVolrtpcA, slow);
        Send(P_Ame, ref AmeVolrtpc, AmeVolrtpcA, slow);
        Send(P_Picture, ref PictureVolrtpc, PictureVolrtpcA, fast);
        Send(P_Organ, ref OrganVolrtpc, OrganVolrtpcA, slow);
    }

    private void Send(string name, ref float current, float target, float step)
    {
        current = Approach(current, target, step);
        SetGlobalParameter(name, current);
    }

    /// <summary>One fade step that lands exactly on the target instead of passing it.</summary>
    internal static float Approach(float current, float target, float step)
    {
        float diff = target - current;
        // With current 99, target 100 and step 2 the target is within reach and comes back as is;
        // without this test the value would swing between 99 and 101.
        if (Math.Abs(diff) <= step) return target;
        return diff >= 0 ? current + step : current - step;
    }
}
