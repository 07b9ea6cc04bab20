using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Velmora.Platform.Scripting;

/// <summary>What a recording's first line says about the run it came from.</summary>
public sealed record RecordingHeader(string Game, string Version, string Language, int WindowWidth, int WindowHeight)
{
    /// <summary>The comment line that starts the file: the build and the options a replay should be given.</summary>
    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"# {Game} {Version}, recorded {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC; replay with: --lang {Language} --window {WindowWidth}x{WindowHeight} --script FILE");
}

/// <summary>
/// Writes what the player does as a script that replays it: each tap as <c>tap NAME</c> when a tap at that
/// object's centre reaches the same object, else as <c>click X Y</c>; each key as <c>key NAME</c>; a tap that
/// tapped no button as a comment; and between them the <c>wait</c> that brings a replay to the same frame of
/// the engine's clock. It sees only what the engine sees (<see cref="SceneEngine.Tapped"/>,
/// <see cref="SceneEngine.KeyPressed"/>), so every back end records alike; the taps a key makes are left to
/// the key. Lines are kept in memory and written out by a thread of its own at each scene change and at the
/// end, so no frame waits for the disk; <see cref="Dispose"/> (or the process's exit) ends the file with
/// <c>quit</c>.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    private readonly SceneEngine _engine;
    private readonly double _step;
    private readonly object _gate = new();
    private readonly StringBuilder _pending = new(1024);
    private readonly FileStream _file;
    private readonly TextWriter _errors;
    private Task _writing = Task.CompletedTask;
    private long _frames; // frames a replay has run when it reaches the next command
    private bool _closed, _failed;
    private readonly List<PosixSignalRegistration> _signals = new();

    /// <param name="step">game seconds of a replay's frame (the script runner's step)</param>
    public SessionRecorder(SceneEngine engine, string path, RecordingHeader header, float step = 1f / 60f, TextWriter? errors = null)
    {
        _engine = engine;
        _step = step;
        _errors = errors ?? Console.Error;
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Opened now, so a path that cannot be written is refused at start rather than lost at the end.
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _pending.Append(header.Line()).Append('\n');
        engine.Tapped += OnTap;
        engine.KeyPressed += OnKey;
        engine.SceneLoaded += OnScene;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
        // A kill, a closed terminal or Ctrl+C ends the process without its exit handlers: end the file first,
        // then let the signal do what it would have done.
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try { _signals.Add(PosixSignalRegistration.Create(signal, _ => Close(fromSignal: true))); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public string Path { get; }

    /// <summary>Lines recorded so far, for tests; the file has them once flushed.</summary>
    public string Pending { get { lock (_gate) return _pending.ToString(); } }

    private void OnTap(PointerTap t)
    {
        if (t.ByKey) return;
        lock (_gate)
        {
            if (_closed) return;
            if (t.Button is not { } b)
            {
                var what = t.Hit == null ? "nothing"
                    : t.Hit.IsTappableButton ? $"'{t.Hit.Name}' after a press elsewhere"
                    : $"'{t.Hit.Name}', which is not a button";
                WaitUntilNow(runsAFrame: false);
                _pending.Append(CultureInfo.InvariantCulture, $"# tap at {Num(t.X)} {Num(t.Y)} reached {what}\n");
                return;
            }
            WaitUntilNow();
            var (x, y) = b.CanvasPosition;
            if (ReferenceEquals(_engine.HitTest(x + b.Width / 2, y + b.Height / 2), b))
                _pending.Append("tap ").Append(b.Name).Append('\n');
            else
            {
                var (cx, cy) = ClickPoint(t.X, t.Y, b);
                _pending.Append(CultureInfo.InvariantCulture, $"click {cx} {cy}\n");
            }
        }
    }

    private void OnKey(string key)
    {
        lock (_gate)
        {
            if (_closed) return;
            WaitUntilNow();
            _pending.Append("key ").Append(key).Append('\n');
        }
    }

    private void OnScene(string _) => Flush();

    // The tap or key happens in this frame of the engine's clock; a replay must run up to the frame before it,
    // and then the command's own frame. A comment runs none, but stands where it happened.
    private void WaitUntilNow(bool runsAFrame = true)
    {
        long frame = Math.Max(_frames + 1, (long)Math.Round(_engine.Time / _step));
        AppendWait(frame - 1 - _frames);
        _frames = runsAFrame ? frame : frame - 1;
    }

    private void AppendWait(long frames)
    {
        // A script's wait has an upper bound: a longer pause is written as several.
        long most = (long)Math.Floor(ScriptRunner.MaxWait / _step);
        for (; frames > 0; frames -= most)
            _pending.Append("wait ").Append(Seconds(Math.Min(frames, most))).Append('\n');
    }

    /// <summary>The shortest number of seconds that a script's <c>wait</c> turns back into exactly this many frames.</summary>
    private string Seconds(long frames)
    {
        double exact = frames * _step;
        for (int digits = 3; digits < 10; digits++)
        {
            double scale = Math.Pow(10, digits);
            foreach (var shown in new[] { Math.Round(exact * scale) / scale, Math.Floor(exact * scale) / scale })
                if ((long)Math.Ceiling(shown / _step - 1e-6) == frames) return shown.ToString("0.#########", CultureInfo.InvariantCulture);
        }
        return exact.ToString("R", CultureInfo.InvariantCulture);
    }

    // The point written must land on the same button when read back: short numbers where they do.
    private (string X, string Y) ClickPoint(float x, float y, ViewObject button)
    {
        foreach (var format in new[] { "0", "0.#", "0.###" })
        {
            var sx = x.ToString(format, CultureInfo.InvariantCulture);
            var sy = y.ToString(format, CultureInfo.InvariantCulture);
            if (ReferenceEquals(_engine.HitTest(float.Parse(sx, CultureInfo.InvariantCulture), float.Parse(sy, CultureInfo.InvariantCulture)), button))
                return (sx, sy);
        }
        return (x.ToString("R", CultureInfo.InvariantCulture), y.ToString("R", CultureInfo.InvariantCulture));
    }

    private static string Num(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>Hands what has been recorded to the writer thread; returns at once.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_pending.Length == 0 || _failed) return;
            var bytes = Encoding.UTF8.GetBytes(_pending.ToString());
            _pending.Clear();
            _writing = _writing.ContinueWith(_ => Write(bytes), TaskScheduler.Default);
        }
    }

    private void Write(byte[] bytes)
    {
        try
        {
            _file.Write(bytes);
            _file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            lock (_gate)
            {
                if (!_failed) _errors.WriteLine($"the recording {Path} could not be written: {e.Message}");
                _failed = true;
            }
        }
    }

    /// <summary>Ends the file: the wait up to the last frame run, then <c>quit</c>; waits for the writer.</summary>
    public void Dispose() => Close(fromSignal: false);

    private void Close(bool fromSignal)
    {
        Task writing;
        lock (_gate)
        {
            if (_closed) return;
            WaitUntilEnd();
            _pending.Append("quit\n");
            _closed = true;
        }
        _engine.Tapped -= OnTap;
        _engine.KeyPressed -= OnKey;
        _engine.SceneLoaded -= OnScene;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        // A registration waits for its handler when disposed, so not from inside one.
        if (!fromSignal) foreach (var r in _signals) r.Dispose();
        lock (_gate)
        {
            if (_pending.Length > 0 && !_failed)
            {
                var bytes = Encoding.UTF8.GetBytes(_pending.ToString());
                _pending.Clear();
                _writing = _writing.ContinueWith(_ => Write(bytes), TaskScheduler.Default);
            }
            writing = _writing;
        }
        writing.Wait();
        _file.Dispose();
    }

    // A replay runs every frame the session ran, so calls still pending at the last command play out too.
    private void WaitUntilEnd()
    {
        long last = (long)Math.Round(_engine.Time / _step);
        AppendWait(last - _frames);
        _frames = Math.Max(_frames, last);
    }

    private void OnExit(object? sender, EventArgs e) => Dispose();
}
