using Velmora.Game.Sound;
using Velmora.Platform;
using Velmora.Platform.Audio;
using Velmora.Platform.Testing;
using Velmora.Tests.Proof;

namespace Velmora.Tests.Audio;

/// <summary>Every visit of the game scene starts from the scene's own mix, whatever the last visit left.</summary>
public class FreshMixTests
{
    [Fact]
    public void The_game_scene_entered_again_is_first_heard_with_its_fresh_mix()
    {
        var audio = GameAudio.CreateOffline(new StringWriter());
        // The lightning has struck in an earlier run, so the organ rises at every start.
        var store = new MemoryStore();
        store.Committed["Kaminari"] = 1;
        var rig = new ProofRig(store, audio: audio);
        int organ = audio.Bank.LayerIndex(GameAudio.LayerOrgan), side = audio.Bank.LayerIndex(GameAudio.LayerSideRoom);
        int wall1 = audio.Bank.LayerIndex(GameAudio.LayerWall1);

        Assert.Null(rig.RunCommand("tap @PushStartButton"));
        var firstEntry = RunUntilGameScene(rig, audio);
        rig.Run(5.5);
        Assert.Null(rig.RunCommand("go 5"));
        rig.Run(3);
        // The first visit ends with the organ and the side room's layer up.
        Assert.True(audio.Mixer.LayerGain(organ).Left > 0.3f, $"organ {audio.Mixer.LayerGain(organ).Left}");
        Assert.True(audio.Mixer.LayerGain(side).Left > 0.3f, $"side room {audio.Mixer.LayerGain(side).Left}");

        foreach (var tap in new[] { "tap @PushbuttonMenu", "tap @PushbuttonTitle", "tap @PushbuttonTitleYes" })
            Assert.Null(rig.RunCommand(tap));
        rig.Run(1);
        Assert.Equal("TitleScene", rig.Engine.SceneName);
        Assert.Null(rig.RunCommand("tap @PushStartButton"));
        var again = RunUntilGameScene(rig, audio);

        // The first block mixed after the scene is back: nothing of the organ (it rises from 0 again) or of
        // the side room, and the wall-1 layer exactly where the first entry had it.
        Assert.Equal(0f, again[organ].Left);
        Assert.Equal(0f, again[side].Left);
        Assert.Equal(firstEntry[wall1].Left, again[wall1].Left, 0.15f * firstEntry[wall1].Left); // within its slow drift
        Assert.True(again[wall1].Left > 0.1f);
    }

    /// <summary>Runs frames until the game scene is loaded, then mixes one block as the output would next, and gives every layer's gain in it.</summary>
    private static (float Left, float Right)[] RunUntilGameScene(ProofRig rig, AudioEngine audio)
    {
        for (int i = 0; i < 600 && rig.Engine.SceneName != "GameScene"; i++) rig.Frame();
        Assert.Equal("GameScene", rig.Engine.SceneName);
        audio.RenderOffline(64.0 / Mixer.SampleRate);
        return Enumerable.Range(0, audio.Bank.LayerCount).Select(audio.Mixer.LayerGain).ToArray();
    }

    [Fact]
    public void After_stop_everything_the_next_sound_starts_from_the_initial_mix_without_a_glide()
    {
        var bank = new AudioBank { MasterGain = 1f, ReverbReturn = 0f };
        bank.AddParameter("Vol", 0);
        var tone = new float[Mixer.SampleRate];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 441f * i / Mixer.SampleRate);
        int layer = bank.AddLayer("tone", AudioClip.FromSamples("tone", 1, tone), bank.AddBus("music"));
        bank.Bind("Vol", BindTarget.LayerGain, layer, ParamCurve.Volume);
        bank.AddEvent("Start", AudioAction.Start(layer));
        bank.AddEvent("Stop all", AudioAction.StopEverything(0.01f));

        foreach (double silenceBetween in new[] { 1.0, 0.0 })
        {
            var e = new AudioEngine(bank, new NullAudioOutput(), new StringWriter());
            e.SetGlobalParameter("Vol", 100);
            e.PostEvent("Start", null);
            Assert.True(AudioMeasure.Peak(e.RenderOffline(0.3)) > 0.4f);
            // As the game's last frame sends it: the stop, then that frame's mix values after it.
            e.PostEvent("Stop all", null);
            e.SetGlobalParameter("Vol", 100);
            e.RenderOffline(silenceBetween);
            e.PostEvent("Start", null);
            var first = e.RenderOffline(0.05);
            Assert.Equal(0f, AudioMeasure.Peak(first.AsSpan(silenceBetween > 0 ? 0 : Dsp.Frames(0.011) * 2)));
            Assert.Equal(0f, e.Mixer.LayerGain(layer).Left);
        }
    }
}
