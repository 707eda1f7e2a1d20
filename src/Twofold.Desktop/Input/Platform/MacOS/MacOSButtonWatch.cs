using System.Runtime.InteropServices;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Sees every press and release of the primary button on the game's window, however quick.
///
/// AppKit hands a trackpad's tap-to-click to GLFW as a mouse-down and a mouse-up within one poll, which leave
/// raylib's level unchanged. A local event monitor (<c>+[NSEvent addLocalMonitorForEventsMatchingMask:handler:]</c>,
/// reached through the Objective-C runtime) sees each left mouse-down and mouse-up of this application before
/// the window does, and lets it through unchanged. A press counts only inside the window's content view (a
/// press on the title bar moves the window); its release counts with it wherever the pointer has gone.
///
/// The monitor runs on the main thread while raylib polls, the thread that drains it, so it needs no lock.
/// Written against Apple's documented ABI and built for both Mac architectures, but never run here: no Mac was
/// at hand. Should anything of it be missing, <see cref="Open"/> logs why and the game goes on without it.
/// </summary>
internal sealed unsafe class MacOSButtonWatch : IRawButtonSource
{
    private const string ObjC = "/usr/lib/libobjc.A.dylib";
    private const string LibSystem = "/usr/lib/libSystem.B.dylib";
    private const ulong NSEventMaskLeftMouseDown = 1 << 1;
    private const ulong NSEventMaskLeftMouseUp = 1 << 2;
    private const ulong NSEventTypeLeftMouseDown = 1;
    private const ulong NSEventTypeLeftMouseUp = 2;
    private const int BlockIsGlobal = 1 << 28;

    [StructLayout(LayoutKind.Sequential)]
    private struct NSPoint
    {
        public double X, Y;
    }

    /// <summary>A block literal as the runtime lays it out; global, so copying it keeps this one.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct BlockLiteral
    {
        public IntPtr Isa;
        public int Flags;
        public int Reserved;
        public IntPtr Invoke;
        public BlockDescriptor* Descriptor;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockDescriptor
    {
        public nuint Reserved;
        public nuint Size;
    }

    private static MacOSButtonWatch? _active;

    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr> _send;
    private static delegate* unmanaged<IntPtr, IntPtr, ulong> _sendULong;
    private static delegate* unmanaged<IntPtr, IntPtr, NSPoint> _sendPoint;
    private static delegate* unmanaged<IntPtr, IntPtr, NSPoint, IntPtr> _sendWithPoint;
    private static IntPtr _selType, _selWindow, _selContentView, _selLocationInWindow, _selHitTest;

    private readonly List<bool> _changes = new();
    private bool _pressAccepted;
    private IntPtr _monitor;

    /// <summary>Installs the monitor once the window is open, or logs why it cannot and returns null.</summary>
    public static MacOSButtonWatch? Open()
    {
        if (!OperatingSystem.IsMacOS()) return null;
        if (_active is not null) return Unavailable("the application's mouse events are already watched");
        try
        {
            var objc = NativeLibrary.Load(ObjC);
            var system = NativeLibrary.Load(LibSystem);
            var msgSend = NativeLibrary.GetExport(objc, "objc_msgSend");
            var getClass = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(objc, "objc_getClass");
            var register = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(objc, "sel_registerName");
            _send = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)msgSend;
            _sendULong = (delegate* unmanaged<IntPtr, IntPtr, ulong>)msgSend;
            // A point is two doubles, returned and passed in floating-point registers on both architectures.
            _sendPoint = (delegate* unmanaged<IntPtr, IntPtr, NSPoint>)msgSend;
            _sendWithPoint = (delegate* unmanaged<IntPtr, IntPtr, NSPoint, IntPtr>)msgSend;
            IntPtr Sel(string name)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* b = bytes) return register(b);
            }
            _selType = Sel("type");
            _selWindow = Sel("window");
            _selContentView = Sel("contentView");
            _selLocationInWindow = Sel("locationInWindow");
            _selHitTest = Sel("hitTest:");
            IntPtr nsEvent;
            fixed (byte* name = "NSEvent\0"u8) nsEvent = getClass(name);
            if (nsEvent == IntPtr.Zero) return Unavailable("AppKit's NSEvent class is not loaded");

            // The handler block lives as long as the process: the monitor keeps it.
            var descriptor = (BlockDescriptor*)NativeMemory.AllocZeroed((nuint)sizeof(BlockDescriptor));
            descriptor->Size = (nuint)sizeof(BlockLiteral);
            var block = (BlockLiteral*)NativeMemory.AllocZeroed((nuint)sizeof(BlockLiteral));
            block->Isa = NativeLibrary.GetExport(system, "_NSConcreteGlobalBlock");
            block->Flags = BlockIsGlobal;
            block->Invoke = (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr>)&OnEvent;
            block->Descriptor = descriptor;

            var watch = new MacOSButtonWatch();
            _active = watch;
            var add = (delegate* unmanaged<IntPtr, IntPtr, ulong, IntPtr, IntPtr>)msgSend;
            watch._monitor = add(nsEvent, Sel("addLocalMonitorForEventsMatchingMask:handler:"),
                NSEventMaskLeftMouseDown | NSEventMaskLeftMouseUp, (IntPtr)block);
            if (watch._monitor == IntPtr.Zero)
            {
                _active = null;
                return Unavailable("AppKit refused a local event monitor");
            }
            Log.Info("input: quick clicks are read from a local monitor of the application's mouse events");
            return watch;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _active = null;
            return Unavailable(ex.Message);
        }
    }

    private static MacOSButtonWatch? Unavailable(string why)
    {
        RawButtonSources.LogUnavailable(why);
        return null;
    }

    /// <summary>The block's body: notes the event and hands it on (returning it lets the window have it).</summary>
    [UnmanagedCallersOnly]
    private static IntPtr OnEvent(IntPtr block, IntPtr nsEvent)
    {
        try
        {
            var watch = _active;
            if (watch is null || nsEvent == IntPtr.Zero) return nsEvent;
            ulong type = _sendULong(nsEvent, _selType);
            if (type == NSEventTypeLeftMouseDown)
            {
                if (!watch._pressAccepted && InContent(nsEvent))
                {
                    watch._pressAccepted = true;
                    watch._changes.Add(true);
                }
            }
            else if (type == NSEventTypeLeftMouseUp && watch._pressAccepted)
            {
                watch._pressAccepted = false;
                watch._changes.Add(false);
            }
        }
        catch (Exception ex)
        {
            // Nothing may unwind into AppKit.
            Log.Warning($"input: the mouse event monitor failed ({ex.GetType().Name}: {ex.Message})");
        }
        return nsEvent;
    }

    /// <summary>Whether the event lies on the window's content view: hitTest answers nil outside it.</summary>
    private static bool InContent(IntPtr nsEvent)
    {
        var window = _send(nsEvent, _selWindow);
        if (window == IntPtr.Zero) return false;
        var content = _send(window, _selContentView);
        if (content == IntPtr.Zero) return false;
        // The content view's superview, the window's frame view, has the window's own coordinates.
        return _sendWithPoint(content, _selHitTest, _sendPoint(nsEvent, _selLocationInWindow)) != IntPtr.Zero;
    }

    /// <inheritdoc />
    public void Drain(List<bool> changes)
    {
        changes.AddRange(_changes);
        _changes.Clear();
    }

    public void Dispose()
    {
        if (_active != this || _monitor == IntPtr.Zero) return;
        try
        {
            var objc = NativeLibrary.Load(ObjC);
            var getClass = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(objc, "objc_getClass");
            var register = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(objc, "sel_registerName");
            var remove = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)NativeLibrary.GetExport(objc, "objc_msgSend");
            fixed (byte* name = "NSEvent\0"u8)
            fixed (byte* sel = "removeMonitor:\0"u8)
                remove(getClass(name), register(sel), _monitor);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        _monitor = IntPtr.Zero;
        _active = null;
    }
}
