/*
 * Turns rendered sound into numbers that tests can compare. Channel and Mono split or fold
 * interleaved stereo, and the other measures take plain sample arrays, so they also accept an
 * interleaved buffer where the channel does not matter. The two share methods divide by their
 * total, which makes profiles of loud and quiet sounds comparable, and L1 gives the distance
 * between two such profiles. No state is kept between calls.
 */
using System.Numerics;
using Velmora.Platform.Audio;

namespace Velmora.Tests.Audio;

/// <summary>Measurements on rendered interleaved stereo.</summary>
internal static class AudioMeasure
{
    public static float[] Channel(float[] stereo, int c)
    {
        var m = new float[stereo.Length / 2];
        for (int i = 0; i < m.Length; i++) m[i] = stereo[2 * i + c];
        return m;
    }

    public static float[] Mono(float[] stereo)
    {
        var m = new float[stereo.Length / 2];
        // Averaging keeps the sum in range, but opposite channels cancel: 0.5 and -0.5 give 0.
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (stereo[2 * i] + stereo[2 * i + 1]);
        return m;
    }

    public static double Energy(ReadOnlySpan<float> x)
    {
        double e = 0;
        foreach (var s in x) e += (double)s * s;
        return e;
    }

    public static double Rms(ReadOnlySpan<float> x) => x.Length == 0 ? 0 : Math.Sqrt(Energy(x) / x.Length);

    public static float Peak(ReadOnlySpan<float> x) => Dsp.Peak(x);

    /// <summary>Normalised correlation at lag 0.</summary>
    public static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        // The longer input is cut to the shorter. Level does not matter, so a signal and its
        // half-volume copy give 1; silence on either side gives 0 instead of a division by zero.
        int n = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return aa == 0 || bb == 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }

    /// <summary>Share of the power in each of a dozen half-octave-ish bands from 40 Hz to 16 kHz.</summary>
    public static double[] SpectrumShares(float[] mono)
    {
        const int N = 4096;
        // Thirteen edges bound twelve bands, each edge about 1.65 times the one before: 40, 65.9
        // and so on up to 16000.
        double[] edges = Enumerable.Range(0, 13).Select(k => 40.0 * Math.Pow(16000.0 / 40.0, k / 12.0)).ToArray();
        var bands = new double[12];
        var buf = new Complex[N];
        // Windows overlap by half, and a tail shorter than N is left out. Input shorter than N
        // yields twelve zeros.
        for (int start = 0; start + N <= mono.Length; start += N / 2)
        {
            // The Hann window fades both ends to zero, which limits the leakage of a tone into
            // distant bands.
            for (int i = 0; i < N; i++)
                buf[i] = mono[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (N - 1)));
            Fft(buf);
            for (int k = 1; k < N / 2; k++)
            {
                double f = k * (double)Mixer.SampleRate / N;
                // The first edge above f closes its band: 50 Hz finds edge 1 and lands in band 0.
                // Below 40 Hz this gives -1, and past the last edge -2, and both are dropped.
                int band = Array.FindIndex(edges, e => e > f) - 1;
                if (band >= 0 && band < 12) bands[band] += buf[k].Magnitude * buf[k].Magnitude;
            }
        }
        double total = bands.Sum();
        return total == 0 ? bands : bands.Select(b => b / total).ToArray();
    }

    /// <summary>Share of the energy in each 100 ms slice of the first <paramref name="seconds"/>.</summary>
    public static double[] EnvelopeShares(float[] mono, double seconds)
    {
        int slice = Mixer.SampleRate / 10, count = (int)(seconds * 10);
        var e = new double[count];
        for (int s = 0; s < count; s++)
        {
            // Slices beyond the end of the sound stay 0, so short sounds still give arrays of
            // equal length.
            int from = s * slice, to = Math.Min(mono.Length, from + slice);
            if (from < to) e[s] = Energy(mono.AsSpan(from, to - from));
        }
        double total = e.Sum();
        return total == 0 ? e : e.Select(v => v / total).ToArray();
    }

    public static double L1(double[] a, double[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Sum();

    /// <summary>
    /// In-place radix-2 transform; the length must be a power of two, as N is.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Puts the input in bit-reversed order, with j counting in reverse: for n = 8, index 1
        // swaps with 4 and 3 with 6. The test i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                Complex wk = 1;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wk *= w;
                }
            }
        }
    }
}
