/*
 * Builds small banks in code, drives an engine through events and parameters, and measures what
 * RenderOffline returns. Most tests follow one path: set parameters, post "Start", render, then
 * compare energy, peak or single samples with a value worked out from the sine. Successive renders
 * on one engine continue in time, so the order of posts and renders is part of each scenario. The
 * last tests turn to the null output, the limiter and the WAV writer.
 */
using Velmora.Platform.Audio;

namespace Velmora.Tests.Audio;

/// <summary>The mixer on small hand-made banks, where every expected value can be worked out.</summary>
public class AudioEngineTests
{
    private static float[] Sine(float freq, double seconds, float amp = 0.5f)
    {
        var s = new float[Dsp.Frames(seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = amp * MathF.Sin(2 * MathF.PI * freq * i / Mixer.SampleRate);
        return s;
    }

    /// <summary>One looping sine layer on a bus, with a volume, a pan and a master parameter; and one one-shot.</summary>
    private static AudioEngine TinyEngine(StringWriter? log = null)
    {
        // Unity master gain and no reverb return leave the level to the tone, the bound curves and
        // the limiter, which is what makes exact expectations possible.
        var bank = new AudioBank { MasterGain = 1f, ReverbReturn = 0f };
        bank.AddParameter("Vol", 100);
        bank.AddParameter("Pan", 50);
        bank.AddParameter("Master", 100);
        int bus = bank.AddBus("music");
        int fx = bank.AddBus("fx");
        // 441 Hz fits exactly 441 cycles into a second, so the loop is seamless by construction.
        int layer = bank.AddLayer("tone", AudioClip.FromSamples("tone", 1, Sine(441f, 1.0)), bus);
        int shot = bank.AddOneShot("blip", fx, 1f, 0f, AudioClip.FromSamples("blip", 1, Sine(1000f, 0.1)));
        bank.Bind("Vol", BindTarget.LayerGain, layer, ParamCurve.Volume);
        bank.Bind("Pan", BindTarget.LayerPan, layer, ParamCurve.Pan);
        bank.Bind("Master", BindTarget.BusGain, bus, ParamCurve.Volume);
        bank.AddEvent("Start", AudioAction.Start(layer));
        bank.AddEvent("Stop", AudioAction.Stop(layer, 0.1f));
        bank.AddEvent("Blip", AudioAction.Play(shot));
        bank.AddEvent("Silence", AudioAction.StopEverything(0.01f));
        // Without a log from the caller, warnings go to a writer that nobody reads.
        return new AudioEngine(bank, new NullAudioOutput(), log ?? new StringWriter());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 0.25f)]
    [InlineData(100f, 1f)]
    [InlineData(-20f, 0f)]
    [InlineData(250f, 1f)]
    public void Volume_curve_is_silent_at_zero_and_full_at_hundred(float value, float gain) =>
        Assert.Equal(gain, ParamCurve.Volume.Evaluate(value), 4);

    [Fact]
    public void Volume_curve_rises_monotonically()
    {
        var gains = Enumerable.Range(0, 101).Select(v => ParamCurve.Volume.Evaluate(v)).ToArray();
        // Zipping the list with itself shifted by one pairs the neighbours 0 and 1, 1 and 2, up to
        // 99 and 100. The comparison is strict, so a flat stretch fails too.
        Assert.All(gains.Zip(gains.Skip(1)), p => Assert.True(p.Second > p.First));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    [InlineData(50f)]
    [InlineData(80f)]
    [InlineData(100f)]
    public void Pan_keeps_the_power_constant(float pan)
    {
        var e = TinyEngine();
        e.SetGlobalParameter("Pan", pan);
        e.PostEvent("Start", null);
        var buf = e.RenderOffline(0.5);
        double l = AudioMeasure.Energy(AudioMeasure.Channel(buf, 0)), r = AudioMeasure.Energy(AudioMeasure.Channel(buf, 1));
        var centre = TinyEngine();
        centre.PostEvent("Start", null);
        var c = centre.RenderOffline(0.5);
        // Energy over the interleaved buffer is the sum of both channels, so it compares directly
        // with l + r.
        double total = AudioMeasure.Energy(c);
        Assert.Equal(1.0, (l + r) / total, 2);
        // Pan 0 to 100 maps to an angle of 0 to 90 degrees, and the right channel's share of the
        // energy is the squared sine. Pan 25 gives 22.5 degrees and a share of about 0.15; pan 50
        // gives 45 degrees and one half.
        double angle = pan / 100.0 * Math.PI / 2;
        Assert.Equal(Math.Sin(angle) * Math.Sin(angle), r / (l + r), 2);
    }

    [Theory]
    [InlineData(150f, 100f)]
    [InlineData(-3f, 0f)]
    [InlineData(42f, 42f)]
    public void Values_outside_the_range_are_clamped(float sent, float held)
    {
        var e = TinyEngine();
        e.SetGlobalParameter("Vol", sent);
        Assert.Equal(held, e.GetGlobalParameter("Vol"));
    }

    [Fact]
    public void Unknown_names_are_ignored_with_one_warning_each()
    {
        var log = new StringWriter();
        var e = TinyEngine(log);
        e.PostEvent("Play_Nothing", null);
        e.PostEvent("Play_Nothing", null);
        e.SetGlobalParameter("NoSuchVol", 30);
        e.SetGlobalParameter("NoSuchVol", 40);
        e.PostEvent("Start", null);
        // A centred sine of amplitude 0.5 has an RMS near 0.35, so 0.1 shows plainly that the
        // engine still plays after the unknown names.
        Assert.True(AudioMeasure.Rms(e.RenderOffline(0.2)) > 0.1);
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("Play_Nothing", lines[0]);
        Assert.Contains("NoSuchVol", lines[1]);
    }

    [Fact]
    public void A_volume_step_glides_without_a_jump()
    {
        var e = TinyEngine();
        e.SetGlobalParameter("Vol", 0);
        e.PostEvent("Start", null);
        var before = e.RenderOffline(0.1);
        e.SetGlobalParameter("Vol", 100);
        var after = e.RenderOffline(0.2);
        // Both renders are joined before the check so that the step across their border, where the
        // volume changes, is tested as well.
        var left = AudioMeasure.Channel(before.Concat(after).ToArray(), 0);
        // The steepest the tone alone can move between samples, at full level.
        float maxStep = 0.5f * 2 * MathF.PI * 441f / Mixer.SampleRate * 1.01f;
        for (int i = 1; i < left.Length; i++) Assert.True(MathF.Abs(left[i] - left[i - 1]) <= maxStep, $"jump at {i}");
        // Guards against passing by staying quiet: the tone must come close to its amplitude of
        // 0.5 after the glide.
        Assert.True(AudioMeasure.Peak(left.AsSpan(left.Length / 2)) > 0.45f);
    }

    [Theory]
    [InlineData("Stop", 0.15)]
    [InlineData("Silence", 0.05)]
    public void Stopping_fades_to_exact_silence_in_time(string ev, double within)
    {
        var e = TinyEngine();
        e.PostEvent("Start", null);
        e.PostEvent("Blip", null);
        // At this point the 0.1 s blip is half played. "Stop" addresses the layer alone, so in
        // that case the blip has to run out by itself, which it does well before the 0.15 s limit.
        e.RenderOffline(0.05);
        e.PostEvent(ev, null);
        var tail = e.RenderOffline(0.3);
        // Times two because the buffer is interleaved: a frame count becomes a sample index. The
        // limits leave some room after the fades of 0.1 s and 0.01 s.
        int from = Dsp.Frames(within) * 2;
        Assert.Equal(0f, AudioMeasure.Peak(tail.AsSpan(from)));
        Assert.True(AudioMeasure.Peak(tail.AsSpan(0, 64)) > 0.01f, "the fade starts from sound, not from a cut");
        if (ev == "Silence") Assert.Equal(0, e.Mixer.ActiveVoices);
    }

    [Fact]
    public void A_started_layer_is_not_restarted_by_a_second_start()
    {
        var once = TinyEngine();
        once.PostEvent("Start", null);
        var a = once.RenderOffline(0.3);
        var twice = TinyEngine();
        twice.PostEvent("Start", null);
        var b1 = twice.RenderOffline(0.1);
        twice.PostEvent("Start", null);
        var b = b1.Concat(twice.RenderOffline(0.2)).ToArray();
        // Compared sample for sample, so this also requires that rendering 0.1 s and then 0.2 s
        // gives the same result as 0.3 s in one go.
        Assert.Equal(a, b);
    }

    [Fact]
    public void A_layer_keeps_time_while_its_samples_are_still_being_made()
    {
        var tone = Sine(441f, 1.0);
        // The length is given up front while the samples come from the function later, so the
        // layer's position can be followed before there is anything to play.
        var lazy = new AudioClip("late", 1, tone.Length, () => tone);
        var bank = new AudioBank { MasterGain = 1f, ReverbReturn = 0f };
        int bus = bank.AddBus("b");
        int layer = bank.AddLayer("late", lazy, bus);
        int shot = bank.AddOneShot("late shot", bus, 1f, 0f, new AudioClip("late shot", 1, () => Sine(900f, 0.2)));
        bank.AddEvent("Start", AudioAction.Start(layer));
        bank.AddEvent("Shot", AudioAction.Play(shot));
        var e = new AudioEngine(bank, new NullAudioOutput(), new StringWriter());
        e.PostEvent("Start", null);
        e.PostEvent("Shot", null);
        // Neither clip has been loaded, and rendering must give silence rather than wait for them
        // or fail.
        Assert.Equal(0f, AudioMeasure.Peak(e.RenderOffline(0.25)));

        // Loads the layer's clip and not the shot's, so the layer alone is expected in what
        // follows.
        lazy.Load();
        var left = AudioMeasure.Channel(e.RenderOffline(0.25), 0);
        // It enters where it would have been had it been ready from the start, not at its beginning.
        int at = Dsp.Frames(0.25);
        // The first 64 frames after the entry are left out of the comparison. The expected value
        // passes through SoftLimit because the rendered output does too.
        for (int i = 64; i < left.Length; i++) Assert.Equal(Mixer.SoftLimit(tone[at + i]), left[i], 1e-4);
    }

    [Fact]
    public void A_drifting_layer_breathes_slowly_within_its_depth()
    {
        var bank = new AudioBank { MasterGain = 1f, ReverbReturn = 0f };
        int bus = bank.AddBus("b");
        int layer = bank.AddLayer("tone", AudioClip.FromSamples("tone", 1, Sine(441f, 1.0)), bus);
        bank.SetDrift(layer, 0.2f, 2f);
        bank.AddEvent("Start", AudioAction.Start(layer));
        var e = new AudioEngine(bank, new NullAudioOutput(), new StringWriter());
        e.PostEvent("Start", null);
        var gains = new List<float>();
        // Forty renders of 0.1 s make 4 s, with the left gain read after each one. A sine of depth
        // 0.2 and period 2 s moves at most about 0.063 in that time, and the last check adds 0.01
        // to this.
        for (int i = 0; i < 40; i++) { e.RenderOffline(0.1); gains.Add(e.Mixer.LayerGain(layer).Left); }
        // One whole 2 s period is covered twice: the level swings by close to ±20 % and never beyond.
        Assert.InRange(gains.Max(), 1.15f, 1.2001f);
        Assert.InRange(gains.Min(), 0.7999f, 0.85f);
        // Slowly: no step between two tenths of a second exceeds what a 2 s sine allows.
        Assert.All(gains.Zip(gains.Skip(1)), p => Assert.True(MathF.Abs(p.Second - p.First) < 0.2f * 2 * MathF.PI * 0.1f / 2f + 0.01f));
    }

    [Fact]
    public void The_null_output_renders_real_time_worth_of_frames()
    {
        var e = TinyEngine();
        for (int i = 0; i < 120; i++) e.Pump(1f / 60f);
        // 120 pumps of 1/60 s make two seconds; the two frames either way allow for rounding of
        // the fractional steps.
        Assert.InRange(e.Mixer.FramesRendered, 2 * Mixer.SampleRate - 2, 2 * Mixer.SampleRate + 2);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.9f)]
    [InlineData(2.5f)]
    [InlineData(40f)]
    public void The_limiter_never_reaches_full_scale_and_is_transparent_when_quiet(float x)
    {
        float y = Mixer.SoftLimit(x);
        Assert.True(y < 1f);
        Assert.True(Mixer.SoftLimit(-x) == -y);
        // Below 0.6 the limiter is expected to do no more than scale by 0.985, so 0.3 becomes
        // 0.2955 and dividing gives the input back.
        if (x < 0.6f) Assert.Equal(x, y / 0.985f, 4);
    }

    [Fact]
    public void The_wav_writer_writes_a_readable_pcm_file()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f };
        using var ms = new MemoryStream();
        WavWriter.Write(ms, samples, 2, 44100);
        var bytes = ms.ToArray();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The offsets are those of the plain 44-byte WAV header: the size at 4 leaves out the
        // first 8 bytes, then come channels at 22, rate at 24, data size at 40 and samples from
        // 44.
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(samples.Length * 2, BitConverter.ToInt32(bytes, 40));
        var read = Enumerable.Range(0, samples.Length).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)).ToArray();
        // Full scale is 32767 on both sides: 0.5 gives 16383.5, rounded to 16384, and the
        // out-of-range 2 is held at 32767 instead of wrapping round.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767 }, read);
    }
}
