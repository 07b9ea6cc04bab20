/*
 * Plays the game by machine in two ways on a ProofRig handed in by the caller. Soak.Run taps at
 * random, runs a random number of frames after each tap and checks the state, remembering the
 * highest value of each progress flag across scene changes. HintSolver.Finish heads for the goal:
 * it clears the view, reads the hint shown in the game, picks a stage of the playthrough script
 * for it and plays that stage's commands. Both work from the rig's present state and report
 * trouble by throwing SoakFailure.
 */
using System.Text.RegularExpressions;
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Input;

namespace Velmora.Tests.Proof;

/// <summary>
/// Random taps on whatever a player could tap, with random pauses, checking the game's promises after every step.
/// The title is always left again by continuing, so the run spends its time in the room.
/// </summary>
internal sealed class Soak
{
    /// <summary>
    /// At 1/60 s a frame this allows 360 blocked frames in a row; the 361st fails.
    /// </summary>
    public const double MaxBlockSeconds = 6;

    private readonly ProofRig _rig;
    private readonly Random _rng;
    private readonly KeyboardNavigator _nav;
    /// <summary>
    /// Highest value seen per flag, by field name. It is kept here because returning to the title
    /// and continuing must not lose progress either.
    /// </summary>
    private readonly Dictionary<string, int> _highest = new(StringComparer.Ordinal);
    /// <summary>
    /// Game seconds of unbroken blocking. It runs on from one tap to the next and returns to 0 at
    /// the first unblocked frame.
    /// </summary>
    private double _blockedFor;

    public Soak(ProofRig rig, int seed)
    {
        _rig = rig;
        // The seed fixes the sequence of random draws, so a failing run can be repeated with the
        // same number.
        _rng = new Random(seed);
        _nav = KeyboardNavigator.For(rig.Engine);
    }

    /// <summary>
    /// Counts steps, including those where nothing was reachable and no tap was made.
    /// </summary>
    public long Taps { get; private set; }
    public long Frames { get; private set; }
    public int Continues { get; private set; }
    /// <summary>
    /// Counts flags whose highest value is exactly 1.
    /// </summary>
    public int HighestProgress => _highest.Count(kv => kv.Value == 1);

    public void Run(long taps)
    {
        for (long i = 0; i < taps; i++)
        {
            // Other exceptions are wrapped to add the tap number and keep the stack trace as text;
            // a SoakFailure already says where it happened and passes through.
            try { Step(); }
            catch (Exception e) when (e is not SoakFailure)
            {
                throw new SoakFailure($"tap {Taps}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    private void Step()
    {
        var engine = _rig.Engine;
        // On the title, the start button alone is tapped. If it is not reachable yet, the step
        // just lets time pass.
        if (engine.SceneName == "TitleScene")
        {
            var start = engine.Get("buttonStart");
            if (engine.IsReachable(start)) { Tap(start); Continues++; }
        }
        else if (_rng.NextDouble() < 0.85)
        {
            var reachable = _nav.Reachable();
            // The count is checked first because an empty list has no element to index, for
            // example under the blocker.
            if (reachable.Count > 0) Tap(reachable[_rng.Next(reachable.Count)]);
        }
        else engine.Tap((float)(_rng.NextDouble() * engine.CanvasWidth), (float)(_rng.NextDouble() * engine.CanvasHeight));
        // Counted before the frames run, so a failure in them names the tap that led to it. An
        // exception from the tap itself still carries the previous count.
        Taps++;

        // Gives 1 to 180 frames, up to about three seconds: the quotient falls just under 180 and
        // is cut to 179, and Next excludes its upper bound.
        int frames = 1 + _rng.Next((int)(3 / ProofRig.Step) + 1);
        for (int f = 0; f < frames; f++)
        {
            _rig.Frame();
            Frames++;
            // Measured every frame, while Check runs once after the pause.
            _blockedFor = _rig.Blocked ? _blockedFor + ProofRig.Step : 0;
            if (_blockedFor > MaxBlockSeconds + 1e-6) Fail($"the blocker has been up for more than {MaxBlockSeconds} s");
        }
        Check();
    }

    private void Tap(ViewObject o) => _rig.TapMiddle(o);

    internal void Check()
    {
        // Game is null outside GameScene, where there are no flags or items to judge.
        if (_rig.Game is not { } g) return;
        foreach (var f in ProofRig.ProgressFields)
        {
            int v = (int)f.GetValue(g)!;
            // A flag not met before gives 0, so its first value cannot count as a fall.
            _highest.TryGetValue(f.Name, out int was);
            if (was == 1 && v == 0) Fail($"{f.Name} went from 1 back to 0");
            // Only a rise is stored: after 0 then 1 the entry stays 1, and a later 0 is caught by
            // the line above.
            if (v > was) _highest[f.Name] = v;
        }
        // The rule is at most one selected item. Each item's icons must also agree with its state,
        // in both directions.
        int selected = 0;
        foreach (var item in Enum.GetValues<Item>())
        {
            bool on = g.IsSelected(item);
            var icon = g.SelectedIcon(item);
            if (on)
            {
                selected++;
                if (!g.ItemIcon(item).ActiveSelf) Fail($"{item} is selected but not in the bar");
                if (!icon.Visible) Fail($"{item} is selected but its selected icon does not show");
            }
            else if (icon.Visible) Fail($"{item}'s selected icon shows though it is not selected");
        }
        if (selected > 1) Fail($"{selected} items are selected at once");
    }

    /// <summary>
    /// Always throws, so code after a failed check does not run. Off the room the wall number
    /// prints as empty.
    /// </summary>
    private void Fail(string what) => throw new SoakFailure($"tap {Taps} (game time {_rig.Engine.Time:0.00} s, scene {_rig.Engine.SceneName}, wall {_rig.Game?.wallNo}): {what}");
}

/// <summary>
/// A type of its own lets Run tell a broken promise from an exception thrown by the game.
/// </summary>
internal sealed class SoakFailure(string message) : Exception(message);

/// <summary>
/// Finishes the game from wherever it stands, the way a stuck player would: read the hint, do what it says.
/// Each hint text maps to the stages of the playthrough script that achieve it; the first stage whose flag
/// expectations do not hold yet is played, command by command, through real taps.
/// </summary>
internal sealed partial class HintSolver
{
    /// <summary>
    /// Keys must equal the shown hint character for character, odd spelling and the one curly
    /// apostrophe included, so the rig must run in English. Values name script stages in the order
    /// to try them: for the candle hint, "burn" is played once "candles" is achieved.
    /// </summary>
    private static readonly Dictionary<string, string[]> StagesOfHint = new(StringComparer.Ordinal)
    {
        ["There is a horn on the chair in the house."] = ["horn"],
        ["Look at a pair of antlers."] = ["deer"],
        ["Turn on the light."] = ["lamp"],
        ["The color of crocodile's tusk is a hint about the color of the mountain in the art."] = ["fangs"],
        ["Light a candle with a match."] = ["candles", "burn"],
        ["If you want open the box on the shelf, Look at the art about a candle."] = ["animals"],
        ["Use a fun to cut off the smoke."] = ["smoke"],
        ["Put a number on eyes of a bronze statue. The number of fruits will be the hint."] = ["fruit"],
        ["Put a book on the shelf."] = ["shelf"],
        ["Take a key from red door, Put the key in the lock. The lock is under the moon."] = ["key", "moon"],
        ["Take a magnifying glass under the moon."] = ["glass"],
        ["Use the magnifying glass for looking the hole of glass."] = ["hutch"],
        ["If you want open the box beside a mushroom, The hint is five moons nearby a dear."] = ["moons"],
        ["Let's open the hutch. Use the key."] = ["open"],
        ["Give a circle toy for a hamster."] = ["wheel"],
        ["Butterflies are flying around the light."] = ["butterfly"],
        ["Put a butterfly into the brown box, Change a row of book pages."] = ["case", "order"],
        ["Bited a doughnut will be a hint for opening the door of a dear."] = ["door"],
        ["Take an umbrella in the rain."] = ["umbrella"],
        ["When you open the umbrella, You can take a screwdriver."] = ["driver"],
        ["The plants length on pictures will be a hint for green box, Let’s change the order, Follow the length."] = ["leaves"],
        ["Saw the plants."] = ["saw"],
        ["Look at the big picture, Take the glass off with the screwdriver."] = ["unscrew"],
        ["When you take the glass off, Touch the picture for making the real picture."] = ["picture"],
        ["Last door. Change panels, A note on red door, Decorations for red door, The picture about thunder, these are hints."] = ["lock"],
    };

    public sealed record Stage(string Name, List<(int Line, string Text)> Commands)
    {
        /// <summary>
        /// Picks the three-word expectations on progress flags: "expect doesHaveHorn 1" gives
        /// ("doesHaveHorn", "1"). Achieved uses them to tell whether the stage is done.
        /// </summary>
        public IEnumerable<(string Field, string Value)> FlagExpectations =>
            Commands.Select(c => c.Text.Split(' ')).Where(w => w.Length == 3 && w[0] == "expect" && w[1].StartsWith("doesHave", StringComparison.Ordinal))
                .Select(w => (w[1], w[2]));
    }

    /// <summary>
    /// Matches a script comment such as "# -- horn:" and captures "horn".
    /// </summary>
    [GeneratedRegex(@"^#\s*--\s*(\w+):")]
    private static partial Regex StageHeader();
    [GeneratedRegex(@"^tap @PushButton(\w+?)Panel\d+$")]
    private static partial Regex PanelTap();
    [GeneratedRegex(@"^tap @PushButtonItemIconUI(\w+)$")]
    private static partial Regex ItemTap();

    /// <summary>
    /// Groups the commands under the stage header above them. Commands before the first header are
    /// dropped, and a repeated stage name throws from Add.
    /// </summary>
    public static Dictionary<string, Stage> ReadStages(string script)
    {
        var stages = new Dictionary<string, Stage>(StringComparer.Ordinal);
        Stage? current = null;
        var lines = File.ReadAllLines(script);
        for (int i = 0; i < lines.Length; i++)
        {
            var t = lines[i].Trim();
            var m = StageHeader().Match(t);
            if (m.Success) { current = new Stage(m.Groups[1].Value, new()); stages.Add(current.Name, current); continue; }
            // Line numbers count from 1, so failures point into the script file.
            if (current != null && t.Length > 0 && !t.StartsWith('#')) current.Commands.Add((i + 1, t));
        }
        return stages;
    }

    public static IReadOnlyDictionary<string, string[]> HintTable => StagesOfHint;

    private readonly ProofRig _rig;
    private readonly Dictionary<string, Stage> _stages;
    public List<string> Played { get; } = new();

    public HintSolver(ProofRig rig, string script)
    {
        _rig = rig;
        _stages = ReadStages(script);
    }

    /// <summary>Plays on until the goal; returns the stages played in order.</summary>
    public void Finish(int maxStages = 80)
    {
        for (int n = 0; n < maxStages; n++)
        {
            // Must come before ReadHint, whose first tap needs the menu button uncovered.
            Settle();
            string hint = ReadHint();
            if (!StagesOfHint.TryGetValue(hint, out var names)) throw new SoakFailure($"the hint \"{hint}\" leads to no stage of the script");
            // Takes the first stage not yet achieved. If none is left, the game shows a hint for
            // something already done, which is itself a failure.
            var stage = names.Select(s => _stages[s]).FirstOrDefault(s => !Achieved(s))
                ?? throw new SoakFailure($"the hint \"{hint}\" is shown though its stages {string.Join(", ", names)} are done");
            // Leaving ends on the title, so Settle is needed again to get back into the room
            // before the stage is played.
            if (TouchesChangedRow(stage)) { LeaveAndContinue(); Settle(); }
            Play(stage);
            Played.Add(stage.Name);
            // The "lock" stage is the last one, so its end is taken as the goal.
            if (stage.Name == "lock") return;
        }
        throw new SoakFailure($"no goal after {maxStages} stages: {string.Join(", ", Played)}");
    }

    private bool Achieved(Stage s)
    {
        var g = _rig.Game!;
        var flags = s.FlagExpectations.ToList();
        // The count matters because All is true for an empty list: a stage without flag
        // expectations is treated as not achieved and gets played.
        return flags.Count > 0 && flags.All(f => ProofRig.Flag(g, f.Field).ToString() == f.Value);
    }

    // Rows restart only with the scene; a stage's taps count from the start row.
    private bool TouchesChangedRow(Stage s)
    {
        foreach (var (_, text) in s.Commands)
        {
            var m = PanelTap().Match(text);
            if (!m.Success) continue;
            // The script's RainRoomDoor is called Rain in PanelSet; other names must match the
            // enum as written, or Parse throws.
            var set = Enum.Parse<PanelSet>(m.Groups[1].Value == "RainRoomDoor" ? "Rain" : m.Groups[1].Value);
            // The row is found by its field name, put together from the set, so renaming such a
            // field in GameManager breaks this without a compile error.
            var field = typeof(GameManager).GetField($"button{set}Color", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!;
            var values = (int[])field.GetValue(_rig.Game!)!;
            // A single row away from its start is enough to need a restart.
            if (!values.SequenceEqual(GameManager.StartRowOf(set))) return true;
        }
        return false;
    }

    private void Play(Stage s)
    {
        foreach (var (line, text) in s.Commands)
        {
            // An item already selected is not tapped again: that would enlarge it instead.
            var item = ItemTap().Match(text);
            if (item.Success && Enum.TryParse<Item>(item.Groups[1].Value, out var it) && _rig.Game!.IsSelected(it)) continue;
            Do(text, $"stage {s.Name}, playthrough.txt:{line}");
        }
    }

    private void Do(string command, string where)
    {
        // Turns the returned failure into an exception, adding the stages already played.
        var failure = _rig.RunCommand(command, where);
        if (failure != null) throw new SoakFailure($"{failure} (after stages {string.Join(", ", Played)})");
    }

    /// <summary>Into the room, past any wait, with nothing open over the wall.</summary>
    private void Settle()
    {
        var e = _rig.Engine;
        if (e.SceneName == "TitleScene")
        {
            Do("tap @PushStartButton", "continue");
            // Up to 600 frames, ten seconds, for the scene to change.
            for (int i = 0; i < 600 && e.SceneName == "TitleScene"; i++) _rig.Frame();
        }
        // Views can lie on one another, so each round closes one and looks again; 20 rounds is the
        // limit.
        for (int round = 0; round < 20; round++)
        {
            WaitWhile(() => _rig.Blocked || e.Get("imageStartWait").Visible || e.Get("BlackOut").Visible, 12);
            var nav = KeyboardNavigator.For(e);
            var reachable = nav.Reachable();
            // Views whose own handler dismisses them are tapped directly, and this is tried before
            // Escape.
            var dismiss = reachable.LastOrDefault(o => o.HandlerNames.Any(h => h.EndsWith(".ClearButtons", StringComparison.Ordinal) || h.EndsWith(".PushButtonOpenDriver", StringComparison.Ordinal)));
            if (dismiss != null) { Do("tap " + dismiss.Name, "settle"); continue; }
            if (reachable.Any(KeyboardNavigator.IsBackOrClose)) { Do("key Escape", "settle"); _rig.Frame(); continue; }
            return;
        }
        throw new SoakFailure("the room could not be cleared of open views");
    }

    private void WaitWhile(Func<bool> condition, double seconds)
    {
        // The condition is tested before each frame, so one that is already false costs no time. A
        // limit of 12 s allows 720 frames.
        for (int i = 0; condition(); i++)
        {
            if (i > seconds / ProofRig.Step) throw new SoakFailure("a wait did not end");
            _rig.Frame();
        }
    }

    private string ReadHint()
    {
        Do("tap @PushbuttonMenu", "hint");
        Do("tap @PushButtonHint", "hint");
        // Read while the hint is open. A missing text becomes "", which matches no table entry, so
        // Finish reports it.
        var text = _rig.Engine.Get("HintMessageText").Text ?? "";
        Do("tap @PushButtonHintOnReturn", "hint");
        return text;
    }

    /// <summary>
    /// Goes out through the menu and the confirming dialog, then waits up to ten seconds for the
    /// title. Continuing is left to Settle.
    /// </summary>
    private void LeaveAndContinue()
    {
        Do("tap @PushbuttonMenu", "leave");
        Do("tap @PushbuttonTitle", "leave");
        Do("tap @PushbuttonTitleYes", "leave");
        WaitWhile(() => _rig.Engine.SceneName != "TitleScene", 10);
    }
}
