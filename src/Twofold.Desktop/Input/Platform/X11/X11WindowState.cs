using System.Runtime.InteropServices;

namespace Twofold.Desktop;

/// <summary>
/// What raylib does not tell about the window on X11, asked over a connection of our own: whether the window is
/// mapped (another program, or a window manager without iconify hints, may unmap it) and the desktop's work area
/// (the screen without its panels). Elsewhere, and when the display cannot be opened a second time, it answers
/// "mapped" and "no work area known".
/// </summary>
internal sealed unsafe partial class X11WindowState : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const int IsViewableState = 2;
    // In the 64-bit XWindowAttributes: int map_state after the colormap and map_installed.
    private const int MapStateOffset = 92;
    private const ulong XaCardinal = 6;

    private IntPtr _display;
    private ulong _window, _pidAtom;
    private long _nextLook, _nextAsk;
    private bool _viewable = true;
    [ThreadStatic] private static bool _xError;

    private X11WindowState(IntPtr display) => _display = display;

    /// <summary>A connection of its own, or null off X11 or when it cannot be had.</summary>
    public static X11WindowState? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            return d == IntPtr.Zero ? null : new X11WindowState(d);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether this process's window is mapped and viewable (true when it cannot be told). The window is found by
    /// its _NET_WM_PID among the root's children and their children (under a reparenting window manager).
    /// </summary>
    public bool IsViewable()
    {
        if (_display == IntPtr.Zero) return true;
        // Asked ten times a second at most: two round trips to the server each time.
        long now = Environment.TickCount64;
        if (now < _nextAsk) return _viewable;
        _nextAsk = now + 100;
        return _viewable = AskViewable();
    }

    private bool AskViewable()
    {
        var previous = XSetErrorHandler(&OnXError);
        _xError = false;
        try
        {
            if (_window == 0 && Environment.TickCount64 >= _nextLook)
            {
                _nextLook = Environment.TickCount64 + 1000;
                _window = Find(XDefaultRootWindow(_display), 3);
            }
            if (_window == 0) return true;
            byte* attributes = stackalloc byte[256];
            if (XGetWindowAttributes(_display, _window, attributes) == 0 || _xError)
            {
                _window = 0;
                return true;
            }
            return *(int*)(attributes + MapStateOffset) == IsViewableState;
        }
        finally
        {
            _ = XSync(_display, 0);
            XSetErrorHandler(previous);
        }
    }

    private ulong Find(ulong parent, int depth)
    {
        if (depth == 0 || XQueryTree(_display, parent, out _, out _, out IntPtr children, out uint n) == 0 || _xError) return 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                ulong child = (ulong)Marshal.ReadInt64(children, i * 8);
                if (Pid(child) == Environment.ProcessId) return child;
            }
            for (int i = 0; i < n; i++)
                if (Find((ulong)Marshal.ReadInt64(children, i * 8), depth - 1) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) _ = XFree(children);
        }
    }

    private long Pid(ulong window)
    {
        if (_pidAtom == 0) _pidAtom = XInternAtom(_display, "_NET_WM_PID", 0);
        return X11WindowPid.Of(_display, _pidAtom, window) is var pid && !_xError ? pid : -1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        _xError = true;
        return 0;
    }

    /// <summary>The first desktop's work area from _NET_WORKAREA, or null when the window manager sets none.</summary>
    public DesktopRect? WorkArea()
    {
        if (_display == IntPtr.Zero) return null;
        ulong atom = XInternAtom(_display, "_NET_WORKAREA", 1);
        if (atom == 0) return null;
        if (XGetWindowProperty(_display, XDefaultRootWindow(_display), atom, 0, 4, 0, XaCardinal,
                out _, out int format, out ulong items, out _, out IntPtr data) != 0 || data == IntPtr.Zero) return null;
        try
        {
            // Format-32 items are C longs in Xlib's answer.
            if (format != 32 || items < 4) return null;
            long* v = (long*)data;
            return new DesktopRect((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
        }
        finally
        {
            _ = XFree(data);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport(LibX11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XFree(IntPtr data);
    [LibraryImport(LibX11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(LibX11)] private static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
    [LibraryImport(LibX11)] private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [LibraryImport(LibX11)] private static partial int XGetWindowAttributes(IntPtr display, ulong window, byte* attributes);
    [LibraryImport(LibX11)] private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete,
        ulong reqType, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
