using Velmora.Platform;
using Velmora.Platform.Input;

namespace Velmora.Tests.Proof;

/// <summary>Pad play through the keys' own path: the mapping, the directional ring, and hot-plugging, with no pad attached.</summary>
public sealed class GamepadTests
{
    /// <summary>Pads as the window library would report them, set by the test.</summary>
    private sealed class FakePads : IGamepads
    {
        public readonly HashSet<PadButton>[] Down = Enumerable.Range(0, 4).Select(_ => new HashSet<PadButton>()).ToArray();
        public readonly (float X, float Y)[] Stick = new (float, float)[4];
        public readonly bool[] Present = new bool[4];
        public int Slots => 4;
        public bool IsAvailable(int pad) => Present[pad];
        public bool IsDown(int pad, PadButton button) => Present[pad] && Down[pad].Contains(button);
        public (float X, float Y) LeftStick(int pad) => Stick[pad];
    }

    private sealed class Clock { public double Now; }

    private static (GamepadMapper Map, FakePads Pads, Clock Clock) Plugged(int slot = 0)
    {
        var pads = new FakePads();
        pads.Present[slot] = true;
        var map = new GamepadMapper();
        var clock = new Clock();
        map.Sample(pads, clock.Now);
        return (map, pads, clock);
    }

    private static List<PadAction> Drain(GamepadMapper map)
    {
        var all = new List<PadAction>();
        while (map.TryTake(out var a)) all.Add(a);
        return all;
    }

    private static List<PadAction> Press(GamepadMapper map, FakePads pads, Clock clock, PadButton b, int slot = 0)
    {
        pads.Down[slot].Add(b);
        map.Sample(pads, clock.Now += 0.016);
        pads.Down[slot].Remove(b);
        map.Sample(pads, clock.Now += 0.016);
        return Drain(map);
    }

    // What each button of a standard pad does, in the game and in the share panel: the game's keys as a player knows them.
    [Theory]
    [InlineData(PadButton.A, "PadA", "Enter")]
    [InlineData(PadButton.B, "Escape", "Escape")]
    [InlineData(PadButton.LeftShoulder, "Left", "Left")]
    [InlineData(PadButton.RightShoulder, "Right", "Right")]
    [InlineData(PadButton.Start, "PadStart", "Escape")]
    [InlineData(PadButton.DpadUp, "PadUp", "Up")]
    [InlineData(PadButton.DpadDown, "PadDown", "Down")]
    [InlineData(PadButton.DpadLeft, "PadLeft", "Left")]
    [InlineData(PadButton.DpadRight, "PadRight", "Right")]
    [InlineData(PadButton.X, null, null)]
    [InlineData(PadButton.Y, null, null)]
    [InlineData(PadButton.LeftTrigger, null, null)]
    [InlineData(PadButton.RightTrigger, null, null)]
    [InlineData(PadButton.Back, null, null)]
    [InlineData(PadButton.Guide, null, null)]
    [InlineData(PadButton.LeftStick, null, null)]
    public void Each_button_queues_the_key_of_its_action(PadButton button, string? gameKey, string? shareKey)
    {
        var (map, pads, clock) = Plugged();
        var actions = Press(map, pads, clock, button);
        Assert.Equal(gameKey == null ? 0 : 1, actions.Count);
        if (gameKey == null) return;
        Assert.Equal(gameKey, GamepadMapper.KeyFor(actions[0], shareOpen: false));
        Assert.Equal(shareKey, GamepadMapper.KeyFor(actions[0], shareOpen: true));
    }

    [Theory]
    [InlineData(PadButton.Y, true)]
    [InlineData(PadButton.LeftTrigger, true)]
    [InlineData(PadButton.RightTrigger, true)]
    [InlineData(PadButton.A, false)]
    public void Holding_Y_or_a_trigger_shows_the_outlines_only_while_held(PadButton button, bool shows)
    {
        var (map, pads, clock) = Plugged();
        pads.Down[0].Add(button);
        map.Sample(pads, clock.Now += 0.5);
        map.Sample(pads, clock.Now += 0.5);
        Assert.Equal(shows, map.OutlinesHeld);
        pads.Down[0].Remove(button);
        map.Sample(pads, clock.Now += 0.016);
        Assert.False(map.OutlinesHeld);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_pause_and_the_stick_has_a_dead_zone_and_hysteresis()
    {
        var (map, pads, clock) = Plugged();
        // Resting and small wobbles do nothing.
        foreach (var s in new[] { (0.1f, 0.1f), (0.2f, -0.3f), (-0.45f, 0f), (float.NaN, 0f) })
        {
            pads.Stick[0] = s;
            map.Sample(pads, clock.Now += 0.016);
        }
        Assert.Empty(Drain(map));

        // Pushed right: one move at once, the next after the pause, then one every repeat interval.
        pads.Stick[0] = (0.8f, 0.1f);
        for (int i = 0; i < 60; i++) map.Sample(pads, clock.Now += 0.01); // 0.6 s held
        var held = Drain(map);
        Assert.All(held, a => Assert.Equal(PadAction.FocusRight, a));
        Assert.Equal(1 + 1 + (int)((0.6 - GamepadMapper.RepeatDelay) / GamepadMapper.RepeatInterval), held.Count);

        // Easing back inside the engage threshold but above release keeps it held: no new move.
        pads.Stick[0] = (0.35f, 0f);
        map.Sample(pads, clock.Now += 0.016);
        Assert.Empty(Drain(map));
        // Released, then pushed up: a new direction at once.
        pads.Stick[0] = (0f, 0f);
        map.Sample(pads, clock.Now += 0.016);
        pads.Stick[0] = (0.1f, -0.9f);
        map.Sample(pads, clock.Now += 0.016);
        Assert.Equal([PadAction.FocusUp], Drain(map));
        // The d-pad wins over the stick while both point.
        pads.Down[0].Add(PadButton.DpadLeft);
        map.Sample(pads, clock.Now += 0.016);
        Assert.Equal([PadAction.FocusLeft], Drain(map));
    }

    [Fact]
    public void Pads_come_and_go_at_any_slot_and_what_a_new_pad_already_holds_does_nothing()
    {
        var pads = new FakePads();
        var map = new GamepadMapper();
        var clock = new Clock();
        map.Sample(pads, clock.Now);
        Assert.Equal(0, map.Connected);

        // Plugged into the third slot with A held: nothing until it is let go and pressed again.
        pads.Present[2] = true;
        pads.Down[2].Add(PadButton.A);
        pads.Stick[2] = (0.9f, 0f);
        map.Sample(pads, clock.Now += 0.016);
        map.Sample(pads, clock.Now += 0.016);
        Assert.Equal(1, map.Connected);
        Assert.Empty(Drain(map));
        pads.Down[2].Clear();
        pads.Stick[2] = default;
        map.Sample(pads, clock.Now += 0.016);
        Assert.Equal([PadAction.Tap], Press(map, pads, clock, PadButton.A, 2));

        // A second pad works beside it.
        pads.Present[0] = true;
        map.Sample(pads, clock.Now += 0.016);
        Assert.Equal(2, map.Connected);
        Assert.Equal([PadAction.NextWall], Press(map, pads, clock, PadButton.RightShoulder, 0));

        // Unplugged while holding B, plugged back still holding it: no Escape.
        pads.Down[2].Add(PadButton.B);
        map.Sample(pads, clock.Now += 0.016);
        Drain(map);
        pads.Present[2] = false;
        map.Sample(pads, clock.Now += 0.016);
        Assert.Equal(1, map.Connected);
        pads.Present[2] = true;
        map.Sample(pads, clock.Now += 0.016);
        Assert.Empty(Drain(map));
        Assert.Equal([PadAction.Tap], Press(map, pads, clock, PadButton.A, 2));
    }

    // A small board of centres:
    //   0 (100,100)   1 (500,100)              2 (900,120)
    //                 3 (480,400)   4 (700,450)             7 (1000,400)
    //   5 (100,800)                            6 (900,800)
    private static readonly (float X, float Y)[] Board =
        [(100, 100), (500, 100), (900, 120), (480, 400), (700, 450), (100, 800), (900, 800), (1000, 400)];

    [Theory]
    [InlineData(0, 1, 0, 1)]   // straight right along the top row, not the nearer diagonal
    [InlineData(1, 1, 0, 2)]
    [InlineData(1, 0, 1, 3)]   // straight down beats the side ones
    [InlineData(3, 1, 0, 4)]   // the near one slightly off the line beats the far one on it
    [InlineData(3, 0, 1, 5)]   // both lower corners lie near 45 degrees: the one inside the cone
    [InlineData(4, 0, -1, 2)]  // two equally straight up: the nearer
    [InlineData(2, 1, 0, 7)]   // nothing within 45 degrees: the one ahead at all
    [InlineData(7, 1, 0, -1)]  // nothing further right: the ring stays
    [InlineData(5, 0, -1, 0)]
    [InlineData(5, 1, 0, 6)]
    [InlineData(6, -1, 0, 5)]
    [InlineData(0, -1, 0, -1)]
    public void The_ring_moves_to_the_nearest_centre_in_that_direction(int from, float dx, float dy, int expected)
    {
        Assert.Equal(expected, KeyboardNavigator.NearestIndex(Board, Board[from], dx, dy, from));
    }

    // The fixture scene: buttonA bottom left, buttonUnder straight to its right but under an image, buttonOpen in the
    // middle of the wall, buttonStage1Right at the wall's right edge, buttonSecret in a hidden panel.
    [Theory]
    [InlineData("buttonA", "PadRight", "buttonStage1Right")] // past the covered button, never onto it
    [InlineData("buttonA", "PadUp", "buttonOpen")]
    [InlineData("buttonOpen", "PadDown", "buttonA")]
    [InlineData("buttonOpen", "PadLeft", "buttonA")]         // the hidden button lies within 45 degrees; buttonA only to the left at all
    [InlineData("buttonStage1Right", "PadLeft", "buttonOpen")]
    [InlineData("buttonStage1Right", "PadRight", "buttonStage1Right")] // nothing further right: the ring stays
    public void On_a_small_scene_the_ring_skips_what_a_tap_cannot_reach(string from, string key, string to)
    {
        var loader = new SceneLoader(Repo.Path("tests", "Platform", "Fixtures", "script"),
            new Dictionary<string, Func<Controller>> { ["Demo"] = () => new Velmora.Tests.Platform.DemoController() });
        var engine = new GameRig(_ => loader, "Demo").Engine;
        engine.Frame(1 / 60f);
        var keys = KeyboardNavigator.For(engine);
        keys.FocusOn(engine.Get(from));
        Assert.Equal(from, keys.Focus?.Name);
        engine.PressKey(key);
        engine.Frame(1 / 60f);
        Assert.Equal(to, keys.Focus?.Name);
    }

    /// <summary>A new game past the start-up wait, on wall 1.</summary>
    private static (ProofRig Rig, KeyboardNavigator Keys) InTheRoom()
    {
        var rig = new ProofRig(null, "GameScene");
        var keys = KeyboardNavigator.For(rig.Engine);
        rig.Run(5.5);
        return (rig, keys);
    }

    private static void Key(ProofRig rig, string key)
    {
        rig.Engine.PressKey(key);
        rig.Frame();
    }

    // Wall 1 as a player sees it: the mountain picture top left, the moon above the deer in the middle, the rain-room
    // door below the deer, the arrows in the bottom corners, the menu button top right.
    [Theory]
    [InlineData(null, "PadRight", "buttonZoomRainRoomDoor")] // the ring first appears from the middle of the canvas
    [InlineData("buttonStage1Left", "PadUp", "buttonZoomPictureMountain")]
    [InlineData("buttonStage1Left", "PadRight", "buttonStage1Right")]
    [InlineData("buttonDeer", "PadUp", "buttonOpenMoon")]
    [InlineData("buttonDeer", "PadDown", "buttonZoomRainRoomDoor")]
    [InlineData("buttonZoomPictureMountain", "PadRight", "buttonOpenMoon")]
    [InlineData("buttonOpenMoon", "PadRight", "buttonMenu")]
    [InlineData("buttonStage1Right", "PadUp", "buttonZoomRainRoomDoor")]
    public void On_a_real_wall_the_ring_goes_to_the_nearest_button_that_way(string? from, string key, string to)
    {
        var (rig, keys) = InTheRoom();
        if (from != null) keys.FocusOn(rig.Engine.Get(from));
        Key(rig, key);
        Assert.Equal(to, keys.Focus?.Name);
    }

    [Theory]
    [InlineData("go 1")]
    [InlineData("go 2")]
    [InlineData("go 3")]
    [InlineData("go 4")]
    [InlineData("go 2;wait 1;tap @PushButtonZoomCrocodile")]
    [InlineData("go 3;wait 1;tap @PushButtonZoomFruitBox")]
    [InlineData("tap @PushbuttonMenu")]
    public void Every_button_a_tap_can_reach_is_reachable_by_the_pads_directions(string setUp)
    {
        var (rig, keys) = InTheRoom();
        foreach (var l in setUp.Split(';')) Assert.Null(rig.RunCommand(l));
        rig.Run(1);
        var reachable = keys.Reachable().ToHashSet();
        var start = reachable.First();
        var seen = new HashSet<ViewObject> { start };
        var todo = new Queue<ViewObject>([start]);
        while (todo.Count > 0)
        {
            var at = todo.Dequeue();
            foreach (var dir in new[] { "PadUp", "PadDown", "PadLeft", "PadRight" })
            {
                keys.FocusOn(at);
                Key(rig, dir);
                var f = keys.Focus!;
                Assert.True(rig.Engine.IsReachable(f), $"{dir} from {at.Name} put the ring on {f.Name}, which a tap cannot reach");
                if (seen.Add(f)) todo.Enqueue(f);
            }
        }
        Assert.Equal(reachable.Select(o => o.Name).Order(), seen.Select(o => o.Name).Order());
    }

    [Fact]
    public void The_pad_plays_through_the_keys_path_start_opens_the_menu_B_closes_it_A_taps_the_ring()
    {
        var (rig, keys) = InTheRoom();
        Key(rig, "PadStart");
        rig.Run(0.3);
        Assert.True(rig.Engine.Get("imageMenu").Visible);
        // Start again does nothing: the menu covers its own button.
        Key(rig, "PadStart");
        rig.Run(0.3);
        Assert.True(rig.Engine.Get("imageMenu").Visible);
        Key(rig, "Escape");
        rig.Run(0.3);
        Assert.False(rig.Engine.Get("imageMenu").Visible);

        // A with no ring shows it first, then taps it: the mountain picture's close-up opens.
        Key(rig, "PadA");
        Assert.NotNull(keys.Focus);
        keys.FocusOn(rig.Engine.Get("buttonZoomPictureMountain"));
        Key(rig, "PadA");
        rig.Run(0.5);
        var zoom = rig.Engine.AllObjects.Single(o => o.Visible && o.Name.StartsWith("imageZoom", StringComparison.Ordinal) && o.Name.Contains("Mountain", StringComparison.Ordinal));
        // The ring's button is covered now; a direction puts the ring inside the close-up.
        Key(rig, "PadDown");
        Assert.True(keys.Focus != null && rig.Engine.IsReachable(keys.Focus), "the ring did not come back inside the close-up");
        Key(rig, "Escape");
        rig.Run(0.5);
        Assert.False(zoom.Visible);

        // The mouse takes the ring away; the next direction brings it back from where it was.
        keys.FocusOn(rig.Engine.Get("buttonDeer"));
        keys.HideFocus();
        Assert.Null(keys.Focus);
        Key(rig, "PadUp");
        Assert.Equal("buttonOpenMoon", keys.Focus?.Name);
    }
}
