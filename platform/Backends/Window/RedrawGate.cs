using Velmora.Platform.Input;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Backends;

/// <summary>
/// Whether the window composes the scene in this frame. A still scene is composed once and then left on screen:
/// the window does not swap its buffers, so what it shows stays the last frame composed, and only input is read.
/// It composes again the moment anything it draws may differ: the engine's draw counter (objects, animation
/// frames, fades, a scene load), the notice, the focus ring and Space outlines, the letterbox; while the share
/// panel is open, a capture is asked for, the window is being resized or was exposed; and until a composed frame
/// was whole (a picture or text still on its way, a picture going up in bands).
/// </summary>
internal sealed class RedrawGate
{
    /// <summary>
    /// A still window is composed again this often anyway: a safety net for a window system that drops the
    /// window's contents without telling (its exposure is caught at once where the event can be hooked).
    /// </summary>
    public float RefreshSeconds { get; init; } = 1f;

    /// <summary>For comparing with composing every frame, as the window did before: <c>VELMORA_COMPOSE_EVERY_FRAME=1</c>.</summary>
    public static readonly bool EveryFrame = Environment.GetEnvironmentVariable("VELMORA_COMPOSE_EVERY_FRAME") == "1";

    private long _changes = -1, _seenChanges;
    private int _notices, _seenNotices;
    private ViewObject? _focus, _seenFocus;
    private bool _outlines, _seenOutlines, _overlay, _seenOverlay;
    private Letterbox _box, _seenBox;
    private bool _again = true;
    private float _sinceComposed;

    /// <summary>Frames composed since the run began.</summary>
    public long Composed { get; private set; }

    /// <summary>Reads the state to compare before anything is drawn, so a change made while drawing (a notice from another thread) is not lost.</summary>
    /// <param name="overlay">the share panel is open (drawn over the scene; its closing must be composed away too)</param>
    public bool ShouldCompose(SceneEngine engine, KeyboardNavigator nav, in Letterbox box, bool overlay, bool force, float dt)
    {
        _sinceComposed += dt;
        _seenChanges = engine.Changes.Version;
        _seenNotices = engine.Notices.Version;
        _seenFocus = nav.Focus;
        _seenOutlines = nav.OutlinesShown;
        _seenBox = box;
        _seenOverlay = overlay;
        // The panel is composed every frame while open: it has a state of its own (focus, status, its picture).
        return force || overlay || EveryFrame || _again || _sinceComposed >= RefreshSeconds || _seenOverlay != _overlay
            || _seenChanges != _changes || _seenNotices != _notices || !ReferenceEquals(_seenFocus, _focus)
            || _seenOutlines != _outlines || !_seenBox.Equals(_box);
    }

    /// <param name="whole">everything the frame should show was drawn (nothing missing, nothing stretched)</param>
    public void Done(bool whole)
    {
        _changes = _seenChanges;
        _notices = _seenNotices;
        _focus = _seenFocus;
        _outlines = _seenOutlines;
        _box = _seenBox;
        _overlay = _seenOverlay;
        _again = !whole;
        _sinceComposed = 0;
        Composed++;
    }
}
