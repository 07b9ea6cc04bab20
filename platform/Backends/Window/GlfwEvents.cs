using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Platform.Backends;

/// <summary>
/// Button and key edges as the window system delivers them. raylib's own callbacks only set the current state,
/// and its "pressed" and "released" compare that state between polls, so a press and release that arrive in one
/// batch (a touchpad tap, an instant scripted click) leave no trace, and a modifier released in the same batch as
/// its key is no longer down when the key is read. The window library inside raylib calls a function per event;
/// its functions are not exported, but the library carries its symbol table, so we find its "set callback"
/// functions there, put ours in front of raylib's and pass every event on to raylib unchanged.
/// Where the symbols cannot be found (another build of the library), <see cref="Hooked"/> stays false and the
/// window polls states as before.
/// </summary>
internal static unsafe class GlfwEvents
{
    public const int ModShift = 0x1, ModControl = 0x2, ModAlt = 0x4;
    private const int Release = 0, Press = 1, MouseLeft = 0, KeyF12 = 301;

    private static readonly Queue<(bool Down, float X, float Y)> Clicks = new(32);
    private static readonly Queue<(int Key, int Mods)> Keys = new(32);
    private static delegate* unmanaged<IntPtr, int, int, int, void> _raylibMouse;
    private static delegate* unmanaged<IntPtr, int, int, int, int, void> _raylibKey;
    private static IntPtr _setMouse, _setKey;
    private static bool _resolved;
    private static IntPtr _hookedWindow;

    /// <summary>Edges of the current window come from its events, not from polled states.</summary>
    public static bool Hooked => _hookedWindow != IntPtr.Zero && _hookedWindow == (IntPtr)Raylib.GetWindowHandle();

    /// <summary>Why the hook could not be set, for the trace; empty once hooked.</summary>
    public static string Why { get; private set; } = "";

    /// <summary>Puts our callbacks in front of raylib's on the open window; call after every window opening.</summary>
    public static bool TryHook()
    {
        // For comparing with the polled edges the window falls back to where the hook cannot be set.
        if (Environment.GetEnvironmentVariable("VELMORA_INPUT_POLLING") == "1") { Why = "VELMORA_INPUT_POLLING=1"; return false; }
        if (Hooked) return true;
        Prepare();
        if (_setMouse == IntPtr.Zero || _setKey == IntPtr.Zero) return false;
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) { Why = "no window"; return false; }
        var setMouse = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)_setMouse;
        var setKey = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)_setKey;
        delegate* unmanaged<IntPtr, int, int, int, void> onMouse = &OnMouseButton;
        delegate* unmanaged<IntPtr, int, int, int, int, void> onKey = &OnKey;
        var oldMouse = setMouse(window, (IntPtr)onMouse);
        var oldKey = setKey(window, (IntPtr)onKey);
        // A window kept open for the next run already has ours in front: keep raylib's behind it.
        if (oldMouse != (IntPtr)onMouse) _raylibMouse = (delegate* unmanaged<IntPtr, int, int, int, void>)oldMouse;
        if (oldKey != (IntPtr)onKey) _raylibKey = (delegate* unmanaged<IntPtr, int, int, int, int, void>)oldKey;
        Clicks.Clear();
        Keys.Clear();
        _hookedWindow = window;
        Why = "";
        return true;
    }

    /// <summary>Finds the window library's functions; needs no window, so it can run beside the window's opening.</summary>
    public static void Prepare()
    {
        lock (Clicks)
        {
            if (_resolved) return;
            _resolved = true;
            Resolve();
        }
    }

    public static bool TryTakeClick(out (bool Down, float X, float Y) click) => Clicks.TryDequeue(out click);

    public static bool TryTakeKey(out (int Key, int Mods) key) => Keys.TryDequeue(out key);

    [UnmanagedCallersOnly]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // raylib first, so the position and states it reports agree with the event.
        if (_raylibMouse != null) _raylibMouse(window, button, action, mods);
        if (button != MouseLeft || (action != Press && action != Release)) return;
        var m = Raylib.GetMousePosition();
        Clicks.Enqueue((action == Press, m.X, m.Y));
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        // F12 is the game's screenshot into the save folder; raylib, seeing it, would also drop its own
        // screenshotNNN.png into whatever folder the game was started from.
        if (_raylibKey != null && key != KeyF12) _raylibKey(window, key, scancode, action, mods);
        // Presses only, as raylib's own queue of pressed keys; the modifiers are those held at the press.
        if (action == Press && key > 0) Keys.Enqueue((key, mods));
    }

    private static void Resolve()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) { Why = "not Linux"; return; }
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) { Why = "raylib not loaded"; return; }
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) { Why = "no InitWindow"; return; }
            string? path = LibraryPath(initWindow);
            if (path == null) { Why = "library path unknown"; return; }
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            if (!symbols.TryGetValue("InitWindow", out var initAt) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var mouseAt)
                || !symbols.TryGetValue("glfwSetKeyCallback", out var keyAt)) { Why = "symbols not in the library"; return; }
            // The exported function tells where the file is mapped; the others lie at the same distance from it.
            long load = (long)initWindow - (long)initAt;
            _setMouse = (IntPtr)(load + (long)mouseAt);
            _setKey = (IntPtr)(load + (long)keyAt);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Why = e.Message;
        }
    }

    [StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName, FileBase, SymbolName, SymbolAddress;
    }

    private static string? LibraryPath(IntPtr address)
    {
        foreach (var name in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (!NativeLibrary.TryLoad(name, out var libc) || !NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr)) continue;
            DlInfo info;
            if (((delegate* unmanaged<IntPtr, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == IntPtr.Zero) return null;
            return Marshal.PtrToStringUTF8(info.FileName);
        }
        return null;
    }
}

/// <summary>Values of named symbols in a 64-bit little-endian ELF file's full symbol table (.symtab).</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = names.Select(n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        if (file.Length < 64 || span[0] != 0x7F || span[1] != 'E' || span[2] != 'L' || span[3] != 'F' || span[4] != 2 || span[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        long shoff = (long)U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            int sh = checked((int)(shoff + (long)i * shentsize));
            if (U32(span, sh + 4) != 2) continue; // SHT_SYMTAB
            long symOff = (long)U64(span, sh + 0x18), symSize = (long)U64(span, sh + 0x20), entSize = (long)U64(span, sh + 0x38);
            int link = (int)U32(span, sh + 0x28);
            int strSh = checked((int)(shoff + (long)link * shentsize));
            long strOff = (long)U64(span, strSh + 0x18), strSize = (long)U64(span, strSh + 0x20);
            if (entSize < 24 || symOff + symSize > file.Length || strOff + strSize > file.Length) throw new InvalidDataException($"{path}: bad symbol table");
            for (long s = symOff; s + entSize <= symOff + symSize; s += entSize)
            {
                int nameAt = (int)U32(span, (int)s);
                ulong value = U64(span, (int)s + 8);
                if (nameAt == 0 || value == 0 || nameAt >= strSize) continue;
                var rest = span.Slice((int)(strOff + nameAt), (int)(strSize - nameAt));
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                foreach (var (name, bytes) in wanted)
                    if (rest[..end].SequenceEqual(bytes)) found[name] = value;
            }
        }
        return found;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
