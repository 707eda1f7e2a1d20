/*
 * Declares the libX11 calls with which tests inspect and change X windows directly, plus two
 * helpers that check or unpack native results. A test gets a connection from OpenDisplay, passes
 * that pointer to the other calls and ends with XCloseDisplay; no state is kept here, so the
 * caller owns the connection. Ids are ulong and list entries are read as 8 bytes, which holds
 * where a C long has 64 bits.
 */
using System.Runtime.InteropServices;

namespace Twofold.Desktop.Tests;

/// <summary>The libX11 calls the window tests make over connections of their own. A window is an X id (a C long).</summary>
internal static class Xlib
{
    private const string Lib = "libX11.so.6";

    /// <summary>A connection of the test's own to the display the game uses.</summary>
    public static IntPtr OpenDisplay()
    {
        // A null name makes Xlib take the display from the DISPLAY environment variable.
        var d = XOpenDisplay(IntPtr.Zero);
        // A failed open returns null; the assert ends the test before that pointer can reach
        // another Xlib call.
        Assert.True(d != IntPtr.Zero, "cannot open the X display");
        return d;
    }

    /// <summary>The top-level windows: the root's children.</summary>
    public static List<ulong> TopLevelWindows(IntPtr d)
    {
        var found = new List<ulong>();
        // A zero status means the query failed; the caller then gets an empty list, the same as
        // for a root without children.
        if (XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out uint n) == 0) return found;
        // Entry i starts at byte i * 8, so the third id is read at offset 16.
        for (int i = 0; i < n; i++) found.Add((ulong)Marshal.ReadInt64(children, i * 8));
        // Xlib allocated the array, so it is released here once the ids are copied. The pointer is
        // null when there are no children.
        if (children != IntPtr.Zero) _ = XFree(children);
        return found;
    }

    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int XSync(IntPtr display, int discard);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int XFree(IntPtr data);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int XResizeWindow(IntPtr display, ulong window, uint width, uint height);
    [DllImport(Lib, CharSet = CharSet.Ansi), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    /// <summary>
    /// The data returned must be released with XFree. With an actualFormat of 32 the items are C
    /// longs, so they lie 8 bytes apart, not 4.
    /// </summary>
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length,
        int delete, ulong reqType, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int XGetPointerMapping(IntPtr display, byte[] map, int count);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern int XSetPointerMapping(IntPtr display, byte[] map, int count);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    public static extern uint XKeysymToKeycode(IntPtr display, ulong keysym);
}
