using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Velmora.Platform.Backends;

namespace Velmora.Platform.Scripting;

/// <summary>A script that cannot be read or parsed; the message names the script and the line.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Plays a script, one command a line, like a player would: every tap goes through hit-testing, so a hidden,
/// covered or off-canvas target is a failure. The first failure prints "script:LINE: message" and stops the run
/// with exit code 1.
/// </summary>
public sealed partial class ScriptRunner : IFrameDriver
{
    private readonly record struct Command(int Line, string Verb, string[] Args, string Raw);

    private readonly List<Command> _commands;
    private readonly string _name;
    private readonly float _step;
    private readonly TextWriter _errors;
    private IEnumerator<bool>? _steps;
    private SceneEngine? _engine;

    /// <summary>Longest wait for a move of <c>go</c> to take effect (the blocker, the blackout), in game seconds.</summary>
    public double MoveTimeout { get; set; } = 10;
    /// <summary>Draws the screenshots; without one, <c>screenshot</c> fails.</summary>
    public IScreenshotter? Screenshotter { get; set; }
    /// <summary>Folder that relative screenshot paths are resolved against.</summary>
    public string BaseDirectory { get; set; } = Directory.GetCurrentDirectory();
    public int ExitCode { get; private set; }
    public string? Failure { get; private set; }

    private ScriptRunner(string name, List<Command> commands, float step, TextWriter? errors)
    {
        _name = name;
        _commands = commands;
        _step = step;
        _errors = errors ?? Console.Error;
    }

    public static ScriptRunner FromFile(string path, float step = 1f / 60f, TextWriter? errors = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"script {path} cannot be read: {e.Message}");
        }
        var r = FromText(text, path, step, errors);
        r.BaseDirectory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return r;
    }

    public static ScriptRunner FromText(string text, string name = "script", float step = 1f / 60f, TextWriter? errors = null)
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
            int want = verb switch
            {
                "tap" or "go" or "wait" or "key" or "screenshot" => 1,
                "quit" => 0,
                "expect" => args.Length is 2 or 3 ? args.Length : -1,
                _ => throw new ScriptException($"{name}:{i + 1}: unknown command '{verb}'"),
            };
            if (want != args.Length)
                throw new ScriptException($"{name}:{i + 1}: '{verb}' takes {(verb == "expect" ? "NAME visible|hidden, NAME text \"...\" or FIELD VALUE" : want + " argument(s)")}");
            if (verb is "go" && !int.TryParse(args[0], out _)) throw new ScriptException($"{name}:{i + 1}: 'go' needs a wall number");
            if (verb is "wait" && (!double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0 && s <= MaxWait)))
                throw new ScriptException(string.Create(CultureInfo.InvariantCulture, $"{name}:{i + 1}: 'wait' needs a number of seconds from 0 to {MaxWait}"));
            if (verb is "key" && !KnownKey(args[0]))
                throw new ScriptException($"{name}:{i + 1}: 'key' does not know '{args[0]}' (keys are named as the window names them: Left, Right, Escape, Tab, Shift+Tab, Enter, F12, M, A to Z)");
            if (verb is "expect" && args.Length == 3 && args[1] != "text")
                throw new ScriptException($"{name}:{i + 1}: expected 'expect NAME text \"...\"'");
            commands.Add(new Command(i + 1, verb, args, line));
        }
        return new ScriptRunner(name, commands, step, errors);
    }

    /// <summary>Longest <c>wait</c>, in game seconds: an hour is far beyond any stage of the game.</summary>
    public const double MaxWait = 3600;

    // The names the window queues for a key press: raylib's key names, and Shift+Tab.
    private static readonly HashSet<string> KeyNames = new(
        Enum.GetNames<Raylib_cs.KeyboardKey>().Where(n => n != nameof(Raylib_cs.KeyboardKey.Null)).Append("Shift+Tab"), StringComparer.Ordinal);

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

    private sealed class Fail(string message) : Exception(message);

    // Each yield of true runs one frame; a yield of false ends the run.
    private IEnumerable<bool> Run()
    {
        foreach (var cmd in _commands)
        {
            IEnumerable<bool> frames;
            try { frames = Execute(cmd); }
            catch (Fail f) { Report(cmd, f.Message); yield break; }
            using var it = frames.GetEnumerator();
            while (true)
            {
                bool more;
                try { more = it.MoveNext(); }
                catch (Fail f) { Report(cmd, f.Message); yield break; }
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

    private SceneEngine Engine => _engine!;

    private IEnumerable<bool> Execute(Command c) => c.Verb switch
    {
        "tap" => c.Args[0].StartsWith('@') ? TapHandler(c.Args[0][1..]) : TapName(c.Args[0]),
        "go" => Go(int.Parse(c.Args[0], CultureInfo.InvariantCulture)),
        "wait" => Wait(double.Parse(c.Args[0], CultureInfo.InvariantCulture)),
        "key" => Key(c.Args[0]),
        "screenshot" => Screenshot(c.Args[0]),
        "expect" => Expect(c.Args),
        "quit" => Quit(),
        _ => throw new Fail($"unknown command '{c.Verb}'"),
    };

    private static IEnumerable<bool> Quit() { yield return false; }

    private IEnumerable<bool> TapName(string name)
    {
        var o = Engine.Find(name) ?? throw new Fail($"no object named '{name}' in scene '{Engine.SceneName}'");
        var why = WhyUnreachable(o);
        if (why != null) throw new Fail($"cannot tap '{name}': {why}");
        return TapAt(o);
    }

    private IEnumerable<bool> TapAt(ViewObject o)
    {
        var (x, y) = Centre(o);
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
            throw new Fail(why == null ? $"no button is bound to {handler}" : $"no button bound to {handler} can be tapped ({why})");
        return TapAt(found);
    }

    private IEnumerable<bool> Wait(double seconds)
    {
        long frames = (long)Math.Ceiling(seconds / _step - 1e-6);
        for (long i = 0; i < frames; i++) yield return true;
    }

    private IEnumerable<bool> Key(string name)
    {
        Engine.PressKey(name);
        yield return true;
    }

    private IEnumerable<bool> Screenshot(string file)
    {
        if (Screenshotter == null) throw new Fail("screenshot: this back end cannot draw pictures (try --snapshot DIR)");
        var path = Path.Combine(BaseDirectory, file);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Screenshotter.SavePng(Engine, path);
        yield break;
    }

    [GeneratedRegex(@"^(?:[^.]+\.)?PushButtonMove(\d)")]
    private static partial Regex MoveHandler();
    [GeneratedRegex(@"^wall(\d)$")]
    private static partial Regex WallObject();

    /// <summary>Move buttons of the scene: the wall that holds each and the wall it turns to.</summary>
    public List<(int From, int To, ViewObject Button)> MoveGraph()
    {
        var edges = new List<(int, int, ViewObject)>();
        foreach (var o in Engine.AllObjects)
        {
            if (!o.IsTappableButton) continue;
            int to = -1;
            foreach (var h in o.HandlerNames)
            {
                var m = MoveHandler().Match(h);
                if (m.Success) { to = m.Groups[1].Value[0] - '0'; break; }
            }
            if (to < 0) continue;
            for (var p = o.Parent; p != null; p = p.Parent)
            {
                var w = WallObject().Match(p.Name);
                if (w.Success) { edges.Add((w.Groups[1].Value[0] - '0', to, o)); break; }
            }
        }
        return edges;
    }

    private IEnumerable<bool> Go(int target)
    {
        int guard = 0;
        while (true)
        {
            int current = Convert.ToInt32(ReadField("wallNo"), CultureInfo.InvariantCulture);
            if (current == target) yield break;
            if (++guard > 16) throw new Fail($"go {target}: still on wall {current} after 16 moves");
            var edges = MoveGraph();
            var path = ShortestPath(edges, current, target)
                ?? throw new Fail($"go {target}: no move buttons lead from wall {current} to wall {target}");
            var (_, to, button) = path;
            // A blocker or the blackout may still cover the button after the last move.
            long frames = 0, limit = (long)(MoveTimeout / _step);
            string? why;
            while ((why = WhyUnreachable(button)) != null)
            {
                if (++frames > limit) throw new Fail($"go {target}: cannot tap '{button.Name}' on wall {current}: {why}");
                yield return true;
            }
            var (x, y) = Centre(button);
            Engine.Tap(x, y);
            yield return true;
            frames = 0;
            while (Convert.ToInt32(ReadField("wallNo"), CultureInfo.InvariantCulture) != to)
            {
                if (++frames > limit) throw new Fail($"go {target}: tapping '{button.Name}' did not turn to wall {to}");
                yield return true;
            }
        }
    }

    /// <summary>The first move of a shortest way from one wall to another, or null.</summary>
    private static (int From, int To, ViewObject Button)? ShortestPath(List<(int From, int To, ViewObject Button)> edges, int from, int to)
    {
        var firstMove = new Dictionary<int, (int, int, ViewObject)>();
        var queue = new Queue<int>();
        var seen = new HashSet<int> { from };
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            int w = queue.Dequeue();
            foreach (var e in edges)
            {
                if (e.From != w || !seen.Add(e.To)) continue;
                firstMove[e.To] = w == from ? e : firstMove[w];
                if (e.To == to) return firstMove[to];
                queue.Enqueue(e.To);
            }
        }
        return null;
    }

    private IEnumerable<bool> Expect(string[] a)
    {
        if (a.Length == 3)
        {
            var o = Engine.Find(a[0]) ?? throw new Fail($"no object named '{a[0]}' in scene '{Engine.SceneName}'");
            if (o.Text != a[2]) throw new Fail($"'{a[0]}' shows text \"{o.Text}\", expected \"{a[2]}\"");
            yield break;
        }
        if (a[1] is "visible" or "hidden" && Engine.Find(a[0]) is { } obj)
        {
            bool want = a[1] == "visible";
            if (obj.Visible != want) throw new Fail($"'{a[0]}' is {(obj.Visible ? "visible" : "hidden")}, expected {a[1]}");
            yield break;
        }
        var value = ReadField(a[0]);
        if (!SameValue(value, a[1])) throw new Fail($"{a[0]} is {Format(value)}, expected {a[1]}");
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

    /// <summary>A field of a controller of the current scene, public or not: "wallNo" or "GameManager.wallNo".</summary>
    private object? ReadField(string reference)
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
        throw new Fail(owner == null
            ? $"no object and no controller field named '{reference}' in scene '{Engine.SceneName}'"
            : $"no controller '{owner}' with a field '{field}' in scene '{Engine.SceneName}'");
    }
}
