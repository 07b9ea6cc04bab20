/*
 * Checks RedrawGate by driving a scene engine frame by frame and asking each time whether the
 * window has to compose again. The local Frame function advances the engine, puts the question to
 * ShouldCompose and calls Done when the answer was yes, so the gate knows what was last composed.
 * The test then makes one change at a time and expects one composed frame followed by a still one.
 * The letterbox and overlay flag are locals captured by that function, so assigning them changes
 * what the next frame passes in.
 */
using Velmora.Platform;
using Velmora.Platform.Backends;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Platform;

/// <summary>When the window composes again: after a still frame only for something it would draw differently.</summary>
public sealed class RenderRedrawGateTests : IDisposable
{
    private readonly SceneFolder _f = new();
    public void Dispose() => _f.Dispose();

    private const string Objects = """
        { "name": "buttonA", "kind": "button", "rect": [0, 0, 100, 100], "onClick": "Demo.PushButtonA" },
        { "name": "buttonB", "kind": "button", "rect": [200, 0, 100, 100], "onClick": "Demo.PushButtonB" }
        """;

    [Fact]
    public void A_still_frame_is_composed_once_and_again_for_each_thing_drawn_differently()
    {
        _f.Scene("Main", Objects);
        var e = _f.Engine();
        e.LoadSceneNow("Main");
        var nav = KeyboardNavigator.For(e);
        var box = Letterbox.Fit(400, 600, 1000, 1500);
        bool overlay = false;
        // Far longer than the second or so that the 1/60 s frames add up to, so a timed refresh
        // cannot pass for a detected change.
        var gate = new RedrawGate { RefreshSeconds = 100 };
        bool Frame(bool force = false, float dt = 1 / 60f, bool whole = true)
        {
            e.Frame(dt);
            bool compose = gate.ShouldCompose(e, nav, box, overlay, force, dt);
            if (compose) gate.Done(whole);
            return compose;
        }

        Assert.True(Frame(), "the first frame is composed");
        for (int i = 0; i < 30; i++) Assert.False(Frame(), $"still frame {i} was composed");
        // Order matters: the outlines must be shown before they are let go, and the 0.5 s notice
        // stays up until its own entry runs 40 engine frames, about 0.67 s, without asking the
        // gate.
        var changes = new (string What, Action Change)[]
        {
            ("an object hidden", () => e.Get("buttonB").Hide()),
            ("a notice", () => e.Notices.Show("Sound on", seconds: 0.5)),
            ("the focus ring moved", () => nav.OnKey("Tab")),
            ("Space outlines", () => nav.OutlinesShown = true),
            ("Space let go", () => nav.OutlinesShown = false),
            ("the letterbox", () => box = Letterbox.Fit(500, 600, 1000, 1500)),
            ("the notice expired", () => { for (int i = 0; i < 40; i++) e.Frame(1 / 60f); }),
            ("a scene loaded", () => e.LoadSceneNow("Main")),
        };
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(Frame(), $"{what}: not composed");
            Assert.False(Frame(), $"{what}: composed again with nothing new");
        }

        // The share panel is composed every frame while open, and its closing is composed away.
        overlay = true;
        Assert.True(Frame() && Frame(), "the open share panel is not composed every frame");
        overlay = false;
        Assert.True(Frame(), "the share panel's closing was not composed");
        Assert.False(Frame());

        // Forced (an exposure, a capture); a frame drawn with a picture still missing is composed again until one is whole.
        Assert.True(Frame(force: true));
        Assert.False(Frame());
        Assert.True(Frame(force: true, whole: false));
        Assert.True(Frame(whole: false), "a frame that was not whole is composed again");
        Assert.True(Frame(), "until one is whole");
        Assert.False(Frame());
        // One step of 101 seconds passes the 100 of RefreshSeconds.
        Assert.True(Frame(dt: 101), "a still window is refreshed after the refresh interval");
    }
}
