using System.Runtime.InteropServices;

namespace Twofold.Desktop.Tests;

/// <summary>
/// A test that opens a real window. Skipped with a reason when no X display can be opened: raylib's
/// InitWindow crashes the whole process (uncatchably) without one, so the display is probed first.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayProblem() is { } reason) Skip = reason;
    }

    private static string? DisplayProblem()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no DISPLAY: run under xvfb-run -a -s \"-screen 0 1280x1024x24\"";
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"cannot open X display {Environment.GetEnvironmentVariable("DISPLAY")}";
            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libX11 is not installed";
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
