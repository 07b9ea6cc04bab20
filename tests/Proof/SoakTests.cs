/*
 * Drives the game headlessly through ProofRig to show that random taps cannot leave it unwinnable.
 * Each game test begins with NewGame, then hands the rig to Soak, which taps and checks rules, or
 * to HintSolver, which plays stages of the script as the hints name them. The remaining tests
 * guard those tools: hints must map to existing stages, and states broken on purpose must make
 * Soak throw.
 */
using System.Diagnostics;
using Velmora.Game;
using Xunit.Abstractions;

namespace Velmora.Tests.Proof;

public sealed class SoakTests(ITestOutputHelper output)
{
    private static readonly string Script = ProofRig.ScriptPath("playthrough.txt");

    /// <summary>
    /// Falls back to 3000 when the variable is unset, not a number, zero or negative, so the soak
    /// never runs with no taps.
    /// </summary>
    private static long TapsWanted() =>
        long.TryParse(Environment.GetEnvironmentVariable("VELMORA_SOAK_TAPS"), out var n) && n > 0 ? n : 3000;

    /// <summary>
    /// Plays the script only up to its first "go " command, which is not run. A command returns
    /// null on success, so any other result stops the test with its script line.
    /// </summary>
    private static ProofRig NewGame()
    {
        var rig = new ProofRig();
        foreach (var (line, text) in ProofRig.ScriptLines(Script).TakeWhile(l => !l.Text.StartsWith("go ", StringComparison.Ordinal)))
            Assert.Null(rig.RunCommand(text, $"playthrough.txt:{line}"));
        Assert.Equal("GameScene", rig.Engine.SceneName);
        return rig;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Soak_of_random_taps_then_the_hints_lead_to_the_goal(int seed)
    {
        var rig = NewGame();
        var soak = new Soak(rig, seed);
        long taps = TapsWanted();
        var clock = Stopwatch.StartNew();
        soak.Run(taps);
        var soakTime = clock.Elapsed;
        output.WriteLine($"seed {seed}: {soak.Taps} taps, {soak.Frames} frames ({soak.Frames * ProofRig.Step / 3600:0.0} h of game time), " +
                         $"{soak.Continues} returns from the title, {soak.HighestProgress} progress flags reached, {soakTime.TotalSeconds:0.0} s");

        // The solver takes over the same rig, so it must finish from whatever state the random
        // taps left.
        var solver = new HintSolver(rig, Script);
        solver.Finish();
        output.WriteLine($"then the hints: {string.Join(", ", solver.Played)} ({clock.Elapsed.TotalSeconds - soakTime.TotalSeconds:0.0} s)");
        Assert.Equal("lock", solver.Played[^1]);
        Assert.Equal("TitleScene", rig.Engine.SceneName);
        // Committed holds only flushed values; a key that was never flushed reads as 0 and fails
        // here.
        Assert.Equal(1, rig.Store.Committed.GetValueOrDefault("Kaminari"));
    }

    [Fact]
    public void From_a_new_game_the_hints_alone_walk_every_stage_in_the_scripts_order()
    {
        var rig = NewGame();
        var solver = new HintSolver(rig, Script);
        solver.Finish();
        // Compares in order, so a skipped, repeated or swapped stage fails.
        Assert.Equal(HintSolver.ReadStages(Script).Keys, solver.Played);
    }

    [Fact]
    public void Every_hint_the_game_can_give_leads_to_stages_of_the_script()
    {
        var stages = HintSolver.ReadStages(Script);
        foreach (var rule in GameManager.HintRules)
        {
            Assert.True(HintSolver.HintTable.TryGetValue(rule.En, out var names), $"no stage for the hint \"{rule.En}\"");
            foreach (var n in names!) Assert.True(stages.ContainsKey(n), $"the hint \"{rule.En}\" names the missing stage {n}");
        }
    }

    /// <summary>
    /// Each row holds a label, a step to a valid state, a step that breaks one rule, and text the
    /// failure must contain.
    /// </summary>
    public static TheoryData<string, Action<GameManager>, Action<GameManager>, string> Faults => new()
    {
        { "a flag falls back", g => g.doesHaveHorn = 1, g => g.doesHaveHorn = 0, "doesHaveHorn went from 1 back to 0" },
        {
            "two selected", _ => { }, g =>
            {
                foreach (var item in new[] { Item.Horn, Item.Key })
                {
                    // Both icons are shown along with the selection, so only the rule of one
                    // selected item is broken, not those of the later rows.
                    g.ItemIcon(item).Show();
                    g.SelectedIcon(item).Show();
                    g.IsSelected(item) = true;
                }
            },
            "2 items are selected at once"
        },
        { "an icon lit without selection", _ => { }, g => { g.ItemIcon(Item.Horn).Show(); g.SelectedIcon(Item.Horn).Show(); }, "Horn's selected icon shows though it is not selected" },
        { "selected but not held", _ => { }, g => { g.SelectedIcon(Item.Saw).Show(); g.IsSelected(Item.Saw) = true; }, "Saw is selected but not in the bar" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_soak_checks_name_a_broken_promise(string what, Action<GameManager> before, Action<GameManager> after, string message)
    {
        var rig = NewGame();
        var soak = new Soak(rig, 7);
        before(rig.Game!);
        // Must pass before the fault is made, and lets the soak see doesHaveHorn at 1, without
        // which its fall to 0 could not be noticed.
        soak.Check();
        after(rig.Game!);
        var e = Assert.Throws<SoakFailure>(soak.Check);
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void The_soak_fails_a_blocker_that_never_comes_down()
    {
        var rig = NewGame();
        var soak = new Soak(rig, 3);
        rig.Engine.Get("imageDontTouch").Show();
        // Nothing the blocker covers can take it down, so some taps later it has been up too long.
        var e = Assert.Throws<SoakFailure>(() => soak.Run(20));
        Assert.Contains("blocker", e.Message);
    }
}
