namespace Velmora.Platform;

/// <summary>One message in the three languages the game speaks; the board picks the player's.</summary>
public sealed record LocalText(string Ja, string Ko, string En)
{
    public string For(string language) => language switch { "ja" => Ja, "ko" => Ko, _ => En };
}

/// <summary>
/// Short messages over the room ("sound off", "screenshot saved as …", "progress could not be saved"):
/// drawn by every back end on top of the scene, never taking taps, gone after a few seconds.
/// Safe to call from any thread (the store's writer reports from its own).
/// </summary>
public sealed class NoticeBoard
{
    public const double DefaultSeconds = 3.5;

    private readonly object _gate = new();
    private readonly Func<double> _clock;
    private string? _text;
    private bool _warning;
    private double _until;
    private int _version;

    /// <param name="clock">seconds on the engine's clock; the notice expires by it</param>
    /// <param name="language">"ja", "ko" or anything else for English</param>
    public NoticeBoard(Func<double> clock, string language)
    {
        _clock = clock;
        Language = language;
    }

    public string Language { get; set; }

    /// <summary>Changes whenever the shown notice changes (shown, replaced, expired), so a drawer knows to redraw.</summary>
    public int Version { get { lock (_gate) { Expire(); return _version; } } }

    public void Show(LocalText text, bool warning = false, double seconds = DefaultSeconds) =>
        Show(text.For(Language), warning, seconds);

    public void Show(string text, bool warning = false, double seconds = DefaultSeconds)
    {
        lock (_gate)
        {
            _text = text;
            _warning = warning;
            _until = _clock() + seconds;
            _version++;
        }
    }

    /// <summary>The notice to draw now, or null.</summary>
    public (string Text, bool Warning)? Current
    {
        get
        {
            lock (_gate)
            {
                Expire();
                return _text == null ? null : (_text, _warning);
            }
        }
    }

    public void Clear() { lock (_gate) { if (_text != null) { _text = null; _version++; } } }

    private void Expire()
    {
        if (_text != null && _clock() >= _until) { _text = null; _version++; }
    }
}
