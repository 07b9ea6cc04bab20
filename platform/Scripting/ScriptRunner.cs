using System.Globalization;
using System.Reflection;
using Velmora.Platform.Backends;

namespace Velmora.Platform.Scripting;

/// <summary>A script that cannot be read or parsed; the message names the script and the line.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>Thrown by a command as it runs: the run stops with "script:LINE: message".</summary>
public sealed class ScriptFailure(string message) : Exception(message);

/// <summary>
/// Runs one command of a game's own verb; each yield of true runs one frame. It fails by throwing
/// <see cref="ScriptFailure"/>.
/// </summary>
public delegate IEnumerable<bool> ScriptVerb(ScriptRunner runner, string[] args);

/// <summary>
/// Commands a game adds to the script language (the engine's own are tap, click, wait, key, screenshot,
/// expect and quit). <paramref name="check"/> runs when the script is read and returns why the arguments
/// are wrong, or null.
/// </summary>
public sealed class ScriptVerbs
{
    internal readonly Dictionary<string, (int Arguments, Func<string[], string?>? Check, ScriptVerb Run)> Table = new(StringComparer.Ordinal);

    public ScriptVerbs AddVerb(string name, int arguments, ScriptVerb run, Func<string[], string?>? check = null)
    {
        if (ScriptRunner.BuiltIn.Contains(name)) throw new ArgumentException($"'{name}' is a command of the engine's own", nameof(name));
        Table[name] = (arguments, check, run);
        return this;
    }
}

/// <summary>
/// Plays a script, one command a line, like a player would: every tap goes through hit-testing, so a hidden,
/// covered or off-canvas target is a failure. The first failure prints "script:LINE: message" and stops the run
/// with exit code 1.
/// </summary>
public sealed class ScriptRunner : IFrameDriver
{
    private readonly record struct Command(int Line, string Verb, string[] Args, string Raw);

    private readonly List<Command> _commands;
    private readonly string _name;
    private readonly float _step;
    private readonly TextWriter _errors;
    private readonly ScriptVerbs? _verbs;
    private IEnumerator<bool>? _steps;
    private SceneEngine? _engine;

    internal static readonly HashSet<string> BuiltIn = new(StringComparer.Ordinal) { "tap", "click", "wait", "key", "screenshot", "expect", "quit" };
    /// <summary>Draws the screenshots; without one, <c>screenshot</c> fails.</summary>
    public IScreenshotter? Screenshotter { get; set; }
    /// <summary>Folder that relative screenshot paths are resolved against.</summary>
    public string BaseDirectory { get; set; } = Directory.GetCurrentDirectory();
    public int ExitCode { get; private set; }
    public string? Failure { get; private set; }

    private ScriptRunner(string name, List<Command> commands, float step, TextWriter? errors, ScriptVerbs? verbs)
    {
        _name = name;
        _commands = commands;
        _step = step;
        _errors = errors ?? Console.Error;
        _verbs = verbs;
    }

    /// <summary>Game seconds of one frame of this run.</summary>
    public float Step => _step;

    /// <summary>The engine of the run, as of the frame being prepared.</summary>
    public SceneEngine Engine => _engine!;

    public static ScriptRunner FromFile(string path, float step = 1f / 60f, TextWriter? errors = null, ScriptVerbs? verbs = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"script {path} cannot be read: {e.Message}");
        }
        var r = FromText(text, path, step, errors, verbs);
        r.BaseDirectory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return r;
    }

    public static ScriptRunner FromText(string text, string name = "script", float step = 1f / 60f, TextWriter? errors = null, ScriptVerbs? verbs = null)
    {
        var commands = new List<Command>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = Split(line, name, i + 1);
            var verb = words[0];
            var args = words[1..];
            (int Arguments, Func<string[], string?>? Check, ScriptVerb Run) own = default;
            int want = verb switch
            {
                "tap" or "wait" or "key" or "screenshot" => 1,
                "click" => 2,
                "quit" => 0,
                "expect" => args.Length is 2 or 3 ? args.Length : -1,
                _ when verbs != null && verbs.Table.TryGetValue(verb, out own) => own.Arguments,
                _ => throw new ScriptException($"{name}:{i + 1}: unknown command '{verb}'"),
            };
            if (want != args.Length)
                throw new ScriptException($"{name}:{i + 1}: '{verb}' takes {(verb == "expect" ? "NAME visible|hidden, NAME text \"...\" or FIELD VALUE" : want + " argument(s)")}");
            if (own.Check?.Invoke(args) is { } wrong) throw new ScriptException($"{name}:{i + 1}: {wrong}");
            if (verb is "click" && !(TryCanvasNumber(args[0], out _) && TryCanvasNumber(args[1], out _)))
                throw new ScriptException($"{name}:{i + 1}: 'click' needs X and Y in canvas units");
            if (verb is "wait" && (!double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0 && s <= MaxWait)))
                throw new ScriptException(string.Create(CultureInfo.InvariantCulture, $"{name}:{i + 1}: 'wait' needs a number of seconds from 0 to {MaxWait}"));
            if (verb is "key" && !KnownKey(args[0]))
                throw new ScriptException($"{name}:{i + 1}: 'key' does not know '{args[0]}' (keys are named as the window names them: Left, Right, Escape, Tab, Shift+Tab, Enter, F12, M, A to Z; the gamepad's PadUp, PadDown, PadLeft, PadRight, PadA, PadStart)");
            if (verb is "expect" && args.Length == 3 && args[1] != "text")
                throw new ScriptException($"{name}:{i + 1}: expected 'expect NAME text \"...\"'");
            commands.Add(new Command(i + 1, verb, args, line));
        }
        return new ScriptRunner(name, commands, step, errors, verbs);
    }

    private static bool TryCanvasNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>Longest <c>wait</c>, in game seconds: an hour is far beyond any stage of the game.</summary>
    public const double MaxWait = 3600;

    // The names the window queues for a key press: raylib's key names, Shift+Tab, and the gamepad's actions.
    private static readonly HashSet<string> KeyNames = new(
        Enum.GetNames<Raylib_cs.KeyboardKey>().Where(n => n != nameof(Raylib_cs.KeyboardKey.Null))
            .Concat(new[] { "Shift+Tab", Input.KeyboardNavigator.FocusUpKey, Input.KeyboardNavigator.FocusDownKey,
                Input.KeyboardNavigator.FocusLeftKey, Input.KeyboardNavigator.FocusRightKey,
                Input.KeyboardNavigator.FocusTapKey, Input.KeyboardNavigator.MenuKey }),
        StringComparer.Ordinal);

    public static bool KnownKey(string name) => KeyNames.Contains(name);

    // Words separated by blanks; a double-quoted word may hold blanks and \" \\ \n escapes.
    private static string[] Split(string line, string name, int lineNo)
    {
        var words = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            if (line[i] == '"')
            {
                var sb = new System.Text.StringBuilder();
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char c = line[i++];
                    if (c == '"') { closed = true; break; }
                    if (c == '\\' && i < line.Length)
                    {
                        char e = line[i++];
                        sb.Append(e switch { 'n' => '\n', _ => e });
                    }
                    else sb.Append(c);
                }
                if (!closed) throw new ScriptException($"{name}:{lineNo}: unterminated string");
                words.Add(sb.ToString());
            }
            else
            {
                int start = i;
                while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
                words.Add(line[start..i]);
            }
        }
        return words.ToArray();
    }

    public bool BeforeFrame(SceneEngine e)
    {
        _engine = e;
        _steps ??= Run().GetEnumerator();
        return _steps.MoveNext() && _steps.Current;
    }

    public void AfterFrame(SceneEngine e) { }

    // Each yield of true runs one frame; a yield of false ends the run.
    private IEnumerable<bool> Run()
    {
        foreach (var cmd in _commands)
        {
            IEnumerable<bool> frames;
            try { frames = Execute(cmd); }
            catch (ScriptFailure f) { Report(cmd, f.Message); yield break; }
            using var it = frames.GetEnumerator();
            while (true)
            {
                bool more;
                try { more = it.MoveNext(); }
                catch (ScriptFailure f) { Report(cmd, f.Message); yield break; }
                if (!more) break;
                if (!it.Current) yield break; // quit
                yield return true;
            }
        }
    }

    private void Report(Command cmd, string message)
    {
        Failure = Printable.Escape($"{_name}:{cmd.Line}: {message}");
        _errors.WriteLine(Failure);
        ExitCode = 1;
    }

    private IEnumerable<bool> Execute(Command c) => c.Verb switch
    {
        "tap" => c.Args[0].StartsWith('@') ? TapHandler(c.Args[0][1..]) : TapName(c.Args[0]),
        "click" => Click(float.Parse(c.Args[0], NumberStyles.Float, CultureInfo.InvariantCulture), float.Parse(c.Args[1], NumberStyles.Float, CultureInfo.InvariantCulture)),
        "wait" => Wait(double.Parse(c.Args[0], CultureInfo.InvariantCulture)),
        "key" => Key(c.Args[0]),
        "screenshot" => Screenshot(c.Args[0]),
        "expect" => Expect(c.Args),
        "quit" => Quit(),
        _ when _verbs != null && _verbs.Table.TryGetValue(c.Verb, out var own) => own.Run(this, c.Args),
        _ => throw new ScriptFailure($"unknown command '{c.Verb}'"),
    };

    private static IEnumerable<bool> Quit() { yield return false; }

    private IEnumerable<bool> TapName(string name)
    {
        var o = Engine.Find(name) ?? throw new ScriptFailure($"no object named '{name}' in scene '{Engine.SceneName}'");
        var why = WhyUnreachable(o);
        if (why != null) throw new ScriptFailure($"cannot tap '{name}': {why}");
        return TapAt(o);
    }

    /// <summary>A tap at the object's centre, through hit-testing, handled in the frame this yields.</summary>
    public IEnumerable<bool> TapAt(ViewObject o)
    {
        var (x, y) = Centre(o);
        Engine.Tap(x, y);
        yield return true;
    }

    // A tap at a point of the canvas. As with a tap by name, a point where no button would take the tap is a
    // failure: a replayed session that has drifted stops at the first tap that lands elsewhere.
    private IEnumerable<bool> Click(float x, float y)
    {
        string at = string.Create(CultureInfo.InvariantCulture, $"click {x:0.###} {y:0.###}");
        if (x < 0 || y < 0 || x >= Engine.CanvasWidth || y >= Engine.CanvasHeight)
            throw new ScriptFailure(string.Create(CultureInfo.InvariantCulture, $"{at}: off the canvas ({Engine.CanvasWidth:0} x {Engine.CanvasHeight:0})"));
        var hit = Engine.HitTest(x, y);
        if (hit == null) throw new ScriptFailure($"{at}: nothing there takes taps");
        if (!hit.IsTappableButton) throw new ScriptFailure($"{at}: lands on '{hit.Name}', which is not a button");
        Engine.Tap(x, y);
        yield return true;
    }

    private static (float X, float Y) Centre(ViewObject o)
    {
        var (x, y) = o.CanvasPosition;
        return (x + o.Width / 2, y + o.Height / 2);
    }

    /// <summary>Why a tap at the object's centre would not reach it, or null if it would.</summary>
    public string? WhyUnreachable(ViewObject o)
    {
        if (!o.ActiveSelf) return "it is hidden";
        for (var p = o.Parent; p != null; p = p.Parent)
            if (!p.ActiveSelf) return $"its parent '{p.Name}' is hidden";
        var (x, y) = Centre(o);
        if (x < 0 || y < 0 || x >= Engine.CanvasWidth || y >= Engine.CanvasHeight)
            return string.Create(CultureInfo.InvariantCulture, $"its centre ({x:0.#}, {y:0.#}) is off the canvas");
        var hit = Engine.HitTest(x, y);
        if (hit == null) return "it does not take taps";
        if (!ReferenceEquals(hit, o)) return $"it is covered by '{hit.Name}'";
        return null;
    }

    private static bool Matches(string handlerName, string wanted) =>
        handlerName == wanted || (!wanted.Contains('.') && handlerName.EndsWith("." + wanted, StringComparison.Ordinal));

    private IEnumerable<bool> TapHandler(string handler)
    {
        ViewObject? found = null;
        string? why = null;
        foreach (var o in Engine.AllObjects)
        {
            if (!o.IsTappableButton) continue;
            bool bound = false;
            foreach (var h in o.HandlerNames) if (Matches(h, handler)) { bound = true; break; }
            if (!bound) continue;
            var w = WhyUnreachable(o);
            if (w == null) { found = o; break; }
            why ??= $"'{o.Name}': {w}";
        }
        if (found == null)
            throw new ScriptFailure(why == null ? $"no button is bound to {handler}" : $"no button bound to {handler} can be tapped ({why})");
        return TapAt(found);
    }

    // On the engine's clock, not by frames: a window's frames are not all one step long, and a recorded session
    // must meet the game at the times it met it. At a fixed step this is ceil(seconds / step) frames.
    private IEnumerable<bool> Wait(double seconds)
    {
        double until = Engine.Time + seconds - 1e-6 * _step;
        while (Engine.Time < until) yield return true;
    }

    private IEnumerable<bool> Key(string name)
    {
        Engine.PressKey(name);
        yield return true;
    }

    private IEnumerable<bool> Screenshot(string file)
    {
        if (Screenshotter == null) throw new ScriptFailure("screenshot: this back end cannot draw pictures (try --snapshot DIR)");
        var path = Path.Combine(BaseDirectory, file);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Screenshotter.SavePng(Engine, path);
        yield break;
    }

    private IEnumerable<bool> Expect(string[] a)
    {
        if (a.Length == 3)
        {
            var o = Engine.Find(a[0]) ?? throw new ScriptFailure($"no object named '{a[0]}' in scene '{Engine.SceneName}'");
            if (o.Text != a[2]) throw new ScriptFailure($"'{a[0]}' shows text \"{o.Text}\", expected \"{a[2]}\"");
            yield break;
        }
        if (a[1] is "visible" or "hidden" && Engine.Find(a[0]) is { } obj)
        {
            bool want = a[1] == "visible";
            if (obj.Visible != want) throw new ScriptFailure($"'{a[0]}' is {(obj.Visible ? "visible" : "hidden")}, expected {a[1]}");
            yield break;
        }
        var value = ReadField(a[0]);
        if (!SameValue(value, a[1])) throw new ScriptFailure($"{a[0]} is {Format(value)}, expected {a[1]}");
    }

    private static string Format(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private static bool SameValue(object? v, string expected) => v switch
    {
        bool b => expected == (b ? "true" : "false") || expected == (b ? "1" : "0"),
        float or double => double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                           && Math.Abs(Convert.ToDouble(v, CultureInfo.InvariantCulture) - d) < 1e-4,
        _ => Format(v) == expected,
    };

    /// <summary>A field of a controller of the current scene, public or not: "field" or "Controller.field".</summary>
    public object? ReadField(string reference)
    {
        int dot = reference.IndexOf('.');
        string? owner = dot > 0 ? reference[..dot] : null;
        string field = dot > 0 ? reference[(dot + 1)..] : reference;
        foreach (var c in Engine.Controllers)
        {
            if (owner != null && c.ObjectName != owner && c.GetType().Name != owner) continue;
            for (var t = c.GetType(); t != null && t != typeof(Controller); t = t.BaseType)
            {
                var f = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (f != null) return f.GetValue(c);
            }
        }
        throw new ScriptFailure(owner == null
            ? $"no object and no controller field named '{reference}' in scene '{Engine.SceneName}'"
            : $"no controller '{owner}' with a field '{field}' in scene '{Engine.SceneName}'");
    }
}
