using System.Diagnostics;
using Raylib_cs;
using Velmora.Platform.Input;

namespace Velmora.Platform.Backends;

/// <summary>
/// The window's input: frame pacing with polling in between, the queued clicks and keys, the window's own keys
/// (F11, Alt+Enter), keys and the pointer routed to the share overlay while it is open and to the game otherwise, and
/// the cursor over what can be tapped.
/// </summary>
internal sealed class WindowInput(SceneEngine engine, ShareOverlay share, RaylibWindow window, WindowFrame frame)
{
    private const double FrameSeconds = 1.0 / 60.0;

    private readonly Queue<(bool Down, float X, float Y)> _clicks = new(16);
    private readonly Queue<(int Key, int Mods)> _keys = new(16);
    private long _lastFrameStart;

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
        if (GlfwEvents.Hooked)
        {
            // Every edge as delivered, a press and release in one batch included; raylib's own queue is only emptied.
            while (GlfwEvents.TryTakeClick(out var click)) _clicks.Enqueue(click);
            while (GlfwEvents.TryTakeKey(out var key)) _keys.Enqueue(key);
            while (Raylib.GetKeyPressed() != 0) { }
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            var m = Raylib.GetMousePosition();
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _clicks.Enqueue((true, m.X, m.Y));
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _clicks.Enqueue((false, m.X, m.Y));
        }
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _keys.Enqueue((k, HeldModifiers()));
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
        Navigator.OutlinesShown = Raylib.IsKeyDown(KeyboardKey.Space) && !share.IsOpen;
    }

    private void HandlePointer()
    {
        var box = frame.Box;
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
        var m = Raylib.GetMousePosition();
        MouseCursor want;
        if (share.IsOpen) want = share.IsOverButton(m.X, m.Y) ? MouseCursor.PointingHand : MouseCursor.Default;
        else
        {
            var (cx, cy) = box.ToCanvas(m.X, m.Y);
            want = engine.HoverTarget(cx, cy) != null ? MouseCursor.PointingHand : MouseCursor.Default;
        }
        window.SetCursor(want);
    }
}
