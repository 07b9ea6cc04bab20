namespace Velmora.Platform;

public enum ViewKind { Image, Button, Text, Panel }

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

public sealed class TextStyle
{
    public float Size { get; init; } = 40f;
    public uint Color { get; init; } = 0xFFEFE4C8; // ARGB
    public TextAlign Align { get; init; } = TextAlign.Center;
    public TextVAlign VAlign { get; init; } = TextVAlign.Middle;
    public bool Bold { get; init; }
    public float LineSpacing { get; init; } = 1.25f;
    public float Padding { get; init; }
}

/// <summary>Frame animation: cycles pictures while the object is shown.</summary>
public sealed class FrameAnimation
{
    public required string[] Frames { get; init; }
    public float Fps { get; init; } = 8f;
    public bool Loop { get; init; } = true;
}

/// <summary>Runs a handler once each time the object has been shown for <see cref="After"/> seconds.</summary>
public sealed class WhenShown
{
    public required float After { get; init; }
    public required string HandlerName { get; init; }
    internal Action? Handler { get; set; }
    internal bool Fired { get; set; }
}

public enum LayoutKind { None, Row }

/// <summary>What a button is to the keyboard: the wall arrows (← →) and the ways out that Esc takes.</summary>
public enum ButtonRole { None, TurnLeft, TurnRight, Back, Menu }

/// <summary>
/// A picture that mirrors others: shown exactly while every named object is shown (or, for a name written
/// with a leading '!', hidden). Own state only (ActiveSelf), so a wall can follow a close-up that is closed.
/// </summary>
public sealed class Follow
{
    private readonly bool[] _negated;

    internal Follow(string[] names, bool[] negated)
    {
        Names = names;
        _negated = negated;
        _targets = new ViewObject[names.Length];
    }

    private readonly ViewObject[] _targets;

    public IReadOnlyList<string> Names { get; }
    public IReadOnlyList<bool> Negated => _negated;
    /// <summary>The objects named, in order; set when the scene is loaded.</summary>
    public IReadOnlyList<ViewObject> Targets => _targets;
    internal void Resolve(int i, ViewObject target) => _targets[i] = target;

    /// <summary>Whether the follower is to be shown now.</summary>
    public bool Holds()
    {
        for (int i = 0; i < _targets.Length; i++)
            if (_targets[i].ActiveSelf == _negated[i]) return false;
        return true;
    }
}

/// <summary>
/// A named element of a scene. Positions are local to the parent, in canvas units, y pointing down.
/// A hidden parent hides its children; later siblings draw over earlier ones.
/// </summary>
public sealed class ViewObject
{
    private readonly List<ViewObject> _children = new();
    private readonly List<Action> _handlers = new();
    private readonly List<string> _handlerNames = new();

    public ViewObject(string name, ViewKind kind)
    {
        Name = name;
        Kind = kind;
        TakesTaps = kind is ViewKind.Image or ViewKind.Button;
    }

    public string Name { get; }
    public ViewKind Kind { get; }
    public ViewObject? Parent { get; private set; }
    public IReadOnlyList<ViewObject> Children => _children;

    public float X { get; private set; }
    public float Y { get; private set; }
    public float Z { get; private set; }
    public float Width { get; set; }
    public float Height { get; set; }

    public bool ActiveSelf { get; private set; } = true;
    /// <summary>Shown and every ancestor shown.</summary>
    public bool Visible
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.ActiveSelf) return false;
            return true;
        }
    }

    public string? Picture { get; private set; }
    public string? Text { get; private set; }
    public TextStyle? TextStyle { get; set; }
    /// <summary>Whether hit-testing stops at this object (images and buttons do by default).</summary>
    public bool TakesTaps { get; set; }
    /// <summary>Background fill (ARGB) drawn under the picture; 0 for none.</summary>
    public uint Fill { get; set; }
    public float CornerRadius { get; set; }
    /// <summary>Outline colour (ARGB) of the fill's shape; 0 for none.</summary>
    public uint Border { get; set; }
    public float BorderWidth { get; set; }

    public FrameAnimation? Animation { get; set; }
    /// <summary>Seconds of fade-in each time the object is shown; 0 for none.</summary>
    public float FadeIn { get; set; }
    /// <summary>Seconds of fade-out over which the object dims while shown (start-wait style); 0 for none.</summary>
    public float FadeOut { get; set; }
    public WhenShown? WhenShown { get; set; }
    /// <summary>The objects whose shown state this one takes ("follows" in the scene); null when it has its own.</summary>
    public Follow? Follows { get; internal set; }
    /// <summary>The object whose picture this one shows ("followsPicture" in the scene): a dial seen small on its wall.</summary>
    public ViewObject? PictureSource { get; internal set; }
    internal string? PictureSourceName { get; set; }
    public LayoutKind Layout { get; set; }
    /// <summary>The key that taps this button, as the scene marks it (<c>role</c>).</summary>
    public ButtonRole Role { get; set; }
    public float LayoutSpacing { get; set; }

    /// <summary>Seconds this object has been continuously visible; reset when it becomes hidden.</summary>
    public float ShownSeconds { get; internal set; }
    internal bool WasVisible { get; set; }
    /// <summary>Opacity from the object's fade behaviours, 0..1.</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>The picture to draw this frame: the animation's frame while animating, else <see cref="Picture"/>.</summary>
    public string? DisplayPicture { get; internal set; }
    /// <summary>Bumped on every change a renderer may cache against.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Action> Handlers => _handlers;
    public IReadOnlyList<string> HandlerNames => _handlerNames;
    public bool IsTappableButton => Kind == ViewKind.Button && _handlers.Count > 0;

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        ActiveSelf = active;
        Version++;
    }

    public void SetPicture(string? pictureId)
    {
        if (Picture == pictureId) return;
        Picture = pictureId;
        Version++;
    }

    public void SetText(string? text)
    {
        if (Text == text) return;
        Text = text;
        Version++;
    }

    public void SetLocalPosition(float x, float y, float z = 0f)
    {
        X = x; Y = y; Z = z;
        Version++;
    }

    // The authored rect of a child of a row panel; the row places and scales it from these.
    private bool _hasLayoutBase;
    internal float BaseY { get; private set; }
    internal float BaseWidth { get; private set; }
    internal float BaseHeight { get; private set; }

    internal void CaptureLayoutBase()
    {
        if (_hasLayoutBase) return;
        _hasLayoutBase = true;
        BaseY = Y; BaseWidth = Width; BaseHeight = Height;
    }

    internal void PlaceInRow(float x, float y, float w, float h)
    {
        if (X == x && Y == y && Width == w && Height == h) return;
        X = x; Y = y; Width = w; Height = h;
        Version++;
    }

    /// <summary>Top-left corner in canvas coordinates.</summary>
    public (float X, float Y) CanvasPosition
    {
        get
        {
            float x = 0, y = 0;
            for (var o = this; o != null; o = o.Parent) { x += o.X; y += o.Y; }
            return (x, y);
        }
    }

    public void AddChild(ViewObject child)
    {
        if (child.Parent != null) throw new InvalidOperationException($"'{child.Name}' already has a parent");
        child.Parent = this;
        _children.Add(child);
    }

    internal void Detach()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal void AddHandler(string name, Action handler)
    {
        _handlerNames.Add(name);
        _handlers.Add(handler);
    }

    public IEnumerable<ViewObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public override string ToString() => $"{Kind} '{Name}'";
}
