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

    private KeyboardNavigator(SceneEngine engine)
    {
        _engine = engine;
        engine.KeyPressed += OnKey;
        engine.SceneLoaded += _ => Focus = null;
    }

    /// <summary>The navigator of an engine, attached on first use (the game at start-up, the window when it opens).</summary>
    public static KeyboardNavigator For(SceneEngine engine) => Attached.GetValue(engine, e => new KeyboardNavigator(e));

    /// <summary>The button the focus ring is on, or null; Tab moves it, Enter taps it.</summary>
    public ViewObject? Focus { get; private set; }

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
            case "Shift+Tab": MoveFocus(-1); break;
            case "Enter" or "KpEnter":
                if (Focus != null && _engine.IsReachable(Focus)) TapAt(Focus);
                else Focus = null;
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
                    DeskNotices.Sound(_engine, m.Muted);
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
