using System.Runtime.InteropServices;

namespace Twofold.Desktop;

/// <summary>
/// Opening a window without a reachable X display crashes inside GLFW where .NET cannot catch it,
/// so the game asks libX11 first.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        using var held = Hold();
        return held.Problem;
    }

    /// <summary>
    /// The same check, keeping its connection open until disposed. Call it before opening the window and dispose
    /// it once the window is open: an X server with no other client (Xvfb, a bare session) resets itself when its
    /// last client leaves, and a window asked for just then waits for the reset, 20–30 ms here.
    /// </summary>
    public static Connection Hold()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Connection(IntPtr.Zero, null);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return new Connection(IntPtr.Zero, "no display: DISPLAY is not set (run from a desktop session, or under xvfb-run -a)");
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            return d == IntPtr.Zero
                ? new Connection(IntPtr.Zero, $"no display: cannot open X display '{name}'")
                : new Connection(d, null);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Connection(IntPtr.Zero, $"no display: libX11.so.6 is missing ({ex.Message}); install libx11-6");
        }
    }

    /// <summary>The check's connection to the X server, and why no window can be opened (null when one can).</summary>
    public sealed class Connection(IntPtr display, string? problem) : IDisposable
    {
        private IntPtr _display = display;

        public string? Problem { get; } = problem;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}
