/*
 * Exercises FileStore, which keeps integer settings in one JSON record, through real files in a
 * temporary folder. The tests set values, call Flush to save and close the store, then open a new
 * one on the same path to see what reached the disk. Around that they plant damaged records,
 * special files, links, a second store and failing disks, and check the values, the files left
 * behind, the warnings written and the notices sent to the player. The helpers at the end mount a
 * small tmpfs for the tests that need a full or read-only disk.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Velmora.Platform;
using Velmora.Platform.Store;
using Velmora.Platform.Testing;
using Xunit.Abstractions;

namespace Velmora.Tests.Platform;

public sealed class StoreTests : IDisposable
{
    private readonly TempFolder _temp = new("store");
    /// <summary>
    /// Holds each store that was opened, so that a test that fails halfway still lets go of its
    /// folder. Stores that a test has closed are disposed a second time here, so FileStore.Dispose
    /// has to bear being repeated.
    /// </summary>
    private readonly List<FileStore> _open = new();
    private readonly ITestOutputHelper _out;

    public StoreTests(ITestOutputHelper output) { _out = output; }

    private string File_ => Path.Combine(_temp.Path, FileStore.FileName);

    private FileStore Open(TextWriter? warnings = null, string? path = null)
    {
        var s = new FileStore(path ?? File_, warnings ?? TextWriter.Null);
        _open.Add(s);
        return s;
    }

    /// <summary>Closes a store as the game's exit does: the last save on disk, the folder let go.</summary>
    private static void Close(FileStore s) => s.Dispose();

    public void Dispose()
    {
        // Stores go before the folder, because an open one still holds its lock and may have a
        // pending file there.
        foreach (var s in _open) s.Dispose();
        _temp.Dispose();
    }

    private string[] Leftovers(string pattern) => Directory.GetFileSystemEntries(_temp.Path, pattern);

    [Fact]
    public void Flushed_values_and_deletions_outlive_the_store_and_unflushed_ones_do_not()
    {
        var s = Open();
        Assert.Equal(-1, s.GetInt("Horn", -1));
        s.SetInt("Horn", 1);
        s.SetInt("Light", 1);
        s.SetInt("Big", int.MinValue);
        Assert.Equal(1, s.GetInt("Horn", 0));
        s.Flush();
        // From here on nothing is flushed. Closing must not save these two changes: the next store
        // still finds Light at 1 and has to answer Match with the default, 7.
        s.DeleteKey("Light");
        s.SetInt("Match", 1);
        Assert.Equal(0, s.GetInt("Light", 0));
        Close(s);

        var again = Open();
        Assert.Equal(1, again.GetInt("Horn", 0));
        Assert.Equal(1, again.GetInt("Light", 0));
        Assert.Equal(int.MinValue, again.GetInt("Big", 0));
        Assert.Equal(7, again.GetInt("Match", 7));
        again.DeleteKey("Light");
        again.SetInt("Match", 1);
        again.Flush();
        Close(again);

        var third = Open();
        Assert.Equal(5, third.GetInt("Light", 5));
        Assert.Equal(1, third.GetInt("Match", 0));
        Close(third);
        // After a normal close only the record (and the lock) is left: no pending file.
        Assert.Equal(new[] { FileStore.FileName, FileStore.FileName + FileStore.LockSuffix },
            Directory.GetFileSystemEntries(_temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_record_of_an_earlier_build_is_read_and_what_is_written_reads_the_old_way_with_the_same_keys()
    {
        // This record has neither "seq" nor "check", so a missing check must not count as damage,
        // unlike one that is present and wrong. The string value cannot be read as an integer, yet
        // it has to survive the next save.
        File.WriteAllText(File_, "{\n  \"version\": 1,\n  \"values\": {\n    \"Horn\": 1,\n    \"PictureBGM\": 1,\n    \"Foreign\": \"kept\"\n  }\n}\n");
        var s = Open();
        Assert.Equal(1, s.GetInt("Horn", 0));
        Assert.Equal(1, s.GetInt("PictureBGM", 0));
        s.SetInt("Light", 1);
        s.Flush();
        Close(s);

        // What an earlier build looks at: "version" 1 and the "values" object, every key under its own name.
        using var doc = JsonDocument.Parse(File.ReadAllText(File_));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        var values = doc.RootElement.GetProperty("values");
        // The order is part of the check: the new key Light is written between Horn and
        // PictureBGM, not at the end.
        Assert.Equal(new[] { "Foreign", "Horn", "Light", "PictureBGM" }, values.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, values.GetProperty("Light").GetInt32());
        Assert.Equal("kept", values.GetProperty("Foreign").GetString());
    }

    /// <summary>
    /// Adds keys until the text exceeds the limit and then closes the JSON properly, so the size
    /// alone is the reason for refusing it.
    /// </summary>
    private static string Big()
    {
        var sb = new StringBuilder("{\"version\": 1, \"values\": {");
        for (int i = 0; sb.Length <= FileStore.MaxRecordBytes; i++) sb.Append($"\"key{i}\": {i}, ");
        return sb.Append("\"Horn\": 1}}").ToString();
    }

    /// <summary>
    /// Where a row holds a Horn entry its value is 1, so reading 0 later shows that nothing was
    /// salvaged from a refused record.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "garbage", "garbage" },
        { "cut short", "{\"version\": 1, \"values\": {\"Horn\": 1" },
        { "unknown version", "{\"version\": 2, \"values\": {\"Horn\": 1}}" },
        { "version a string", "{\"version\": \"1\", \"values\": {\"Horn\": 1}}" },
        { "version null", "{\"version\": null, \"values\": {\"Horn\": 1}}" },
        { "version true", "{\"version\": true, \"values\": {\"Horn\": 1}}" },
        { "no version", "{\"values\": {\"Horn\": 1}}" },
        { "values not an object", "{\"version\": 1, \"values\": [1]}" },
        { "a lone surrogate in a key", "{\"version\": 1, \"values\": {\"\\ud800\": 1, \"Horn\": 1}}" },
        { "an array", "[1, 2]" },
        { "empty", "" },
        { "a check that does not match", "{\"version\": 1, \"seq\": 3, \"values\": {\"Horn\": 1},\n  \"check\": \"00\"\n}\n" },
        { "over the size a record may have", Big() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_moved_aside_with_one_warning_and_the_game_starts_afresh(string what, string content)
    {
        File.WriteAllText(File_, content);
        var warnings = new StringWriter();
        var s = Open(warnings);
        Assert.True(s.GetInt("Horn", 0) == 0, what);
        // The damaged file is renamed, not deleted: its content must be unchanged, the record's
        // own name must be free again, and the single warning must tell where it went.
        var aside = Assert.Single(Leftovers(FileStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(File_));
        Assert.Contains(aside, Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        s.SetInt("Horn", 1);
        s.Flush();
        Close(s);
        Assert.Equal(1, Open().GetInt("Horn", 0));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Theory]
    [InlineData("\"1\"")]
    [InlineData("1.5")]
    [InlineData("true")]
    [InlineData("99999999999")]
    [InlineData("null")]
    public void A_value_that_is_not_an_integer_reads_as_missing(string raw)
    {
        // A bad value costs only its own key: Light in the same record still reads as 1 and no
        // warning is given. 99999999999 is a whole number but above int.MaxValue (2147483647), so
        // it counts as missing too.
        File.WriteAllText(File_, $"{{\"version\": 1, \"values\": {{\"Horn\": {raw}, \"Light\": 1}}}}");
        var warnings = new StringWriter();
        var s = Open(warnings);
        Assert.Equal(-3, s.GetInt("Horn", -3));
        Assert.Equal(1, s.GetInt("Light", 0));
        Assert.Equal("", warnings.ToString());
    }

    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, int mode);

    [Theory]
    [InlineData("directory")]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void A_special_file_in_the_record_place_is_set_aside_at_once_without_hanging_or_filling_memory(string kind)
    {
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(Path.Combine(File_, "inside")); break;
            // 0x180 is octal 600, read and write for the owner; C# has no octal literals.
            case "fifo": Assert.Equal(0, mkfifo(File_, 0x180)); break;
            default: File.CreateSymbolicLink(File_, "/dev/zero"); break;
        }
        var warnings = new StringWriter();
        long before = GC.GetTotalAllocatedBytes();
        // Opening a fifo for reading blocks until a writer comes, and /dev/zero never ends. The
        // store is therefore opened on another thread with a time limit, so that a hang becomes a
        // failed assertion and does not stall the whole run.
        var opening = Task.Run(() => Open(warnings));
        Assert.True(opening.Wait(TimeSpan.FromSeconds(10)), $"start-up hangs on a {kind}");
        var s = opening.Result;
        // The counter covers all threads and includes memory already collected, so the limit of 64
        // MiB leaves room for other work while still catching an endless read.
        Assert.True(GC.GetTotalAllocatedBytes() - before < 64 << 20);
        Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Single(Leftovers(FileStore.FileName + ".corrupt-*"));
        s.SetInt("Horn", 1);
        s.Flush();
        Close(s);
        Assert.Equal(1, Open().GetInt("Horn", 0));
    }

    [Theory]
    [InlineData("a directory")]
    [InlineData("a link to /dev/full")]
    [InlineData("a link to a file elsewhere")]
    public void A_temporary_file_of_an_earlier_build_left_as_anything_is_never_written_through(string planted)
    {
        using var elsewhere = new TempFolder("store-elsewhere");
        var victim = Path.Combine(elsewhere.Path, "victim.txt");
        File.WriteAllText(victim, "not yours");
        var tmp = File_ + ".tmp";
        // Each kind betrays a store that still uses this name: a directory cannot be opened for
        // writing, /dev/full fails each write with "no space", and the last link would change the
        // victim's text. The first two would show up as a notice.
        switch (planted)
        {
            case "a directory": Directory.CreateDirectory(tmp); break;
            case "a link to /dev/full": File.CreateSymbolicLink(tmp, "/dev/full"); break;
            default: File.CreateSymbolicLink(tmp, victim); break;
        }
        var s = Open();
        var notices = new List<LocalText>();
        s.ReportProblemsTo(notices.Add);
        s.SetInt("Horn", 1);
        s.Flush();
        Close(s);
        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Empty(notices);
        Assert.Equal(1, Open().GetInt("Horn", 0));
    }

    [Fact]
    public void Links_at_the_names_of_the_next_records_are_never_written_through()
    {
        using var elsewhere = new TempFolder("store-elsewhere");
        var victim = Path.Combine(elsewhere.Path, "victim.txt");
        File.WriteAllText(victim, "not yours");
        // A pending record is named after the main one plus the infix and its sequence number,
        // padded to 12 digits.
        var first = File_ + FileStore.PendingInfix + "000000000001";
        // Left before the start: taken for a damaged pending record, the link (never its target) is removed.
        File.CreateSymbolicLink(first, victim);
        var s = Open();
        // LinkTarget is null both for a missing file and for an ordinary one, so the store may
        // already have reused the name.
        Assert.Null(new FileInfo(first).LinkTarget);
        s.SetInt("Horn", 1);
        s.Flush();
        Assert.True(s.WaitUntilDurable(TimeSpan.FromSeconds(10)));
        // While the game runs, the names of the next records are taken (the writer may have made one ahead: left free).
        using (var doc = JsonDocument.Parse(File.ReadAllText(File_)))
        {
            long seq = doc.RootElement.GetProperty("seq").GetInt64();
            // Takes twelve names: with seq 1 they would run from 3 to 14, leaving 2 for a file the
            // writer may already have prepared.
            for (long n = seq + 2; n < seq + 14; n++) File.CreateSymbolicLink(File_ + FileStore.PendingInfix + n.ToString("D12"), victim);
        }
        // Only the links are kept for the later check; a pending file made by the store itself
        // also matches the pattern.
        var taken = Leftovers(FileStore.FileName + FileStore.PendingInfix + "*").Where(n => new FileInfo(n).LinkTarget != null).ToArray();
        var notices = new List<LocalText>();
        s.ReportProblemsTo(notices.Add);
        s.SetInt("Light", 1);
        s.Flush();
        Assert.True(s.WaitUntilDurable(TimeSpan.FromSeconds(10)));
        s.SetInt("Match", 1);
        s.Flush();
        Close(s);

        Assert.Equal("not yours", File.ReadAllText(victim));
        // The store may skip or refuse a taken name, but it must not remove or replace a link that
        // appeared while it was running.
        Assert.All(taken, n => Assert.Equal(victim, new FileInfo(n).LinkTarget));
        // Each save either went into a file of its own or was refused with a notice; none went through a link.
        Assert.All(notices, n => Assert.Equal(FileStore.Texts.NotSaved, n));
        var again = Open();
        Assert.Equal(1, again.GetInt("Horn", 0));
        // Two saves were asked for, first Light and then Match. If Match is missing there must
        // have been a notice, and two notices mean that both were refused, so Light must not be on
        // disk either.
        Assert.True(again.GetInt("Match", 0) == 1 || notices.Count > 0, "a save lost without a word");
        Assert.True(notices.Count <= 1 || again.GetInt("Light", 0) == 0);
        Assert.Equal("not yours", File.ReadAllText(victim));
    }

    [Fact]
    public void Start_up_takes_the_newest_complete_record_and_drops_a_torn_one()
    {
        var s = Open();
        s.SetInt("Horn", 1);
        s.Flush();
        Close(s);
        // The raw bytes of two successive records are kept, so that folder states which a crash
        // would leave can be built by hand below.
        var first = File.ReadAllBytes(File_);
        s = Open();
        s.SetInt("Light", 1);
        s.Flush();
        Close(s);
        var second = File.ReadAllBytes(File_);

        // As a kill between writing the second record and renaming it leaves the folder.
        File.WriteAllBytes(File_, first);
        var pending = File_ + FileStore.PendingInfix + "000000000002";
        File.WriteAllBytes(pending, second);
        var warnings = new StringWriter();
        var recovered = Open(warnings);
        Assert.Equal("pending", recovered.LoadedFrom);
        Assert.Equal(1, recovered.GetInt("Light", 0));
        // Recovery also finishes the interrupted rename: the pending bytes are now the main record
        // and the pending name is gone.
        Assert.Equal(second, File.ReadAllBytes(File_));
        Assert.False(File.Exists(pending));
        Assert.Equal("", warnings.ToString());
        Close(recovered);

        // As a power cut before the pending record's fsync may leave it: cut short, or its tail zeros.
        foreach (var torn in new[] { second[..(second.Length / 2)], second[..^8].Concat(new byte[8]).ToArray() })
        {
            File.WriteAllBytes(File_, first);
            File.WriteAllBytes(pending, torn);
            var kept = Open();
            Assert.Equal("main", kept.LoadedFrom);
            Assert.Equal(1, kept.GetInt("Horn", 0));
            Assert.Equal(0, kept.GetInt("Light", 0));
            Assert.False(File.Exists(pending));
            Close(kept);
            // Dropping a torn pending record must leave the main one as it was, byte for byte,
            // even after the store is closed.
            Assert.Equal(first, File.ReadAllBytes(File_));
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_reads_the_record_saves_nothing_and_is_told_so()
    {
        var owner = Open();
        owner.SetInt("Horn", 1);
        owner.Flush();
        Assert.True(owner.WaitUntilDurable(TimeSpan.FromSeconds(10)));

        var warnings = new StringWriter();
        // Both stores live in one process, so the lock has to keep out a second store here as well
        // as a second process.
        var second = Open(warnings);
        Assert.True(second.ReadOnly);
        Assert.Equal(1, second.GetInt("Horn", 0));
        var notices = new List<LocalText>();
        second.ReportProblemsTo(notices.Add); // told as soon as the engine is there to tell
        Assert.Equal(FileStore.Texts.Locked, Assert.Single(notices));
        second.SetInt("Horn", 0);
        second.SetInt("Light", 1);
        // The changes stay in the second store's memory. Its flush saves nothing and raises a
        // second notice, after the one sent when the listener was attached.
        second.Flush();
        Assert.Equal(2, notices.Count);
        Assert.Contains("another copy", warnings.ToString());
        Close(second);

        owner.SetInt("Match", 1);
        owner.Flush();
        Close(owner);
        var after = Open();
        Assert.False(after.ReadOnly); // the lock went with its owner
        // Horn is 1 and Light 0, since nothing of the second copy was saved. Match is 1, since
        // closing that copy did not take the lock away from the owner.
        Assert.Equal((1, 0, 1), (after.GetInt("Horn", 0), after.GetInt("Light", 0), after.GetInt("Match", 0)));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_reported_on_the_notice_board_and_the_game_goes_on()
    {
        // A data folder under a plain file: nothing can be created there, whoever runs the game.
        var blocker = Path.Combine(_temp.Path, "blocker");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, FileStore.FileName);
        var warnings = new StringWriter();
        var store = Open(warnings, path);
        var platform = new FakePlatform("ja", _temp.Path);
        // The test attaches no listener: the engine's constructor connects the store's problems to
        // its notice board, and with "ja" as language the Japanese text is shown.
        var engine = new SceneEngine(new ReflectionScene(), store, new NullAudioEngine(), platform);
        store.SetInt("Horn", 1);
        store.Flush();
        Assert.Equal((FileStore.Texts.NotSaved.Ja, true), engine.Notices.Current!.Value);
        store.Flush(); // tried again, told again, written on stderr once
        Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        engine.Frame(1f / 60);
        // A failed save does not undo the change in memory; the running game keeps its value.
        Assert.Equal(1, store.GetInt("Horn", 0));
    }

    [Fact]
    public void A_record_that_cannot_be_put_in_place_is_retried_at_the_next_save_without_piling_up_files()
    {
        var s = Open();
        s.SetInt("Horn", 1);
        s.Flush();
        Assert.True(s.WaitUntilDurable(TimeSpan.FromSeconds(10)));
        File.Delete(File_);
        Directory.CreateDirectory(Path.Combine(File_, "inside")); // the rename over it fails while this is there
        var notices = new List<LocalText>();
        s.ReportProblemsTo(notices.Add);
        s.SetInt("Light", 1);
        for (int i = 0; i < 3; i++)
        {
            s.Flush(); // the same record again each time: the last did not reach its place
            // This returns true although the rename fails each time, so a true result does not
            // mean that the main file is in place. The failure is told through the notices, one
            // for each flush.
            Assert.True(s.WaitUntilDurable(TimeSpan.FromSeconds(10)));
        }
        Assert.Equal(3, notices.Count);
        Assert.All(notices, n => Assert.Equal(FileStore.Texts.NotSaved, n));
        Assert.Single(Leftovers(FileStore.FileName + FileStore.PendingInfix + "*")); // the newest complete one only

        Directory.Delete(File_, true);
        // No value has changed since the last flush. The store must remember that its record never
        // reached its place, and put it there now that the obstacle is gone.
        s.Flush();
        Close(s);
        Assert.Equal(3, notices.Count);
        Assert.Equal(1, Open().GetInt("Light", 0));
    }

    /// <summary>
    /// Stores nothing and only notes the two calls that matter here, so the log shows when the
    /// engine waits for saves.
    /// </summary>
    private sealed class DurableProbe : IKeyValueStore, IDurableStore
    {
        public List<string> Log { get; } = new();
        public int GetInt(string key, int defaultValue) => defaultValue;
        public void SetInt(string key, int value) { }
        public void DeleteKey(string key) { }
        public void Flush() { }
        public void ReportProblemsTo(Action<LocalText> notice) => Log.Add("report");
        public bool WaitUntilDurable(TimeSpan timeout) { Log.Add("wait"); return true; }
    }

    [Fact]
    public void Going_back_to_the_scene_the_run_started_in_waits_for_the_saves_and_other_scene_changes_do_not()
    {
        var store = new DurableProbe();
        var engine = new SceneEngine(new ReflectionScene(), store, new NullAudioEngine(), new FakePlatform("en", _temp.Path));
        // The first scene loaded counts as the one the run started in. Moving on to GameScene must
        // not wait, so the log still holds the report alone.
        engine.LoadSceneNow("TitleScene");
        engine.LoadSceneNow("GameScene");
        Assert.Equal(new[] { "report" }, store.Log);
        engine.LoadScene("TitleScene");
        // The log is read after a frame, so that a scene change carried out at the frame boundary
        // is included.
        engine.Frame(1f / 60);
        Assert.Equal(new[] { "report", "wait" }, store.Log);
    }

    [MountFact]
    public void A_full_disk_fails_the_save_keeps_the_record_and_the_next_save_after_space_is_freed_succeeds()
    {
        using var mount = new TmpfsMount(_temp.Path, "size=64k");
        var path = Path.Combine(mount.Path, FileStore.FileName);
        var s = Open(path: path);
        var notices = new List<LocalText>();
        s.ReportProblemsTo(notices.Add);
        s.SetInt("Horn", 1);
        s.Flush();
        Assert.True(s.WaitUntilDurable(TimeSpan.FromSeconds(10)));
        var saved = File.ReadAllBytes(path);

        var filler = Path.Combine(mount.Path, "filler");
        // 128 KiB cannot fit on a 64 KiB mount, so the exception is expected.
        try { File.WriteAllBytes(filler, new byte[128 << 10]); } catch (IOException) { /* full, as wanted */ }
        for (int i = 0; i < 40; i++) s.SetInt("Bulk" + i, i); // a record larger than any space left
        s.Flush();
        Assert.Equal(FileStore.Texts.DiskFull, Assert.Single(notices));
        // The old record must survive a failed save, and no half-written pending file may remain
        // to use up space that the next attempt needs.
        Assert.Equal(saved, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(mount.Path, "*" + FileStore.PendingInfix + "*"));

        File.Delete(filler);
        s.Flush(); // the same changes, tried again
        Close(s);
        Assert.Single(notices);
        // Bulk39 is the last key set, with the value 39; it is present only if the whole refused
        // batch was kept and saved later.
        Assert.Equal(39, Open(path: path).GetInt("Bulk39", 0));
    }

    [MountFact]
    public void A_folder_that_is_not_writable_fails_the_save_with_its_reason_and_keeps_the_record()
    {
        using var mount = new TmpfsMount(_temp.Path, "size=1m");
        var path = Path.Combine(mount.Path, FileStore.FileName);
        var s = Open(path: path);
        s.SetInt("Horn", 1);
        s.Flush();
        Close(s);
        // The store is closed first, because Linux refuses to remount a file system read-only
        // while a file on it is open for writing.
        mount.Remount("ro");

        var warnings = new StringWriter();
        s = Open(warnings, path);
        var notices = new List<LocalText>();
        s.ReportProblemsTo(notices.Add);
        // A folder that cannot be written must still be readable: the old value loads, and only
        // the save fails, with its own message.
        Assert.Equal(1, s.GetInt("Horn", 0));
        s.SetInt("Light", 1);
        s.Flush();
        Assert.Equal(FileStore.Texts.NotWritable, Assert.Single(notices));
        Assert.Contains("not writable", warnings.ToString());
        Close(s);
        Assert.Equal(0, Open(path: path).GetInt("Light", 0));
    }

    /// <summary>
    /// KillTest does the killing and counting. No fault, torn record, lost save or step back is
    /// tolerated over 30 kills. The last two checks guard the test itself: at least one kill must
    /// fall between a save and its rename, and more than 30 saves must have been made, or the
    /// result would prove little.
    /// </summary>
    [Fact]
    public void A_process_killed_at_random_instants_restarts_with_its_last_returned_save_never_torn()
    {
        var figures = KillTest.Run(_temp.Path, rounds: 30, seed: 1234, log: null);
        _out.WriteLine(figures.ToString());
        Assert.Null(figures.FirstFault);
        Assert.Equal((30, 0, 0, 0), (figures.Kills, figures.Torn, figures.Lost, figures.WentBack));
        Assert.True(figures.KillsBeforeRename > 0, "no kill came between a save and its rename: " + figures);
        Assert.True(figures.LastSave > 30, $"only {figures.LastSave} saves in 30 runs");
        Assert.Empty(Leftovers("*.corrupt-*"));
    }
}

/// <summary>Runs where a tmpfs can be mounted (root with the right to mount), so a full disk and a read-only one are real.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        // xUnit reports a fact with a Skip text as skipped and shows the reason, so machines
        // without mount rights do not fail these tests.
        if (!TmpfsMount.Available(out var why)) Skip = "cannot mount a tmpfs: " + why;
    }
}

/// <summary>
/// Mounts a tmpfs on a folder of its own for as long as the object lives. The constructor throws if
/// the mount fails, so an instance in hand is a mounted one.
/// </summary>
public sealed class TmpfsMount : IDisposable
{
    public TmpfsMount(string parent, string options)
    {
        Path = System.IO.Path.Combine(parent, "mnt-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path);
        Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", Path);
    }

    public string Path { get; }

    public void Remount(string options) => Run("mount", "-o", "remount," + options, Path);

    public void Dispose()
    {
        // The lazy option -l detaches the mount even while files on it are open. That is needed,
        // because a test leaves its last store open until the test class is disposed, which comes
        // after this. The folder can be removed only once it is unmounted, and failures in
        // clean-up are swallowed so that they do not hide the test's own result.
        try { Run("umount", "-l", Path); Directory.Delete(Path); }
        catch (Exception e) when (e is InvalidOperationException or IOException) { }
    }

    /// <summary>
    /// Tries a real 4 KiB mount, once per process, as the user name alone does not show whether
    /// mounting is allowed, in a container for example. Null means that it worked; otherwise the
    /// text is the reason.
    /// </summary>
    private static readonly Lazy<string?> Probe = new(() =>
    {
        if (OperatingSystem.IsWindows() || Environment.UserName != "root") return "not root";
        try
        {
            using var m = new TmpfsMount(System.IO.Path.GetTempPath(), "size=4k");
            return null;
        }
        catch (Exception e) { return e.Message; }
    });

    public static bool Available(out string why)
    {
        why = Probe.Value ?? "";
        return Probe.Value == null;
    }

    /// <summary>
    /// Runs a command and turns a non-zero exit code into an InvalidOperationException carrying its
    /// error output, the type that Dispose filters for.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read before waiting: a child that fills the error pipe would block, and WaitForExit
        // would then never return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {err.Trim()}");
    }
}
