namespace Velmora.Platform.Input;

/// <summary>
/// Tells touches from the mouse where the window library cannot. Under X11 (and in the GLFW build raylib ships)
/// a finger arrives as an emulated mouse: the pointer jumps to the touch point, presses, releases and stays there,
/// so the hand cursor would stay lit over whatever was touched. A press that lands away from where the pointer
/// was a moment before is a touch; after it, the hover cursor stays off until the pointer moves on its own (a mouse
/// taking over). Touches go through the mouse's one path only, so none is counted twice.
/// </summary>
public sealed class TouchGuard
{
    /// <summary>A press this far (window units) from the last polled pointer position came by a jump, not a slide.</summary>
    public const float JumpUnits = 8f;
    /// <summary>Motion beyond this from where a touch ended is a mouse moving.</summary>
    public const float MoveUnits = 3f;

    private (float X, float Y)? _seen;
    private (float X, float Y) _at;
    private bool _down;

    /// <summary>The last press was a touch; no hover cursor while this holds.</summary>
    public bool Touching { get; private set; }

    /// <summary>The hover cursor may be shown.</summary>
    public bool HoverShown => !Touching;

    /// <summary>A button edge at its position, before the position polled after it.</summary>
    public void Edge(bool down, float x, float y)
    {
        if (down)
        {
            // A second touch on the same spot has no jump, but the pointer has not moved since the first either.
            if (_seen is { } s && Far(s, (x, y), JumpUnits)) Touching = true;
            _down = true;
        }
        else _down = false;
        _at = (x, y);
        _seen = (x, y);
    }

    /// <summary>The pointer's position, polled between edges.</summary>
    public void Seen(float x, float y)
    {
        if (Touching && !_down && Far(_at, (x, y), MoveUnits)) Touching = false;
        _seen = (x, y);
    }

    private static bool Far((float X, float Y) a, (float X, float Y) b, float by)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy > by * by;
    }
}
