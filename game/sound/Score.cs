using Velmora.Platform.Audio;

namespace Velmora.Game.Sound;

/// <summary>One harmony over a bar: the bass note and the chord's pitch classes (0 = C).</summary>
internal readonly record struct Chord(int Bass, int[] PitchClasses)
{
    /// <summary>Every chord tone between lo and hi (MIDI), ascending.</summary>
    public int[] Voicing(int lo, int hi)
    {
        var pcs = PitchClasses;
        return Enumerable.Range(lo, hi - lo + 1).Where(m => pcs.Contains(m % 12)).ToArray();
    }

    public int Root => Bass % 12;
}

/// <summary>
/// The main room's piece: D minor leaning to F major, 72 bpm, 16 bars of 4/4. Every layer follows these
/// chords and loops on this length, so any mix of layers is the same piece.
/// </summary>
internal static class Score
{
    public const int Bpm = 72;
    public const int BeatFrames = Dsp.Rate * 60 / Bpm; // 36750, exact
    public const int BarFrames = BeatFrames * 4;
    public const int Bars = 16;
    public const int LoopFrames = BarFrames * Bars;

    private static readonly int[] Dm = { 2, 5, 9 }, Bb = { 10, 2, 5 }, F = { 5, 9, 0 }, C = { 0, 4, 7 },
        Gm = { 7, 10, 2 }, Bbmaj7 = { 10, 2, 5, 9 }, A = { 9, 1, 4 };

    public static readonly Chord[] Chords =
    {
        new(38, Dm), new(34, Bb), new(41, F), new(36, C),
        new(38, Dm), new(43, Gm), new(34, Bbmaj7), new(33, A),
        new(38, Dm), new(41, F), new(34, Bb), new(36, C),
        new(43, Gm), new(33, Dm), new(34, Bb), new(33, A),
    };

    /// <summary>Frame of a beat position (bar, beat in quarters) within the loop.</summary>
    public static int At(int bar, double beat) => bar * BarFrames + (int)Math.Round(beat * BeatFrames);

    /// <summary>The violin's melody: (bar, beat, length in beats, MIDI note).</summary>
    public static readonly (int Bar, double Beat, double Len, int Note)[] Melody =
    {
        (0, 0, 3, 69), (0, 3, 1, 67),
        (1, 0, 2, 65), (1, 2, 2, 62),
        (2, 0, 3, 72), (2, 3, 1, 69),
        (3, 0, 4, 67),
        (4, 0, 2, 74), (4, 2, 1, 76), (4, 3, 1, 77),
        (5, 0, 3, 79), (5, 3, 1, 77),
        (6, 0, 2, 74), (6, 2, 1, 72), (6, 3, 1, 69),
        (7, 0, 2, 73), (7, 2, 2, 76),
        (8, 0, 3, 77), (8, 3, 1, 76),
        (9, 0, 2, 72), (9, 2, 2, 69),
        (10, 0, 2, 70), (10, 2, 2, 74),
        (11, 0, 3, 76), (11, 3, 1, 79),
        (12, 0, 2, 79), (12, 2, 1, 77), (12, 3, 1, 74),
        (13, 0, 2, 77), (13, 2, 2, 69),
        (14, 0, 2, 74), (14, 2, 2, 72),
        (15, 0, 2, 73), (15, 2, 2, 69),
    };
}
