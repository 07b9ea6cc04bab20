using System.Diagnostics;
using System.Globalization;
using Velmora.Platform.Store;

namespace Velmora.Bench;

/// <summary>
/// How long a save's handler holds the frame thread: the game's save (27 keys set, one flush) once per simulated
/// frame gap, timed from the first key set to the flush's return. Run under strace with a delayed fsync to see that the disk's wait is not in it:
///   dotnet bench/bin/Release/net10.0/Velmora.Bench.dll --save-times DIR 300
/// </summary>
public static class StoreSaveTimes
{
    private static readonly string[] Keys = Enumerable.Range(0, 27).Select(k => "Key" + k).ToArray();

    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        if (args.Length < 3 || args[0] != "--save-times") return false;
        var dir = args[1];
        int saves = int.Parse(args[2], CultureInfo.InvariantCulture);
        int gapMs = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 50;
        Directory.CreateDirectory(dir);
        var store = new FileStore(Path.Combine(dir, FileStore.FileName));
        var times = new double[saves];
        _ = Keys.Length; // the key names exist before the game's first save, as the game's do
        var total = Stopwatch.StartNew();
        for (int i = 0; i < saves; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int k = 0; k < 27; k++) store.SetInt(Keys[k], (i + k) % 2);
            store.Flush();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Thread.Sleep(gapMs);
        }
        var beforeExit = total.Elapsed;
        store.Dispose(); // the exit's wait for the last save
        double first = times[0];
        Array.Sort(times);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Console.WriteLine(
            $"saves {saves}, handler median {times[saves / 2] * 1000:F0} µs, p99 {times[(int)(saves * 0.99)] * 1000:F0} µs, max {times[^1] * 1000:F0} µs (first {first * 1000:F0} µs); " +
            $"{store.DurableWrites} records made durable (queued saves merge); exit waited {(total.Elapsed - beforeExit).TotalMilliseconds:F0} ms");
        return true;
    }
}
