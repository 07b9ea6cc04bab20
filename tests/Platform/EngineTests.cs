/*
 * Drives the scene engine through a small logging controller and checks delayed calls, routines,
 * scene loads, hit testing, taps, row layout, animations, fades, keys, allocations and the draw
 * counter. A test calls Start, which writes two scenes, loads Main and returns the engine with its
 * DemoController; it then schedules work or changes objects, steps time with Frame, and reads the
 * controller's Log or the objects' state. Engine time advances by the seconds passed to Frame, so
 * expected values are worked out as frame counts. Keys, due calls and requested loads take effect
 * in a Frame, so asserting before one sees the old state.
 */
using System.Collections;
using Velmora.Platform;

namespace Velmora.Tests.Platform;

public sealed class EngineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case writes its scenes
    /// into its own folder and Dispose releases it afterwards.
    /// </summary>
    private readonly SceneFolder _f = new();
    public void Dispose() => _f.Dispose();

    private const string Button = """{ "name": "buttonA", "kind": "button", "rect": [0, 0, 100, 100], "onClick": "Demo.PushButtonA" }""";

    /// <summary>
    /// The factory runs whenever a scene creates its Demo controller, so a later load of Other gets
    /// a fresh controller with the same onStart. The returned Demo is the one from Main, and its
    /// Start has already run: the log begins with "start" before any Frame.
    /// </summary>
    private (SceneEngine Engine, DemoController Demo) Start(string objects = Button, Action<DemoController>? onStart = null)
    {
        _f.Scene("Main", objects).Scene("Other", Button);
        var e = _f.Engine(() => new DemoController { OnStart = onStart });
        e.LoadSceneNow("Main");
        return (e, e.FindController<DemoController>()!);
    }

    public static TheoryData<(string Op, float Delay)[], string[]> CallOrders => new()
    {
        // by due time, then by scheduling order; a due time is met at the first frame at or after it
        { new[] { ("StepA", 0.3f), ("StepB", 0.1f), ("StepC", 0.2f) }, new[] { "B@0.1", "C@0.2", "A@0.3" } },
        { new[] { ("StepA", 0.2f), ("StepB", 0.2f), ("StepC", 0.2f) }, new[] { "A@0.2", "B@0.2", "C@0.2" } },
        { new[] { ("StepC", 0.25f), ("StepA", 0.15f) }, new[] { "A@0.2", "C@0.3" } },
        { new[] { ("StepA", 0f), ("StepB", -1f) }, new[] { "A@0.1", "B@0.1" } },
        { new[] { ("StepA", 1.5f), ("StepB", 3f) }, new[] { "A@1.5", "B@3" } },
    };

    [Theory, MemberData(nameof(CallOrders))]
    public void Delayed_calls_run_private_operations_by_due_time_then_scheduling_order((string Op, float Delay)[] calls, string[] expected)
    {
        // Scheduling happens inside the controller's Start, at time 0, so a delay is also the due
        // time and can be compared directly with the logged time.
        var (e, d) = Start(onStart: c => { foreach (var (op, s) in calls) c.Later(op, s); });
        // Forty frames make 4 s, which passes the longest delay in the data, 3 s, so nothing may
        // still be pending at the end.
        for (int i = 0; i < 40; i++) e.Frame(0.1f);
        Assert.Equal(expected, d.Log.Where(l => l.Contains('@')).ToArray());
        Assert.Equal(0, e.PendingCallCount);
    }

    [Fact]
    public void Delayed_call_of_an_unknown_operation_is_refused_at_scheduling()
    {
        var (_, d) = Start();
        // No Frame is run here: the exception has to come out of Later itself and name the
        // operation, rather than surface when the call falls due.
        var ex = Assert.Throws<InvalidOperationException>(() => d.Later("NoSuchStep", 1));
        Assert.Contains("NoSuchStep", ex.Message);
    }

    [Fact]
    public void A_call_scheduled_with_no_delay_by_a_call_waits_for_the_next_frame()
    {
        // Again logs and then schedules itself with delay 0. If a frame also ran calls added while
        // it was running calls, the first Frame would never return; one entry per frame, three in
        // all, shows that it stops.
        var (e, d) = Start(onStart: c => c.Later("Again", 0));
        e.Frame(0.1f);
        e.Frame(0.1f);
        e.Frame(0.1f);
        Assert.Equal(3, d.Log.Count(l => l == "again"));
    }

    [Fact]
    public void Start_runs_before_the_first_frame_and_updates_get_the_frame_time()
    {
        var (e, d) = Start();
        Assert.Equal(new[] { "start" }, d.Log);
        Assert.Equal(0, d.Updates);
        e.Frame(0.25f);
        e.Frame(0.5f);
        Assert.Equal(2, d.Updates);
        Assert.Equal(0.5f, d.LastDt);
        // Time is the sum of the frame times, 0.25 + 0.5, while LastDt above holds just the latest
        // one.
        Assert.Equal(0.75, e.Time, 6);
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_then_one_step_per_frame()
    {
        var (e, d) = Start();
        // Counting logs before its first yield, so "r0" must be there as soon as Run returns, with
        // no Frame in between.
        d.Run(d.Counting("r", 3));
        Assert.Equal(new[] { "start", "r0" }, d.Log);
        e.Frame(0.1f);
        Assert.Equal(new[] { "start", "r0", "r1" }, d.Log);
        // The first of these frames logs "r2", the second resumes the routine past its last yield
        // so that it ends, and the third shows that an ended routine adds nothing. Only then is
        // the routine count 0.
        e.Frame(0.1f);
        e.Frame(0.1f);
        e.Frame(0.1f);
        Assert.Equal(new[] { "start", "r0", "r1", "r2" }, d.Log);
        Assert.Equal(0, e.RoutineCount);
    }

    [Fact]
    public void LoadScene_takes_effect_at_the_end_of_the_frame_and_the_old_scene_dies_with_its_calls_and_routines()
    {
        var (e, d) = Start();
        // The call is due at 5 s, and the 60 frames after the load reach about 6 s, so a call that
        // outlived its scene would have logged "A@" by then.
        d.Later("StepA", 5);
        d.Run(d.Counting("r", 100));
        // The load is requested from inside the frame's update, and just on the first one, so the
        // rest of that same frame can be checked for work still done by the old scene.
        d.OnUpdate = c => { if (c.Updates == 1) c.Load("Other"); };
        e.Frame(0.1f);
        // the frame that asked for the load ran to its end: the routine stepped once more
        Assert.Contains("r1", d.Log);
        Assert.Equal("Other", e.SceneName);
        Assert.Equal(0, e.PendingCallCount);
        Assert.Equal(0, e.RoutineCount);
        // The lookup now returns the new scene's controller. The variable d still refers to the
        // old one, whose log and update count must stay frozen from here on.
        var fresh = e.FindController<DemoController>()!;
        Assert.NotSame(d, fresh);
        Assert.Equal(new[] { "start" }, fresh.Log);
        for (int i = 0; i < 60; i++) e.Frame(0.1f);
        Assert.DoesNotContain(d.Log, l => l.StartsWith("A@", StringComparison.Ordinal));
        Assert.Equal(1, d.Updates);
    }

    [Fact]
    public void A_kept_controller_keeps_its_calls_routines_and_updates_across_loads()
    {
        var (e, d) = Start();
        d.Keep();
        d.Later("StepA", 0.5f);
        d.Run(d.Counting("r", 5));
        // This load is requested between frames, so it is the next Frame that carries it out. Keep
        // was called before it, which is what lets d survive.
        d.Load("Other");
        e.Frame(0.1f);
        Assert.Equal("Other", e.SceneName);
        // The count is taken after the load, so the ten frames below must add exactly ten updates
        // whatever the loading frame itself did.
        int updates = d.Updates;
        for (int i = 0; i < 10; i++) e.Frame(0.1f);
        Assert.Equal(updates + 10, d.Updates);
        Assert.Contains("A@0.5", d.Log);
        // "r4" is the fifth step: r0 ran at once and the others took one frame each, so the
        // routine must have gone on stepping after the change of scene.
        Assert.Contains("r4", d.Log);
        Assert.Contains(d, e.KeptControllers);
    }

    [Fact]
    public void A_kept_controller_is_updated_once_per_frame_in_its_own_scene()
    {
        // The controller is kept while its own scene is still loaded, so it belongs to both
        // groups. Being visited once for each would give 4 updates here instead of 2.
        var (e, d) = Start(onStart: c => c.Keep());
        e.Frame(0.1f);
        e.Frame(0.1f);
        Assert.Equal(2, d.Updates);
    }

    /// <summary>
    /// Later entries lie over earlier ones, and a child's rect is relative to its parent, so
    /// buttonInHidden would cover canvas y 300 to 600 if its panel were shown. The canvas is 1000 x
    /// 1500, so buttonEdge, spanning x 900 to 1100, sticks out on the right: x 950 hits it and x
    /// 1050 does not, although both lie in its rect.
    /// </summary>
    private const string Layers = """
        { "name": "buttonA", "kind": "button", "rect": [0, 0, 400, 400], "onClick": "Demo.PushButtonA" },
        { "name": "buttonB", "kind": "button", "rect": [500, 0, 400, 400], "onClick": "Demo.PushButtonB" },
        { "name": "imageCover", "kind": "image", "rect": [0, 0, 200, 200] },
        { "name": "textLabel", "kind": "text", "rect": [0, 200, 400, 100], "text": "over A" },
        { "name": "panelHidden", "kind": "panel", "rect": [0, 300, 1000, 300], "visible": false, "children": [
            { "name": "buttonInHidden", "kind": "button", "rect": [0, 0, 1000, 300], "onClick": "Demo.PushButtonB" } ] },
        { "name": "imagePassThrough", "kind": "image", "rect": [500, 0, 100, 100], "taps": false },
        { "name": "buttonEdge", "kind": "button", "rect": [900, 1400, 200, 200], "onClick": "Demo.PushButtonB" }
        """;

    [Theory]
    [InlineData(300, 300, "buttonA")]          // below nothing
    [InlineData(100, 100, "imageCover")]       // an image covers the button under it
    [InlineData(100, 250, "buttonA")]          // texts do not take taps
    [InlineData(100, 350, "buttonA")]          // a hidden parent hides its children
    [InlineData(550, 50, "buttonB")]           // an image may let taps through
    [InlineData(450, 50, null)]                // between buttons
    [InlineData(950, 1450, "buttonEdge")]
    [InlineData(1050, 1450, null)]             // the part outside the canvas takes nothing
    [InlineData(-1, 10, null)]
    public void Hit_testing_finds_the_topmost_shown_object_that_takes_taps(float x, float y, string? expected)
    {
        var (e, _) = Start(Layers);
        Assert.Equal(expected, e.HitTest(x, y)?.Name);
    }

    [Theory]
    [InlineData(300, 300, "buttonA")]
    [InlineData(100, 100, null)]   // covered: an image is not a button
    [InlineData(450, 50, null)]
    public void HoverTarget_is_the_tappable_button_under_the_pointer(float x, float y, string? expected)
    {
        var (e, _) = Start(Layers);
        // At (100, 100) the hit test finds imageCover, which has no button role in hovering, so
        // the result is null; the search does not go on to buttonA underneath.
        Assert.Equal(expected, e.HoverTarget(x, y)?.Name);
    }

    [Theory]
    [InlineData(300, 300, 300, 300, "A")]   // press and release on one button
    [InlineData(300, 300, 600, 300, "")]    // released on another button
    [InlineData(600, 300, 300, 300, "")]
    [InlineData(300, 300, 450, 300, "")]    // dragged off
    [InlineData(100, 100, 100, 100, "")]    // covered by a picture
    [InlineData(100, 350, 100, 350, "A")]   // the hidden panel's button is not there
    public void A_tap_is_press_and_release_on_the_same_button(float x0, float y0, float x1, float y1, string log)
    {
        var (e, d) = Start(Layers);
        e.PointerDown(x0, y0);
        e.PointerUp(x1, y1);
        e.Frame(0.1f);
        // Only "A" and "B" are kept, so an empty string means that no handler ran. Since buttonB
        // logs "B", a release that counted as a tap on its own would show up in the case from
        // buttonA to buttonB.
        Assert.Equal(log, string.Concat(d.Log.Where(l => l is "A" or "B")));
    }

    [Fact]
    public void A_button_runs_its_handlers_in_order()
    {
        // Here onClick is a list instead of a single name. PushButtonB appears twice and must run
        // twice, which gives "BAB" once the leading "start" is skipped.
        var (e, d) = Start("""{ "name": "buttonA", "kind": "button", "rect": [0, 0, 100, 100], "onClick": ["Demo.PushButtonB", "Demo.PushButtonA", "Demo.PushButtonB"] }""");
        e.Tap(50, 50);
        e.Frame(0.1f);
        Assert.Equal("BAB", string.Concat(d.Log.Skip(1)));
    }

    /// <summary>
    /// The panel is 500 wide with a spacing of 10, and its six items start hidden, so a test
    /// chooses which ones take part by showing them. Keep buttonA alone on the first line: the
    /// allocation test cuts that line off because its scene already has a buttonA.
    /// </summary>
    private const string Row = """
        { "name": "buttonA", "kind": "button", "rect": [0, 0, 10, 10], "onClick": "Demo.PushButtonA" },
        { "name": "panelItems", "kind": "panel", "rect": [100, 1300, 500, 200], "layout": { "kind": "row", "spacing": 10 }, "children": [
            { "name": "buttonItem1", "kind": "button", "rect": [0, 20, 100, 100], "visible": false, "onClick": "Demo.PushButtonA" },
            { "name": "buttonItem2", "kind": "button", "rect": [0, 20, 100, 100], "visible": false, "onClick": "Demo.PushButtonB" },
            { "name": "buttonItem3", "kind": "button", "rect": [0, 20, 100, 100], "visible": false, "onClick": "Demo.PushButtonA" },
            { "name": "buttonItem4", "kind": "button", "rect": [0, 20, 100, 100], "visible": false, "onClick": "Demo.PushButtonA" },
            { "name": "buttonItem5", "kind": "button", "rect": [0, 20, 100, 100], "visible": false, "onClick": "Demo.PushButtonA" },
            { "name": "buttonItem6", "kind": "button", "rect": [0, 20, 100, 100], "visible": false, "onClick": "Demo.PushButtonA" } ] }
        """;

    [Theory]
    [InlineData(new[] { 2 }, new[] { 0f }, 100f)]
    [InlineData(new[] { 1, 3, 5 }, new[] { 0f, 110f, 220f }, 100f)]           // gaps of hidden items close
    [InlineData(new[] { 5, 2 }, new[] { 0f, 110f }, 100f)]                    // order is the authored order, not the showing order
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 }, new[] { 0f, 85f, 170f, 255f, 340f, 425f }, 75f)] // 650 > 500: shrunk uniformly
    public void A_row_panel_places_its_shown_children_left_to_right(int[] shown, float[] xs, float width)
    {
        var (e, _) = Start(Row);
        foreach (var n in shown) e.Get("buttonItem" + n).Show();
        // Show alone does not place the items; the positions are read after a frame has laid out
        // the row.
        e.Frame(0.1f);
        var placed = e.Get("panelItems").Children.Where(c => c.ActiveSelf).ToArray();
        // X is relative to the panel, so the first item is at 0 although the panel starts at
        // canvas x 100. For six items the spacing stays 10 and the widths give way: (500 - 5 * 10)
        // / 6 = 75, a step of 85. The height shrinks by the same factor, so Y becomes 20 + 25 / 2
        // = 32.5.
        Assert.Equal(xs, placed.Select(c => c.X).ToArray());
        Assert.All(placed, c => Assert.Equal(width, c.Width, 3));
        Assert.All(placed, c => Assert.Equal(20 + (100 - width) / 2, c.Y, 3)); // shrunk around its authored middle
    }

    [Fact]
    public void Taps_reach_the_row_positions_that_are_drawn()
    {
        var (e, d) = Start(Row);
        e.Get("buttonItem2").Show();
        e.Frame(0.1f);
        // buttonItem2 stands first now: canvas x 100..200
        e.Tap(150, 1370);
        e.Frame(0.1f);
        Assert.Equal("B", d.Log[^1]);
        Assert.Equal("buttonItem2", e.HitTest(150, 1370)?.Name);
        // Showing item 1 pushes item 2 to the second place, canvas x 210 to 310. The same point
        // (150, 1370) then belongs to item 1, and x 260 is the middle of item 2.
        e.Get("buttonItem1").Show();
        e.Frame(0.1f);
        Assert.Equal("buttonItem1", e.HitTest(150, 1370)?.Name);
        Assert.Equal("buttonItem2", e.HitTest(260, 1370)?.Name);
    }

    private const string Behaviours = """
        { "name": "buttonA", "kind": "button", "rect": [0, 0, 10, 10], "onClick": "Demo.PushButtonA" },
        { "name": "imageFlame", "kind": "image", "rect": [0, 0, 10, 10], "anim": { "frames": ["f0", "f1", "f2"], "fps": 10 } },
        { "name": "imageOnce", "kind": "image", "rect": [0, 0, 10, 10], "anim": { "frames": ["f0", "f1"], "fps": 10, "loop": false } },
        { "name": "imageFlash", "kind": "image", "rect": [0, 0, 10, 10], "visible": false, "fadeIn": 1 },
        { "name": "imageGone", "kind": "image", "rect": [0, 0, 10, 10], "visible": false, "fadeOut": 2 },
        { "name": "imageCandle", "kind": "image", "rect": [0, 0, 10, 10], "visible": false, "whenShown": { "after": 1, "run": "Demo.Tick" } }
        """;

    /// <summary>
    /// At 10 fps, frames of 0.1 s move the animation on by one picture each. After 7 frames the
    /// looping one is at 7 mod 3 = 1, "f1", while the single run is held at its last index, 1.
    /// </summary>
    [Theory]
    [InlineData(1, "f1", "f1")]
    [InlineData(2, "f2", "f1")]
    [InlineData(3, "f0", "f1")]   // a looping animation starts over; a single run stays on its last frame
    [InlineData(7, "f1", "f1")]
    public void Frame_animations_follow_the_time_shown(int frames, string flame, string once)
    {
        var (e, _) = Start(Behaviours);
        for (int i = 0; i < frames; i++) e.Frame(0.1f);
        Assert.Equal(flame, e.Get("imageFlame").DisplayPicture);
        Assert.Equal(once, e.Get("imageOnce").DisplayPicture);
    }

    [Fact]
    public void Fades_run_from_the_moment_an_object_is_shown()
    {
        var (e, _) = Start(Behaviours);
        e.Frame(0.1f);
        e.Get("imageFlash").Show();
        e.Get("imageGone").Show();
        e.Frame(0.1f); // shown at this frame: 0 s
        Assert.Equal(0f, e.Get("imageFlash").Alpha, 3);
        Assert.Equal(1f, e.Get("imageGone").Alpha, 3);
        // Five more frames make 0.5 s since the showing: the 1 s fade-in is at 0.5 / 1 = 0.5 and
        // the 2 s fade-out at 1 - 0.5 / 2 = 0.75.
        for (int i = 0; i < 5; i++) e.Frame(0.1f);
        Assert.Equal(0.5f, e.Get("imageFlash").Alpha, 3);
        Assert.Equal(0.75f, e.Get("imageGone").Alpha, 3);
        // This brings the shown time to 2.5 s, past the end of both fades, so the alphas must rest
        // at 1 and 0 and not run beyond them.
        for (int i = 0; i < 20; i++) e.Frame(0.1f);
        Assert.Equal(1f, e.Get("imageFlash").Alpha, 3);
        Assert.Equal(0f, e.Get("imageGone").Alpha, 3);
    }

    [Fact]
    public void WhenShown_runs_once_each_time_the_object_has_been_shown_long_enough()
    {
        var (e, d) = Start(Behaviours);
        var candle = e.Get("imageCandle");
        // Two seconds pass while the candle is hidden. They must not count towards its 1 s delay.
        for (int i = 0; i < 20; i++) e.Frame(0.1f);
        Assert.DoesNotContain("tick", d.Log);
        candle.Show();
        for (int i = 0; i < 5; i++) e.Frame(0.1f);
        // The candle was shown for 0.4 s and is hidden again for one frame, which lets the engine
        // notice the break. Had that time been carried over, the ten frames after the next Show
        // would be enough for a tick.
        candle.Hide();
        e.Frame(0.1f);
        candle.Show();
        for (int i = 0; i < 10; i++) e.Frame(0.1f);
        Assert.DoesNotContain("tick", d.Log); // the first shown frame counts as 0 s
        e.Frame(0.1f);
        Assert.Single(d.Log, "tick");
        for (int i = 0; i < 30; i++) e.Frame(0.1f);
        Assert.Single(d.Log, "tick");
        candle.Hide();
        e.Frame(0.1f);
        candle.Show();
        // Eleven frames are the fewest that reach 1 s: one at 0 s and ten of 0.1 s. The second
        // tick shows that hiding re-arms the action.
        for (int i = 0; i < 11; i++) e.Frame(0.1f);
        Assert.Equal(2, d.Log.Count(l => l == "tick"));
    }

    [Fact]
    public void Keys_reach_the_key_hook_in_the_next_frame()
    {
        var (e, _) = Start();
        var keys = new List<string>();
        e.KeyPressed += keys.Add;
        e.PressKey("F11");
        e.PressKey("Escape");
        Assert.Empty(keys);
        e.Frame(0.1f);
        Assert.Equal(new[] { "F11", "Escape" }, keys);
    }

    [Fact]
    public void Keys_with_no_listener_are_dropped()
    {
        var (e, _) = Start();
        e.PressKey("F11");
        // This frame takes the key off the queue with nobody listening, so the listener added
        // below must not receive it late.
        e.Frame(0.1f);
        var keys = new List<string>();
        e.KeyPressed += keys.Add;
        e.Frame(0.1f);
        Assert.Empty(keys);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        // The 200 buttons form a grid of ten columns; i / 10 is an integer division that gives the
        // row. Each carries an animation, a fade and a timed action, so a frame has all three
        // kinds of behaviour to work through.
        var objects = string.Join(",\n", Enumerable.Range(0, 200).Select(i =>
            $$"""{ "name": "buttonN{{i}}", "kind": "button", "rect": [{{i % 10 * 100}}, {{i / 10 * 70}}, 90, 60], "onClick": "Demo.PushButtonA", "anim": { "frames": ["a", "b"], "fps": 12 }, "fadeIn": 0.5, "whenShown": { "after": 100, "run": "Demo.Tick" } }"""));
        // Split drops the first line of Row, its buttonA, because Button already supplies one.
        var (e, d) = Start(Button + ",\n" + objects + ",\n" + Row.Split('\n', 2)[1]);
        for (int i = 0; i < 50; i++) d.Later("StepA", 1000 + i);
        d.Keep();
        d.Run(Forever());
        e.Get("buttonItem3").Show();
        // Ten frames run first so that one-time work, such as laying out the newly shown item,
        // falls outside the measurement.
        for (int i = 0; i < 10; i++) { e.Frame(1 / 60f); e.HoverTarget(500, 500); }
        long allocated = Allocation.LeastOver(3, () =>
        {
            for (int i = 0; i < 300; i++) { e.Frame(1 / 60f); e.HoverTarget(500, 500); }
        });
        Assert.Equal(0, allocated);
        // The calls and the routine must still be there, which proves that the measured frames had
        // them to handle and were not idle.
        Assert.Equal(50, e.PendingCallCount);
        Assert.Equal(1, e.RoutineCount);
    }

    [Fact]
    public void Every_change_to_what_is_drawn_moves_the_draw_counter_and_an_idle_frame_does_not()
    {
        const string objects = """
            { "name": "panelOuter", "kind": "panel", "rect": [0, 0, 1000, 1500], "children": [
                { "name": "buttonA", "kind": "button", "rect": [0, 0, 100, 100], "onClick": "Demo.PushButtonA", "picture": "a" },
                { "name": "textLabel", "kind": "text", "rect": [0, 200, 400, 80], "text": "Hello" } ] },
            { "name": "flame", "kind": "image", "rect": [500, 500, 50, 50], "anim": { "frames": ["f1", "f2"], "fps": 2 } },
            { "name": "ghost", "kind": "image", "rect": [600, 600, 50, 50], "fadeIn": 0.5, "visible": false },
            { "name": "panelAway", "kind": "panel", "rect": [1000, 0, 1000, 1500], "children": [
                { "name": "offstage", "kind": "image", "rect": [0, 0, 50, 50], "anim": { "frames": ["o1", "o2"], "fps": 7 } } ] }
            """;
        var (e, d) = Start(objects);
        var button = e.Get("buttonA");
        // The changes run in this order on shared objects, and each must differ from the state the
        // earlier ones left. The final values, position (5, 6), width 120 and no picture, are
        // reused below to check that setting an equal value is no change.
        var changes = new (string What, Action Change)[]
        {
            ("hide", () => button.Hide()), ("show", () => button.Show()),
            ("picture", () => button.SetPicture("b")), ("picture cleared", () => button.SetPicture(null)),
            ("text", () => e.Get("textLabel").SetText("World")), ("position", () => button.SetLocalPosition(5, 6)),
            ("width", () => button.Width = 120), ("height", () => button.Height = 130),
            ("fill", () => button.Fill = 0xFF112233), ("border", () => button.Border = 0xFF445566),
            ("border width", () => button.BorderWidth = 3), ("corner", () => button.CornerRadius = 9),
            ("text style", () => e.Get("textLabel").TextStyle = new TextStyle { Size = 20 }),
            ("takes taps", () => button.TakesTaps = false),
            ("parent moved", () => e.Get("panelOuter").SetLocalPosition(0, 10)),
        };
        e.Frame(1 / 60f);
        foreach (var (what, change) in changes)
        {
            // No frame runs between the two readings, so the setter itself has to move the
            // counter.
            long before = e.Changes.Version;
            change();
            Assert.True(e.Changes.Version > before, $"{what} did not move the draw counter");
        }
        // Setting what is already there is no change.
        long same = e.Changes.Version;
        button.SetLocalPosition(5, 6);
        button.Width = 120;
        button.SetPicture(null);
        Assert.Equal(same, e.Changes.Version);

        // Idle frames with a routine and calls pending: the flame's 2 fps frames are the only changes (the
        // animation off the canvas is not seen).
        d.Later("StepA", 100);
        d.Run(Forever());
        e.Frame(1 / 60f); // the behaviours take up the new picture
        var moved = new List<int>();
        // Ninety frames are 1.5 s, in which a 2 fps animation changes picture three times, about
        // 30 frames apart; the range of 29 to 31 leaves room for float rounding. The 7 fps
        // animation outside the canvas would add about ten changes if it counted.
        for (int i = 1; i <= 90; i++)
        {
            long before = e.Changes.Version;
            e.Frame(1 / 60f);
            if (e.Changes.Version != before) moved.Add(i);
        }
        Assert.Equal(3, moved.Count);
        Assert.All(moved.Zip(moved.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 29, 31));
        long away = e.Changes.Version;
        e.Get("panelAway").SetLocalPosition(0, 0);
        Assert.True(e.Changes.Version > away, "moving a panel into view is a change");
        away = e.Changes.Version;
        // Twelve frames are 0.2 s, longer than the 1/7 s one picture of the 7 fps animation lasts,
        // so at least one change must fall within them.
        for (int i = 0; i < 12; i++) e.Frame(1 / 60f);
        Assert.True(e.Changes.Version > away, "an animation in view moves the counter");
        // The panel goes back outside the canvas so that its animation does not mix into the count
        // of fading frames.
        e.Get("panelAway").SetLocalPosition(1000, 0);

        // A fade moves it every frame it lasts, then stops; a scene load always moves it.
        e.Get("ghost").Show();
        int fading = 0;
        for (int i = 0; i < 60; i++)
        {
            // Hiding the flame before the counter is read keeps both its animation and the hiding
            // itself out of the count. What is left is the 0.5 s fade, about 30 frames.
            e.Get("flame").Hide();
            long before = e.Changes.Version;
            e.Frame(1 / 60f);
            if (e.Changes.Version != before) fading++;
        }
        Assert.InRange(fading, 28, 32);
        long loaded = e.Changes.Version;
        e.LoadSceneNow("Other");
        Assert.True(e.Changes.Version > loaded);
        // One frame lets the new scene settle before the idle reading is taken.
        e.Frame(1 / 60f);
        long idle = e.Changes.Version;
        for (int i = 0; i < 10; i++) e.Frame(1 / 60f);
        Assert.Equal(idle, e.Changes.Version);
        // Objects of the new scene report to the same counter.
        e.Get("buttonA").Hide();
        Assert.True(e.Changes.Version > idle);
    }

    /// <summary>
    /// Yields once per frame without ending, which keeps a routine active for as long as the test
    /// runs.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }
}
