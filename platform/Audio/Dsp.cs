namespace Velmora.Platform.Audio;

/// <summary>Small deterministic generator: the same content on every run and machine.</summary>
public struct Rng
{
    private uint _s;
    public Rng(uint seed) { _s = seed == 0 ? 0x1234567u : seed; }

    public uint NextUInt()
    {
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return _s;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);
    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => Next() * 2f - 1f;
    public float Range(float lo, float hi) => lo + (hi - lo) * Next();
    public int Int(int n) => (int)(NextUInt() % (uint)n);
}

/// <summary>RBJ biquad, direct form I.</summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    public static Biquad LowPass(float freq, float q = 0.707f) => Make(freq, q, 0);
    public static Biquad HighPass(float freq, float q = 0.707f) => Make(freq, q, 1);
    public static Biquad BandPass(float freq, float q) => Make(freq, q, 2);
    public static Biquad Peak(float freq, float q, float gainDb) => Make(freq, q, 3, gainDb);

    private static Biquad Make(float freq, float q, int kind, float gainDb = 0)
    {
        freq = Math.Clamp(freq, 10f, Mixer.SampleRate * 0.45f);
        double w = 2 * Math.PI * freq / Mixer.SampleRate, cw = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2, a0, a1, a2;
        switch (kind)
        {
            case 0: b0 = (1 - cw) / 2; b1 = 1 - cw; b2 = b0; a0 = 1 + alpha; a1 = -2 * cw; a2 = 1 - alpha; break;
            case 1: b0 = (1 + cw) / 2; b1 = -(1 + cw); b2 = b0; a0 = 1 + alpha; a1 = -2 * cw; a2 = 1 - alpha; break;
            case 2: b0 = alpha; b1 = 0; b2 = -alpha; a0 = 1 + alpha; a1 = -2 * cw; a2 = 1 - alpha; break;
            default:
                double A = Math.Pow(10, gainDb / 40);
                b0 = 1 + alpha * A; b1 = -2 * cw; b2 = 1 - alpha * A; a0 = 1 + alpha / A; a1 = -2 * cw; a2 = 1 - alpha / A; break;
        }
        return new Biquad
        {
            _b0 = (float)(b0 / a0), _b1 = (float)(b1 / a0), _b2 = (float)(b2 / a0),
            _a1 = (float)(a1 / a0), _a2 = (float)(a2 / a0),
        };
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }

    public void Process(Span<float> buf)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] = Process(buf[i]);
    }
}

/// <summary>One-pole low-pass; cheap smoothing and gentle tone control.</summary>
public struct OnePole
{
    private float _a, _y;
    public OnePole(float freq) { _a = 1f - MathF.Exp(-2f * MathF.PI * freq / Mixer.SampleRate); _y = 0; }
    public float Process(float x) => _y += _a * (x - _y);
}

/// <summary>Helpers for building clips: tone generators, wrapped mixing for loops, levels.</summary>
public static class Dsp
{
    public const int Rate = Mixer.SampleRate;

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Adds src into dst at frame <paramref name="at"/>; with <paramref name="wrap"/> the overflow continues at the start, so a loop's tails ring across its seam.</summary>
    public static void MixInto(float[] dst, ReadOnlySpan<float> src, int at, float gain = 1f, bool wrap = false)
    {
        int n = dst.Length;
        if (wrap) at = ((at % n) + n) % n;
        for (int i = 0; i < src.Length; i++)
        {
            int j = at + i;
            if (j < 0) continue;
            if (j >= n)
            {
                if (!wrap) break;
                j %= n;
            }
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>A decaying sine partial added into dst (wrapping); a rotating phasor avoids a sine call per sample.</summary>
    public static void AddPartial(float[] dst, int at, int length, float freq, float amp, float decayPerSecond,
        float attackSeconds = 0.002f, bool wrap = true, float phase = 0f)
    {
        if (freq >= Rate * 0.45f || amp == 0f || length <= 0) return;
        int n = dst.Length;
        if (wrap) at = ((at % n) + n) % n;
        double w = 2 * Math.PI * freq / Rate;
        float c = (float)Math.Cos(w), s = (float)Math.Sin(w);
        float re = MathF.Cos(phase), im = MathF.Sin(phase);
        float env = amp, k = MathF.Exp(-decayPerSecond / Rate);
        // Below this the partial is inaudible under anything else playing; stop computing it.
        float floor = 3e-6f;
        int attack = Math.Max(1, (int)(attackSeconds * Rate));
        int release = Math.Max(1, Math.Min(length / 4, Rate / 20)), releaseFrom = length - release;
        float invAttack = 1f / attack, invRelease = 1f / release;
        int i = 0, j = at;
        while (i < length)
        {
            if (j >= n) { if (!wrap) return; j -= n; }
            int end = Math.Min(length, i + (n - j));
            for (; i < end; i++, j++)
            {
                float a = env;
                if (i < attack) a *= i * invAttack;
                else if (i >= releaseFrom) a *= (length - i) * invRelease;
                if (j >= 0) dst[j] += im * a;
                float nr = re * c - im * s;
                im = re * s + im * c;
                re = nr;
                env *= k;
                if ((i & 511) == 0)
                {
                    // Renormalise the phasor so rounding never makes it grow or fade.
                    float m = 1f / MathF.Sqrt(re * re + im * im);
                    re *= m; im *= m;
                    if (env < floor) return;
                }
            }
        }
    }

    /// <summary>Karplus–Strong string: a noise burst in a damped delay line. Brightness 0..1 sets the pluck's hardness.</summary>
    public static float[] Pluck(float freq, double seconds, float brightness, float decaySeconds, uint seed)
    {
        var outBuf = new float[Frames(seconds)];
        Pluck(outBuf, freq, brightness, decaySeconds, seed);
        return outBuf;
    }

    /// <summary>Karplus–Strong string rendered into <paramref name="outBuf"/> (its whole length).</summary>
    public static void Pluck(Span<float> outBuf, float freq, float brightness, float decaySeconds, uint seed)
    {
        int period = Math.Max(2, (int)(Rate / freq));
        float frac = Rate / freq - period;
        var line = new float[period + 2];
        var rng = new Rng(seed);
        // Two poles on the excitation: the pick's noise stays warm instead of hissing at the attack.
        var shape = new OnePole(400f + brightness * 7000f);
        var shape2 = new OnePole(600f + brightness * 9000f);
        for (int i = 0; i < line.Length; i++) line[i] = shape2.Process(shape.Process(rng.Signed())) * 1.6f;
        // Loop gain per period chosen so the string falls by 60 dB in decaySeconds.
        float g = MathF.Pow(0.001f, period / (decaySeconds * Rate));
        float blend = 0.5f - 0.15f * (1 - brightness);
        int idx = 0;
        float prev = 0;
        for (int i = 0; i < outBuf.Length; i++)
        {
            int next = idx + 1 == line.Length ? 0 : idx + 1;
            float cur = line[idx] * (1 - frac) + line[next] * frac;
            outBuf[i] = cur;
            float filtered = (cur * (1 - blend) + prev * blend) * g;
            prev = cur;
            line[idx] = filtered;
            idx = next;
        }
        // A 4 ms onset: the pick leaves the string gently, without a step.
        int onset = Math.Min(outBuf.Length, Frames(0.004));
        for (int i = 0; i < onset; i++) outBuf[i] *= i / (float)onset;
        int fade = Math.Min(outBuf.Length, Frames(0.05));
        for (int i = 0; i < fade; i++) outBuf[outBuf.Length - 1 - i] *= i / (float)fade;
    }

    /// <summary>Band-limited sawtooth sample (polyBLEP) for phase in [0,1) advancing by dt per sample.</summary>
    public static float Saw(float phase, float dt)
    {
        float v = 2f * phase - 1f;
        if (phase < dt) { float t = phase / dt; v -= t + t - t * t - 1f; }
        else if (phase > 1f - dt) { float t = (phase - 1f) / dt; v -= t * t + t + t + 1f; }
        return v;
    }

    /// <summary>Attack–sustain–release envelope value at frame i of a note of <paramref name="length"/> frames.</summary>
    public static float Asr(int i, int length, int attack, int release)
    {
        if (i < attack) { float t = i / (float)attack; return t * t * (3 - 2 * t); }
        int fromEnd = length - i;
        if (fromEnd < release) { float t = fromEnd / (float)release; return t * t * (3 - 2 * t); }
        return 1f;
    }

    /// <summary>
    /// Makes a buffer of loopFrames + tail frames loop seamlessly: the tail is crossfaded (equal power) over
    /// the start, so the sample after the last is the natural continuation. Suits noise beds.
    /// </summary>
    public static float[] FoldLoop(float[] buf, int loopFrames, int channels)
    {
        int tail = buf.Length / channels - loopFrames;
        var outBuf = new float[loopFrames * channels];
        Array.Copy(buf, outBuf, outBuf.Length);
        for (int i = 0; i < tail; i++)
        {
            float t = (i + 0.5f) / tail;
            float fin = MathF.Sin(t * MathF.PI / 2), fout = MathF.Cos(t * MathF.PI / 2);
            for (int c = 0; c < channels; c++)
                outBuf[i * channels + c] = buf[i * channels + c] * fin + buf[(loopFrames + i) * channels + c] * fout;
        }
        return outBuf;
    }

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0;
        foreach (var s in buf) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> buf)
    {
        double e = 0;
        foreach (var s in buf) e += s * s;
        return buf.Length == 0 ? 0 : (float)Math.Sqrt(e / buf.Length);
    }

    public static float[] NormalizePeak(float[] buf, float peak)
    {
        float p = Peak(buf);
        if (p > 0) { float g = peak / p; for (int i = 0; i < buf.Length; i++) buf[i] *= g; }
        return buf;
    }

    public static float[] NormalizeRms(float[] buf, float rms, float maxPeak = 0.9f)
    {
        float r = Rms(buf), p = Peak(buf);
        if (r > 0)
        {
            float g = MathF.Min(rms / r, maxPeak / p);
            for (int i = 0; i < buf.Length; i++) buf[i] *= g;
        }
        return buf;
    }

    /// <summary>
    /// Rounds off the rare peaks above <paramref name="crest"/> times the RMS (a soft knee towards twice that),
    /// so a plucked layer can sit as loud as a bowed one without its attacks jumping out.
    /// </summary>
    public static float[] TamePeaks(float[] buf, float crest)
    {
        float t = Rms(buf) * crest;
        if (t <= 0) return buf;
        for (int i = 0; i < buf.Length; i++)
        {
            float a = MathF.Abs(buf[i]);
            if (a > t) buf[i] = MathF.CopySign(t + (a - t) / (1f + (a - t) / t), buf[i]);
        }
        return buf;
    }

    /// <summary>Fades the last frames to zero so a one-shot never ends on a step.</summary>
    public static float[] FadeOutEnd(float[] buf, double seconds, int channels = 1)
    {
        int frames = buf.Length / channels, n = Math.Min(frames, Frames(seconds));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            for (int c = 0; c < channels; c++) buf[(frames - 1 - i) * channels + c] *= g;
        }
        return buf;
    }
}
