namespace Velmora.Platform.Input;

/// <summary>The buttons of a standard (Xbox-style) pad, by place: A is the bottom face button, B the right one.</summary>
public enum PadButton
{
    DpadUp, DpadDown, DpadLeft, DpadRight,
    A, B, X, Y,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Back, Start, Guide, LeftStick, RightStick,
}

/// <summary>What a pad asks of the game; each becomes a key name the keys' own path already handles.</summary>
public enum PadAction { FocusUp, FocusDown, FocusLeft, FocusRight, Tap, Back, PreviousWall, NextWall, Menu }

/// <summary>What the window library says about the pads right now; sampled, so edges are ours to find.</summary>
public interface IGamepads
{
    /// <summary>How many pad slots there are to look at (raylib has four).</summary>
    int Slots { get; }
    bool IsAvailable(int pad);
    bool IsDown(int pad, PadButton button);
    /// <summary>The left stick, each axis from -1 to 1, y growing downwards.</summary>
    (float X, float Y) LeftStick(int pad);
}

/// <summary>
/// Turns sampled pad states into actions: a button press is one action, a held direction (d-pad or left stick)
/// repeats after a pause, like a held key. Pads come and go at any slot; a pad seen for the first time, or again
/// after being unplugged, gives no action for what it already holds, so plugging in with a button down taps nothing.
/// </summary>
public sealed class GamepadMapper
{
    /// <summary>Below this the stick is at rest; above <see cref="StickEngage"/> it points somewhere.</summary>
    public const float StickRelease = 0.3f, StickEngage = 0.5f;
    public const double RepeatDelay = 0.4, RepeatInterval = 0.15;

    private const int MaxSlots = 8;
    private static readonly PadButton[] AllButtons = Enum.GetValues<PadButton>();
    private readonly Pad[] _pads = new Pad[MaxSlots];
    private readonly Queue<PadAction> _actions = new(16);

    private struct Pad
    {
        public bool Present;
        public uint Down;
        public int Direction; // 0 none, else (int)PadAction.FocusX + 1
        public double NextRepeat;
    }

    /// <summary>True while a pad holds Y or a trigger: the outlines show as they do while Space is held.</summary>
    public bool OutlinesHeld { get; private set; }

    /// <summary>Pads seen in the last sample.</summary>
    public int Connected { get; private set; }

    public static PadAction? ActionOf(PadButton b) => b switch
    {
        PadButton.DpadUp => PadAction.FocusUp,
        PadButton.DpadDown => PadAction.FocusDown,
        PadButton.DpadLeft => PadAction.FocusLeft,
        PadButton.DpadRight => PadAction.FocusRight,
        PadButton.A => PadAction.Tap,
        PadButton.B => PadAction.Back,
        PadButton.LeftShoulder => PadAction.PreviousWall,
        PadButton.RightShoulder => PadAction.NextWall,
        PadButton.Start => PadAction.Menu,
        _ => null,
    };

    /// <summary>The key name an action queues: for the game, or for the share panel while it is open.</summary>
    public static string KeyFor(PadAction a, bool shareOpen) => shareOpen
        ? a switch
        {
            PadAction.FocusUp => "Up",
            PadAction.FocusDown => "Down",
            PadAction.FocusLeft or PadAction.PreviousWall => "Left",
            PadAction.FocusRight or PadAction.NextWall => "Right",
            PadAction.Tap => "Enter",
            // Start closes the panel too: it is the pad's way out of anything the menu opened.
            _ => "Escape",
        }
        : a switch
        {
            PadAction.FocusUp => KeyboardNavigator.FocusUpKey,
            PadAction.FocusDown => KeyboardNavigator.FocusDownKey,
            PadAction.FocusLeft => KeyboardNavigator.FocusLeftKey,
            PadAction.FocusRight => KeyboardNavigator.FocusRightKey,
            PadAction.Tap => KeyboardNavigator.FocusTapKey,
            PadAction.Back => "Escape",
            PadAction.PreviousWall => "Left",
            PadAction.NextWall => "Right",
            _ => KeyboardNavigator.MenuKey,
        };

    /// <summary>Reads every slot once; call often (each poll), so a short press between frames is not missed.</summary>
    public void Sample(IGamepads pads, double now)
    {
        int slots = Math.Min(pads.Slots, MaxSlots), connected = 0;
        bool outlines = false;
        for (int i = 0; i < slots; i++)
        {
            ref var p = ref _pads[i];
            if (!pads.IsAvailable(i))
            {
                p = default;
                continue;
            }
            connected++;
            uint down = 0;
            foreach (var b in AllButtons)
                if (pads.IsDown(i, b)) down |= 1u << (int)b;
            int dir = StickDirection(pads.LeftStick(i), p.Direction);
            if (!p.Present)
            {
                // A baseline, not a press: what the pad holds as it appears does nothing until let go.
                int first = DpadDirection(down);
                p = new Pad { Present = true, Down = down, Direction = first != 0 ? first : dir, NextRepeat = double.MaxValue };
                continue;
            }
            uint pressed = down & ~p.Down;
            foreach (var b in AllButtons)
            {
                if ((pressed & (1u << (int)b)) == 0 || ActionOf(b) is not { } a) continue;
                // The d-pad is one of the two direction sources below.
                if (a is >= PadAction.FocusUp and <= PadAction.FocusRight) continue;
                Emit(a);
            }
            // The d-pad wins over the stick; either repeats while held.
            int dpad = DpadDirection(down);
            int want = dpad != 0 ? dpad : dir;
            int held = p.Direction;
            if (want != held)
            {
                if (want != 0) { Emit((PadAction)(want - 1)); p.NextRepeat = now + RepeatDelay; }
                else p.NextRepeat = double.MaxValue;
            }
            else if (want != 0 && now >= p.NextRepeat)
            {
                Emit((PadAction)(want - 1));
                p.NextRepeat = now + RepeatInterval;
            }
            p.Direction = want;
            p.Down = down;
            if ((down & (1u << (int)PadButton.Y | 1u << (int)PadButton.LeftTrigger | 1u << (int)PadButton.RightTrigger)) != 0) outlines = true;
        }
        Connected = connected;
        OutlinesHeld = outlines;
    }

    public bool TryTake(out PadAction action) => _actions.TryDequeue(out action);

    private void Emit(PadAction a) => _actions.Enqueue(a);

    private static int DpadDirection(uint down)
    {
        // One direction at a time; a diagonal on the d-pad keeps the vertical.
        if ((down & 1u << (int)PadButton.DpadUp) != 0) return (int)PadAction.FocusUp + 1;
        if ((down & 1u << (int)PadButton.DpadDown) != 0) return (int)PadAction.FocusDown + 1;
        if ((down & 1u << (int)PadButton.DpadLeft) != 0) return (int)PadAction.FocusLeft + 1;
        if ((down & 1u << (int)PadButton.DpadRight) != 0) return (int)PadAction.FocusRight + 1;
        return 0;
    }

    /// <summary>
    /// The stick's direction, with hysteresis: it engages past <see cref="StickEngage"/> on its main axis and holds
    /// until it falls back under <see cref="StickRelease"/>, so a stick resting near the edge does not flicker.
    /// </summary>
    public static int StickDirection((float X, float Y) stick, int held)
    {
        var (x, y) = (float.IsFinite(stick.X) ? stick.X : 0, float.IsFinite(stick.Y) ? stick.Y : 0);
        float len = MathF.Sqrt(x * x + y * y);
        if (held != 0 && len >= StickRelease)
        {
            // Keep the held direction unless the stick clearly swung to another one.
            int now = Main(x, y);
            return len >= StickEngage && now != held && Dominant(x, y) ? now : held;
        }
        return len >= StickEngage ? Main(x, y) : 0;
    }

    private static int Main(float x, float y) => MathF.Abs(y) >= MathF.Abs(x)
        ? (int)(y < 0 ? PadAction.FocusUp : PadAction.FocusDown) + 1
        : (int)(x < 0 ? PadAction.FocusLeft : PadAction.FocusRight) + 1;

    // Far from the diagonal: a swing to a new direction, not a wobble around 45 degrees.
    private static bool Dominant(float x, float y) => MathF.Abs(MathF.Abs(x) - MathF.Abs(y)) > 0.25f;
}
