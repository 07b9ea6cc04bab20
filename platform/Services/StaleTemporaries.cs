using System.Diagnostics;

namespace Velmora.Platform;

/// <summary>
/// Temporary files and folders carry the id of the process writing them ("name.PID.tmp", "prefix-PID-…");
/// one whose process is gone was left by a kill and is removed by the next start.
/// </summary>
public static class StaleTemporaries
{
    /// <summary>Deletes the files matching <paramref name="pattern"/> in <paramref name="folder"/> whose writer is gone. Returns how many.</summary>
    /// <param name="pidOf">the writer's process id from the file name, or null if the name holds none</param>
    public static int RemoveFiles(string folder, string pattern, Func<string, int?> pidOf)
    {
        int removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, pattern))
            {
                if (pidOf(Path.GetFileName(path)) is not { } pid || IsRunning(pid)) continue;
                try { File.Delete(path); removed++; } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>Deletes the folders named <paramref name="prefix"/>PID-… in <paramref name="parent"/> whose process is gone.</summary>
    public static int RemoveFolders(string parent, string prefix)
    {
        int removed = 0;
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(parent, prefix + "*"))
            {
                var rest = Path.GetFileName(dir)[prefix.Length..];
                int dash = rest.IndexOf('-');
                if (dash <= 0 || !int.TryParse(rest[..dash], out int pid) || IsRunning(pid)) continue;
                try { Directory.Delete(dir, recursive: true); removed++; } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>"clip.pcm.1234.tmp" and "x.png.1234.7.tmp" → 1234: the first number after the file's own name.</summary>
    public static int? PidAfter(string fileName, string ownEnding)
    {
        int at = fileName.IndexOf(ownEnding + ".", StringComparison.Ordinal);
        if (at < 0) return null;
        var rest = fileName[(at + ownEnding.Length + 1)..];
        int end = rest.IndexOf('.');
        return end > 0 && int.TryParse(rest[..end], out int pid) ? pid : null;
    }

    public static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
