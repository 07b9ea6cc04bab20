/*
 * Checks the sound settings: each switch sets fade targets, flags and a button, and the sent
 * volumes then move with the frames. In the handler names, On and Off tell the state being left,
 * so PushbuttonSoundInstOn turns the music off. The table test runs one handler from an opposite
 * starting state, while the others follow a fade over simulated frames or check that the picture
 * room music is untouched.
 */
namespace Velmora.Tests.Game;

public class MixerSoundSettingsTests
{
    // handler | button shown after (or "-" hidden) | target field=value list | InstVolOn | PAVolOn | events
    [Theory]
    [InlineData("PushbuttonSoundInstOn", "-buttonSoundIOn", "InstVolrtpcA=0", 0, 1, "")]
    [InlineData("PushbuttonSoundInstOff", "+buttonSoundIOn", "InstVolrtpcA=100", 1, 1, "")]
    [InlineData("PushbuttonSoundPAOn", "-buttonSoundPOn", "PAVolrtpcA=0 AmeVolrtpcA=0", 1, 0, "")]
    [InlineData("PushbuttonSoundPAOff", "+buttonSoundPOn", "PAVolrtpcA=100 AmeVolrtpcA=100", 1, 1, "")]
    [InlineData("PushbuttonSoundSEOn", "-buttonSoundSOn", "SEVolrtpcA=0", 1, 1, "")]
    [InlineData("PushbuttonSoundSEOff", "+buttonSoundSOn", "SEVolrtpcA=100", 1, 1, "Play_Click")]
    [InlineData("PushbuttonSound", "+imageSound", "", 1, 1, "")]
    [InlineData("PushbuttonSoundClose", "-imageSound", "", 1, 1, "Play_Click")]
    public void Each_switch_sets_its_targets_and_flag(string handler, string button, string targets, int instOn, int paOn, string events)
    {
        var h = new CoreHarness();
        // Start from the opposite state so every effect is visible.
        var name = button[1..];
        // The sign gives the expected result, plus for shown and minus for hidden, so the object
        // starts the other way round.
        if (button[0] == '+') h.Obj(name).Hide(); else h.Obj(name).Show();
        // Targets expected at 0 start at 100 and the others at 0. The test looks for "=0" rather
        // than a final 0, because "=100" ends in 0 too.
        foreach (var t in targets.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            h.SetField(t.Split('=')[0], t.EndsWith("=0") ? 100f : 0f);
        // A flag starts inverted only where the handler should change it. For
        // PushbuttonSoundInstOn, InstVolOn goes from 1 to 0, while PAVolOn starts at its expected
        // 1 and must stay there.
        h.SetField("InstVolOn", handler.Contains("Inst") ? 1 - instOn : instOn);
        h.SetField("PAVolOn", handler.Contains("SoundPA") ? 1 - paOn : paOn);
        h.Settle();

        h.Run(handler);

        Assert.Equal(button[0] == '+', h.Obj(name).ActiveSelf);
        foreach (var t in targets.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.Equal(float.Parse(t.Split('=')[1]), h.Float(t.Split('=')[0]));
        Assert.Equal(instOn, h.Flag("InstVolOn"));
        Assert.Equal(paOn, h.Flag("PAVolOn"));
        Assert.Equal(events.Split(' ', StringSplitOptions.RemoveEmptyEntries), h.EventNames());
        Assert.Empty(h.Store.Log);
    }

    /// <summary>
    /// At 60 per second, half a second takes the level from 100 to 70, and a quarter second back
    /// raises it by 15 to 85.
    /// </summary>
    [Fact]
    public void Switching_music_off_and_on_quickly_turns_the_fade_back_without_a_jump()
    {
        var h = new CoreHarness();
        h.Run("PushbuttonSoundInstOn");
        h.Engine.Frame(0.5f);
        Assert.Equal(70f, h.Audio.Parameters["InstVol"], 3);
        h.Run("PushbuttonSoundInstOff");
        h.Engine.Frame(0.25f);
        Assert.Equal(85f, h.Audio.Parameters["InstVol"], 3);
    }

    [Fact]
    public void The_effects_click_plays_at_the_faded_level_before_the_effects_come_back()
    {
        var h = new CoreHarness();
        h.Run("PushbuttonSoundSEOn");
        h.Engine.Frame(1f);
        // No frame runs between this call and the next checks, so the click is posted while the
        // level sent is still 40, reached after one second of fading from 100. Half a second later
        // it is 70.
        h.Run("PushbuttonSoundSEOff");

        Assert.Equal("Play_Click", h.Audio.Events[^1].Event);
        Assert.Equal(40f, h.Audio.Parameters["SEVol"], 3);
        h.Engine.Frame(0.5f);
        Assert.Equal(70f, h.Audio.Parameters["SEVol"], 3);
    }

    [Fact]
    public void The_ambience_switch_leaves_the_picture_room_music_alone()
    {
        var h = new CoreHarness();
        h.Run("PushButtonMove8");
        h.Run("PushButtonMove8BGM");
        h.Run("PushbuttonSoundPAOn");
        // The picture room has a target of its own, which neither turning the ambience off nor
        // turning it on may alter.
        Assert.Equal(100f, h.Float("PictureVolrtpcA"));
        h.Run("PushbuttonSoundPAOff");
        Assert.Equal(100f, h.Float("PictureVolrtpcA"));
    }
}
