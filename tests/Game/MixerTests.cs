/*
 * Checks the fades that GameManager runs on each frame: 17 sound parameters, each with a current
 * value moving towards its target at a fixed rate. The Parameters table ties the parameter names
 * to the fields and rates, and NavTests reads it as well. Tests set the fields directly or run a
 * move handler, advance frames and compare the values that reached the audio engine. The last test
 * calls Update itself to measure its allocations.
 */
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Game;

public class MixerTests
{
    // parameter name → (current field, target field, rate per second), in the order the fade sends them
    internal static readonly (string Name, string Current, string Target, float Rate)[] Parameters =
    {
        ("Stage1_RTPC", "stage1rtpc", "stage1rtpcA", 100), ("Stage2_RTPC", "stage2rtpc", "stage2rtpcA", 100),
        ("Stage3_RTPC", "stage3rtpc", "stage3rtpcA", 100), ("Stage4_RTPC", "stage4rtpc", "stage4rtpcA", 100),
        ("Stage5_RTPC", "stage5rtpc", "stage5rtpcA", 100), ("PfVol", "Pfrtpc", "PfrtpcA", 100),
        ("AmbiVol", "Ambirtpc", "AmbirtpcA", 100), ("Gn_PAN", "stage1rtpcP", "stage1rtpcPA", 60),
        ("Gt_PAN", "stage2rtpcP", "stage2rtpcPA", 60), ("Syn_PAN", "stage3rtpcP", "stage3rtpcPA", 60),
        ("Vln_PAN", "stage4rtpcP", "stage4rtpcPA", 60), ("InstVol", "InstVolrtpc", "InstVolrtpcA", 60),
        ("PAmbienceVol", "PAVolrtpc", "PAVolrtpcA", 60), ("SEVol", "SEVolrtpc", "SEVolrtpcA", 60),
        ("AmeVol", "AmeVolrtpc", "AmeVolrtpcA", 60), ("PictureVol", "PictureVolrtpc", "PictureVolrtpcA", 100),
        ("OrganVol", "OrganVolrtpc", "OrganVolrtpcA", 60),
    };

    /// <summary>
    /// Records the names in the order they are sent and ignores the rest, since the order is what
    /// the test compares.
    /// </summary>
    private sealed class OrderAudio : IAudioEngine
    {
        public List<string> Sent { get; } = new();
        public void PostEvent(string eventName, object? owner) { }
        public void SetGlobalParameter(string name, float value) => Sent.Add(name);
        public void Pump(float dt) { }
        public void Dispose() { }
    }

    [Fact]
    public void All_seventeen_are_sent_every_frame_in_table_order()
    {
        var audio = new OrderAudio();
        var engine = new GameRig(_ => new ReflectionScene(("GameManager", () => new GameManager())), "GameScene", audio: audio).Engine;

        engine.Frame(0.016f);
        engine.Frame(0.016f);

        var order = Parameters.Select(p => p.Name).ToList();
        // Two frames must give exactly 34 names, the table twice over. Values at rest are sent
        // too, and an extra send during start-up would fail the test.
        Assert.Equal(order.Concat(order), audio.Sent);
    }

    [Fact]
    public void A_fade_moves_at_its_rate_and_never_passes_its_target()
    {
        var h = new CoreHarness();
        foreach (var p in Parameters) { h.SetField(p.Current, 0f); h.SetField(p.Target, 100f); }

        // The uneven steps take both rates up to their cap: the fast fades reach 100 in the fourth
        // frame (1.066 seconds in total) and the slow ones in the sixth.
        float[] dts = { 0.016f, 0.3f, 0.05f, 0.7f, 0.25f, 0.9f };
        var previous = Parameters.ToDictionary(p => p.Name, _ => 0f);
        foreach (var dt in dts)
        {
            h.Engine.Frame(dt);
            foreach (var p in Parameters)
            {
                float now = h.Audio.Parameters[p.Name];
                // The expected value builds on the value last sent, so an error in one frame is
                // reported at that frame.
                Assert.Equal(Math.Min(100f, previous[p.Name] + p.Rate * dt), now, 3);
                Assert.InRange(now, 0f, 100f);
                // The value sent must be the stored one exactly, with no rounding between them.
                Assert.Equal(now, h.Float(p.Current));
                previous[p.Name] = now;
            }
        }
    }

    /// <summary>
    /// Shows where each rate is cut off. In 1.5 seconds a rate of 100 would cover 150 and stops at
    /// 100, while a rate of 60 reaches 90; at 1.7 seconds the slow one would reach 102 and stops
    /// too.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 100f, 60f)]
    [InlineData(1.5f, 100f, 90f)]
    [InlineData(1.7f, 100f, 100f)]
    [InlineData(5.0f, 100f, 100f)]
    public void A_long_frame_lands_exactly_on_the_target(float dt, float fastValue, float slowValue)
    {
        var h = new CoreHarness();
        foreach (var p in Parameters) { h.SetField(p.Current, 0f); h.SetField(p.Target, 100f); }

        h.Engine.Frame(dt);

        foreach (var p in Parameters)
            Assert.Equal(p.Rate == 100 ? fastValue : slowValue, h.Audio.Parameters[p.Name], 3);
    }

    [Fact]
    public void A_target_changed_mid_fade_turns_back_from_where_the_fade_is()
    {
        var h = new CoreHarness();
        h.Run("PushButtonMove3"); // Stage1 100 -> 0
        h.Engine.Frame(0.3f);
        Assert.Equal(70f, h.Audio.Parameters["Stage1_RTPC"], 3);

        h.Run("PushButtonMove1"); // back to 100
        h.Engine.Frame(0.1f);
        Assert.Equal(80f, h.Audio.Parameters["Stage1_RTPC"], 3);
        // A full second would add 100 to the 80 reached so far, so this also proves the stop at
        // the target on the way back.
        h.Engine.Frame(1f);
        Assert.Equal(100f, h.Audio.Parameters["Stage1_RTPC"]);
    }

    [Fact]
    public void The_fade_allocates_nothing()
    {
        var h = new CoreHarness();
        // Sets fades going, so the measured calls do real work instead of resting at their
        // targets.
        h.Run("PushButtonMove3");
        var game = h.Game;
        // A first call outside the measurement keeps one-time costs out of the count.
        game.Update(0.016f);
        Assert.Equal(0, Allocation.LeastOver(3, () =>
        {
            // A thousand calls of a millisecond make one second, about what a fade at 100 per
            // second needs for its full range.
            for (int i = 0; i < 1000; i++) game.Update(0.001f);
        }));
    }
}
