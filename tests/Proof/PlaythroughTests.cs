/*
 * Plays playthrough.txt from the title to the end and checks that what the game saves is enough to
 * rebuild the room. A rise in the rig's flush count marks a save; before the next player input the
 * committed data is copied into a second rig, and RoomComparer lists what differs. Another test
 * deletes one saved key to show that the comparison notices. The last runs the built executable in
 * a process of its own.
 */
using System.Diagnostics;
using Velmora.Game;
using Velmora.Platform;

namespace Velmora.Tests.Proof;

public sealed class PlaythroughTests
{
    /// <summary>
    /// ScriptPath throws if the file is missing, which then surfaces as a type initializer failure.
    /// </summary>
    private static readonly string Script = ProofRig.ScriptPath("playthrough.txt");

    /// <summary>
    /// Waits and expectations are not input, so they never trigger a comparison.
    /// </summary>
    private static bool IsInput(string line) =>
        line.StartsWith("tap ", StringComparison.Ordinal) || line.StartsWith("go ", StringComparison.Ordinal)
        || line.StartsWith("key ", StringComparison.Ordinal) || line == "quit";

    [Fact]
    public void The_whole_game_by_taps_and_every_save_rebuilds_the_room_in_play()
    {
        var rig = new ProofRig();
        int flushes = rig.Flushes;
        int? unchecked_ = null; // line of the last saving step not yet compared
        var compared = new List<int>();
        var mismatches = new List<string>();

        void CompareIfSettled(int beforeLine)
        {
            // Returning early keeps the pending line, so the comparison is tried again before the
            // next input.
            if (unchecked_ == null || rig.Game == null || rig.Blocked) return;
            var rebuilt = rig.Relaunch();
            // One frame brings the relaunched scene up before it is read.
            rebuilt.Frame();
            foreach (var d in RoomComparer.Differences(rig.Engine, rebuilt.Engine))
                mismatches.Add($"after the step at line {unchecked_} (compared before line {beforeLine}): {d}");
            compared.Add(unchecked_.Value);
            unchecked_ = null;
        }

        foreach (var (line, text) in ProofRig.ScriptLines(Script))
        {
            // The room is compared when the player could next act: the step's waits are over.
            if (IsInput(text)) CompareIfSettled(line);
            string? failure = rig.RunCommand(text, $"playthrough.txt:{line}");
            Assert.True(failure == null, $"line {line} `{text}`: {failure}");
            if (rig.Flushes != flushes)
            {
                flushes = rig.Flushes;
                if (rig.Game != null) unchecked_ ??= line;
            }
        }

        Assert.True(mismatches.Count == 0, "the rebuilt room differs:\n" + string.Join("\n", mismatches));
        Assert.Equal("TitleScene", rig.Engine.SceneName);
        // A save left pending at the end would otherwise go unnoticed, as would a script that
        // never saved.
        Assert.True(unchecked_ == null, $"the save at line {unchecked_} was never compared");
        Assert.NotEmpty(compared);
    }

    [Theory]
    [InlineData("expect doesHaveHorn 1", "Horn", "buttonHorn")]
    [InlineData("expect doesHaveMatch 1", "Match", "imageCrocodileOn")]
    public void A_save_that_lost_a_step_is_named_by_the_comparison(string upTo, string lostKey, string named)
    {
        var rig = new ProofRig();
        foreach (var (line, text) in ProofRig.ScriptLines(Script))
        {
            Assert.Null(rig.RunCommand(text, $"playthrough.txt:{line}"));
            if (text == upTo) break;
        }
        // Two seconds let the last step's waits finish. The comparison that follows must be empty,
        // so that a later difference is due to the removed key.
        rig.Run(2);
        Assert.Empty(RoomComparer.Differences(rig.Engine, Settled(rig.Relaunch())));

        rig.Store.Committed.Remove(lostKey);
        var diffs = RoomComparer.Differences(rig.Engine, Settled(rig.Relaunch()));
        // The colon ends the name in the "name: what" format, so a longer name with the same start
        // does not match.
        Assert.Contains(diffs, d => d.StartsWith(named + ":", StringComparison.Ordinal));
    }

    private static SceneEngine Settled(ProofRig r) { r.Frame(); return r.Engine; }

    [Theory]
    [InlineData("playthrough.txt")]
    [InlineData("keys.txt")]
    public void The_headless_executable_plays_the_script_to_the_end(string script)
    {
        var path = ProofRig.ScriptPath(script);
        var exe = Path.Combine(ProofRig.BaseDir, "VelmoraRoom.dll");
        var data = Directory.CreateTempSubdirectory("velmora-proof-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { exe, "--headless", "--script", path, "--data-dir", data },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi)!;
            // Both streams are read while the process runs; a full pipe would otherwise stall it
            // and use up the two minutes.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the headless run did not finish in two minutes");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {err.Result}{output.Result}");
            Assert.True(File.Exists(Path.Combine(data, "store.json")), "the run saved nothing");
        }
        finally { Directory.Delete(data, true); }
    }
}
