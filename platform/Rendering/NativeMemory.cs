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

    /// <summary>Safe from any thread; does nothing where the C library has no such call.</summary>
    public static void Trim()
    {
        if (_unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }
}
