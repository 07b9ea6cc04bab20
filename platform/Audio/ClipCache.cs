using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velmora.Platform.Audio;

/// <summary>
/// Rendered clips kept on disk between runs, one raw file per clip in a folder named by the content's
/// version: a warm start reads them instead of spending a core for seconds on synthesis, and the long
/// loops are played from their files. Any failure to read or write falls back to synthesis and to samples
/// held in memory; the cache is never required.
/// </summary>
public sealed class ClipCache
{
    // "VC18": a 24-byte header (magic, channels, samples, tail frames, check value, 0), the 16-bit samples, then
    // for a streamed loop its first frames once more (the tail), so a read-ahead across the loop's end is one read.
    private const int Magic = 0x38314356;
    private const int KeepVersions = 3;
    private readonly string _folder;

    public ClipCache(string root, string version)
    {
        Root = root;
        _folder = Path.Combine(root, Sanitise(version));
    }

    public string Root { get; }
    public string Folder => _folder;

    /// <summary>The usual per-user cache folder: XDG_CACHE_HOME or ~/.cache on Unix, local app data elsewhere.</summary>
    public static string DefaultRoot(string app)
    {
        string? baseDir = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } x ? x
            // No home folder: the system's temporary folder, not a .cache under whatever the current folder is.
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } home && Path.IsPathRooted(home) ? Path.Combine(home, ".cache")
            : null;
        return Path.Combine(baseDir ?? Path.GetTempPath(), app, "sound");
    }

    /// <summary>
    /// Loops at least this long are played from their file rather than held: 20 s. A streamed clip still costs
    /// its read-ahead windows (6 s each, see <see cref="LoopStreamer"/>) and a reader's attention, so streaming
    /// pays only for clips several windows long: the eight 53 s loops (4.7 MB each). The ambience (6.7 s) and the
    /// rain (12 s) would save little or nothing, and one-shots are never streamed: they must sound the moment
    /// they are played, not after a read.
    /// </summary>
    public const int DefaultStreamFrames = 20 * Mixer.SampleRate;

    /// <summary>
    /// Fills every clip of the bank from the cache, synthesising (and storing) what is missing. Looping layers of
    /// at least <paramref name="streamFrames"/> frames are played from their file, checked whole, instead of held
    /// in memory; where that cannot be (no cache, one that cannot be written, a damaged file) they stay in memory,
    /// said in one line. Returns how many clips were synthesised.
    /// </summary>
    public int LoadAll(AudioBank bank, int workers = 0, int streamFrames = DefaultStreamFrames, TextWriter? log = null)
    {
        int made = 0;
        var clips = bank.Clips.Where(c => !c.IsLoaded).OrderByDescending(c => c.Frames).ToArray();
        var loops = bank.Layers.Select(l => l.Clip).Where(c => c.Frames >= streamFrames).ToHashSet();
        bool writable = TryPrepareFolder();
        string? why = null;
        int inMemory = 0;
        // First what the cache holds, a few files at a time whatever the synthesis's workers: on a slow disk
        // (or one far away) reading is waiting, and the waits overlap.
        var reading = new ParallelOptions { MaxDegreeOfParallelism = 4 };
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(clips, loadBalance: true), reading, clip =>
        {
            string path = PathOf(clip);
            // What is not found or does not check is made below.
            _ = loops.Contains(clip) ? TryOpen(path, clip) is { } found && clip.StreamFrom(found) : TryRead(path, clip);
        });
        clips = clips.Where(c => !c.IsLoaded).ToArray();
        var options = new ParallelOptions { MaxDegreeOfParallelism = workers > 0 ? workers : Environment.ProcessorCount };
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(clips, loadBalance: true), options, clip =>
        {
            string path = PathOf(clip);
            bool stream = loops.Contains(clip);
            bool damaged = File.Exists(path);
            Interlocked.Increment(ref made);
            if (!stream)
            {
                clip.Load();
                if (writable) TryWrite(path, clip.Channels, clip.Pcm);
                return;
            }
            // A long loop goes from its synthesis straight to its file, and is played from there once the file
            // reads back whole: its samples are never held beside the synthesis's buffers. A damaged file found
            // at the start is rewritten for the next run, but this run keeps the samples it made.
            var samples = clip.Synthesise();
            bool written = writable && TryWrite(path, clip.Channels, samples, TailFrames(clip));
            string? reason = !writable ? "cannot be used" : !written ? "could not be written"
                : damaged ? "held a damaged render"
                : TryOpen(path, clip) is { } file && clip.StreamFrom(file) ? null : "does not read back";
            if (reason == null)
            {
                SampleBuffers.Return(samples);
                return;
            }
            clip.Hold(samples);
            SampleBuffers.Return(samples);
            Interlocked.Increment(ref inMemory);
            Interlocked.CompareExchange(ref why, reason, null);
        });
        if (why != null)
            (log ?? Console.Error).WriteLine($"audio: the sound cache {_folder} {why}; {inMemory} long loop(s) stay in memory");
        return made;
    }

    private string PathOf(AudioClip clip) => Path.Combine(_folder, Sanitise(clip.Name) + ".pcm");

    private bool TryPrepareFolder()
    {
        try
        {
            Directory.CreateDirectory(_folder);
            Directory.SetLastWriteTimeUtc(_folder, DateTime.UtcNow);
            // Half-written renders of a run that was killed.
            StaleTemporaries.RemoveFiles(_folder, "*.tmp", name => StaleTemporaries.PidAfter(name, ".pcm"));
            // Older versions' renders are dead weight, but the few most recent stay: builds side by side
            // (a release and a debug build, two checkouts) would otherwise delete each other's.
            var stale = new DirectoryInfo(Root).GetDirectories()
                .Where(d => !string.Equals(d.FullName.TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(_folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
                .OrderByDescending(d => d.LastWriteTimeUtc).Skip(KeepVersions - 1);
            foreach (var old in stale)
            {
                try { old.Delete(recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* in use elsewhere; next time */ }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>A streamed loop's tail: as long as a read-ahead window, so no fill of one needs two reads.</summary>
    private static int TailFrames(AudioClip clip) => Math.Min(clip.Frames, LoopStreamer.DefaultWindowFrames);

    /// <summary>The header of a render that fits <paramref name="clip"/> and the file's length; samples, or -1.</summary>
    private static int ReadHeader(SafeFileHandle handle, AudioClip clip, out int tail, out uint check)
    {
        Span<int> header = stackalloc int[6];
        var bytes = MemoryMarshal.AsBytes(header);
        check = 0;
        tail = 0;
        if (RandomAccess.Read(handle, bytes, 0) != bytes.Length || header[0] != Magic || header[1] != clip.Channels) return -1;
        int samples = header[2];
        tail = header[3];
        if (samples <= 0 || samples % clip.Channels != 0 || (clip.Frames != 0 && samples != clip.Frames * clip.Channels)) return -1;
        if (tail < 0 || tail > samples / clip.Channels) return -1;
        if (RandomAccess.GetLength(handle) != ClipFile.HeaderBytes + ((long)samples + (long)tail * clip.Channels) * 2) return -1;
        check = (uint)header[4];
        return samples;
    }

    private static SafeFileHandle? OpenRead(string path) =>
        File.Exists(path) ? File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete) : null;

    /// <summary>A render checked whole (length and check value), kept open to be played from.</summary>
    private static unsafe ClipFile? TryOpen(string path, AudioClip clip)
    {
        SafeFileHandle? handle = null;
        bool keep = false;
        // Large reads, few of them (a slow disk costs per read), into memory handed back at once.
        const int Piece = 1 << 20;
        byte* buffer = (byte*)NativeMemory.Alloc(Piece);
        try
        {
            handle = OpenRead(path);
            if (handle == null) return null;
            int samples = ReadHeader(handle, clip, out int tail, out uint check);
            if (samples < 0) return null;
            ulong h = ClipFile.CheckSeed;
            long at = ClipFile.HeaderBytes, end = at + ((long)samples + (long)tail * clip.Channels) * 2;
            while (at < end)
            {
                var piece = new Span<byte>(buffer, (int)Math.Min(Piece, end - at));
                int n = RandomAccess.Read(handle, piece, at);
                if (n <= 0 || (n % 8 != 0 && at + n < end)) return null;
                h = ClipFile.Check(piece[..n], h);
                at += n;
            }
            if (ClipFile.Fold(h) != check) return null;
            keep = true;
            return new ClipFile(handle, path, clip.Channels, samples / clip.Channels, tail);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        finally
        {
            NativeMemory.Free(buffer);
            if (!keep) handle?.Dispose();
        }
    }

    private static bool TryRead(string path, AudioClip clip)
    {
        try
        {
            using var handle = OpenRead(path);
            if (handle == null) return false;
            // Held clips are written without a tail.
            int samples = ReadHeader(handle, clip, out int tail, out uint check);
            if (samples < 0 || tail != 0) return false;
            var data = AudioClip.NewPcm(samples);
            var bytes = MemoryMarshal.AsBytes(data.AsSpan());
            for (int done = 0; done < bytes.Length;)
            {
                int n = RandomAccess.Read(handle, bytes[done..], ClipFile.HeaderBytes + done);
                if (n <= 0) return false;
                done += n;
            }
            return ClipFile.Fold(ClipFile.Check(bytes, ClipFile.CheckSeed)) == check && clip.TryPublish(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool TryWrite(string path, int channels, short[]? pcm) =>
        pcm != null && TryWrite(path, channels, pcm.Length, 0, (i, into) => pcm.AsSpan(i, into.Length).CopyTo(into));

    private static bool TryWrite(string path, int channels, float[] samples, int tail) =>
        TryWrite(path, channels, samples.Length, tail, (i, into) =>
        {
            for (int j = 0; j < into.Length; j++) into[j] = AudioClip.ToPcm(samples[(i + j) % samples.Length]);
        });

    private delegate void Fill(int from, Span<short> into);

    /// <summary>Writes <paramref name="samples"/> and then <paramref name="tail"/> frames from the start again; <paramref name="fill"/> gives sample i (i mod samples).</summary>
    private static bool TryWrite(string path, int channels, int samples, int tail, Fill fill)
    {
        string temp = path + "." + Environment.ProcessId + ".tmp";
        var chunk = new short[1 << 15];
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fs.Write(new byte[ClipFile.HeaderBytes]);
                ulong h = ClipFile.CheckSeed;
                int all = samples + tail * channels;
                for (int i = 0; i < all; i += chunk.Length)
                {
                    var part = chunk.AsSpan(0, Math.Min(chunk.Length, all - i));
                    fill(i, part);
                    var bytes = MemoryMarshal.AsBytes(part);
                    h = ClipFile.Check(bytes, h);
                    fs.Write(bytes);
                }
                Span<int> header = stackalloc int[] { Magic, channels, samples, tail, (int)ClipFile.Fold(h), 0 };
                fs.Position = 0;
                fs.Write(MemoryMarshal.AsBytes(header));
            }
            // Whole files only: a reader never sees a half-written render.
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }

    private static string Sanitise(string name) =>
        string.Concat(name.Select(c => char.IsLetterOrDigit(c) || c is '-' or '.' ? c : '_'));
}
