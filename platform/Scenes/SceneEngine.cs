using System.Collections;
using System.Reflection;

namespace Velmora.Platform;

/// <summary>A pointer release in canvas units: the button it tapped (null if none) and the object under it.</summary>
public readonly record struct PointerTap(float X, float Y, ViewObject? Button, ViewObject? Hit, bool ByKey);

/// <summary>A tap on a button running <paramref name="Handler"/> moves <paramref name="Moved"/> to (X, Y).</summary>
public sealed record Foresight(string Handler, ViewObject Moved, float X, float Y);

/// <summary>
/// Runs one scene at a time: controllers, delayed calls, routines, behaviours and taps.
/// Frame order: taps, due delayed calls (by due time, then scheduling order), routines, updates, followers, behaviours.
/// Back ends drive it with <see cref="Frame"/> and draw <see cref="Roots"/> afterwards.
/// </summary>
public sealed class SceneEngine
{
    private struct Pending
    {
        public double Due;
        public long Seq;
        public Controller Owner;
        public Action Call;
    }

    private readonly List<Pending> _pending = new(64);
    private readonly List<(Controller Owner, IEnumerator Routine)> _routines = new(8);
    private readonly List<(Controller Owner, IEnumerator Routine)> _newRoutines = new(8);
    private readonly List<Controller> _controllers = new();
    private readonly List<Controller> _kept = new();
    private readonly List<ViewObject> _roots = new();
    private readonly Dictionary<string, ViewObject> _objects = new(StringComparer.Ordinal);
    private readonly ISceneSource _scenes;
    private long _seq;
    private string? _pendingLoad;
    private int _generation;
    private ViewObject? _pressTarget;
    private bool _pressed; // a release without a press (a back end's repeated edge) is no tap
    private readonly Queue<(bool Down, float X, float Y, bool ByKey)> _pointer = new(8);
    private readonly Queue<string> _keys = new(8);
    private readonly List<ViewObject> _rowPanels = new();
    private readonly List<ViewObject> _followers = new();
    private readonly List<Foresight> _foresights = new();

    public SceneEngine(ISceneSource scenes, IKeyValueStore store, IAudioEngine audio, IPlatformServices platform)
    {
        _scenes = scenes;
        Store = store;
        Audio = audio;
        Platform = platform;
        Notices = new NoticeBoard(() => Time, platform.SystemLanguage);
        // A save that fails does not stop the game: the player is told over the room.
        if (store is Store.IDurableStore durable) durable.ReportProblemsTo(t => Notices.Show(t, warning: true));
        if (platform is DesktopPlatform desktop) desktop.Notices ??= Notices;
    }

    private string? _startScene;

    /// <summary>How long going back to the start scene waits for the saves before it to reach the disk.</summary>
    public static readonly TimeSpan SaveWaitAtSceneChange = TimeSpan.FromSeconds(2);

    /// <summary>Short messages drawn over the scene by every back end.</summary>
    public NoticeBoard Notices { get; }

    /// <summary>
    /// Moves on whenever what the scene draws may have changed: a scene loaded, or any object's visibility,
    /// picture, animation frame, text, position, size, opacity, colours or tappability. A back end that keeps
    /// its last frame draws again only when this (or its own state) moved.
    /// </summary>
    public DrawChanges Changes { get; } = new();

    public IKeyValueStore Store { get; }
    public IAudioEngine Audio { get; }
    public IPlatformServices Platform { get; }
    public double Time { get; private set; }
    public long FrameCount { get; private set; }
    public float CanvasWidth { get; private set; } = 1000;
    public float CanvasHeight { get; private set; } = 1500;
    public uint Background { get; private set; } = 0xFF000000;
    public string? SceneName { get; private set; }
    /// <summary>Top-level objects of the current scene in draw order.</summary>
    public IReadOnlyList<ViewObject> Roots => _roots;
    public IReadOnlyList<Controller> Controllers => _controllers;
    public IReadOnlyList<Controller> KeptControllers => _kept;
    public int PendingCallCount => _pending.Count;
    public int RoutineCount => _routines.Count + _newRoutines.Count;
    /// <summary>Raised after a scene has been loaded and its controllers started.</summary>
    public event Action<string>? SceneLoaded;
    /// <summary>Raised in the input phase of a frame for each key queued with <see cref="PressKey"/> (names like "Escape", "F11").</summary>
    public event Action<string>? KeyPressed;
    /// <summary>
    /// Raised in the tap phase for each pointer release, before the handlers of the button it taps run (so a
    /// listener sees the scene the tap was aimed at).
    /// </summary>
    public event Action<PointerTap>? Tapped;

    /// <summary>
    /// What a tap may bring into view next, as the game told it (<see cref="Foresee"/>); the window has those
    /// pictures ready before the tap. Cleared with the scene.
    /// </summary>
    public IReadOnlyList<Foresight> Foresights => _foresights;

    /// <summary>A button that runs <paramref name="handler"/> ("Controller.Method") moves <paramref name="moved"/> to (x, y).</summary>
    public void Foresee(string handler, ViewObject moved, float x, float y) => _foresights.Add(new Foresight(handler, moved, x, y));

    public ViewObject? Find(string name) => _objects.TryGetValue(name, out var o) ? o : null;
    public ViewObject Get(string name) => Find(name) ?? throw new KeyNotFoundException($"no object named '{name}' in scene '{SceneName}'");
    public IEnumerable<ViewObject> AllObjects => _objects.Values;

    public T? FindController<T>() where T : Controller
    {
        foreach (var c in _controllers) if (c is T t) return t;
        return null;
    }

    /// <summary>Loads a scene now (used at start-up; from game code use <see cref="LoadScene"/>).</summary>
    public void LoadSceneNow(string name)
    {
        // Saves are written behind the frame; going back to the scene the run started in (the title) makes sure of them.
        if (name == _startScene) (Store as Store.IDurableStore)?.WaitUntilDurable(SaveWaitAtSceneChange);
        _startScene ??= name;
        var scene = _scenes.Load(name);
        _generation++;
        // Everything that belongs to the old scene dies here: its calls, routines and objects.
        _pending.RemoveAll(p => !p.Owner.KeptAlive);
        _routines.RemoveAll(r => !r.Owner.KeptAlive);
        _newRoutines.RemoveAll(r => !r.Owner.KeptAlive);
        _controllers.Clear();
        _roots.Clear();
        _objects.Clear();
        _pressTarget = null;
        _pressed = false;
        _pointer.Clear();
        _keys.Clear();
        _rowPanels.Clear();
        _followers.Clear();
        _foresights.Clear();

        SceneName = scene.Name;
        CanvasWidth = scene.CanvasWidth;
        CanvasHeight = scene.CanvasHeight;
        Background = scene.Background;
        foreach (var r in scene.Roots) { _roots.Add(r); r.Changes = Changes; }
        Changes.Bump();
        foreach (var o in scene.Objects) _objects[o.Key] = o.Value;
        foreach (var c in scene.Controllers)
        {
            c.Attach(this);
            c.SceneGeneration = _generation;
            c.Operations = OperationTable(c);
            _controllers.Add(c);
        }
        scene.BindHandlers(this);
        _followers.AddRange(scene.Followers);
        ApplyFollows();
        foreach (var o in _objects.Values)
        {
            o.ShownSeconds = 0; o.WasVisible = o.Visible; o.DisplayPicture = o.Picture; o.Alpha = 1;
            if (o.Layout == LayoutKind.Row) _rowPanels.Add(o);
        }
        foreach (var c in _controllers) c.Start();
        ApplyFollows(); // the room the start-up rebuilt, before its first frame is drawn
        ApplyLayout();
        SceneLoaded?.Invoke(scene.Name);
    }

    public void LoadScene(string name) => _pendingLoad = name;

    internal void KeepAlive(Controller c)
    {
        if (c.KeptAlive) return;
        c.KeptAlive = true;
        _kept.Add(c);
    }

    internal void Schedule(Controller owner, string operation, float seconds)
    {
        var table = owner.Operations ??= OperationTable(owner);
        if (!table.TryGetValue(operation, out var call))
            throw new InvalidOperationException($"{owner.GetType().Name} has no parameterless operation '{operation}'");
        _pending.Add(new Pending { Due = Time + Math.Max(0, seconds), Seq = _seq++, Owner = owner, Call = call });
    }

    internal void StartRoutine(Controller owner, IEnumerator routine)
    {
        // The first step runs at once, inside the caller, as the routine's frame is this one.
        if (routine.MoveNext()) _newRoutines.Add((owner, routine));
    }

    /// <summary>Queues a pointer press in canvas coordinates, handled in the next frame's tap phase.</summary>
    public void PointerDown(float x, float y) => _pointer.Enqueue((true, x, y, false));
    public void PointerUp(float x, float y) => _pointer.Enqueue((false, x, y, false));
    /// <summary>Press and release at one point.</summary>
    public void Tap(float x, float y) { PointerDown(x, y); PointerUp(x, y); }
    /// <summary>A tap that a key asked for (the keyboard's arrows, Esc, Enter): told apart in <see cref="Tapped"/>.</summary>
    internal void TapForKey(float x, float y)
    {
        _pointer.Enqueue((true, x, y, true));
        _pointer.Enqueue((false, x, y, true));
    }
    /// <summary>Queues a key press, delivered to <see cref="KeyPressed"/> in the next frame's input phase.</summary>
    public void PressKey(string name) => _keys.Enqueue(name);

    /// <summary>Runs one frame of logic. Returns the scene loaded at its end, if any.</summary>
    public void Frame(float dt)
    {
        if (dt < 0) dt = 0;
        Time += dt;
        FrameCount++;
        AdoptNewRoutines(); // started between frames: their next step is this frame's

        while (_pointer.Count > 0)
        {
            var (down, x, y, byKey) = _pointer.Dequeue();
            if (down) { _pressTarget = HitTest(x, y); _pressed = true; }
            else
            {
                var target = HitTest(x, y);
                bool clicks = target != null && ReferenceEquals(target, _pressTarget) && target.IsTappableButton;
                if (_pressed) Tapped?.Invoke(new PointerTap(x, y, clicks ? target : null, target, byKey));
                if (clicks) Click(target!);
                _pressTarget = null;
                _pressed = false;
            }
            if (_pendingLoad != null) break;
        }
        while (_keys.Count > 0 && _pendingLoad == null)
        {
            var key = _keys.Dequeue(); // dequeued even with no listener, or the loop would never end
            KeyPressed?.Invoke(key);
        }

        RunDueCalls();

        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.Routine.MoveNext()) { _routines.RemoveAt(i); i--; }
        }
        // A routine started inside this frame has had its first step; its next one belongs to the next frame.
        AdoptNewRoutines();

        // Kept controllers of earlier scenes are not in _controllers; those of this scene are updated below.
        for (int i = 0; i < _kept.Count; i++) if (_kept[i].SceneGeneration != _generation) _kept[i].Update(dt);
        for (int i = 0; i < _controllers.Count; i++) _controllers[i].Update(dt);

        ApplyFollows();
        for (int i = 0; i < _roots.Count; i++) UpdateBehaviours(_roots[i], dt, true, 0, 0);
        ApplyLayout();

        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            LoadSceneNow(name);
        }
    }

    private void AdoptNewRoutines()
    {
        if (_newRoutines.Count > 0) { _routines.AddRange(_newRoutines); _newRoutines.Clear(); }
    }

    /// <summary>Runs the handlers of a button as a tap would (no hit-test).</summary>
    public void Click(ViewObject button)
    {
        var handlers = button.Handlers;
        for (int i = 0; i < handlers.Count; i++) handlers[i]();
    }

    // Delays are floats and the clock sums float steps: without slack a 0.3 s call would slip a frame.
    private const double DueTolerance = 1e-5;

    private void RunDueCalls()
    {
        // A call scheduled by a call of this phase waits for the next frame, so a zero delay cannot spin.
        long before = _seq;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.Due > Time + DueTolerance || p.Seq >= before) continue;
                if (best < 0 || p.Due < _pending[best].Due || (p.Due == _pending[best].Due && p.Seq < _pending[best].Seq)) best = i;
            }
            if (best < 0) return;
            var call = _pending[best];
            _pending.RemoveAt(best);
            call.Call();
        }
    }

    private void UpdateBehaviours(ViewObject o, float dt, bool parentVisible, float ox, float oy)
    {
        bool visible = parentVisible && o.ActiveSelf;
        float x = ox + o.X, y = oy + o.Y;
        if (visible)
        {
            o.ShownSeconds = o.WasVisible ? o.ShownSeconds + dt : 0f;
            if (!o.WasVisible && o.WhenShown != null) o.WhenShown.Fired = false;
        }
        else o.ShownSeconds = 0f;
        o.WasVisible = visible;

        if (visible)
        {
            float t = o.ShownSeconds;
            string? picture = o.Picture;
            if (o.Animation is { Frames.Length: > 0 } a)
            {
                int n = a.Frames.Length;
                int f = (int)(t * a.Fps);
                f = a.Loop ? f % n : Math.Min(f, n - 1);
                picture = a.Frames[f];
            }
            float alpha = 1f;
            if (o.FadeIn > 0) alpha = Math.Min(1f, t / o.FadeIn);
            if (o.FadeOut > 0) alpha *= Math.Max(0f, 1f - t / o.FadeOut);
            bool onCanvas = x < CanvasWidth && y < CanvasHeight && x + o.Width > 0 && y + o.Height > 0;
            o.SetShown(picture, alpha, onCanvas);
            if (o.WhenShown is { Fired: false } w && t >= w.After)
            {
                w.Fired = true;
                w.Handler?.Invoke();
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) UpdateBehaviours(children[i], dt, visible, x, y);
    }

    /// <summary>
    /// Shows each follower exactly while what it follows holds, and with the picture of the object it takes its picture from. Run after the frame's logic and before its
    /// behaviours, so a follower's fade and animation start on the frame it appears.
    /// </summary>
    public void ApplyFollows()
    {
        for (int i = 0; i < _followers.Count; i++)
        {
            var o = _followers[i];
            if (o.Follows != null) o.SetActive(o.Follows.Holds());
            if (o.PictureSource != null) o.SetPicture(o.PictureSource.Picture);
        }
    }

    /// <summary>
    /// Places the shown children of every row panel left to right from the panel's left edge, the panel's
    /// spacing between them, hidden ones taking no room; a row wider than its panel is shrunk uniformly.
    /// Positions are written to the children, so drawing and hit-testing agree.
    /// </summary>
    public void ApplyLayout()
    {
        for (int p = 0; p < _rowPanels.Count; p++)
        {
            var panel = _rowPanels[p];
            var children = panel.Children;
            float total = 0; int shown = 0;
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                c.CaptureLayoutBase();
                if (!c.ActiveSelf) continue;
                total += c.BaseWidth;
                shown++;
            }
            if (shown == 0) continue;
            float gaps = panel.LayoutSpacing * (shown - 1);
            float scale = total + gaps > panel.Width && total > 0 ? Math.Max(0f, (panel.Width - gaps) / total) : 1f;
            float x = 0;
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (!c.ActiveSelf) continue;
                float w = c.BaseWidth * scale, h = c.BaseHeight * scale;
                c.PlaceInRow(x, c.BaseY + (c.BaseHeight - h) / 2, w, h);
                x += w + panel.LayoutSpacing;
            }
        }
    }

    /// <summary>The tappable button under the pointer (for the hand cursor), or null.</summary>
    public ViewObject? HoverTarget(float x, float y)
    {
        var hit = HitTest(x, y);
        return hit != null && hit.IsTappableButton ? hit : null;
    }

    /// <summary>The topmost visible object that takes taps at a canvas point, or null.</summary>
    public ViewObject? HitTest(float x, float y)
    {
        if (x < 0 || y < 0 || x >= CanvasWidth || y >= CanvasHeight) return null;
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(_roots[i], x, y, 0, 0);
            if (hit != null) return hit;
        }
        return null;
    }

    private static ViewObject? HitTest(ViewObject o, float x, float y, float ox, float oy)
    {
        if (!o.ActiveSelf) return null;
        float left = ox + o.X, top = oy + o.Y;
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], x, y, left, top);
            if (hit != null) return hit;
        }
        if (o.TakesTaps && x >= left && y >= top && x < left + o.Width && y < top + o.Height) return o;
        return null;
    }

    /// <summary>Whether a tap at the centre of <paramref name="o"/> would reach it: shown, on the canvas and not covered.</summary>
    public bool IsReachable(ViewObject o)
    {
        if (!o.Visible) return false;
        var (x, y) = o.CanvasPosition;
        float cx = x + o.Width / 2, cy = y + o.Height / 2;
        return ReferenceEquals(HitTest(cx, cy), o);
    }

    private static Dictionary<string, Action> OperationTable(Controller c)
    {
        var table = new Dictionary<string, Action>(StringComparer.Ordinal);
        for (var t = c.GetType(); t != null && t != typeof(Controller); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetParameters().Length != 0 || m.ReturnType != typeof(void) || m.IsGenericMethod || m.IsSpecialName) continue;
                if (!table.ContainsKey(m.Name)) table[m.Name] = (Action)Delegate.CreateDelegate(typeof(Action), c, m);
            }
        }
        return table;
    }

    internal static Action? PublicHandler(Controller c, string method, out string? why)
    {
        var m = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        if (m == null) { why = $"{c.GetType().Name} has no method '{method}' without arguments"; return null; }
        if (!m.IsPublic) { why = $"{c.GetType().Name}.{method} is not public"; return null; }
        if (m.ReturnType != typeof(void)) { why = $"{c.GetType().Name}.{method} returns a value"; return null; }
        why = null;
        return (Action)Delegate.CreateDelegate(typeof(Action), c, m);
    }
}
