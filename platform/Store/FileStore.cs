using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Velmora.Platform.Store;

/// <summary>A store that writes behind the frame: the engine waits for it at scene changes and tells the player what went wrong.</summary>
public interface IDurableStore
{
    /// <summary>Where the store's troubles go once the engine exists; one that happened before is passed on at once.</summary>
    void ReportProblemsTo(Action<LocalText> notice);
    /// <summary>Blocks until every save handed over so far is on disk or has failed; false on time-out.</summary>
    bool WaitUntilDurable(TimeSpan timeout);
}

/// <summary>
/// Integers under string keys in one text file, saved behind the frame.
/// <see cref="Flush"/> (on the frame thread) writes the whole record, checksummed, into a new file of its own
/// without waiting for the disk: once it returns, the record is complete in the operating system, so a killed
/// process still finds it. A writer thread then makes the newest such file durable (fsync, rename over
/// <see cref="FileName"/>, fsync of the folder) and drops the ones it supersedes. Start-up takes the newest
/// complete, checked record of the two kinds and finishes its rename if a kill interrupted it.
/// A power cut can only lose saves whose fsync had not finished, never tear or mix a record: a pending file
/// is used only if its checksum holds, and the main file is only ever replaced by rename.
/// File format: {"version": 1, "seq": N, "values": {"Horn": 1, ...}, "check": "…"}; builds that know only
/// "version" and "values" read it as before, and their files (no "seq", no "check") are read here.
/// One process at a time owns a data folder (a lock file); a second copy reads the record and saves nothing.
/// </summary>
public sealed class FileStore : IKeyValueStore, IDurableStore, IDisposable
{
    public const int Version = 1;
    public const string FileName = "store.json";
    /// <summary>The game's record is under a kilobyte; anything this large is not one, and reading or rewriting it would stall the game.</summary>
    public const int MaxRecordBytes = 1 << 20;
    /// <summary>Pending records are named FilePath + this + a sequence number.</summary>
    public const string PendingInfix = ".new-";
    public const string LockSuffix = ".lock";

    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly List<string> _keys = new();
    private readonly TextWriter _warnings;
    private readonly string _dir;
    private readonly FileStream? _lock;
    private bool _dirty;
    private long _seq;

    // Hand-over to the writer; guarded by _gate.
    private readonly object _gate = new();
    private readonly List<Pending> _queue = new();
    private long _postedSeq, _settledSeq;
    private bool _stopping;
    private Thread? _writer;
    // Set by the writer when a save did not reach the disk, so the next flush writes again even unchanged.
    private volatile bool _retry;

    private Action<LocalText>? _notice;
    private LocalText? _unreported;
    private string? _lastStderr;

    private sealed record Pending(long Seq, string Path, FileStream File);

    public FileStore(string path, TextWriter? warnings = null)
    {
        FilePath = Path.GetFullPath(path);
        _dir = Path.GetDirectoryName(FilePath)!;
        _warnings = warnings ?? Console.Error;
        try { Directory.CreateDirectory(_dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* reported by the first save */ }
        _lock = TakeLock(out bool lockedElsewhere);
        NoteOwner();
        ReadOnly = lockedElsewhere;
        Load();
        if (ReadOnly)
            Problem(Texts.Locked, $"warning: another copy of the game is using {_dir} (it holds {FilePath + LockSuffix}); this one reads the saved progress but saves nothing", "locked");
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        // The first save's code is compiled here, at start-up, not in the handler of the player's first step,
        // and the writer is there with a file ready for it.
        TryParse(Serialize(_seq), requireCheck: true, out _, out _);
        foreach (var name in new[] { nameof(Flush), nameof(WritePending), nameof(SetInt), nameof(Post), nameof(TakeSpare), nameof(CheckKey) })
            System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(typeof(FileStore).GetMethod(name,
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!.MethodHandle);
        _postedSeq = _settledSeq = _seq;
        if (!ReadOnly) StartWriter();
    }

    private void StartWriter()
    {
        lock (_gate)
        {
            if (_writer != null) return;
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "store writer" };
            _writer.Start();
        }
    }

    public string FilePath { get; }
    /// <summary>True for the second copy of the game on one data folder: it reads and never writes.</summary>
    public bool ReadOnly { get; }
    /// <summary>How start-up found the record: "none", "main" or "pending" (a kill came between writing and renaming).</summary>
    public string LoadedFrom { get; private set; } = "none";
    /// <summary>Records the writer has made durable (queued saves merge into one), for the benchmark's figures.</summary>
    public long DurableWrites => Interlocked.Read(ref _durableWrites);
    private long _durableWrites;

    public int GetInt(string key, int defaultValue)
    {
        // A value written by something else that is not an integer reads as missing.
        if (_values.TryGetValue(key, out var s) && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            return v;
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        CheckKey(key);
        _values[key] = value.ToString(CultureInfo.InvariantCulture);
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    /// <summary>Time spent in flushes by all stores of the process, for telling a slow disk from a slow frame.</summary>
    public static TimeSpan FlushTime => TimeSpan.FromTicks(Interlocked.Read(ref _flushTicks));
    private static long _flushTicks;

    /// <summary>
    /// Writes the record into a fresh pending file and hands it to the writer; does not wait for the disk.
    /// A failure is reported (a notice, one line on stderr) and the next flush tries again; it never throws.
    /// </summary>
    public void Flush()
    {
        if (!_dirty && !_retry && (_seq > 0 || LoadedFrom != "none")) return;
        if (ReadOnly)
        {
            Problem(Texts.Locked, $"warning: progress is not saved: another copy of the game owns {_dir}", "locked");
            return;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { WritePending(); }
        finally { Interlocked.Add(ref _flushTicks, System.Diagnostics.Stopwatch.GetElapsedTime(t0).Ticks); }
    }

    private void WritePending()
    {
        string? path = null;
        FileStream? fs = null;
        try
        {
            // Creating a file in a folder the writer has just synced can take the better part of a millisecond on
            // ext4, so the writer makes the next one ahead; the frame thread then only writes.
            long seq = 0;
            var spare = TakeSpare();
            if (spare != null && spare.Seq > _seq) (path, fs, seq) = (spare.Path, spare.File, spare.Seq);
            else if (spare != null)
            {
                spare.File.Dispose();
                TryDelete(spare.Path);
            }
            // Created fresh (O_CREAT|O_EXCL): never written through a link or file someone left at that name.
            for (int attempt = 0; fs == null; attempt++)
            {
                seq = _seq + 1 + attempt;
                var name = PendingPath(seq);
                try
                {
                    fs = new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
                    path = name; // ours from here on, to delete if the write fails
                }
                catch (IOException) when (attempt < 8 && Present(name))
                {
                    // taken by something not ours: left alone, the next number is tried
                }
            }
            _seq = seq;
            var bytes = Serialize(seq);
            if (bytes.Length > MaxRecordBytes)
                throw new IOException($"the record would be {bytes.Length} bytes, over the {MaxRecordBytes} a save may have");
            fs.Write(bytes, 0, bytes.Length);
            _dirty = false;
            _retry = false;
            Post(new Pending(seq, path!, fs));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A pending file cut short by a full disk is no record; the saved one is untouched.
            fs?.Dispose();
            if (path != null) TryDelete(path);
            Failed(e, "writing " + (path ?? "a new file beside " + FilePath), "write");
        }
    }

    private Pending? _spare;

    private Pending? TakeSpare()
    {
        lock (_gate)
        {
            var s = _spare;
            _spare = null;
            return s;
        }
    }

    // On the writer: an empty pending file for the next save. A kill leaves it empty, and start-up drops it.
    private void MakeSpare()
    {
        long seq;
        lock (_gate)
        {
            if (_spare != null || _stopping) return;
            seq = _postedSeq + 1;
        }
        var path = PendingPath(seq);
        FileStream fs;
        try { fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1, FileOptions.None); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; } // the save makes its own
        lock (_gate)
        {
            if (_spare == null && !_stopping) { _spare = new Pending(seq, path, fs); return; }
        }
        fs.Dispose();
        TryDelete(path);
    }

    private void Post(Pending p)
    {
        lock (_gate)
        {
            _queue.Add(p);
            _postedSeq = p.Seq;
            Monitor.PulseAll(_gate);
        }
        StartWriter();
    }

    private string? _leftAfterFailure; // the writer's own

    private void WriterLoop()
    {
        var batch = new List<Pending>();
        MakeSpare();
        while (true)
        {
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0) return;
                batch.AddRange(_queue);
                _queue.Clear();
            }
            // Saves queued while the last fsync ran are merged: only the newest goes to disk.
            var newest = batch[^1];
            for (int i = 0; i < batch.Count - 1; i++) batch[i].File.Dispose();
            bool ok = false;
            try
            {
                newest.File.Flush(flushToDisk: true);
                newest.File.Dispose();
                File.Move(newest.Path, FilePath, overwrite: true);
                SyncDirectory(_dir);
                ok = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                newest.File.Dispose();
                _retry = true;
                Failed(e, $"making {newest.Path} durable as {FilePath}", "durable");
            }
            // The superseded files are dropped once a newer record is safe, or once the newest is left in their place
            // (a complete record that start-up can still take if the trouble has passed by then).
            for (int i = 0; i < batch.Count - 1; i++) TryDelete(batch[i].Path);
            if (_leftAfterFailure != null && _leftAfterFailure != newest.Path) TryDelete(_leftAfterFailure);
            _leftAfterFailure = ok ? null : newest.Path;
            batch.Clear();
            if (ok) { Recovered(); Interlocked.Increment(ref _durableWrites); }
            lock (_gate)
            {
                _settledSeq = newest.Seq;
                Monitor.PulseAll(_gate);
            }
            if (ok) MakeSpare();
        }
    }

    public bool WaitUntilDurable(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_settledSeq < _postedSeq)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _settledSeq >= _postedSeq;
            }
            return true;
        }
    }

    public void ReportProblemsTo(Action<LocalText> notice)
    {
        LocalText? early;
        lock (_gate)
        {
            _notice = notice;
            early = _unreported;
            _unreported = null;
        }
        if (early != null) notice(early);
    }

    /// <summary>Waits for the last save to reach the disk, stops the writer and lets go of the data folder.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        Close();
    }

    private void OnProcessExit(object? sender, EventArgs e) => Close();

    private void Close()
    {
        Thread? writer;
        lock (_gate)
        {
            _stopping = true;
            writer = _writer;
            Monitor.PulseAll(_gate);
        }
        if (writer != null && !writer.Join(ExitWait))
            Warn($"warning: the last save did not reach {FilePath} within {ExitWait.TotalSeconds:F0} s; it may be lost");
        if (TakeSpare() is { } spare)
        {
            spare.File.Dispose();
            TryDelete(spare.Path);
        }
        _lock?.Dispose();
    }

    private static void CheckKey(string key)
    {
        if (key.Length == 0) throw new ArgumentException("store keys are not empty", nameof(key));
        if (!WellFormed(key)) throw new ArgumentException("store keys are well-formed text (no lone surrogate)", nameof(key));
    }

    private static bool WellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    private string PendingPath(long seq) => FilePath + PendingInfix + seq.ToString("D12", CultureInfo.InvariantCulture);

    // ---- The record's text ----

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, NewLine = "\n" };

    private byte[] Serialize(long seq)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteNumber("seq", seq);
            w.WriteStartObject("values");
            _keys.Clear();
            _keys.AddRange(_values.Keys);
            _keys.Sort(StringComparer.Ordinal);
            foreach (var k in _keys)
            {
                w.WritePropertyName(k);
                w.WriteRawValue(_values[k], skipInputValidation: true); // kept as read, so a foreign value survives a flush
            }
            w.WriteEndObject();
            w.Flush(); // the root stays open: the check closes it
        }
        var body = buffer.WrittenSpan;
        var trailer = Trailer(Check(body));
        var bytes = new byte[body.Length + trailer.Length];
        body.CopyTo(bytes);
        trailer.CopyTo(bytes, body.Length);
        return bytes;
    }

    private static string Check(ReadOnlySpan<byte> body) => Sha256.HexOf(body);

    private static byte[] Trailer(string check) => Encoding.ASCII.GetBytes(",\n  \"check\": \"" + check + "\"\n}\n");

    /// <summary>A parsed record: its values (raw JSON text by key) and its sequence number (0 for files of older builds).</summary>
    public sealed record Record(Dictionary<string, string> Values, long Seq);

    /// <summary>Parses a store file's text; null when it is not a complete record of a known version.</summary>
    public static Dictionary<string, string>? Parse(string text) =>
        TryParse(Encoding.UTF8.GetBytes(text), requireCheck: false, out var r, out _) ? r!.Values : null;

    /// <summary>
    /// Reads a record; false with a reason for anything but a complete one of a known version. A record that
    /// carries a check must match it; <paramref name="requireCheck"/> also refuses one without.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, bool requireCheck, out Record? record, out string why)
    {
        record = null;
        if (bytes.Length > MaxRecordBytes) { why = $"larger than {MaxRecordBytes} bytes"; return false; }
        if (bytes.Length == 0) { why = "empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number
                || !ver.TryGetInt32(out var v) || v != Version)
            { why = "no \"version\": 1"; return false; }
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            { why = "no \"values\" object"; return false; }
            long seq = 0;
            if (root.TryGetProperty("seq", out var s) && (s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out seq) || seq < 0))
            { why = "a \"seq\" that is not a count"; return false; }
            if (root.TryGetProperty("check", out var check))
            {
                var trailer = check.ValueKind == JsonValueKind.String ? Trailer(check.GetString()!) : Array.Empty<byte>();
                if (trailer.Length == 0 || !bytes.EndsWith(trailer) || Check(bytes[..^trailer.Length]) != check.GetString())
                { why = "its check does not match (torn or edited)"; return false; }
            }
            else if (requireCheck) { why = "no check"; return false; }
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in values.EnumerateObject())
            {
                if (p.Name.Length == 0 || !WellFormed(p.Name)) { why = "a key that is not well-formed text"; return false; }
                result[p.Name] = p.Value.GetRawText();
            }
            record = new Record(result, seq);
            why = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            why = "malformed";
            return false;
        }
    }

    // ---- Start-up ----

    private void Load()
    {
        Record? main = null;
        string? mainWhy = null;
        bool mainPresent = Present(FilePath);
        if (mainPresent)
        {
            var bytes = ReadCapped(FilePath, out mainWhy);
            if (bytes != null && !TryParse(bytes, requireCheck: false, out main, out mainWhy)) main = null;
        }

        // Pending records left by a kill between writing and renaming, and their numbers.
        Record? best = main;
        string? bestPending = null;
        var pendingFiles = new List<string>();
        long highest = main?.Seq ?? 0;
        foreach (var p in PendingFiles())
        {
            pendingFiles.Add(p);
            if (SeqOfName(p) is long n && n > highest) highest = n;
            var bytes = ReadCapped(p, out _);
            if (bytes == null || !TryParse(bytes, requireCheck: true, out var r, out _)) continue;
            if (best == null || r!.Seq > best.Seq) { best = r; bestPending = p; }
        }
        _seq = Math.Max(highest, best?.Seq ?? 0);

        if (best != null)
        {
            foreach (var (k, v) in best.Values) _values[k] = v;
            LoadedFrom = bestPending != null ? "pending" : "main";
        }
        if (ReadOnly) return; // the folder belongs to the other copy

        if (mainPresent && main == null) SetAside(mainWhy!, recovered: best != null);
        if (bestPending != null)
        {
            try
            {
                using (var fs = new FileStream(bestPending, FileMode.Open, FileAccess.Read, FileShare.Read)) fs.Flush(flushToDisk: true);
                File.Move(bestPending, FilePath, overwrite: true);
                SyncDirectory(_dir);
                pendingFiles.Remove(bestPending);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _retry = true; // the next save writes the record again
                Warn($"warning: could not finish an interrupted save into {FilePath}: {e.Message}");
            }
        }
        // The rest are older or were never complete (a power cut before their fsync): none is a save to keep.
        foreach (var p in pendingFiles) TryDelete(p);
    }

    private IEnumerable<string> PendingFiles()
    {
        string prefix = Path.GetFileName(FilePath) + PendingInfix;
        string[] names;
        try { names = Directory.GetFileSystemEntries(_dir, prefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { yield break; }
        Array.Sort(names, StringComparer.Ordinal);
        foreach (var p in names) if (SeqOfName(p) != null) yield return p;
    }

    private long? SeqOfName(string path)
    {
        var name = Path.GetFileName(path);
        var prefix = Path.GetFileName(FilePath) + PendingInfix;
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return null;
        return long.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private void SetAside(string why, bool recovered)
    {
        // Kept for inspection, never deleted; the game goes on as a first run (or from the newer pending record).
        var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture);
        string then = recovered ? "using the newer record beside it" : "starting afresh";
        try
        {
            if (Directory.Exists(FilePath) && new DirectoryInfo(FilePath).LinkTarget == null) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside); // a link is moved, not what it points to
            Problem(recovered ? null : Texts.Unreadable, $"warning: saved progress in {FilePath} is unreadable ({why}); moved to {aside}, {then}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem(recovered ? null : Texts.Unreadable, $"warning: saved progress in {FilePath} is unreadable ({why}) and could not be moved aside ({e.Message}); {then}");
        }
    }

    /// <summary>
    /// The file's bytes, at most <see cref="MaxRecordBytes"/> + 1 of them, or null with a reason. Never blocks on a
    /// FIFO or a device: on Unix the file is opened non-blocking and only read, whatever it is.
    /// </summary>
    internal static byte[]? ReadCapped(string path, out string why)
    {
        var buf = new byte[MaxRecordBytes + 1];
        int total = 0;
        if (OperatingSystem.IsWindows())
        {
            try
            {
                using var h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                int n;
                while (total < buf.Length && (n = RandomAccess.Read(h, buf.AsSpan(total), total)) > 0) total += n;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; return null; }
        }
        else
        {
            int fd = Posix.open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_CLOEXEC);
            if (fd < 0) { why = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()); return null; }
            try
            {
                while (total < buf.Length)
                {
                    nint n;
                    unsafe { fixed (byte* p = &buf[total]) n = Posix.read(fd, p, buf.Length - total); }
                    if (n < 0)
                    {
                        int err = Marshal.GetLastPInvokeError();
                        if (err == Posix.EINTR) continue;
                        why = err == Posix.EAGAIN ? "not a regular file (nothing to read without waiting)" : Marshal.GetPInvokeErrorMessage(err);
                        return null;
                    }
                    if (n == 0) break;
                    total += (int)n;
                }
            }
            finally { Posix.close(fd); }
        }
        if (total > MaxRecordBytes) { why = $"larger than {MaxRecordBytes} bytes"; return null; }
        why = "";
        return buf.AsSpan(0, total).ToArray();
    }

    private FileStream? TakeLock(out bool lockedElsewhere)
    {
        lockedElsewhere = false;
        var path = FilePath + LockSuffix;
        // On Unix FileShare.None is an advisory lock (flock), dropped by the system when the process dies.
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            try
            {
                return new FileStream(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None, 1, FileOptions.None);
            }
            catch (IOException e) when (e.HResult == SharingViolation || e.HResult == Posix.EWOULDBLOCK)
            {
                lockedElsewhere = true;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* an unwritable folder: try reading, else go without */ }
        }
        return null;
    }

    // Who holds the folder, for a person looking into it; writing it also readies the write path before the first save.
    private void NoteOwner()
    {
        if (_lock is not { CanWrite: true }) return;
        try
        {
            var line = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            _lock.SetLength(0);
            _lock.Write(line, 0, line.Length);
        }
        catch (IOException) { }
    }

    private const int SharingViolation = unchecked((int)0x80070020);

    // ---- Troubles ----

    private void Failed(Exception e, string doing, string phase)
    {
        var (text, kind) = Classify(e);
        Problem(text, $"warning: progress could not be saved ({kind}) while {doing}: {e.Message.TrimEnd('.', ' ')}; the game goes on and tries again at the next save",
            phase + ":" + kind);
    }

    internal static (LocalText Text, string Kind) Classify(Exception e)
    {
        int errno = e.HResult & 0xFFFF;
        if (e is UnauthorizedAccessException || (e.HResult > 0 && errno is Posix.EACCES or Posix.EPERM or Posix.EROFS))
            return (Texts.NotWritable, "the folder is not writable");
        if (e.HResult is Posix.ENOSPC or Posix.EDQUOT || e.HResult == unchecked((int)0x80070070) || e.HResult == unchecked((int)0x80070027))
            return (Texts.DiskFull, "the disk is full");
        return (Texts.NotSaved, "a write error");
    }

    /// <summary>A notice for the player (each time), a line on stderr (once, until a save succeeds or the trouble changes).</summary>
    private void Problem(LocalText? text, string line, string? key = null)
    {
        Action<LocalText>? notice;
        key ??= line;
        lock (_gate)
        {
            notice = _notice;
            if (notice == null && text != null) _unreported = text;
            if (key == _lastStderr) line = "";
            else _lastStderr = key;
        }
        if (line.Length > 0) Warn(line);
        if (text != null) notice?.Invoke(text);
    }

    private void Recovered()
    {
        lock (_gate) _lastStderr = null;
    }

    private void Warn(string line)
    {
        try { lock (_warnings) _warnings.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>What the player reads when progress cannot be kept, in the three languages.</summary>
    public static class Texts
    {
        public static readonly LocalText NotWritable = new(
            "進行状況を保存できませんでした：保存先のフォルダーに書き込めません。",
            "진행 상황을 저장하지 못했습니다: 저장 폴더에 쓸 수 없습니다.",
            "Progress could not be saved: the save folder is not writable.");
        public static readonly LocalText DiskFull = new(
            "進行状況を保存できませんでした：ディスクがいっぱいです。",
            "진행 상황을 저장하지 못했습니다: 디스크가 가득 찼습니다.",
            "Progress could not be saved: the disk is full.");
        public static readonly LocalText NotSaved = new(
            "進行状況を保存できませんでした：書き込みエラーです。",
            "진행 상황을 저장하지 못했습니다: 쓰기 오류입니다.",
            "Progress could not be saved: the file could not be written.");
        public static readonly LocalText Locked = new(
            "別のウィンドウでゲームが起動中のため、ここでの進行状況は保存されません。",
            "다른 창에서 게임이 실행 중이라 여기서의 진행 상황은 저장되지 않습니다.",
            "The game is open in another window: progress here is not saved.");
        public static readonly LocalText Unreadable = new(
            "保存データを読めなかったため、最初から始めます（元のファイルは残してあります）。",
            "저장 데이터를 읽을 수 없어 처음부터 시작합니다(원래 파일은 보관되어 있습니다).",
            "The saved progress could not be read, so the game starts anew (the old file is kept).");
    }

    // ---- Files ----

    /// <summary>Anything at the path, a dangling link included.</summary>
    private static bool Present(string path)
    {
        try { return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } // a link is removed, never what it points to
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // The rename is only durable once the directory entry is on disk.
    private static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Posix.open(dir, Posix.O_RDONLY | Posix.O_CLOEXEC);
        if (fd < 0) return;
        Posix.fsync(fd);
        Posix.close(fd);
    }

    private static unsafe class Posix
    {
        public const int O_RDONLY = 0;
        public static readonly int O_NONBLOCK = OperatingSystem.IsMacOS() ? 0x4 : 0x800;
        public static readonly int O_CLOEXEC = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
        public const int EPERM = 1, EINTR = 4, EACCES = 13, ENOSPC = 28, EROFS = 30, EDQUOT = 122;
        public static readonly int EAGAIN = OperatingSystem.IsMacOS() ? 35 : 11;
        public static readonly int EWOULDBLOCK = EAGAIN;

        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern nint read(int fd, byte* buf, nint count);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
