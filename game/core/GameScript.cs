using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Platform;
using Velmora.Platform.Scripting;

namespace Velmora.Game;

/// <summary>
/// The game's own words in scripts. <c>go N</c> turns to wall N the way a player would: by tapping the
/// arrows of the walls in view, one move at a time, waiting out the blocker and the blackout between them.
/// </summary>
public static partial class GameScript
{
    /// <summary>Longest wait for a move to take effect (the blocker, the blackout), in game seconds.</summary>
    public const double MoveTimeout = 10;

    /// <summary>The verbs to read a game script with.</summary>
    public static ScriptVerbs Verbs() => new ScriptVerbs()
        .AddVerb("go", 1, (runner, args) => Go(runner, int.Parse(args[0], CultureInfo.InvariantCulture)),
            args => int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : "'go' needs a wall number");

    [GeneratedRegex(@"^(?:[^.]+\.)?PushButtonMove(\d)")]
    private static partial Regex MoveHandler();
    [GeneratedRegex(@"^wall(\d)$")]
    private static partial Regex WallObject();

    /// <summary>Move buttons of the scene: the wall that holds each and the wall it turns to.</summary>
    public static List<(int From, int To, ViewObject Button)> MoveGraph(SceneEngine engine)
    {
        var edges = new List<(int, int, ViewObject)>();
        foreach (var o in engine.AllObjects)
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

    private static int Wall(ScriptRunner r) => Convert.ToInt32(r.ReadField("wallNo"), CultureInfo.InvariantCulture);

    private static IEnumerable<bool> Go(ScriptRunner r, int target)
    {
        int guard = 0;
        long limit = (long)(MoveTimeout / r.Step);
        while (true)
        {
            int current = Wall(r);
            if (current == target) yield break;
            if (++guard > 16) throw new ScriptFailure($"go {target}: still on wall {current} after 16 moves");
            var path = ShortestPath(MoveGraph(r.Engine), current, target)
                ?? throw new ScriptFailure($"go {target}: no move buttons lead from wall {current} to wall {target}");
            var (_, to, button) = path;
            // A blocker or the blackout may still cover the button after the last move.
            long frames = 0;
            string? why;
            while ((why = r.WhyUnreachable(button)) != null)
            {
                if (++frames > limit) throw new ScriptFailure($"go {target}: cannot tap '{button.Name}' on wall {current}: {why}");
                yield return true;
            }
            foreach (var f in r.TapAt(button)) yield return f;
            frames = 0;
            while (Wall(r) != to)
            {
                if (++frames > limit) throw new ScriptFailure($"go {target}: tapping '{button.Name}' did not turn to wall {to}");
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
}
