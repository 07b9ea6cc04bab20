using System.Diagnostics;
using System.Globalization;
using Velmora.Platform.Store;

namespace Velmora.Platform.Testing;

/// <summary>What the kill test found: every figure but the first two must be 0.</summary>
public sealed record KillFigures(int Kills, int KillsBeforeRename, int Torn, int Lost, int WentBack, long LastSave, string? FirstFault)
{
    public override string ToString() =>
        $"kills {Kills} (of them {KillsBeforeRename} between a save's handler returning and its rename), torn {Torn}, " +
        $"lost {Lost} (older than the last returned save), went back {WentBack}; last save {LastSave}" +
        (FirstFault != null ? "; first fault: " + FirstFault : "");
}

/// <summary>
/// Starts a child that saves a growing record without pause and prints the number of each save once its handler
/// has returned; kills it (SIGKILL) at a random instant; opens the store again as the next start would and
/// checks the record: complete and consistent, never older than the last number printed.
/// Every record holds "n", "check" = 7n + 3 and "k0".."k{n % 50}" = n (and no other k), so a mixed one shows.
/// </summary>
public static class KillTest
{
    public static KillFigures Run(string dir, int rounds, int seed, TextWriter? log = null, string[]? wrapper = null)
    {
        var path = Path.Combine(dir, FileStore.FileName);
        var rng = new Random(seed);
        int kills = 0, beforeRename = 0, torn = 0, lost = 0, back = 0;
        long previous = 0;
        string? fault = null;
        var self = typeof(KillTest).Assembly.Location;
        for (int round = 0; round < rounds; round++)
        {
            var psi = new ProcessStartInfo(wrapper?[0] ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (wrapper != null) { foreach (var a in wrapper[1..]) psi.ArgumentList.Add(a); psi.ArgumentList.Add("dotnet"); }
            psi.ArgumentList.Add(self);
            psi.ArgumentList.Add("--save-loop");
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi)!;
            long lastReturned = -1;
            var done = new ManualResetEventSlim();
            var ready = new ManualResetEventSlim();
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                {
                    if (long.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) Volatile.Write(ref lastReturned, n);
                    ready.Set();
                }
                done.Set();
            }) { IsBackground = true };
            reader.Start();
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) log?.WriteLine("child: " + e.Data); };
            p.BeginErrorReadLine();
            if (!ready.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the saving child never saved");
            // Random instants: early while the first saves are queued, later while the writer lags behind.
            Thread.Sleep(rng.Next(0, 60));
            if (rng.Next(3) == 0) Thread.SpinWait(rng.Next(1, 200_000));
            KillHard(p);
            p.WaitForExit();
            done.Wait(TimeSpan.FromSeconds(10)); // every number printed before the kill is read
            kills++;

            var outcome = Check(path, out long n2, out bool pending);
            if (pending) beforeRename++;
            if (outcome != null) { torn++; fault ??= $"round {round}: {outcome}"; }
            else
            {
                long returned = Volatile.Read(ref lastReturned);
                if (n2 < returned) { lost++; fault ??= $"round {round}: record {n2} older than returned save {returned}"; }
                if (n2 < previous) { back++; fault ??= $"round {round}: record went back from {previous} to {n2}"; }
                previous = Math.Max(previous, n2);
            }
        }
        return new KillFigures(kills, beforeRename, torn, lost, back, previous, fault);
    }

    // The child itself, not a wrapper (strace) around it, so the kill is as sudden as a crash.
    private static void KillHard(Process p)
    {
        p.Kill(entireProcessTree: true);
    }

    /// <summary>Opens the store as a new start would; null when the record is complete and consistent, else what is wrong.</summary>
    private static string? Check(string path, out long n, out bool pending)
    {
        n = -1;
        var store = new FileStore(path, TextWriter.Null);
        // Under a wrapper the child may outlive the wrapper by a moment; the next start comes once it is gone.
        for (int i = 0; store.ReadOnly && i < 100; i++)
        {
            store.Dispose();
            Thread.Sleep(20);
            store = new FileStore(path, TextWriter.Null);
        }
        using var _ = store;
        pending = store.LoadedFrom == "pending";
        if (store.LoadedFrom == "none") return "no record at all";
        n = store.GetInt("n", -1);
        if (n < 0) return "no n";
        if (store.GetInt("check", -1) != n * 7 + 3) return $"check {store.GetInt("check", -1)} for n {n}";
        for (int i = 0; i < 50; i++)
        {
            int v = store.GetInt("k" + i, -1);
            if (i <= n % 50 ? v != n : v != -1) return $"k{i} is {v} in record {n}";
        }
        return null;
    }

    /// <summary>The child: saves record after record; prints each number once Flush has returned.</summary>
    public static int SaveLoop(string path)
    {
        var store = new FileStore(path);
        int n = store.GetInt("n", 0);
        var rng = new Random();
        var output = Console.Out;
        while (true)
        {
            n++;
            for (int i = 0; i < 50; i++)
            {
                if (i <= n % 50) store.SetInt("k" + i, n);
                else store.DeleteKey("k" + i);
            }
            store.SetInt("n", n);
            store.SetInt("check", n * 7 + 3);
            store.Flush();
            output.WriteLine(n.ToString(CultureInfo.InvariantCulture));
            output.Flush();
            // Now and then a pause as long as a frame, so the writer catches up and kills find it in every phase.
            if (rng.Next(8) == 0) Thread.Sleep(rng.Next(0, 17));
        }
    }
}
