using System.Runtime.InteropServices;

namespace Velmora.Tests.Audio;

/// <summary>
/// Asks a process's window to close as its close button would: the WM_DELETE_WINDOW message of X11. The
/// window is found by the process id the window library puts on it, so other games on the display are left alone.
/// </summary>
internal static class WindowCloser
{
    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr display, IntPtr w, IntPtr property, IntPtr offset, IntPtr length,
        bool delete, IntPtr type, out IntPtr actualType, out int actualFormat, out IntPtr items, out IntPtr bytesAfter, out IntPtr prop);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, IntPtr w, bool propagate, IntPtr mask, IntPtr ev);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);

    /// <summary>Waits up to <paramref name="timeout"/> for a window of process <paramref name="pid"/>; true once it exists.</summary>
    public static bool WaitFor(int pid, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        do
        {
            if (WithWindow(pid, (_, _) => { })) return true;
            Thread.Sleep(50);
        } while (DateTime.UtcNow < end);
        return false;
    }

    /// <summary>Sends the close request; false when there is no such window.</summary>
    public static bool RequestClose(int pid) => WithWindow(pid, (d, w) =>
    {
        // XClientMessageEvent inside the 192-byte XEvent, 64-bit layout.
        IntPtr ev = Marshal.AllocHGlobal(192);
        try
        {
            for (int i = 0; i < 192; i += 8) Marshal.WriteInt64(ev, i, 0);
            Marshal.WriteInt32(ev, 0, 33); // ClientMessage
            Marshal.WriteIntPtr(ev, 32, w);
            Marshal.WriteIntPtr(ev, 40, XInternAtom(d, "WM_PROTOCOLS", false));
            Marshal.WriteInt32(ev, 48, 32);
            Marshal.WriteIntPtr(ev, 56, XInternAtom(d, "WM_DELETE_WINDOW", false));
            XSendEvent(d, w, false, IntPtr.Zero, ev);
            XFlush(d);
        }
        finally { Marshal.FreeHGlobal(ev); }
    });

    private static bool WithWindow(int pid, Action<IntPtr, IntPtr> act)
    {
        IntPtr d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return false;
        try
        {
            IntPtr w = Find(d, XDefaultRootWindow(d), XInternAtom(d, "_NET_WM_PID", false), pid);
            if (w == IntPtr.Zero) return false;
            act(d, w);
            return true;
        }
        finally { XCloseDisplay(d); }
    }

    private static IntPtr Find(IntPtr d, IntPtr w, IntPtr pidAtom, int pid)
    {
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, false, IntPtr.Zero, out _, out int format, out var items, out _, out var prop) == 0
            && prop != IntPtr.Zero)
        {
            bool ours = format == 32 && items == 1 && Marshal.ReadInt64(prop) == pid;
            XFree(prop);
            if (ours) return w;
        }
        if (XQueryTree(d, w, out _, out _, out var kids, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var found = Find(d, Marshal.ReadIntPtr(kids, i * IntPtr.Size), pidAtom, pid);
                if (found != IntPtr.Zero) return found;
            }
            return IntPtr.Zero;
        }
        finally { if (kids != IntPtr.Zero) XFree(kids); }
    }
}
