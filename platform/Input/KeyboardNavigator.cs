using System.Globalization;
using System.Runtime.CompilerServices;

namespace Velmora.Platform.Input;

/// <summary>
/// Desktop keys over the tap game. Every key that acts on the scene queues a tap at a button's centre, so it
/// goes through hit-testing like a click and can never reach what a tap could not: a hidden or covered button.
/// Key names are those the window back end queues ("Left", "Escape", "Tab", "Shift+Tab", "Enter", "F12", "M").
/// </summary>
public sealed class KeyboardNavigator
{
    private static readonly ConditionalWeakTable<SceneEngine, KeyboardNavigator> Attached = new();
    private readonly SceneEngine _engine;
    private readonly List<ViewObject> _scratch = new(64);
    private (float X, float Y)? _lastCentre;

    private KeyboardNavigator(SceneEngine engine)
    {
        _engine = engine;
        engine.KeyPressed += OnKey;
        engine.SceneLoaded += _ => { Focus = null; _lastCentre = null; };
    }

    /// <summary>The navigator of an engine, attached on first use (the game at start-up, the window when it opens).</summary>
    public static KeyboardNavigator For(SceneEngine engine) => Attached.GetValue(engine, e => new KeyboardNavigator(e));

    /// <summary>The button the focus ring is on, or null; Tab moves it, Enter taps it.</summary>
    public ViewObject? Focus { get; private set; }

    /// <summary>Key names of the pad's actions (<see cref="GamepadMapper.KeyFor"/>); a script may send them too.</summary>
    public const string FocusUpKey = "PadUp", FocusDownKey = "PadDown", FocusLeftKey = "PadLeft", FocusRightKey = "PadRight",
        FocusTapKey = "PadA", MenuKey = "PadStart";

    /// <summary>While true (Space held) the back end outlines every tappable spot; nothing else changes.</summary>
    public bool OutlinesShown { get; set; }

    /// <summary>Names of the screenshots F12 asked for, in the data folder.</summary>
    public string? LastScreenshot { get; private set; }

    public void OnKey(string key)
    {
        switch (key)
        {
            case "Left": TapFirst(IsMoveLeft); break;
            case "Right": TapFirst(IsMoveRight); break;
            case "Escape": TapTopmost(IsBackOrClose); break;
            case "Tab": MoveFocus(+1); break;
            case FocusUpKey: MoveFocusToward(0, -1); break;
            case FocusDownKey: MoveFocusToward(0, +1); break;
            case FocusLeftKey: MoveFocusToward(-1, 0); break;
            case FocusRightKey: MoveFocusToward(+1, 0); break;
            case FocusTapKey: TapFocus(); break;
            case MenuKey: TapFirst(IsMenu); break;
            case "Shift+Tab": MoveFocus(-1); break;
            case "Enter" or "KpEnter":
                if (Focus != null && _engine.IsReachable(Focus)) TapAt(Focus);
                else HideFocus();
                break;
            case "F12":
                LastScreenshot = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
                _engine.Platform.CaptureScreen(LastScreenshot);
                DeskNotices.ScreenshotSaved(_engine, Path.Combine(_engine.Platform.PersistentDataPath, LastScreenshot));
                break;
            case "M":
                if (_engine.Audio is IMutable m)
                {
                    m.Muted = !m.Muted;
                    if (m.Silent) _engine.Notices.Show(DeskNotices.NoSound);
                    else DeskNotices.Sound(_engine, m.Muted);
                }
                break;
        }
    }

    /// <summary>The shown, uncovered buttons with handlers, in draw order (bottom first).</summary>
    public List<ViewObject> Reachable()
    {
        _scratch.Clear();
        var roots = _engine.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        return _scratch;
    }

    private void Collect(ViewObject o)
    {
        if (!o.ActiveSelf) return;
        if (o.IsTappableButton && _engine.IsReachable(o)) _scratch.Add(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private static bool IsMoveLeft(ViewObject o) => o.Role == ButtonRole.TurnLeft;
    private static bool IsMoveRight(ViewObject o) => o.Role == ButtonRole.TurnRight;

    /// <summary>A close-up's, dialog's or menu's own way out: the buttons the scene marks with the role "back".</summary>
    public static bool IsBackOrClose(ViewObject o) => o.Role == ButtonRole.Back;

    /// <summary>The button that opens the menu: the one the scene marks with the role "menu".</summary>
    public static bool IsMenu(ViewObject o) => o.Role == ButtonRole.Menu;

    /// <summary>Puts the ring on a button, if a tap could reach it.</summary>
    public void FocusOn(ViewObject o)
    {
        if (o.IsTappableButton && _engine.IsReachable(o)) Focus = o;
    }

    /// <summary>Takes the focus ring away (the mouse is in use); the next directional move starts where it was.</summary>
    public void HideFocus()
    {
        if (Focus != null) _lastCentre = Centre(Focus);
        Focus = null;
    }

    /// <summary>Taps the focused button; with none in view, first puts the ring on the one nearest where it was.</summary>
    public void TapFocus()
    {
        if (Focus != null && _engine.IsReachable(Focus)) { TapAt(Focus); return; }
        var list = Reachable();
        int at = NearestIndex(Centres(list), From(), 0, 0, -1);
        Focus = at >= 0 ? list[at] : null;
    }

    /// <summary>
    /// Moves the ring to the nearest reachable button in a direction (dx, dy a unit step, y downwards). With no ring
    /// in view, the ring appears on the nearest one that way from where it last was (the canvas centre at first),
    /// or the nearest of all if nothing lies that way.
    /// </summary>
    public void MoveFocusToward(float dx, float dy)
    {
        var list = Reachable();
        if (list.Count == 0) { Focus = null; return; }
        bool shown = Focus != null && _engine.IsReachable(Focus);
        var centres = Centres(list);
        int self = shown ? list.IndexOf(Focus!) : -1;
        int at = NearestIndex(centres, From(), dx, dy, self);
        if (at < 0 && !shown) at = NearestIndex(centres, From(), 0, 0, -1);
        if (at >= 0) Focus = list[at];
    }

    private (float X, float Y)[] Centres(List<ViewObject> list)
    {
        var c = new (float X, float Y)[list.Count];
        for (int i = 0; i < c.Length; i++) c[i] = Centre(list[i]);
        return c;
    }

    private (float X, float Y) From() =>
        Focus != null ? Centre(Focus) : _lastCentre ?? (_engine.CanvasWidth / 2, _engine.CanvasHeight / 2);

    private static (float X, float Y) Centre(ViewObject o)
    {
        var (x, y) = o.CanvasPosition;
        return (x + o.Width / 2, y + o.Height / 2);
    }

    /// <summary>
    /// The index of the centre nearest to <paramref name="from"/> in the direction (dx, dy), or -1. Centres within 45
    /// degrees of the direction come first; then any ahead of it. Among them the score is the distance plus twice the
    /// sideways offset, so a button straight ahead beats a closer one far off to the side. A zero direction asks for
    /// the nearest of all. <paramref name="exclude"/> is the index the ring is on.
    /// </summary>
    public static int NearestIndex(ReadOnlySpan<(float X, float Y)> centres, (float X, float Y) from, float dx, float dy, int exclude)
    {
        int best = -1, bestWide = -1;
        float bestScore = float.MaxValue, bestWideScore = float.MaxValue;
        bool any = dx != 0 || dy != 0;
        for (int i = 0; i < centres.Length; i++)
        {
            if (i == exclude) continue;
            float vx = centres[i].X - from.X, vy = centres[i].Y - from.Y;
            float dist = MathF.Sqrt(vx * vx + vy * vy);
            if (!any)
            {
                if (dist < bestScore) { bestScore = dist; best = i; }
                continue;
            }
            float along = vx * dx + vy * dy, side = MathF.Abs(vx * dy - vy * dx);
            // Buttons in the same row or column as the ring (along about 0) are not ahead of it.
            if (along < 1f) continue;
            float score = dist + 2 * side;
            if (side <= along) { if (score < bestScore) { bestScore = score; best = i; } }
            else if (score < bestWideScore) { bestWideScore = score; bestWide = i; }
        }
        return best >= 0 ? best : bestWide;
    }

    private void TapFirst(Func<ViewObject, bool> which)
    {
        foreach (var o in Reachable())
            if (which(o)) { TapAt(o); return; }
    }

    private void TapTopmost(Func<ViewObject, bool> which)
    {
        var list = Reachable();
        for (int i = list.Count - 1; i >= 0; i--)
            if (which(list[i])) { TapAt(list[i]); return; }
    }

    private void MoveFocus(int by)
    {
        var list = Reachable();
        if (list.Count == 0) { Focus = null; return; }
        int at = Focus == null ? -1 : list.IndexOf(Focus);
        if (at < 0) at = by > 0 ? -1 : list.Count;
        Focus = list[((at + by) % list.Count + list.Count) % list.Count];
    }

    // The tap lands in the next frame's tap phase and is hit-tested there, like a click.
    private void TapAt(ViewObject o)
    {
        var (x, y) = o.CanvasPosition;
        _engine.TapForKey(x + o.Width / 2, y + o.Height / 2);
    }

    /// <summary>Canvas rectangles of the outlines to draw this frame: every tappable spot while Space is held.</summary>
    public IEnumerable<(float X, float Y, float W, float H)> Outlines()
    {
        if (!OutlinesShown) yield break;
        foreach (var o in Reachable().ToArray())
        {
            var (x, y) = o.CanvasPosition;
            yield return (x, y, o.Width, o.Height);
        }
    }
}
