using System.Runtime.InteropServices;

namespace Velmora.Platform.Rendering;

/// <summary>
/// Hands freed native memory back to the system. Decoding and drawing pictures on several threads leaves
/// glibc's per-thread arenas holding freed pages that it would otherwise keep for the life of the process.
/// </summary>
public static partial class NativeMemory
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    private const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3;

    /// <summary>
    /// Blocks of pixels (decoded pictures, textures) get pages of their own that go back to the system when
    /// freed. By default glibc raises its mapping threshold after the first such block is freed, and later
    /// ones then come from arenas that keep their freed pages: resident memory that only ever grows.
    /// </summary>
    public static void MapLargeBlocks(int thresholdBytes = 256 * 1024)
    {
        if (_unavailable) return;
        try
        {
            MallOpt(M_MMAP_THRESHOLD, thresholdBytes);
            MallOpt(M_TRIM_THRESHOLD, 4 * thresholdBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }

    /// <summary>Safe from any thread; does nothing where the C library has no such call.</summary>
    public static void Trim()
    {
        if (_unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }
}
