using Velmora.Platform.Audio;

namespace Velmora.Game.Sound;

/// <summary>
/// The looping layers, synthesised at load. Notes are mixed with wrap-around so a release that runs past
/// the loop's end rings on at its start: the seam is as smooth as any bar line.
/// </summary>
internal static class Instruments
{
    private const int Rate = Dsp.Rate;
    private const float LayerRms = 0.12f;

    private static float Hz(int midi) => Dsp.MidiToHz(midi);

    private static int Jitter(ref Rng rng, float ms) => (int)(rng.Signed() * ms * 0.001f * Rate);

    [ThreadStatic] private static float[]? _scratch;

    /// <summary>
    /// A cleared scratch note, one per worker thread: thousands of notes of a few hundred kilobytes each
    /// would otherwise pile up on the large-object heap during start-up. One note is in use at a time.
    /// </summary>
    private static float[] Rent(int frames)
    {
        var a = _scratch;
        if (a == null || a.Length < frames) _scratch = a = new float[Math.Max(frames, Dsp.Frames(4.0))];
        Array.Clear(a, 0, frames);
        return a;
    }

    private static void MixPluck(float[] dst, int at, float gain, float freq, double seconds, float brightness, float decay, uint seed)
    {
        int n = Dsp.Frames(seconds);
        var note = Rent(n);
        Dsp.Pluck(note.AsSpan(0, n), freq, brightness, decay, seed);
        Dsp.MixInto(dst, note.AsSpan(0, n), at, gain, wrap: true);
    }

    /// <summary>Wall 1: a nylon-string arpeggio in eighths, a bass note on each downbeat.</summary>
    public static float[] PluckedArpeggio()
    {
        var buf = SampleBuffers.Rent(Score.LoopFrames);
        var rng = new Rng(101);
        int[][] patterns =
        {
            new[] { 0, 2, 3, 4, 5, 4, 3, 2 },
            new[] { 0, 3, 2, 4, 3, 5, 4, 2 },
            new[] { 1, 3, 5, 3, 4, 2, 3, 1 },
            new[] { 0, 2, 4, 6, 5, 3, 4, 2 },
        };
        for (int bar = 0; bar < Score.Bars; bar++)
        {
            var chord = Score.Chords[bar];
            var v = chord.Voicing(52, 79);
            var pat = patterns[(bar * 5 + bar / 4) % patterns.Length];
            bool cadence = bar % 8 == 7;
            int bass = chord.Bass + 12;
            MixPluck(buf, Score.At(bar, 0) + Jitter(ref rng, 4), 0.75f, Hz(bass), 3.2, 0.3f, 2.8f, (uint)(bar * 17 + 3));
            for (int e = 0; e < 8; e++)
            {
                if (cadence && e >= 4 && e % 2 == 1) continue; // breathe at the phrase end
                int note = v[Math.Min(pat[e], v.Length - 1)];
                float vel = (e % 2 == 0 ? 0.62f : 0.48f) + rng.Range(-0.06f, 0.06f);
                if (e == 0) vel = 0.72f;
                MixPluck(buf, Score.At(bar, e * 0.5) + Jitter(ref rng, 6), vel, Hz(note), 2.4, 0.28f + vel * 0.2f, 2.0f, (uint)(bar * 131 + e * 7 + 11));
            }
        }
        Mellow(buf, 4200f);
        return Dsp.NormalizeRms(Dsp.TamePeaks(buf, 4f), LayerRms);
    }

    /// <summary>Wall 2: a steel-string guitar strummed gently, down on the beat and up on the offbeat.</summary>
    public static float[] StrummedGuitar()
    {
        var buf = SampleBuffers.Rent(Score.LoopFrames);
        var rng = new Rng(202);
        for (int bar = 0; bar < Score.Bars; bar++)
        {
            var chord = Score.Chords[bar];
            int bass = chord.Bass;
            while (bass < 40) bass += 12;
            var upper = chord.Voicing(52, 67);
            var strings = new[] { bass }.Concat(upper.Take(5)).ToArray();
            bool cadence = bar % 8 == 7;
            var strums = cadence
                ? new (double Beat, bool Down, float Vel)[] { (0, true, 0.8f), (2, true, 0.5f) }
                : bar % 2 == 0
                    ? new (double, bool, float)[] { (0, true, 0.8f), (1.5, false, 0.42f), (2, true, 0.65f), (3.5, false, 0.4f) }
                    : new (double, bool, float)[] { (0, true, 0.75f), (1.5, false, 0.4f), (2.5, false, 0.45f), (3, true, 0.55f), (3.5, false, 0.35f) };
            foreach (var (beat, down, vel) in strums)
            {
                int start = Score.At(bar, beat) + Jitter(ref rng, 5);
                float spread = (down ? 0.016f : 0.011f) * Rate;
                var order = down ? strings : strings.Reverse().ToArray();
                if (!down) order = order.Take(4).ToArray(); // up-strokes catch the treble strings only
                for (int s = 0; s < order.Length; s++)
                {
                    float v = vel * (0.85f + rng.Range(0, 0.15f)) * (s == 0 && down ? 0.9f : 1f);
                    MixPluck(buf, start + (int)(s * spread * (0.8f + 0.4f * rng.Next())), v, Hz(order[s]), 1.6, 0.5f,
                        down ? 1.5f : 0.9f, (uint)(bar * 977 + s * 31 + (int)(beat * 4)));
                }
            }
        }
        var body = Biquad.Peak(190f, 1.2f, 4f);
        var air = Biquad.Peak(2600f, 1.0f, 2f);
        for (int i = 0; i < buf.Length; i++) air.Process(body.Process(buf[i]));
        for (int i = 0; i < buf.Length; i++) buf[i] = air.Process(body.Process(buf[i]));
        Mellow(buf, 6000f);
        return Dsp.NormalizeRms(Dsp.TamePeaks(buf, 4f), LayerRms);
    }

    /// <summary>Wall 3: a soft pad of detuned saws, each chord swelling in and overlapping the next.</summary>
    public static float[] SoftPad()
    {
        var buf = SampleBuffers.Rent(Score.LoopFrames);
        int attack = Dsp.Frames(0.9), release = Dsp.Frames(1.2);
        for (int bar = 0; bar < Score.Bars; bar++)
        {
            var chord = Score.Chords[bar];
            var notes = chord.Voicing(57, 71).Take(4).Append(chord.Bass + 24 > 52 ? chord.Bass + 12 : chord.Bass + 24).ToArray();
            int start = Score.At(bar, 0) - attack / 2;
            int len = Score.BarFrames + attack / 2 + release;
            foreach (int n in notes)
            {
                var note = Rent(len);
                foreach (float cents in new[] { -7f, 6f })
                {
                    float f = Hz(n) * MathF.Pow(2f, cents / 1200f), dt = f / Rate;
                    float phase = (float)((double)f * (start + Score.LoopFrames) / Rate % 1.0);
                    for (int i = 0; i < len; i++)
                    {
                        note[i] += Dsp.Saw(phase, dt);
                        phase += dt;
                        if (phase >= 1f) phase -= 1f;
                    }
                }
                var lp = Biquad.LowPass(900f + n * 8f, 0.6f);
                var lp2 = Biquad.LowPass(1800f, 0.5f);
                for (int i = 0; i < len; i++)
                    note[i] = lp2.Process(lp.Process(note[i])) * Dsp.Asr(i, len, attack, release);
                Dsp.MixInto(buf, note.AsSpan(0, len), (start + Score.LoopFrames) % Score.LoopFrames, 0.3f, wrap: true);
            }
        }
        // A slow breath across the loop (a whole number of cycles, so it meets itself at the seam).
        for (int i = 0; i < buf.Length; i++)
            buf[i] *= 0.85f + 0.15f * MathF.Sin(2 * MathF.PI * 32 * i / (float)buf.Length);
        return Dsp.NormalizeRms(buf, LayerRms);
    }

    /// <summary>Wall 4: a bowed violin singing the melody, with delayed vibrato and a wooden body.</summary>
    public static float[] BowedViolin()
    {
        var buf = SampleBuffers.Rent(Score.LoopFrames);
        var rng = new Rng(404);
        foreach (var (bar, beat, lenBeats, midi) in Score.Melody)
        {
            int start = Score.At(bar, beat);
            int len = (int)(lenBeats * Score.BeatFrames) + Dsp.Frames(0.35);
            int attack = Dsp.Frames(lenBeats >= 2 ? 0.22 : 0.12), release = Dsp.Frames(0.35);
            var note = Rent(len);
            float f0 = Hz(midi), phase = 0f;
            var bodyLow = Biquad.Peak(290f, 1.4f, 6f);
            var bodyMid = Biquad.Peak(1100f, 1.2f, 3f);
            var bodyHigh = Biquad.Peak(3000f, 1.5f, 2f);
            var lp = Biquad.LowPass(4800f, 0.7f);
            var noiseBand = Biquad.BandPass(f0 * 3f, 2f);
            float vibPhase = rng.Next(), vib = 0f;
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)Rate;
                float depth = 0.22f * MathF.Min(1f, MathF.Max(0f, (t - 0.25f) / 0.5f));
                if ((i & 15) == 0) vib = depth * MathF.Sin(2 * MathF.PI * (5.3f * t + vibPhase));
                float f = f0 * (1f + vib * 0.05776f), dt = f / Rate; // 2^(v/12) for small v
                phase += dt;
                if (phase >= 1f) phase -= 1f;
                float env = Dsp.Asr(i, len, attack, release);
                // Bow pressure swells through a long note and eases off.
                float swell = 0.8f + 0.2f * MathF.Sin(MathF.PI * MathF.Min(1f, i / (float)(len - release)));
                float s = Dsp.Saw(phase, dt) + 0.04f * noiseBand.Process(rng.Signed()) * 6f;
                s = lp.Process(bodyHigh.Process(bodyMid.Process(bodyLow.Process(s))));
                note[i] = s * env * swell;
            }
            Dsp.MixInto(buf, note.AsSpan(0, len), start, 0.5f, wrap: true);
        }
        return Dsp.NormalizeRms(buf, LayerRms * 0.95f);
    }

    /// <summary>Walls 5 and 6: a vibraphone with slow tremolo over a low drone, sparser and darker.</summary>
    public static float[] SideRoomVibes()
    {
        var buf = SampleBuffers.Rent(Score.LoopFrames);
        var rng = new Rng(505);
        int[][] patterns = { new[] { 0, 2, 1, 3 }, new[] { 2, 4, 3, 1 }, new[] { 1, 3, 2, 4 }, new[] { 3, 1, 2, 0 } };
        for (int bar = 0; bar < Score.Bars; bar++)
        {
            var chord = Score.Chords[bar];
            var v = chord.Voicing(62, 81);
            var pat = patterns[(bar * 3) % patterns.Length];
            for (int q = 0; q < 4; q++)
            {
                if (bar % 4 == 3 && q == 3) continue;
                int note = v[Math.Min(pat[q], v.Length - 1)];
                float f = Hz(note), vel = (q == 0 ? 0.7f : 0.5f) + rng.Range(-0.05f, 0.05f);
                int at = Score.At(bar, q + (q == 3 && bar % 2 == 1 ? 0.5 : 0)) + Jitter(ref rng, 5);
                int len = Dsp.Frames(3.0);
                Dsp.AddPartial(buf, at, len, f, vel, 1.3f, 0.003f);
                Dsp.AddPartial(buf, at, len, f * 4f, vel * 0.25f, 5f, 0.002f);
                Dsp.AddPartial(buf, at, len, f * 10f, vel * 0.05f, 14f, 0.001f);
            }
            // Drone: root and fifth, low and soft, overlapping from bar to bar.
            int droneLen = Score.BarFrames + Dsp.Frames(1.0);
            AddSustained(buf, Score.At(bar, 0) - Dsp.Frames(0.5), droneLen, Hz(chord.Bass + 12), 0.35f, Dsp.Frames(1.0), Dsp.Frames(1.0));
            AddSustained(buf, Score.At(bar, 0) - Dsp.Frames(0.5), droneLen, Hz(chord.Bass + 12) * 2f, 0.08f, Dsp.Frames(1.0), Dsp.Frames(1.0));
        }
        // Motor tremolo; a whole number of cycles per loop.
        for (int i = 0; i < buf.Length; i++)
            buf[i] *= 0.82f + 0.18f * MathF.Sin(2 * MathF.PI * 240 * i / (float)buf.Length);
        return Dsp.NormalizeRms(buf, LayerRms);
    }

    /// <summary>The main room's piano: low chords on the downbeat and a quiet answering line.</summary>
    public static float[] Piano()
    {
        var buf = SampleBuffers.Rent(Score.LoopFrames);
        var rng = new Rng(606);
        var notes = new NoteCache((midi, vel) => { var b = new float[Dsp.Frames(4.0)]; Instruments.PianoNote(b, 0, midi, vel, wrap: false); return b; });
        void PianoNote(float[] dst, int at, int midi, float vel) => notes.Mix(dst, at, midi, vel);
        for (int bar = 0; bar < Score.Bars; bar++)
        {
            var chord = Score.Chords[bar];
            int bass = chord.Bass + 12;
            var mid = chord.Voicing(bass + 5, bass + 16);
            PianoNote(buf, Score.At(bar, 0) + Jitter(ref rng, 3), bass, 0.65f);
            foreach (var n in mid.Take(2))
                PianoNote(buf, Score.At(bar, 0) + Dsp.Frames(0.02) + Jitter(ref rng, 6), n, 0.42f);
            var high = chord.Voicing(65, 81);
            // The answering line changes shape from bar to bar and rests at phrase ends.
            if (bar % 8 != 7)
            {
                double[] beats = (bar % 3) switch { 0 => new[] { 2.0, 2.5, 3.0 }, 1 => new[] { 2.5, 3.5 }, _ => new[] { 2.0, 3.0, 3.5 } };
                for (int k = 0; k < beats.Length; k++)
                {
                    int n = high[(bar + k * 2) % high.Length];
                    PianoNote(buf, Score.At(bar, beats[k]) + Jitter(ref rng, 8), n, 0.32f + rng.Range(0, 0.08f));
                }
            }
            else PianoNote(buf, Score.At(bar, 2), high[^1], 0.3f);
        }
        Mellow(buf, 5000f);
        return Dsp.NormalizeRms(buf, LayerRms);
    }

    /// <summary>A hammered string: slightly stretched partials, brighter when struck harder, upper partials dying first.</summary>
    public static void PianoNote(float[] dst, int at, int midi, float vel, bool wrap = true, double seconds = 4.0)
    {
        float f = Hz(midi);
        int len = Dsp.Frames(seconds);
        float pitchDecay = MathF.Pow(2f, (midi - 60) / 24f);
        for (int n = 1; n <= 9; n++)
        {
            float fn = f * n * MathF.Sqrt(1f + 0.0004f * n * n);
            float amp = vel * MathF.Pow(n, -1.2f) * MathF.Exp(-(n - 1) * (1.1f - vel) * 0.6f);
            float decay = (0.7f + 0.55f * n) * pitchDecay;
            int useful = (int)Math.Min(len, Math.Log(Math.Max(amp, 1e-6) / 1e-5) / decay * Rate);
            if (useful <= 0) continue;
            Dsp.AddPartial(dst, at, useful, fn, amp, decay, 0.002f, wrap, phase: n * 0.7f);
            // Its twin string, a hair sharp, gives the slow beating of a real unison (heard in the low partials).
            if (n <= 3) Dsp.AddPartial(dst, at, useful, fn * 1.0007f, amp * 0.5f, decay * 1.1f, 0.002f, wrap, phase: n * 1.3f);
        }
    }

    /// <summary>The organ, entering after the storm: drawbar tones holding the chords with a slow swell.</summary>
    public static float[] Organ()
    {
        var buf = SampleBuffers.Rent(Score.LoopFrames);
        int xf = Dsp.Frames(0.12);
        // One cycle of the drawbar registration (16', 8', 4', 2 2/3', 2'), read as a wavetable: each note
        // costs one lookup per sample instead of one oscillator per drawbar.
        const int TableSize = 4096;
        var table = new float[TableSize + 1];
        (int Harmonic, float Amp)[] drawbars = { (1, 0.35f), (2, 1f), (4, 0.5f), (6, 0.18f), (8, 0.15f) };
        for (int i = 0; i <= TableSize; i++)
            foreach (var (h, a) in drawbars) table[i] += a * MathF.Sin(2 * MathF.PI * h * i / TableSize);
        for (int bar = 0; bar < Score.Bars; bar++)
        {
            var chord = Score.Chords[bar];
            var notes = chord.Voicing(53, 69).Take(4).ToArray();
            int start = Score.At(bar, 0) - xf / 2, len = Score.BarFrames + xf;
            // The table's fundamental is the 16' stop, an octave below the played key.
            foreach (int n in notes) AddTable(buf, table, start, len, Hz(n) * 0.5f, 0.25f, xf, xf);
            AddSustained(buf, start, len, Hz(chord.Bass), 0.3f, xf, xf);
            AddSustained(buf, start, len, Hz(chord.Bass) * 2f, 0.15f, xf, xf);
        }
        for (int i = 0; i < buf.Length; i++)
            buf[i] *= 0.9f + 0.1f * MathF.Sin(2 * MathF.PI * 48 * i / (float)buf.Length);
        Mellow(buf, 3000f);
        return Dsp.NormalizeRms(buf, LayerRms * 0.9f);
    }

    /// <summary>A held wavetable tone; like <see cref="AddSustained"/> its phase follows absolute time.</summary>
    private static void AddTable(float[] dst, float[] table, int at, int len, float freq, float amp, int attack, int release)
    {
        int n = dst.Length, size = table.Length - 1;
        at = ((at % n) + n) % n;
        double inc = (double)freq / Rate;
        double phase = inc * at % 1.0;
        for (int i = 0, j = at; i < len; i++, j++)
        {
            if (j == n) j = 0;
            double p = phase * size;
            int k = (int)p;
            float frac = (float)(p - k);
            float v = table[k] + (table[k + 1] - table[k]) * frac;
            float a = i < attack || len - i < release ? amp * Dsp.Asr(i, len, attack, release) : amp;
            dst[j] += v * a;
            phase += inc;
            if (phase >= 1.0) phase -= 1.0;
        }
    }

    /// <summary>The picture room's music box, playing the melody an octave up over the same chords.</summary>
    public static float[] MusicBox()
    {
        var buf = SampleBuffers.Rent(Score.LoopFrames);
        var rng = new Rng(808);
        var notes = new NoteCache((midi, vel) => { var b = new float[Dsp.Frames(2.5)]; Instruments.MusicBoxTine(b, 0, midi, vel, wrap: false); return b; });
        void MusicBoxTine(float[] dst, int at, int midi, float vel) => notes.Mix(dst, at, midi, vel);
        foreach (var (bar, beat, lenBeats, midi) in Score.Melody)
        {
            MusicBoxTine(buf, Score.At(bar, beat) + Jitter(ref rng, 4), midi + 12, 0.7f);
            if (lenBeats >= 2)
            {
                var v = Score.Chords[bar].Voicing(midi + 1, midi + 12);
                if (v.Length > 0) MusicBoxTine(buf, Score.At(bar, beat + 1) + Jitter(ref rng, 4), v[0] + 12, 0.4f);
            }
        }
        for (int bar = 0; bar < Score.Bars; bar++)
        {
            var chord = Score.Chords[bar];
            var low = chord.Voicing(60, 72);
            MusicBoxTine(buf, Score.At(bar, 0), chord.Bass + 24, 0.45f);
            MusicBoxTine(buf, Score.At(bar, 1.5), low[0], 0.3f);
            MusicBoxTine(buf, Score.At(bar, 2.5), low[Math.Min(1, low.Length - 1)], 0.3f);
        }
        return Dsp.NormalizeRms(buf, LayerRms * 0.8f);
    }

    /// <summary>A plucked steel tine: a quick bright attack with an inharmonic overtone, ringing for a second or two.</summary>
    public static void MusicBoxTine(float[] dst, int at, int midi, float vel, bool wrap = true)
    {
        float f = Hz(midi);
        int len = Dsp.Frames(2.5);
        Dsp.AddPartial(dst, at, len, f, vel, 2.2f, 0.001f, wrap);
        Dsp.AddPartial(dst, at, len, f * 2f, vel * 0.12f, 5f, 0.001f, wrap);
        Dsp.AddPartial(dst, at, len, f * 5.4f, vel * 0.18f, 18f, 0.0005f, wrap);
        Dsp.AddPartial(dst, at, len, f * 8.9f, vel * 0.05f, 40f, 0.0005f, wrap);
    }

    /// <summary>Room ambience, stereo: a soft room tone and a clock ticking on the beat.</summary>
    public static float[] Ambience()
    {
        int loop = Score.BarFrames * 2, tail = Dsp.Frames(0.5);
        var raw = new float[(loop + tail) * 2];
        for (int c = 0; c < 2; c++)
        {
            var rng = new Rng((uint)(900 + c));
            var lp = Biquad.LowPass(180f, 0.6f);
            var lp2 = Biquad.LowPass(300f, 0.6f);
            var hissHp = Biquad.HighPass(1200f);
            var hissLp = Biquad.LowPass(4000f);
            float brown = 0;
            for (int i = 0; i < loop + tail; i++)
            {
                brown = brown * 0.995f + rng.Signed() * 0.1f;
                float tone = lp2.Process(lp.Process(brown)) * 0.6f;
                float hiss = hissLp.Process(hissHp.Process(rng.Signed())) * 0.012f;
                raw[i * 2 + c] = tone + hiss;
            }
        }
        var buf = Dsp.FoldLoop(raw, loop, 2);
        var mono = new float[loop];
        for (int beat = 0; beat < 8; beat++)
        {
            bool tick = beat % 2 == 0;
            int at = beat * Score.BeatFrames;
            float f1 = tick ? 2900f : 2350f, f2 = tick ? 4300f : 3600f;
            Dsp.AddPartial(mono, at, Dsp.Frames(0.06), f1, 0.5f, 160f, 0.0003f);
            Dsp.AddPartial(mono, at, Dsp.Frames(0.06), f2, 0.25f, 220f, 0.0003f);
            Dsp.AddPartial(mono, at, Dsp.Frames(0.1), tick ? 820f : 700f, 0.25f, 70f, 0.0005f);
        }
        var soft = new OnePole(6000f);
        for (int i = 0; i < loop; i++)
        {
            float t = soft.Process(mono[i]) * 0.35f;
            buf[i * 2] += t;
            buf[i * 2 + 1] += t * 0.6f; // the clock stands to the left
        }
        return Dsp.NormalizeRms(buf, LayerRms * 0.5f);
    }

    public const double RainSeconds = 12.0;

    /// <summary>Rain on a window, stereo: two bands of noise breathing slowly, and scattered drops.</summary>
    public static float[] Rain()
    {
        int loop = Dsp.Frames(RainSeconds), tail = Dsp.Frames(0.6);
        var raw = new float[(loop + tail) * 2];
        for (int c = 0; c < 2; c++)
        {
            var rng = new Rng((uint)(700 + c * 13));
            var hp = Biquad.HighPass(900f);
            var lp = Biquad.LowPass(7000f);
            var body = Biquad.BandPass(420f, 0.7f);
            float lfoPhase = c * 0.37f;
            for (int i = 0; i < loop + tail; i++)
            {
                float t = i / (float)Rate;
                float breath = 0.8f + 0.2f * MathF.Sin(2 * MathF.PI * (0.23f * t + lfoPhase));
                float n = rng.Signed();
                raw[i * 2 + c] = (lp.Process(hp.Process(n)) * 0.5f + body.Process(n) * 0.35f) * breath;
            }
        }
        var buf = Dsp.FoldLoop(raw, loop, 2);
        var drops = new Rng(777);
        var l = new float[loop];
        var r = new float[loop];
        int count = (int)(RainSeconds * 28);
        for (int k = 0; k < count; k++)
        {
            int at = drops.Int(loop);
            float pan = drops.Next(), amp = drops.Range(0.05f, 0.2f), f = drops.Range(1800f, 5200f);
            bool big = drops.Int(12) == 0;
            var target = drops.Next() < pan ? r : l;
            Dsp.AddPartial(target, at, Dsp.Frames(0.05), f, big ? amp * 2.5f : amp, big ? 70f : 160f, 0.0004f);
            if (big) Dsp.AddPartial(target, at + Dsp.Frames(0.004), Dsp.Frames(0.08), f * 0.55f, amp, 50f, 0.001f);
        }
        var soften = new OnePole(5000f);
        var soften2 = new OnePole(5000f);
        for (int i = 0; i < loop; i++)
        {
            buf[i * 2] += soften.Process(l[i]);
            buf[i * 2 + 1] += soften2.Process(r[i]);
        }
        return Dsp.NormalizeRms(buf, LayerRms);
    }

    /// <summary>
    /// Renders each pitch once, in a soft and a firm stroke, and reuses it: a struck note's sound depends on
    /// little more than its pitch and how hard it was struck.
    /// </summary>
    private sealed class NoteCache(Func<int, float, float[]> render)
    {
        private const float Soft = 0.35f, Firm = 0.65f;
        private readonly Dictionary<(int, bool), float[]> _notes = new();

        public void Mix(float[] dst, int at, int midi, float vel)
        {
            bool firm = vel >= 0.5f;
            if (!_notes.TryGetValue((midi, firm), out var note))
                _notes[(midi, firm)] = note = render(midi, firm ? Firm : Soft);
            Dsp.MixInto(dst, note, at, vel / (firm ? Firm : Soft), wrap: true);
        }
    }

    /// <summary>A sine held with smooth edges; phase follows absolute time so a repeated note crossfades into itself seamlessly.</summary>
    public static void AddSustained(float[] dst, int at, int len, float freq, float amp, int attack, int release)
    {
        int n = dst.Length;
        at = ((at % n) + n) % n;
        double w = 2 * Math.PI * freq / Rate;
        float c = (float)Math.Cos(w), s = (float)Math.Sin(w);
        double ph = w * at % (2 * Math.PI);
        float re = (float)Math.Cos(ph), im = (float)Math.Sin(ph);
        for (int i = 0, j = at; i < len; i++, j++)
        {
            if (j == n) j = 0;
            float a = i < attack || len - i < release ? amp * Dsp.Asr(i, len, attack, release) : amp;
            dst[j] += im * a;
            float nr = re * c - im * s;
            im = re * s + im * c;
            re = nr;
            if ((i & 511) == 0) { float m = 1f / MathF.Sqrt(re * re + im * im); re *= m; im *= m; }
        }
    }

    /// <summary>Takes the edge off the top end; everything in the room sounds through wood and air.</summary>
    private static void Mellow(float[] buf, float freq)
    {
        var lp = Biquad.LowPass(freq, 0.6f);
        // Run twice over the loop so the filter enters the seam already settled.
        for (int i = 0; i < buf.Length; i++) lp.Process(buf[i]);
        for (int i = 0; i < buf.Length; i++) buf[i] = lp.Process(buf[i]);
    }
}
