using BenchmarkDotNet.Attributes;
using Velmora.Platform.Store;

namespace Velmora.Bench;

/// <summary>
/// One save's handler on the progress file in a temp folder: serialise, checksum, write the record into the file the
/// writer made ahead (the fsync and rename happen on the writer, merged when saves come faster than the disk).
/// The record holds as many keys as a finished game's. Run: dotnet run -c Release --project bench -- --filter '*PerfStore*'
/// </summary>
[MemoryDiagnoser]
public class PerfStore
{
    private string _dir = null!;
    private FileStore _store = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "velmora-perf-store-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        _store = new FileStore(Path.Combine(_dir, FileStore.FileName));
        for (int i = 0; i < 30; i++) _store.SetInt("key" + i, i);
        _store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A changed value then a flush, as after every step of the game.</summary>
    [Benchmark]
    public void Flush()
    {
        _store.SetInt("key0", ++_n);
        _store.Flush();
    }
}
