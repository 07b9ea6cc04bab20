using System.Runtime.InteropServices;

namespace Velmora.Platform.Audio;

/// <summary>
/// Rendered clips kept on disk between runs, one raw file per clip in a folder named by the content's
/// version: a warm start reads ~45 MB instead of spending all cores on synthesis. Any failure to read or
/// write falls back to synthesis; the cache is never required.
/// </summary>
public sealed class ClipCache
{
    private const int Magic = 0x36314356; // "VC16"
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

    /// <summary>Fills every clip of the bank from the cache, synthesising (and storing) what is missing. Returns how many were synthesised.</summary>
    public int LoadAll(AudioBank bank, int workers = 0)
    {
        int made = 0;
        var clips = bank.Clips.Where(c => !c.IsLoaded).OrderByDescending(c => c.Frames).ToArray();
        bool writable = TryPrepareFolder();
        var options = new ParallelOptions { MaxDegreeOfParallelism = workers > 0 ? workers : Environment.ProcessorCount };
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(clips, loadBalance: true), options, clip =>
        {
            string path = PathOf(clip);
            if (TryRead(path, clip)) return;
            clip.Load();
            Interlocked.Increment(ref made);
            if (writable) TryWrite(path, clip);
        });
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

    private static bool TryRead(string path, AudioClip clip)
    {
        try
        {
            if (!File.Exists(path)) return false;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            Span<int> header = stackalloc int[3];
            if (fs.Read(MemoryMarshal.AsBytes(header)) != 12 || header[0] != Magic || header[1] != clip.Channels) return false;
            int samples = header[2];
            if (samples <= 0 || fs.Length != 12 + (long)samples * 2) return false;
            var data = AudioClip.NewPcm(samples);
            fs.ReadExactly(MemoryMarshal.AsBytes(data.AsSpan()));
            return clip.TryPublish(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void TryWrite(string path, AudioClip clip)
    {
        var data = clip.Pcm;
        if (data == null) return;
        string temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Span<int> header = stackalloc int[] { Magic, clip.Channels, data.Length };
                fs.Write(MemoryMarshal.AsBytes(header));
                fs.Write(MemoryMarshal.AsBytes(data.AsSpan()));
            }
            // Whole files only: a reader never sees a half-written render.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
        }
    }

    private static string Sanitise(string name) =>
        string.Concat(name.Select(c => char.IsLetterOrDigit(c) || c is '-' or '.' ? c : '_'));
}
