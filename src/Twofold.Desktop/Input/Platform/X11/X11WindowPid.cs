using System.Runtime.InteropServices;

namespace Twofold.Desktop;

/// <summary>
/// The _NET_WM_PID a client set on its window, which is how the game tells its own window among the desktop's
/// (the button watch under the pointer, the window state among the root's children).
/// </summary>
internal static unsafe partial class X11WindowPid
{
    private const ulong XaCardinal = 6;

    /// <summary>
    /// The window's process id, or −1 when it has none. The caller asks inside an error handler of its own: a
    /// window may vanish meanwhile, and then its handler's flag, not this answer, tells.
    /// </summary>
    public static long Of(IntPtr display, ulong pidAtom, ulong window)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal,
                out _, out int format, out ulong count, out _, out IntPtr data) != 0 || data == IntPtr.Zero)
            return -1;
        // Format-32 properties come back as C longs.
        long pid = format == 32 && count > 0 ? *(long*)data : -1;
        _ = XFree(data);
        return pid;
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length,
        int delete, ulong reqType, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [LibraryImport("libX11.so.6")] private static partial int XFree(IntPtr data);
}
