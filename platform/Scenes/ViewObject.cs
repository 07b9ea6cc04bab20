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
/// Counts the changes to a scene's objects that alter what is drawn (or where a tap lands); a back end that
/// keeps its last picture compares it between frames instead of walking the tree. One per engine.
/// </summary>
public sealed class DrawChanges
{
    /// <summary>Moves on with every such change; equal values mean the same picture.</summary>
    public long Version { get; private set; }

    internal void Bump() => Version++;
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
    public float Width { get => _width; set { if (_width != value) { _width = value; Changed(); } } }
    public float Height { get => _height; set { if (_height != value) { _height = value; Changed(); } } }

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
    public TextStyle? TextStyle { get => _textStyle; set { if (_textStyle != value) { _textStyle = value; Changed(); } } }
    /// <summary>Whether hit-testing stops at this object (images and buttons do by default).</summary>
    public bool TakesTaps { get => _takesTaps; set { if (_takesTaps != value) { _takesTaps = value; Changed(); } } }
    /// <summary>Background fill (ARGB) drawn under the picture; 0 for none.</summary>
    public uint Fill { get => _fill; set { if (_fill != value) { _fill = value; Changed(); } } }
    public float CornerRadius { get => _cornerRadius; set { if (_cornerRadius != value) { _cornerRadius = value; Changed(); } } }
    /// <summary>Outline colour (ARGB) of the fill's shape; 0 for none.</summary>
    public uint Border { get => _border; set { if (_border != value) { _border = value; Changed(); } } }
    public float BorderWidth { get => _borderWidth; set { if (_borderWidth != value) { _borderWidth = value; Changed(); } } }

    public FrameAnimation? Animation { get => _animation; set { if (_animation != value) { _animation = value; Changed(); } } }
    /// <summary>Seconds of fade-in each time the object is shown; 0 for none.</summary>
    public float FadeIn { get => _fadeIn; set { if (_fadeIn != value) { _fadeIn = value; Changed(); } } }
    /// <summary>Seconds of fade-out over which the object dims while shown (start-wait style); 0 for none.</summary>
    public float FadeOut { get => _fadeOut; set { if (_fadeOut != value) { _fadeOut = value; Changed(); } } }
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
    public float Alpha { get => _alpha; internal set { if (_alpha != value) { _alpha = value; Changed(); } } }
    /// <summary>The picture to draw this frame: the animation's frame while animating, else <see cref="Picture"/>.</summary>
    public string? DisplayPicture
    {
        get => _displayPicture;
        // Set by the behaviours every frame: only a new frame of the animation is a change.
        internal set { if (!string.Equals(_displayPicture, value, StringComparison.Ordinal)) { _displayPicture = value; Changed(); } }
    }
    /// <summary>Bumped on every change a renderer may cache against.</summary>
    public int Version { get; private set; }

    private float _width, _height, _cornerRadius, _borderWidth, _fadeIn, _fadeOut, _alpha = 1f;
    private uint _fill, _border;
    private bool _takesTaps;
    private TextStyle? _textStyle;
    private FrameAnimation? _animation;
    private string? _displayPicture;
    private DrawChanges? _changes;

    /// <summary>The engine's counter this object (and every child added later) reports its changes to.</summary>
    internal DrawChanges? Changes
    {
        get => _changes;
        set
        {
            _changes = value;
            for (int i = 0; i < _children.Count; i++) _children[i].Changes = value;
        }
    }

    /// <summary>
    /// The behaviours' picture and opacity of this frame. Off the canvas they change nothing that is seen, so they
    /// do not count as a change there (an animation on a wall out of view); moving the object into view does.
    /// </summary>
    internal void SetShown(string? picture, float alpha, bool onCanvas)
    {
        if (string.Equals(_displayPicture, picture, StringComparison.Ordinal) && _alpha == alpha) return;
        _displayPicture = picture;
        _alpha = alpha;
        Version++;
        if (onCanvas) _changes?.Bump();
    }

    // Every setter that changes what is drawn, or which object a tap or the focus ring reaches, comes through here.
    private void Changed()
    {
        Version++;
        _changes?.Bump();
    }

    public IReadOnlyList<Action> Handlers => _handlers;
    public IReadOnlyList<string> HandlerNames => _handlerNames;
    public bool IsTappableButton => Kind == ViewKind.Button && _handlers.Count > 0;

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        ActiveSelf = active;
        Changed();
    }

    public void SetPicture(string? pictureId)
    {
        if (Picture == pictureId) return;
        Picture = pictureId;
        Changed();
    }

    public void SetText(string? text)
    {
        if (Text == text) return;
        Text = text;
        Changed();
    }

    public void SetLocalPosition(float x, float y, float z = 0f)
    {
        if (X == x && Y == y && Z == z) return;
        X = x; Y = y; Z = z;
        Changed();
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
        X = x; Y = y; _width = w; _height = h;
        Changed();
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
        child.Changes = _changes;
        Changed();
    }

    internal void Detach()
    {
        Parent?._children.Remove(this);
        Parent?.Changed();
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
