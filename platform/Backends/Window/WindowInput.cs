using System.Diagnostics;
using Raylib_cs;
using Velmora.Platform.Input;

namespace Velmora.Platform.Backends;

/// <summary>
/// The window's input: frame pacing with polling in between, the queued clicks and keys, the window's own keys
/// (F11, Alt+Enter), keys and the pointer routed to the share overlay while it is open and to the game otherwise, and
/// the cursor over what can be tapped. Pads become the same key names (<see cref="GamepadMapper"/>); touches come as
/// the mouse and only keep the hover cursor off (<see cref="TouchGuard"/>).
/// </summary>
internal sealed class WindowInput(SceneEngine engine, ShareOverlay share, RaylibWindow window, WindowFrame frame, IGamepads pads)
{
    private const double FrameSeconds = 1.0 / 60.0;

    private readonly Queue<(bool Down, float X, float Y)> _clicks = new(16);
    private readonly Queue<(int Key, int Mods)> _keys = new(16);
    private long _lastFrameStart;
    private readonly GamepadMapper _pads = new();
    private readonly TouchGuard _touch = new();
    private (float X, float Y) _lastMouse = (float.NaN, float.NaN);

    /// <summary>Looked up once per run, not every frame.</summary>
    public KeyboardNavigator Navigator { get; } = KeyboardNavigator.For(engine);

    /// <summary>The game time a frame starting at <paramref name="frameStart"/> moves on by.</summary>
    public float Step(long frameStart)
    {
        // A stalled frame (window drag, breakpoint) must not fast-forward the game.
        float dt = _lastFrameStart == 0 ? 1f / 60f : Math.Clamp((float)((frameStart - _lastFrameStart) / (double)Stopwatch.Frequency), 0f, 0.1f);
        _lastFrameStart = frameStart;
        return dt;
    }

    /// <summary>Hands the frame what came in since the last: keys first, then the pointer.</summary>
    public void Handle()
    {
        HandleKeys();
        HandlePointer();
    }

    /// <summary>
    /// Waits out the rest of the frame while polling input every millisecond or so, so an edge is handled in the
    /// next frame however late in this one it came. Without the event hook (<see cref="GlfwEvents"/>) this is also
    /// what catches most quick clicks: raylib only compares the button state between polls.
    /// </summary>
    public void PaceAndListen(long frameStart)
    {
        long end = frameStart + (long)(FrameSeconds * Stopwatch.Frequency);
        Listen(); // what the swap's poll saw
        while (Stopwatch.GetTimestamp() < end - Stopwatch.Frequency / 2000)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            Listen();
        }
    }

    /// <summary>The window was asked to close: raylib keeps that only until its next poll, and a frame polls many times.</summary>
    public bool CloseAsked { get; private set; }

    private void Listen()
    {
        CloseAsked |= Raylib.WindowShouldClose();
        // Pads are sampled at every poll too, so a press shorter than a frame still counts.
        _pads.Sample(pads, Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        if (GlfwEvents.Hooked)
        {
            // Every edge as delivered, a press and release in one batch included; raylib's own queue is only emptied.
            while (GlfwEvents.TryTakeClick(out var click)) Click(click);
            while (GlfwEvents.TryTakeKey(out var key)) _keys.Enqueue(key);
            while (Raylib.GetKeyPressed() != 0) { }
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                var m = Raylib.GetMousePosition();
                if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Click((true, m.X, m.Y));
                if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Click((false, m.X, m.Y));
            }
            for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _keys.Enqueue((k, HeldModifiers()));
        }
        var p = Raylib.GetMousePosition();
        _touch.Seen(p.X, p.Y);
    }

    private void Click((bool Down, float X, float Y) click)
    {
        _touch.Edge(click.Down, click.X, click.Y);
        _clicks.Enqueue(click);
    }

    private static int HeldModifiers() =>
        (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? GlfwEvents.ModShift : 0)
        | (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) ? GlfwEvents.ModAlt : 0);

    private void HandleKeys()
    {
        Listen();
        while (_keys.Count > 0)
        {
            var (code, mods) = _keys.Dequeue();
            var key = (KeyboardKey)code;
            // The modifiers held when the key went down, even if let go before this frame (a chord sent at once).
            bool alt = (mods & GlfwEvents.ModAlt) != 0, shift = (mods & GlfwEvents.ModShift) != 0;
            if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                RaylibWindow.ToggleFullscreen();
                continue;
            }
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) continue;
            string name = shift && key == KeyboardKey.Tab ? "Shift+Tab" : key.ToString();
            // The share panel, while open, takes the keys that would otherwise act on the game behind it.
            if (!share.HandleKey(name)) engine.PressKey(name);
        }
        while (_pads.TryTake(out var action))
        {
            string name = GamepadMapper.KeyFor(action, share.IsOpen);
            if (!share.HandleKey(name)) engine.PressKey(name);
        }
        Navigator.OutlinesShown = (Raylib.IsKeyDown(KeyboardKey.Space) || _pads.OutlinesHeld) && !share.IsOpen;
    }

    private void HandlePointer()
    {
        var box = frame.Box;
        var m = Raylib.GetMousePosition();
        // The ring is for pads and keys: the pointer in use takes it away (a touch too, which moves the pointer).
        bool moved = !float.IsNaN(_lastMouse.X) && (MathF.Abs(m.X - _lastMouse.X) > TouchGuard.MoveUnits || MathF.Abs(m.Y - _lastMouse.Y) > TouchGuard.MoveUnits);
        if (moved || _clicks.Count > 0)
        {
            _lastMouse = (m.X, m.Y);
            Navigator.HideFocus();
        }
        else if (float.IsNaN(_lastMouse.X)) _lastMouse = (m.X, m.Y);
        while (_clicks.Count > 0)
        {
            var (down, x, y) = _clicks.Dequeue();
            // The overlay takes every tap while shown; the game keeps running behind it.
            if (share.IsOpen)
            {
                if (down) share.PointerDown(x, y);
                else share.PointerUp(x, y);
            }
            else
            {
                var (cx, cy) = box.ToCanvas(x, y);
                if (down) engine.PointerDown(cx, cy);
                else engine.PointerUp(cx, cy);
            }
        }
        MouseCursor want;
        // A finger leaves the pointer where it lifted: no hand cursor there until a mouse moves it.
        if (!_touch.HoverShown) want = MouseCursor.Default;
        else if (share.IsOpen) want = share.IsOverButton(m.X, m.Y) ? MouseCursor.PointingHand : MouseCursor.Default;
        else
        {
            var (cx, cy) = box.ToCanvas(m.X, m.Y);
            want = engine.HoverTarget(cx, cy) != null ? MouseCursor.PointingHand : MouseCursor.Default;
        }
        window.SetCursor(want);
    }
}
