using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Sees every press and release of the primary button on the game's window, however quick.
///
/// Windows queues a tap-to-click's (or a pen's, or a scripted) WM_LBUTTONDOWN and WM_LBUTTONUP together, and
/// GLFW dispatches both within one poll, so raylib's level never changes. The window's procedure is replaced by
/// one that notes each of these messages and hands every message on to GLFW's procedure unchanged. The
/// messages are the window's own: a press counts only on its client area (a title-bar press is a
/// non-client message), GLFW captures the mouse from the press so the release comes back here wherever the
/// pointer has gone, and a swapped (left-handed) mouse is already applied to them.
///
/// The procedure runs on the main thread while the window's messages are dispatched (inside raylib's poll),
/// the thread that drains the notes, so the notes need no lock.
/// </summary>
internal sealed unsafe partial class Win32ButtonWatch : IRawButtonSource
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201;
    private const uint WmLButtonUp = 0x0202;
    private const uint WmLButtonDblClk = 0x0203;   // a second quick press, where the window class asks for double clicks

    // The procedure is a static function: it finds the watch here. One window, one watch.
    private static Win32ButtonWatch? _active;

    private readonly IntPtr _window;
    private IntPtr _previous;
    private readonly List<bool> _changes = new();

    private Win32ButtonWatch(IntPtr window) => _window = window;

    /// <summary>Starts watching the window <paramref name="window"/> (raylib's native handle), or logs why it cannot and returns null.</summary>
    public static Win32ButtonWatch? Open(IntPtr window)
    {
        if (!OperatingSystem.IsWindows()) return null;
        if (window == IntPtr.Zero) return Unavailable("the window has no native handle");
        if (_active is not null) return Unavailable("the window's mouse messages are already watched");
        var watch = new Win32ButtonWatch(window);
        _active = watch;
        Marshal.SetLastPInvokeError(0);
        var previous = SetWindowLongPtrW(window, GwlpWndProc, (IntPtr)(delegate* unmanaged[Stdcall]<IntPtr, uint, nuint, nint, nint>)&WindowProcedure);
        if (previous == IntPtr.Zero)
        {
            _active = null;
            return Unavailable($"the window's procedure could not be replaced (error {Marshal.GetLastPInvokeError()})");
        }
        watch._previous = previous;
        Log.Info("input: quick clicks are read from the window's own mouse messages");
        return watch;
    }

    private static Win32ButtonWatch? Unavailable(string why)
    {
        RawButtonSources.LogUnavailable(why);
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint WindowProcedure(IntPtr window, uint message, nuint wParam, nint lParam)
    {
        var watch = _active;
        if (watch is null || watch._previous == IntPtr.Zero) return DefWindowProcW(window, message, wParam, lParam);
        switch (message)
        {
            case WmLButtonDown or WmLButtonDblClk: watch._changes.Add(true); break;
            case WmLButtonUp: watch._changes.Add(false); break;
        }
        return CallWindowProcW(watch._previous, window, message, wParam, lParam);
    }

    /// <inheritdoc />
    public void Drain(List<bool> changes)
    {
        changes.AddRange(_changes);
        _changes.Clear();
    }

    /// <summary>
    /// Gives GLFW its procedure back, if ours is still the window's; otherwise ours stays, handing every message on,
    /// since whatever replaced it calls it in turn.
    /// </summary>
    public void Dispose()
    {
        if (_active != this) return;
        if (GetWindowLongPtrW(_window, GwlpWndProc) != (IntPtr)(delegate* unmanaged[Stdcall]<IntPtr, uint, nuint, nint, nint>)&WindowProcedure) return;
        _ = SetWindowLongPtrW(_window, GwlpWndProc, _previous);
        _active = null;
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);
    [LibraryImport("user32.dll")]
    private static partial IntPtr GetWindowLongPtrW(IntPtr window, int index);
    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(IntPtr previous, IntPtr window, uint message, nuint wParam, nint lParam);
    [LibraryImport("user32.dll")]
    private static partial nint DefWindowProcW(IntPtr window, uint message, nuint wParam, nint lParam);
}
