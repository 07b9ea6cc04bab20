/*
 * Builds the game's short sounds as float sample buffers. Each public method sums decaying
 * partials, filtered noise or instrument notes into a fresh buffer, then fades the end and scales
 * the peak to Peak or a fixed multiple of it. The two door sounds share AddCreak and AddThud, and
 * Door also reuses LockClack. Noise comes from generators with fixed seeds, shifted by the variant
 * where there is one. Thunder and Shimmer return interleaved left and right samples, twice as many
 * as their frames; the others return one channel.
 */
using Velmora.Platform.Audio;

namespace Velmora.Game.Sound;

/// <summary>The short effects, synthesised at load. Each is soft-edged: no effect starts or ends on a step.</summary>
internal static class Effects
{
    private const int Rate = Dsp.Rate;
    private const float Peak = 0.6f;

    /// <summary>A soft wooden tick for buttons; variants differ a little in pitch so repeats do not drill.</summary>
    public static float[] Click(int variant)
    {
        var buf = new float[Dsp.Frames(0.08)];
        var rng = new Rng((uint)(11 + variant));
        // Only this partial and the one at 2.3 times its pitch move with the variant: variant 0
        // sits at 1500 Hz and variant 2 at 1780 Hz, over a fixed 420 Hz body.
        float f = 1500f + variant * 140f;
        Dsp.AddPartial(buf, 0, buf.Length, f, 1f, 90f, 0.0008f, wrap: false);
        Dsp.AddPartial(buf, 0, buf.Length, f * 2.3f, 0.35f, 160f, 0.0005f, wrap: false);
        Dsp.AddPartial(buf, 0, buf.Length, 420f, 0.4f, 60f, 0.001f, wrap: false);
        var bp = Biquad.BandPass(3000f, 1.2f);
        // A 4 ms noise burst for the contact itself, ramped down in a straight line to about zero
        // so that it does not stop on a step.
        for (int i = 0; i < Dsp.Frames(0.004); i++) buf[i] += bp.Process(rng.Signed()) * (1f - i / (float)Dsp.Frames(0.004)) * 0.8f;
        var lp = Biquad.LowPass(6000f);
        lp.Process(buf);
        // The fade runs first, so the peak is measured on the finished shape.
        return Dsp.NormalizePeak(Dsp.FadeOutEnd(buf, 0.01), Peak);
    }

    /// <summary>A two-note bell chime rising a fourth: found something.</summary>
    public static float[] Chime()
    {
        var buf = new float[Dsp.Frames(2.2)];
        (float Ratio, float Amp, float Decay)[] bell = { (1f, 1f, 1.8f), (2.0f, 0.45f, 2.6f), (2.76f, 0.3f, 3.5f), (5.4f, 0.15f, 6f), (8.93f, 0.06f, 10f) };
        // MIDI 81 to 86 is five semitones, 880 Hz to about 1175 Hz. The second note enters after
        // 0.14 s, louder, while the first still rings.
        foreach (var (midi, at, vel) in new[] { (81, 0.0, 0.8f), (86, 0.14, 1f) })
        {
            float f = Dsp.MidiToHz(midi);
            // The upper ratios are not whole numbers, which is what makes the sum sound like metal
            // rather than a string.
            foreach (var (ratio, amp, decay) in bell)
                Dsp.AddPartial(buf, Dsp.Frames(at), buf.Length, f * ratio, amp * vel, decay, 0.002f, wrap: false);
        }
        return Dsp.NormalizePeak(Dsp.FadeOutEnd(buf, 0.2), Peak);
    }

    /// <summary>A lock's clack: a latch click and the bolt landing a moment later.</summary>
    public static float[] LockClack(int variant)
    {
        var buf = new float[Dsp.Frames(0.35)];
        var rng = new Rng((uint)(31 + variant));
        // The first hit is quieter and a quarter higher in pitch, the second is the full one. The
        // variant moves only the second hit and the noise seed: variant 2 lands at 0.09 s.
        foreach (var (at, gain, pitch) in new[] { (0.0, 0.7f, 1.25f), (0.07 + variant * 0.01, 1f, 1f) })
        {
            int start = Dsp.Frames(at);
            var bp = Biquad.BandPass(1800f * pitch, 1.5f);
            int burst = Dsp.Frames(0.006);
            for (int i = 0; i < burst; i++) buf[start + i] += bp.Process(rng.Signed()) * gain * (1f - i / (float)burst) * 1.5f;
            foreach (var (f, a, d) in new[] { (950f, 0.8f, 70f), (2300f, 0.5f, 110f), (3700f, 0.3f, 160f), (240f, 0.4f, 45f) })
                Dsp.AddPartial(buf, start, buf.Length - start, f * pitch, a * gain, d, 0.0004f, wrap: false);
        }
        var lp = Biquad.LowPass(5000f);
        lp.Process(buf);
        return Dsp.NormalizePeak(Dsp.FadeOutEnd(buf, 0.03), Peak);
    }

    /// <summary>A match: the scratch of the strike, then the flare rushing up and settling to a flame.</summary>
    public static float[] MatchStrike()
    {
        var buf = new float[Dsp.Frames(1.6)];
        var rng = new Rng(41);
        int strike = Dsp.Frames(0.22);
        for (int i = 0; i < strike; i++)
        {
            float t = i / (float)strike;
            // Rough surface: the grain comes in jittered bursts.
            float grain = rng.Next() < 0.35f ? 1f : 0.25f;
            // The sine arch is zero at both ends of the 0.22 s strike, so the scratch swells in
            // and out.
            buf[i] = rng.Signed() * grain * MathF.Sin(MathF.PI * t) * 0.8f;
        }
        var bp = Biquad.BandPass(3000f, 1.4f);
        var strikeLp = Biquad.LowPass(6000f);
        // Filters the scratch in place, so it must finish before the flare is added; afterwards it
        // would filter the overlapping part of the flare too.
        for (int i = 0; i < strike; i++) buf[i] = strikeLp.Process(bp.Process(buf[i]));
        var flareLp = Biquad.LowPass(1000f, 0.8f);
        // Despite its name this is a band-pass, around 2200 Hz.
        var crackleLp = Biquad.BandPass(2200f, 1.2f);
        var crackle = new Rng(42);
        // The flare begins 30 ms before the strike ends, so the two overlap and t starts at -0.03.
        for (int i = strike - Dsp.Frames(0.03); i < buf.Length; i++)
        {
            float t = (i - strike) / (float)Rate;
            // The rise goes from 0 at t = -0.03 to 1 at t = 0.06, where the exponential also
            // starts at 1, so the pieces meet without a jump. By t = 0.5 it is down to about 0.24.
            float env = t < 0.06f ? MathF.Max(0, t + 0.03f) / 0.09f : MathF.Exp(-(t - 0.06f) * 3.2f);
            float s = flareLp.Process(rng.Signed()) * env * 1.4f;
            // Crackle as tiny rounded pops, not single-sample spikes.
            s += crackleLp.Process(crackle.Next() < 0.002f ? crackle.Signed() * env * 3f : 0f);
            buf[i] += s;
        }
        return Dsp.NormalizePeak(Dsp.FadeOutEnd(buf, 0.2), Peak);
    }

    /// <summary>A page turned: a papery swish with a little crinkle.</summary>
    public static float[] Page(int variant)
    {
        var buf = new float[Dsp.Frames(0.5 + variant * 0.05)];
        var rng = new Rng((uint)(51 + variant));
        var bp = Biquad.BandPass(2600f + variant * 400f, 0.6f);
        var hp = Biquad.HighPass(700f);
        var crinkle = Biquad.BandPass(3200f, 1.5f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)buf.Length;
            // Raising t to 0.7 pulls the top of the arch forward to about 37 percent of the
            // length, giving a quick rise and a longer tail; squaring softens both ends.
            float env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(t, 0.7f)), 2f);
            float s = bp.Process(hp.Process(rng.Signed())) * env;
            // The filter runs on every sample, fed 0 between pops, so each pop can ring out. Pops
            // grow rarer and weaker as the envelope falls.
            s += crinkle.Process(rng.Next() < 0.004f * env ? rng.Signed() * 3f * env : 0f);
            buf[i] = s;
        }
        var lp = Biquad.LowPass(6500f);
        lp.Process(buf);
        return Dsp.NormalizePeak(Dsp.FadeOutEnd(buf, 0.03), Peak * 0.8f);
    }

    /// <summary>Thunder, stereo: a bright crack, then a long rumble rolling between the speakers.</summary>
    public static float[] Thunder(int variant)
    {
        int frames = Dsp.Frames(5.5);
        var buf = new float[frames * 2];
        for (int c = 0; c < 2; c++)
        {
            // Adding c gives each channel its own noise; the swell times and decays are the same
            // for both.
            var rng = new Rng((uint)(61 + variant * 7 + c));
            var rumbleLp = Biquad.LowPass(140f, 0.9f);
            var rumbleLp2 = Biquad.LowPass(220f, 0.7f);
            var crackBp = Biquad.BandPass(1500f, 0.6f);
            var crackLp = Biquad.LowPass(5000f);
            float brown = 0;
            // Rolls: a few swells at fixed, variant-dependent moments.
            float[] rolls = { 0.25f, 1.1f + variant * 0.3f, 2.2f + variant * 0.2f };
            for (int i = 0; i < frames; i++)
            {
                float t = i / (float)Rate;
                // A running sum of noise gives the low rumble, and the factor 0.996 pulls it back
                // towards zero so that it cannot drift away.
                brown = brown * 0.996f + rng.Signed() * 0.12f;
                float rumble = rumbleLp2.Process(rumbleLp.Process(brown));
                float swell = 0;
                // Each roll is a bell curve around its moment, down to about 37 percent at 0.55 s
                // to either side. Only the roll at 0.25 s has full weight; the later ones get 0.7.
                foreach (float r in rolls) swell += MathF.Exp(-MathF.Pow((t - r) / 0.55f, 2)) * (r < 1 ? 1f : 0.7f);
                float decay = MathF.Exp(-t * 0.55f) * MathF.Min(1, t / 0.03f);
                // At the 0.4 s cut the crack's envelope has fallen to about 0.4 percent, so ending
                // it there leaves hardly any step.
                float crack = t < 0.4f ? crackLp.Process(crackBp.Process(rng.Signed())) * MathF.Exp(-t * 14f) * 0.9f : 0f;
                // The 0.4 keeps some rumble going between the swells.
                buf[i * 2 + c] = rumble * (0.4f + swell) * decay * 3f + crack;
            }
        }
        return Dsp.NormalizePeak(Dsp.FadeOutEnd(buf, 0.5, 2), Peak * 1.2f);
    }

    /// <summary>A heavy door: iron hinges groaning as it swings, then the weight coming to rest.</summary>
    public static float[] HeavyDoor()
    {
        var buf = new float[Dsp.Frames(3.2)];
        var rng = new Rng(71);
        AddCreak(buf, 0, Dsp.Frames(2.3), 68f, 105f, 0.9f, ref rng);
        // The creak ends at 2.3 s and the thud falls 0.05 s later. The generator goes by ref, so
        // the thud's noise carries on from where the creak left it.
        AddThud(buf, Dsp.Frames(2.35), 48f, 1f, ref rng);
        return Dsp.NormalizePeak(Dsp.FadeOutEnd(buf, 0.2), Peak);
    }

    /// <summary>A door: the latch, a short swing and a soft close.</summary>
    public static float[] Door()
    {
        var buf = new float[Dsp.Frames(1.3)];
        var rng = new Rng(81);
        var latch = LockClack(2);
        // The latch is already scaled to Peak, so half gain brings it in at 0.3 before the final
        // scaling.
        Dsp.MixInto(buf, latch, 0, 0.5f);
        AddCreak(buf, Dsp.Frames(0.12), Dsp.Frames(0.55), 150f, 190f, 0.45f, ref rng);
        // Only 0.55 s of buffer remains here, so AddThud shortens its usual 0.7 s to fit.
        AddThud(buf, Dsp.Frames(0.75), 75f, 0.6f, ref rng);
        return Dsp.NormalizePeak(Dsp.FadeOutEnd(buf, 0.15), Peak);
    }

    /// <summary>The escape: a rising arpeggio that turns the minor room to D major, ringing out.</summary>
    public static float[] GoalTune()
    {
        var buf = new float[Dsp.Frames(4.2)];
        int[] notes = { 62, 66, 69, 74, 78, 81 };
        // Notes start 0.2 s apart and each is shortened by its own start time, so all six last to
        // the end of the buffer. Loudness climbs from 0.5 to 0.75.
        for (int k = 0; k < notes.Length; k++)
            Instruments.PianoNote(buf, Dsp.Frames(k * 0.2), notes[k], 0.5f + k * 0.05f, wrap: false, seconds: 4.2 - k * 0.2);
        // A low D enters at 1.25 s, a quarter second after the last arpeggio note, together with
        // the music box chord an octave above the listed notes.
        Instruments.PianoNote(buf, Dsp.Frames(1.25), 50, 0.55f, wrap: false, seconds: 2.9);
        foreach (int n in new[] { 74, 78, 81, 86 })
            Instruments.MusicBoxTine(buf, Dsp.Frames(1.25), n + 12, 0.22f, wrap: false);
        return Dsp.NormalizePeak(Dsp.FadeOutEnd(buf, 0.4), Peak);
    }

    /// <summary>Stepping into the picture: a stereo shimmer of high bells swelling and fading.</summary>
    public static float[] Shimmer()
    {
        int frames = Dsp.Frames(2.6);
        var l = new float[frames];
        var r = new float[frames];
        var rng = new Rng(91);
        int[] cluster = { 93, 97, 98, 100, 102, 105, 107, 109 };
        for (int k = 0; k < 14; k++)
        {
            // Fourteen bells draw on eight pitches, so the first six come round again.
            int midi = cluster[k % cluster.Length];
            int at = Dsp.Frames(k * 0.09 + rng.Range(0, 0.03f));
            float f = Dsp.MidiToHz(midi) * (1 + rng.Range(-0.002f, 0.002f));
            var target = k % 2 == 0 ? l : r;
            Dsp.AddPartial(target, at, frames - at, f, 0.5f, 2.2f, 0.08f, wrap: false);
            // Each bell also sounds on the other side at half strength, 12 ms later and 0.3
            // percent sharper, which spreads it across the speakers. The length is cut by the same
            // delay to stay inside the buffer.
            Dsp.AddPartial(k % 2 == 0 ? r : l, at + Dsp.Frames(0.012), frames - at - Dsp.Frames(0.012), f * 1.003f, 0.25f, 2.6f, 0.08f, wrap: false);
        }
        var buf = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            // The factor 1.1 finishes the arch early: it peaks near 1.18 s and is practically
            // silent from about 2.36 s of the 2.6 s.
            float swell = MathF.Sin(MathF.PI * MathF.Min(1f, i / (float)frames * 1.1f));
            float trem = 0.85f + 0.15f * MathF.Sin(2 * MathF.PI * 6f * i / Rate);
            buf[i * 2] = l[i] * swell * trem;
            buf[i * 2 + 1] = r[i] * swell * trem;
        }
        return Dsp.NormalizePeak(Dsp.FadeOutEnd(buf, 0.3, 2), Peak * 0.8f);
    }

    /// <summary>
    /// Adds to what buf already holds. Pitch moves between fLo and fHi in Hz; at and len are in
    /// samples, and the loop also stops at the end of the buffer.
    /// </summary>
    private static void AddCreak(float[] buf, int at, int len, float fLo, float fHi, float gain, ref Rng rng)
    {
        // Stick-slip friction: a buzzy tone whose pitch wanders and whose grip catches and lets go.
        var body1 = Biquad.BandPass(420f, 2.5f);
        var body2 = Biquad.BandPass(950f, 3f);
        var lp = Biquad.LowPass(2500f);
        float phase = 0, wander = 0;
        for (int i = 0; i < len && at + i < buf.Length; i++)
        {
            float t = i / (float)len;
            wander += (rng.Signed() * 0.02f - wander * 0.001f);
            // The cosine covers 0.8 of a cycle: it leaves fLo, reaches fHi at t = 0.625 and comes
            // part of the way back. For HeavyDoor that is 68 Hz, 105 Hz and about 81 Hz, before
            // the wander is added.
            float f = fLo + (fHi - fLo) * (0.5f - 0.5f * MathF.Cos(MathF.PI * 2 * t * 0.8f)) + wander * 8f;
            // Phase is summed step by step because the pitch keeps changing; computing it from
            // time and the current pitch would make the wave jump.
            phase += f / Rate;
            if (phase >= 1f) phase -= 1f;
            // A smooth periodic pulse: buzzy in the body filters, yet free of edges that alias.
            float sn = MathF.Sin(MathF.PI * phase), sn2 = sn * sn, sn4 = sn2 * sn2;
            // The eighth power of the sine is zero at phase 0 and 1, so the wrap leaves no edge.
            // The pulse runs from -0.3 to 1.7.
            float pulse = sn4 * sn4 * 2f - 0.3f;
            float grip = 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 7f * i / Rate + wander * 3f);
            // The arch brings the creak in from silence and back to it, while grip pulses between
            // 0.2 and 1 about seven times a second.
            float env = MathF.Sin(MathF.PI * t) * grip;
            float s = body1.Process(pulse) * 1.4f + body2.Process(pulse) * 0.8f;
            buf[at + i] += lp.Process(s) * env * gain;
        }
    }

    private static void AddThud(float[] buf, int at, float freq, float gain, ref Rng rng)
    {
        // Taking the smaller length keeps a late thud inside the buffer; at must not lie past its
        // end, or the length turns negative.
        int len = Math.Min(buf.Length - at, Dsp.Frames(0.7));
        Dsp.AddPartial(buf, at, len, freq, gain, 7f, 0.003f, wrap: false);
        Dsp.AddPartial(buf, at, len, freq * 1.9f, gain * 0.4f, 12f, 0.003f, wrap: false);
        var lp = Biquad.LowPass(600f);
        int noise = Math.Min(len, Dsp.Frames(0.08));
        for (int i = 0; i < noise; i++) buf[at + i] += lp.Process(rng.Signed()) * gain * 0.8f * (1f - i / (float)noise);
    }
}
