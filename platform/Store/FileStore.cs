using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Velmora.Platform.Store;

/// <summary>
/// Integers under string keys in one text file. Writes and deletions stay in memory until <see cref="Flush"/>,
/// which replaces the file atomically (temp file, fsync, rename), so a kill leaves the old or the new record.
/// File format: {"version": 1, "values": {"Horn": 1, ...}}; a truncated file is not valid JSON, so it is
/// recognised as damaged rather than read as a shorter record.
/// </summary>
public sealed class FileStore : IKeyValueStore
{
    public const int Version = 1;
    public const string FileName = "store.json";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly TextWriter _warnings;
    private bool _dirty;

    public FileStore(string path, TextWriter? warnings = null)
    {
        FilePath = path;
        _warnings = warnings ?? Console.Error;
        Load();
    }

    public string FilePath { get; }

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

    public void Flush()
    {
        if (!_dirty && File.Exists(FilePath)) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { Write(); }
        finally { Interlocked.Add(ref _flushTicks, System.Diagnostics.Stopwatch.GetElapsedTime(t0).Ticks); }
    }

    private void Write()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        var tmp = FilePath + ".tmp";
        var bytes = Encoding.UTF8.GetBytes(Serialize());
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
        SyncDirectory(dir);
        _dirty = false;
    }

    private static void CheckKey(string key)
    {
        if (key.Length == 0) throw new ArgumentException("store keys are not empty", nameof(key));
    }

    private string Serialize()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartObject("values");
            var keys = new List<string>(_values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys)
            {
                w.WritePropertyName(k);
                w.WriteRawValue(_values[k]); // kept as read, so a foreign value survives a flush
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }

    /// <summary>Parses a store file's text; null when it is not a complete record of a known version.</summary>
    public static Dictionary<string, string>? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out var ver) || !ver.TryGetInt32(out var v) || v != Version
                || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return null;
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in values.EnumerateObject()) result[p.Name] = p.Value.GetRawText();
            return result;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        Dictionary<string, string>? values;
        string why;
        try
        {
            values = Parse(File.ReadAllText(FilePath, Encoding.UTF8));
            why = "malformed";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values = null;
            why = e.Message;
        }
        if (values != null)
        {
            foreach (var (k, v) in values) _values[k] = v;
            return;
        }
        // Keep the damaged file for inspection; the game goes on as a first run.
        var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside);
            _warnings.WriteLine($"warning: saved progress in {FilePath} is unreadable ({why}); moved to {aside}, starting afresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warnings.WriteLine($"warning: saved progress in {FilePath} is unreadable ({why}) and could not be moved aside ({e.Message}); starting afresh");
        }
    }

    // The rename is only durable once the directory entry is on disk.
    private static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Posix.open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        Posix.fsync(fd);
        Posix.close(fd);
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
