using System.Runtime.InteropServices;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Sees every press and release of the primary button, however quick.
///
/// Raylib only keeps the button's level, so a press and a release that reach the window in the same
/// poll (a touchpad's tap-to-click, a scripted click) leave no trace there. X Input 2 raw button events,
/// asked for on the root window over a connection of our own, reach us alongside the window's own
/// events, one per change. They carry no window, so a press counts only when the pointer is over a
/// window of this process; its release counts with it wherever the pointer has gone. They also carry the
/// physical button, before the pointer's button mapping (a left-handed swap) that the window's events
/// have been through, so the mapping is applied here.
///
/// Where the extension or its libraries are missing, <see cref="Open"/> logs why once and returns null,
/// and the game goes on with raylib's levels alone.
/// </summary>
internal sealed unsafe partial class X11ButtonWatch : IRawButtonSource
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int MappingNotify = 34;
    private const int MappingPointer = 2;
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const uint PrimaryButton = 1;
    private const int MaxDepth = 32;

    // Offsets in the 64-bit Xlib structures: XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48;
    private const int RawDetail = 56;
    private const int MappingRequest = 40;   // in XMappingEvent

    private IntPtr _display;
    private readonly int _opcode;
    private readonly ulong _root;
    private readonly ulong _pidAtom;
    private readonly long _pid = Environment.ProcessId;
    private bool _pressAccepted;   // the button went down over our window and has not come up yet
    private readonly byte[] _buttonMap = new byte[256];   // physical button - 1 -> logical button
    private int _buttonCount;

    [ThreadStatic] private static bool _xError;

    private X11ButtonWatch(IntPtr display, int opcode, ulong root, ulong pidAtom)
    {
        _display = display;
        _opcode = opcode;
        _root = root;
        _pidAtom = pidAtom;
        ReadButtonMap();
    }

    private void ReadButtonMap()
    {
        fixed (byte* map = _buttonMap) _buttonCount = XGetPointerMapping(_display, map, _buttonMap.Length);
    }

    private uint Logical(uint physical) =>
        physical >= 1 && physical <= _buttonCount ? _buttonMap[physical - 1] : physical;

    /// <summary>Starts watching, or logs why it cannot and returns null.</summary>
    public static X11ButtonWatch? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return Unavailable("the X display cannot be opened a second time");
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
                return Unavailable("the X server has no X Input extension", display);
            // 2.1 and later deliver raw events while another window holds the pointer grab, which every
            // press on our own window starts; 2.0 would hide the release from us.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
                return Unavailable($"the X server offers X Input {major}.{minor}, raw events need 2.1", display);

            ulong root = XDefaultRootWindow(display);
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
            if (XISelectEvents(display, root, &mask, 1) != 0)
                return Unavailable("the X server refused raw button events", display);
            ulong pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
            _ = XFlush(display);
            Log.Info("input: quick clicks are read from X Input 2 raw button events");
            return new X11ButtonWatch(display, opcode, root, pidAtom);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unavailable($"{ex.Message} (install libxi6)", display);
        }
    }

    private static X11ButtonWatch? Unavailable(string why, IntPtr display = default)
    {
        RawButtonSources.LogUnavailable(why);
        if (display != IntPtr.Zero)
        {
            try { _ = XCloseDisplay(display); }
            catch (EntryPointNotFoundException) { }
        }
        return null;
    }

    /// <inheritdoc />
    public void Drain(List<bool> changes)
    {
        if (_display == IntPtr.Zero) return;
        byte* ev = stackalloc byte[192];   // sizeof(XEvent)
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            // Every client hears of a changed mapping, without asking.
            if (*(int*)ev == MappingNotify && *(int*)(ev + MappingRequest) == MappingPointer) ReadButtonMap();
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            int evType = *(int*)(ev + CookieEvType);
            if (evType is not (XIRawButtonPress or XIRawButtonRelease)) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            uint button = Logical(*(uint*)(*(byte**)(ev + CookieData) + RawDetail));
            XFreeEventData(_display, ev);
            if (button != PrimaryButton) continue;

            if (evType == XIRawButtonPress)
            {
                if (_pressAccepted || !PointerOverOurWindow()) continue;
                _pressAccepted = true;
                changes.Add(true);
            }
            else if (_pressAccepted)
            {
                _pressAccepted = false;
                changes.Add(false);
            }
        }
    }

    /// <summary>Walks from the root down the windows under the pointer, looking for one this process owns.</summary>
    private bool PointerOverOurWindow()
    {
        // Another client's window may vanish between two of these requests; Xlib's default answer to that
        // error is to end the process, so errors are only noted while we ask.
        var previous = XSetErrorHandler(&OnXError);
        _xError = false;
        try
        {
            ulong window = _root;
            for (int depth = 0; depth < MaxDepth; depth++)
            {
                if (XQueryPointer(_display, window, out _, out ulong child, out _, out _, out _, out _, out _) == 0
                    || _xError || child == 0)
                    return false;
                if (X11WindowPid.Of(_display, _pidAtom, child) == _pid && !_xError) return true;
                window = child;
            }
            return false;
        }
        finally
        {
            _ = XSync(_display, 0);
            XSetErrorHandler(previous);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        _xError = true;
        return 0;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(LibX11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(LibX11)] private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(LibX11)] private static partial int XPending(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(LibX11)] private static partial int XGetEventData(IntPtr display, byte* cookie);
    [LibraryImport(LibX11)] private static partial void XFreeEventData(IntPtr display, byte* cookie);
    [LibraryImport(LibX11)]
    private static partial int XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [LibraryImport(LibX11)] private static partial int XGetPointerMapping(IntPtr display, byte* map, int count);
    [LibraryImport(LibX11)]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
    [LibraryImport(LibXi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(LibXi)] private static partial int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
