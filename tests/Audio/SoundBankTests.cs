/*
 * Builds the game's sound bank, drives it by event and parameter names as the game would, renders
 * the result offline and measures the samples. A test takes an engine from Fresh, with the bank's
 * starting mix, or from Silent, with the part volumes at zero, then sets parameters, posts events
 * and calls RenderOffline. Posted events only reach the mixer when a block is rendered, so mixer
 * state is read after a render. Rendered buffers are interleaved stereo, which is why frame
 * offsets are doubled before slicing. Engines are not shared between tests, so each one starts
 * from the beginning of the music.
 */
using Velmora.Game.Sound;
using Velmora.Platform.Audio;

namespace Velmora.Tests.Audio;

/// <summary>The game's sound bank, rendered offline and measured.</summary>
public class SoundBankTests
{
    /// <summary>
    /// The first five entries must stay in stage order: Only_the_raised_stage_is_heard uses stage -
    /// 1 as the index both here and in StageLayers. The category masters and the rain's AmeVol are
    /// not listed, so Silent leaves them as they start.
    /// </summary>
    private static readonly string[] VolumeParams =
    {
        SoundNames.Stage1, SoundNames.Stage2, SoundNames.Stage3, SoundNames.Stage4, SoundNames.Stage5,
        SoundNames.PfVol, SoundNames.AmbiVol, SoundNames.OrganVol, SoundNames.PictureVol,
    };

    /// <summary>The layer each stage volume drives; index = stage - 1.</summary>
    private static readonly string[] StageLayers =
    {
        GameAudio.LayerWall1, GameAudio.LayerWall2, GameAudio.LayerWall3, GameAudio.LayerWall4, GameAudio.LayerSideRoom,
    };

    private static AudioEngine Fresh() => GameAudio.CreateOffline(new StringWriter());

    /// <summary>
    /// Zeroes only what VolumeParams lists. Rain and short effects can still sound after it, so a
    /// test that must not hear rain sets AmeVol to 0 itself.
    /// </summary>
    private static AudioEngine Silent()
    {
        var e = Fresh();
        foreach (var p in VolumeParams) e.SetGlobalParameter(p, 0);
        return e;
    }

    /// <summary>
    /// Relies on a layer's clip bearing the layer's own name; Single throws if no clip or more than
    /// one has it.
    /// </summary>
    private static float[] ClipOf(AudioEngine e, string layer) =>
        e.Bank.Clips.Single(c => c.Name == layer).ToFloats()!;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Only_the_raised_stage_is_heard(int stage)
    {
        var e = Silent();
        e.SetGlobalParameter(VolumeParams[stage - 1], 100);
        // This one event starts the parts together, so the volumes alone decide which of them is
        // heard.
        e.PostEvent(SoundNames.PlayBgm, null);
        var mono = AudioMeasure.Mono(e.RenderOffline(6.0));

        for (int l = 0; l < e.Bank.LayerCount; l++)
        {
            // A layer this event does not start is skipped. One that plays must have a gain of
            // exactly 0 unless it is the raised stage, so a volume of 0 has to mean true silence
            // and not just a very low level.
            if (!e.Mixer.IsLayerPlaying(l)) continue;
            var (gl, gr) = e.Mixer.LayerGain(l);
            if (e.Bank.LayerName(l) == StageLayers[stage - 1]) Assert.True(gl + gr > 0.5f);
            else Assert.Equal(0f, gl + gr);
        }
        // The output is that part's own sound, and none of the others'.
        foreach (var layer in StageLayers)
        {
            // The music began with the first rendered frame, so the output lines up with the clip
            // from its first sample and no offset is needed.
            double r = AudioMeasure.Correlation(mono, ClipOf(e, layer));
            if (layer == StageLayers[stage - 1]) Assert.True(r > 0.8, $"{layer}: {r:F3}");
            else Assert.True(Math.Abs(r) < 0.1, $"{layer} leaks: {r:F3}");
        }
    }

    [Theory]
    [InlineData(SoundNames.GnPan, SoundNames.Stage1)]
    [InlineData(SoundNames.GtPan, SoundNames.Stage2)]
    [InlineData(SoundNames.SynPan, SoundNames.Stage3)]
    [InlineData(SoundNames.VlnPan, SoundNames.Stage4)]
    public void A_pan_of_0_or_100_puts_the_part_on_that_side(string pan, string stage)
    {
        // Gives the right channel's part of the total energy: 0 is all left, 0.5 is centred, 1 is
        // all right. With l = 1 and r = 19 it is 0.95. Silence would give 0 / 0, which is NaN, and
        // the comparisons below then fail rather than pass.
        double RightShare(float value)
        {
            // A new engine for each value, so the three shares are measured over the same four
            // seconds of music.
            var e = Silent();
            e.SetGlobalParameter(stage, 100);
            e.SetGlobalParameter(pan, value);
            e.PostEvent(SoundNames.PlayBgm, null);
            var buf = e.RenderOffline(4.0);
            double l = AudioMeasure.Energy(AudioMeasure.Channel(buf, 0)), r = AudioMeasure.Energy(AudioMeasure.Channel(buf, 1));
            return r / (l + r);
        }
        Assert.True(RightShare(0) < 0.1);
        Assert.True(RightShare(100) > 0.9);
        Assert.InRange(RightShare(50), 0.4, 0.6);
    }

    [Theory]
    [InlineData(SoundNames.PlayBgm, SoundNames.Stage1)]
    [InlineData(SoundNames.PlayBgm, SoundNames.Stage2)]
    [InlineData(SoundNames.PlayBgm, SoundNames.Stage3)]
    [InlineData(SoundNames.PlayBgm, SoundNames.Stage4)]
    [InlineData(SoundNames.PlayBgm, SoundNames.Stage5)]
    [InlineData(SoundNames.PlayBgm, SoundNames.GnPan)]
    [InlineData(SoundNames.PlayBgm, SoundNames.GtPan)]
    [InlineData(SoundNames.PlayBgm, SoundNames.SynPan)]
    [InlineData(SoundNames.PlayBgm, SoundNames.VlnPan)]
    [InlineData(SoundNames.PlayBgm, SoundNames.PfVol)]
    [InlineData(SoundNames.PlayBgm, SoundNames.AmbiVol)]
    [InlineData(SoundNames.PlayBgm, SoundNames.OrganVol)]
    [InlineData(SoundNames.PlayPicture, SoundNames.PictureVol)]
    public void The_event_starts_every_layer_the_parameter_acts_on(string ev, string param)
    {
        var e = Fresh();
        e.PostEvent(ev, null);
        e.RenderOffline(0.01); // the mixer takes the event in at its next block
        // A BusGain binding is left out because its Index is a bus number, and reading it as a
        // layer number would check an unrelated layer.
        var driven = e.Bank.Bindings.Where(b => b.Param == e.Bank.ParamIndex[param] && b.Target != BindTarget.BusGain)
            .Select(b => b.Index).ToArray();
        // Assert.All passes on an empty list, so a parameter bound to no layer has to be caught
        // here.
        Assert.NotEmpty(driven);
        Assert.All(driven, l => Assert.True(e.Mixer.IsLayerPlaying(l), e.Bank.LayerName(l)));
    }

    [Theory]
    [InlineData(SoundNames.InstVol, new[] { GameAudio.LayerWall1, GameAudio.LayerWall2, GameAudio.LayerWall3, GameAudio.LayerWall4,
        GameAudio.LayerSideRoom, GameAudio.LayerPiano, GameAudio.LayerOrgan, GameAudio.LayerPicture })]
    [InlineData(SoundNames.PAmbienceVol, new[] { GameAudio.LayerAmbience })]
    [InlineData(SoundNames.AmeVol, new[] { GameAudio.LayerRain })]
    [InlineData(SoundNames.SEVol, new string[0])]
    public void A_master_volume_governs_exactly_its_category(string master, string[] layers)
    {
        var bank = GameAudio.BuildBank();
        // Only the bindings are read, so a bank is enough and nothing has to be rendered.
        var buses = bank.Bindings.Where(b => b.Param == bank.ParamIndex[master] && b.Target == BindTarget.BusGain).Select(b => b.Index).ToArray();
        Assert.Single(buses);
        // Both sides are sorted, so the order in which the bank adds its layers does not matter.
        var onBus = bank.Layers.Where(l => l.Bus == buses[0]).Select(l => l.Name).OrderBy(n => n);
        Assert.Equal(layers.OrderBy(n => n), onBus);
        // Every short effect, and nothing else, is on the effects' bus.
        var shots = bank.OneShots.Where(o => o.Bus == buses[0]).Select(o => o.Name).ToArray();
        // The shots are a filtered part of bank.OneShots, so equal counts mean that every one of
        // them is on this bus.
        if (master == SoundNames.SEVol) Assert.Equal(bank.OneShots.Count, shots.Length);
        else Assert.Empty(shots);
    }

    [Fact]
    public void All_Stop_silences_everything_within_50_ms()
    {
        var e = Fresh();
        // The picture and organ volumes are raised so that these layers too are sounding when the
        // stop arrives.
        e.SetGlobalParameter(SoundNames.PictureVol, 100);
        e.SetGlobalParameter(SoundNames.OrganVol, 100);
        foreach (var ev in new[] { SoundNames.PlayBgm, SoundNames.PlayPicture, SoundNames.PlayAme, SoundNames.PlayKaminari, SoundNames.PlayEnd })
            e.PostEvent(ev, null);
        // Proves there was sound to stop; without it the silence below could pass for the wrong
        // reason.
        Assert.True(AudioMeasure.Rms(e.RenderOffline(1.0)) > 0.01);
        e.PostEvent(SoundNames.AllStop, null);
        var after = e.RenderOffline(0.5);
        // Skips the 50 ms allowed for the fade: 2,205 frames at 44,100 Hz, times two channels, is
        // 4,410 samples. All that follows must be exactly 0.
        Assert.Equal(0f, AudioMeasure.Peak(after.AsSpan(Dsp.Frames(0.05) * 2)));
        // The sounds must have ended, not merely have been turned down to nothing.
        Assert.Equal(0, e.Mixer.ActiveVoices);
    }

    [Fact]
    public void Play_Bgm_after_All_Stop_starts_the_music_again()
    {
        var e = Fresh();
        e.PostEvent(SoundNames.PlayBgm, null);
        e.RenderOffline(0.5);
        e.PostEvent(SoundNames.AllStop, null);
        // Lets the stop run its course, longer than the 50 ms it may take, so the sound measured
        // next comes from the new start.
        e.RenderOffline(0.1);
        e.PostEvent(SoundNames.PlayBgm, null);
        Assert.True(AudioMeasure.Rms(e.RenderOffline(2.0)) > 0.01);
    }

    [Fact]
    public void The_picture_music_started_late_falls_in_step_with_the_room_music()
    {
        var e = Silent();
        e.PostEvent(SoundNames.PlayBgm, null);
        // Must be the same time as the render on the next line, since it is used as the offset
        // into the picture clip: 10.3 s is 454,230 frames.
        int before = Dsp.Frames(10.3);
        e.RenderOffline(10.3);
        e.SetGlobalParameter(SoundNames.PictureVol, 100);
        e.PostEvent(SoundNames.PlayPicture, null);
        var mono = AudioMeasure.Mono(e.RenderOffline(4.0));
        var clip = ClipOf(e, GameAudio.LayerPicture);
        // The other parts are at volume 0, so the output can be compared with the picture clip
        // alone. It must match from the elapsed position and, in the next check, not match from
        // the clip's first sample.
        Assert.True(AudioMeasure.Correlation(mono, clip.AsSpan(before)) > 0.8, "not at the room music's position");
        Assert.True(Math.Abs(AudioMeasure.Correlation(mono, clip)) < 0.2, "started from its beginning");
    }

    [Fact]
    public void Stop_Ame_ends_the_rain()
    {
        var e = Silent();
        e.PostEvent(SoundNames.PlayAme, null);
        double raining = AudioMeasure.Rms(e.RenderOffline(1.0));
        Assert.True(raining > 0.01);
        e.PostEvent(SoundNames.StopAme, null);
        var after = e.RenderOffline(4.0);
        // Measures only the last of the four seconds, which leaves the rain three seconds to fade.
        double left = AudioMeasure.Rms(after.AsSpan(Dsp.Frames(3.0) * 2));
        Assert.True(left < raining * 0.01, $"rain still at {left / raining:P1}");
        // A layer faded to silence but still running would pass the level check, so its playing
        // state is checked as well.
        Assert.False(e.Mixer.IsLayerPlaying(e.Bank.LayerIndex(GameAudio.LayerRain)));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(100f, true)]
    public void SEVol_governs_a_click(float seVol, bool heard)
    {
        var e = Silent();
        e.SetGlobalParameter(SoundNames.AmeVol, 0);
        e.SetGlobalParameter(SoundNames.SEVol, seVol);
        // Lets the new volumes take effect before the click; a gain still on its way down would
        // break the exact zero expected below.
        e.RenderOffline(0.2);
        e.PostEvent(SoundNames.PlayClick, null);
        float peak = AudioMeasure.Peak(e.RenderOffline(0.3));
        if (heard) Assert.True(peak > 0.02f);
        else Assert.Equal(0f, peak);
    }

    /// <summary>
    /// The var pattern matches whatever it is given, so it serves only to name the bank inside the
    /// expression, and the empty branch is not reached.
    /// </summary>
    public static IEnumerable<object[]> AllLayers() =>
        GameAudio.BuildBank() is var b ? Enumerable.Range(0, b.LayerCount).Select(l => new object[] { b.LayerName(l) }) : [];

    [Theory]
    [MemberData(nameof(AllLayers))]
    public void A_loop_seam_is_no_bigger_than_a_step_inside_the_loop(string layer)
    {
        var e = Fresh();
        var clip = e.Bank.Clips.Single(c => c.Name == layer);
        var s = clip.ToFloats()!;
        int ch = clip.Channels, frames = clip.Frames;
        for (int c = 0; c < ch; c++)
        {
            var steps = new float[frames - 1];
            // Sample c of frame i sits at i * ch + c, so this compares neighbouring frames within
            // one channel.
            for (int i = 1; i < frames; i++) steps[i - 1] = MathF.Abs(s[i * ch + c] - s[(i - 1) * ch + c]);
            Array.Sort(steps);
            // The 99.9th percentile is used instead of the maximum, so that a few sharp attacks in
            // the clip cannot excuse an audible seam. For 146,999 steps the index is 146,852,
            // which leaves 146 steps above it.
            float typical = steps[(int)(steps.Length * 0.999)];
            // When the loop wraps, the last frame is followed by the first, so this is the step
            // heard there.
            float seam = MathF.Abs(s[c] - s[(frames - 1) * ch + c]);
            Assert.True(seam <= typical, $"{layer} channel {c}: seam {seam:F4} vs 99.9th percentile step {typical:F4}");
        }
    }

    [Fact]
    public void Main_room_loops_are_whole_bars_of_one_length()
    {
        var e = Fresh();
        var lengths = new[] { GameAudio.LayerWall1, GameAudio.LayerWall2, GameAudio.LayerWall3, GameAudio.LayerWall4,
                GameAudio.LayerSideRoom, GameAudio.LayerPiano, GameAudio.LayerOrgan, GameAudio.LayerPicture }
            .Select(n => e.Bank.Clips.Single(c => c.Name == n).Frames).Distinct().ToArray();
        Assert.Single(lengths);
        // Integer arithmetic from left to right: 44,100 * 60 / 72 is 36,750 frames a beat, and
        // four beats make 147,000. Grouping 60 / 72 first would give 0 and make the remainder
        // below divide by zero.
        int bar = Mixer.SampleRate * 60 / 72 * 4;
        Assert.Equal(0, lengths[0] % bar);
        // The ambience loop must fit a whole number of times into the music loop, so both are back
        // at their start when the music wraps.
        Assert.Equal(0, lengths[0] % e.Bank.Clips.Single(c => c.Name == GameAudio.LayerAmbience).Frames);
    }

    [Fact]
    public void Everything_at_full_stays_below_full_scale()
    {
        var e = Fresh();
        // Pans keep their starting places, because 100 would push a part to the right side instead
        // of making it louder.
        foreach (var (name, _) in SoundNames.Parameters)
            if (!name.EndsWith("_PAN")) e.SetGlobalParameter(name, 100);
        e.PostEvent(SoundNames.PlayBgm, null);
        e.PostEvent(SoundNames.PlayPicture, null);
        e.PostEvent(SoundNames.PlayAme, null);
        float peak = 0;
        // Every Play_ event is posted again each second, so effects can overlap with the tails of
        // earlier rounds, and the highest peak of all rounds counts.
        for (int round = 0; round < 6; round++)
        {
            foreach (var ev in SoundNames.Events.Where(n => n.StartsWith("Play_")))
                e.PostEvent(ev, null);
            peak = MathF.Max(peak, AudioMeasure.Peak(e.RenderOffline(1.0)));
        }
        Assert.True(peak < 0.99f, $"peak {peak}");
        Assert.True(peak > 0.2f, "the mix is not simply quiet");
    }

    /// <summary>What each sounding event is heard as, soloed: the event and the parameters that open its path.</summary>
    public static IEnumerable<object[]> SoundingEvents() => new[]
    {
        SoundNames.PlayBgm, SoundNames.PlayPicture, SoundNames.PlayAme, SoundNames.PlayInPictureRoom,
        SoundNames.PlayDoor, SoundNames.PlayClick, SoundNames.PlayGood, SoundNames.PlayKati, SoundNames.PlayMatch,
        SoundNames.PlayBook, SoundNames.PlayKaminari, SoundNames.PlayOpenDoor, SoundNames.PlayEnd,
    }.Select(n => new object[] { n });

    /// <summary>
    /// Raises only the volume that the event's own layer needs. The short effects need none, since
    /// Silent does not touch SEVol. AmeVol is zeroed first and raised again only for the rain.
    /// </summary>
    private static float[] Solo(string ev)
    {
        var e = Silent();
        e.SetGlobalParameter(SoundNames.AmeVol, 0);
        if (ev == SoundNames.PlayBgm) e.SetGlobalParameter(SoundNames.Stage1, 100);
        if (ev == SoundNames.PlayPicture) e.SetGlobalParameter(SoundNames.PictureVol, 100);
        if (ev == SoundNames.PlayAme) e.SetGlobalParameter(SoundNames.AmeVol, 100);
        e.PostEvent(ev, null);
        return AudioMeasure.Mono(e.RenderOffline(4.0));
    }

    [Theory]
    [MemberData(nameof(SoundingEvents))]
    public void Every_sounding_event_is_audible(string ev) =>
        Assert.True(AudioMeasure.Rms(Solo(ev)) > 0.003, ev);

    [Fact]
    public void Every_sounding_event_is_distinct_in_spectrum_or_envelope()
    {
        var names = SoundingEvents().Select(o => (string)o[0]).ToArray();
        var features = names.Select(n => { var m = Solo(n); return (Spectrum: AudioMeasure.SpectrumShares(m), Env: AudioMeasure.EnvelopeShares(m, 4.0)); }).ToArray();
        var tooClose = new List<string>();
        for (int a = 0; a < names.Length; a++)
            for (int b = a + 1; b < names.Length; b++)
            {
                // The two distances are added, so a clear difference in either one is enough: 0.05
                // in spectrum and 0.4 in envelope gives 0.45 and passes, while 0.1 and 0.15 gives
                // 0.25 and is too close.
                double d = AudioMeasure.L1(features[a].Spectrum, features[b].Spectrum) + AudioMeasure.L1(features[a].Env, features[b].Env);
                if (d < 0.3) tooClose.Add($"{names[a]} ~ {names[b]} ({d:F2})");
            }
        // Pairs are collected before asserting, so one failure names all that are too close.
        Assert.Empty(tooClose);
    }

    public static IEnumerable<object[]> AllParameters() => SoundNames.Parameters.Select(p => new object[] { p.Name });

    [Theory]
    [MemberData(nameof(AllParameters))]
    public void Every_parameter_changes_the_output(string param)
    {
        float[] Render(float value)
        {
            var e = Fresh();
            // Everything starts at 50, pans included, so the two renders differ only in the
            // parameter under test.
            foreach (var (name, _) in SoundNames.Parameters) e.SetGlobalParameter(name, 50);
            e.SetGlobalParameter(param, value);
            e.PostEvent(SoundNames.PlayBgm, null);
            e.PostEvent(SoundNames.PlayPicture, null);
            e.PostEvent(SoundNames.PlayAme, null);
            // Gives SEVol a short effect to act on; the loops alone would not respond to it.
            e.PostEvent(SoundNames.PlayGood, null);
            return e.RenderOffline(2.0);
        }
        var mid = Render(50);
        var full = Render(100);
        var diff = mid.Zip(full, (a, b) => a - b).ToArray();
        // The limit is relative, 2% of the middle mix's level, so it does not depend on how loud
        // the bank is.
        Assert.True(AudioMeasure.Rms(diff) > 0.02 * AudioMeasure.Rms(mid), $"{param} barely acts");
    }

    [Fact]
    public void The_instrument_master_leaves_the_ambience_and_rain_alone()
    {
        var e = Silent();
        e.SetGlobalParameter(SoundNames.InstVol, 0);
        // Silent zeroed the ambience volume, so it is raised again here; the rain's volume was
        // left alone.
        e.SetGlobalParameter(SoundNames.AmbiVol, 100);
        e.PostEvent(SoundNames.PlayBgm, null);
        e.PostEvent(SoundNames.PlayAme, null);
        var buf = AudioMeasure.Mono(e.RenderOffline(3.0));
        Assert.True(AudioMeasure.Correlation(buf, ClipOf(e, GameAudio.LayerWall1)) is > -0.05 and < 0.05);
        Assert.True(AudioMeasure.Rms(buf) > 0.01);
    }

    [Fact]
    public void Steady_rendering_allocates_nothing()
    {
        var e = Fresh();
        e.PostEvent(SoundNames.PlayBgm, null);
        e.PostEvent(SoundNames.PlayAme, null);
        // Gets the start of the music and any first-call work out of the way before allocations
        // are counted.
        for (int i = 0; i < 30; i++) e.Pump(1f / 60f);
        Assert.Equal(0, Allocation.LeastOver(3, () =>
        {
            for (int i = 0; i < 120; i++)
            {
                // A volume that changes every frame and a click every 20th keep the hand-over of
                // commands and the starting of effects inside the measured work.
                e.SetGlobalParameter(SoundNames.Stage2, i % 100);
                if (i % 20 == 0) e.PostEvent(SoundNames.PlayClick, null);
                e.Pump(1f / 60f);
            }
        }));
    }
}
