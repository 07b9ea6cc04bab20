/*
 * Turns a mono send into a stereo reverb tail and mixes it into the caller's block. For each
 * sample, Process sums eight parallel combs per side, then runs that sum through four allpasses in
 * series. Delay lines, positions and filter memories persist between calls, so a tail carries
 * across blocks until Clear silences it.
 */
namespace Velmora.Platform.Audio;

/// <summary>
/// A small Schroeder–Moorer room (eight damped combs, four allpasses per side) fed from a mono send.
/// Shared by every voice, so a dry clip stays small and one tail blends all layers into one room.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombTuning = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] AllpassTuning = { 556, 441, 341, 225 };
    /// <summary>
    /// Extra samples on each right-hand line, such as 1139 against 1116 for the first comb, so the
    /// two sides echo at different times.
    /// </summary>
    private const int StereoSpread = 23;

    private readonly float[][] _combL, _combR, _apL, _apR;
    private readonly int[] _combIdxL, _combIdxR, _apIdxL, _apIdxR;
    private readonly float[] _combLowL, _combLowR;
    private readonly float _feedback, _damp;

    public Reverb(float roomSize = 0.82f, float damp = 0.35f)
    {
        _feedback = roomSize;
        _damp = damp;
        _combL = CombTuning.Select(n => new float[n]).ToArray();
        _combR = CombTuning.Select(n => new float[n + StereoSpread]).ToArray();
        _apL = AllpassTuning.Select(n => new float[n]).ToArray();
        _apR = AllpassTuning.Select(n => new float[n + StereoSpread]).ToArray();
        // The sizes 8 and 4 must match the tuning tables and the loops in Process.
        _combIdxL = new int[8]; _combIdxR = new int[8];
        _apIdxL = new int[4]; _apIdxR = new int[4];
        _combLowL = new float[8]; _combLowR = new float[8];
    }

    /// <summary>
    /// Positions stay put, since an all-zero ring sounds the same from any index.
    /// </summary>
    public void Clear()
    {
        foreach (var b in _combL) Array.Clear(b);
        foreach (var b in _combR) Array.Clear(b);
        foreach (var b in _apL) Array.Clear(b);
        foreach (var b in _apR) Array.Clear(b);
        Array.Clear(_combLowL);
        Array.Clear(_combLowR);
    }

    /// <summary>Adds the wet signal of <paramref name="send"/> times <paramref name="gain"/> into the stereo block.</summary>
    public void Process(float[] send, float[] left, float[] right, int frames, float gain)
    {
        for (int i = 0; i < frames; i++)
        {
            float input = send[i] * 0.015f;
            float l = 0, r = 0;
            for (int c = 0; c < 8; c++)
            {
                l += Comb(_combL[c], ref _combIdxL[c], ref _combLowL[c], input);
                r += Comb(_combR[c], ref _combIdxR[c], ref _combLowR[c], input);
            }
            for (int a = 0; a < 4; a++)
            {
                l = Allpass(_apL[a], ref _apIdxL[a], l);
                r = Allpass(_apR[a], ref _apIdxR[a], r);
            }
            left[i] += l * gain;
            right[i] += r * gain;
        }
    }

    private float Comb(float[] buf, ref int idx, ref float low, float input)
    {
        float output = buf[idx];
        // This low-pass leaves a steady signal unchanged, so the loop gain there is _feedback,
        // which must stay below 1 for the tail to die away.
        low = output * (1 - _damp) + low * _damp;
        buf[idx] = input + low * _feedback;
        if (++idx == buf.Length) idx = 0;
        return output;
    }

    private static float Allpass(float[] buf, ref int idx, float input)
    {
        // A lone 1 entering a silent line gives -1 at once, 1 a full buffer later, then 0.5,
        // halving each lap.
        float delayed = buf[idx];
        float output = delayed - input;
        buf[idx] = input + delayed * 0.5f;
        if (++idx == buf.Length) idx = 0;
        return output;
    }
}
