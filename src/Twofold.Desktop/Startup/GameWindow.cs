using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The window's size, place and fullscreen state: placed at start (remembered, sized to the screen, or asked for
/// with --size and kept to what the monitor shows), toggled between windowed and borderless fullscreen with F11
/// or Alt+Enter, and remembered at quit.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    /// <summary>The size the window is opened at before it is placed: small, so an asked-for size that is too big never costs its framebuffer.</summary>
    public static (int width, int height) OpeningSize(WindowPlacement? saved) =>
        saved is null ? (DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight) : (saved.Width, saved.Height);

    private readonly X11WindowState? _x11;
    // The windowed place to give back, taken when fullscreen starts (raylib keeps its own copy, out of reach).
    private WindowPlacement _windowed;

    private GameWindow(WindowPlacement windowed, X11WindowState? x11)
    {
        _windowed = windowed;
        _x11 = x11;
    }

    public static bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Places the just-opened window: at <paramref name="saved"/> when its monitor is still there, else at
    /// the asked size (capped to the monitor, with a log line) or at a first start's size, centred on a monitor.
    /// </summary>
    public static GameWindow Place(WindowPlacement? saved, (int width, int height)? asked)
    {
        var monitors = Monitors();
        int current = Math.Clamp(Raylib.GetCurrentMonitor(), 0, Math.Max(0, monitors.Count - 1));
        // The monitor the window opened on first, so a new window is centred where it appeared.
        if (monitors.Count > 1 && current > 0) monitors = [monitors[current], .. monitors.Where((_, i) => i != current)];
        // One connection for the work area now and the window's state later; the window owns it.
        var x11 = X11WindowState.Open();
        WindowPlacement placed;
        if (asked is { } size)
        {
            var limit = monitors.Count > 0 ? monitors[0] : new DesktopRect(0, 0, size.width, size.height);
            var (w, h) = WindowPlacement.CapTo(size.width, size.height, limit);
            if ((w, h) != size)
                Log.Warning($"--size {size.width}x{size.height} is more than the monitor shows ({limit.Width}x{limit.Height}); using {w}x{h}");
            placed = WindowPlacement.Place(saved is null ? null : saved with { Width = w, Height = h }, w, h, monitors);
        }
        else if (saved is not null) placed = WindowPlacement.Place(saved, saved.Width, saved.Height, monitors);
        else
        {
            var usable = monitors.Count > 0 ? Usable(monitors[0], x11?.WorkArea()) : new DesktopRect(0, 0, DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
            var (w, h) = WindowPlacement.FirstSize(usable);
            placed = WindowPlacement.Place(null, w, h, [usable]);
        }
        var window = new GameWindow(placed with { Fullscreen = false }, x11);
        window.Apply(placed);
        return window;
    }

    /// <summary>A monitor's part that windows may use: the work area's share of it, or all of it when none is known.</summary>
    internal static DesktopRect Usable(DesktopRect monitor, DesktopRect? workArea)
    {
        if (workArea is not { } a) return monitor;
        int x0 = Math.Max(monitor.X, a.X), y0 = Math.Max(monitor.Y, a.Y);
        int x1 = Math.Min(monitor.X + monitor.Width, a.X + a.Width), y1 = Math.Min(monitor.Y + monitor.Height, a.Y + a.Height);
        return x1 - x0 < monitor.Width / 2 || y1 - y0 < monitor.Height / 2 ? monitor : new DesktopRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The monitors in window coordinates. Their modes are in pixels; where a window unit holds more than one
    /// framebuffer pixel (a Retina Mac), the monitor's size is divided by that content scale.
    /// </summary>
    private static List<DesktopRect> Monitors()
    {
        float unitsPerPixel = Raylib.GetRenderWidth() > 0 ? Raylib.GetScreenWidth() / (float)Raylib.GetRenderWidth() : 1f;
        if (!float.IsFinite(unitsPerPixel) || unitsPerPixel <= 0) unitsPerPixel = 1f;
        var list = new List<DesktopRect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = (int)(Raylib.GetMonitorWidth(i) * unitsPerPixel), h = (int)(Raylib.GetMonitorHeight(i) * unitsPerPixel);
            if (w > 0 && h > 0) list.Add(new DesktopRect((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }

    private void Apply(WindowPlacement p)
    {
        if (Raylib.GetScreenWidth() != p.Width || Raylib.GetScreenHeight() != p.Height) Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        AwaitSize(p.Width, p.Height);
        if (p.Fullscreen) ToggleFullscreen();
    }

    /// <summary>Polls until the window has its new size, so the first frame is drawn at it (a quarter of a second at most).</summary>
    private static void AwaitSize(int width, int height)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 250 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height))
        {
            Thread.Sleep(2);
            Raylib.PollInputEvents();
        }
    }

    /// <summary>Borderless fullscreen on the window's monitor at its own resolution, or back to the window as it was.</summary>
    public void ToggleFullscreen()
    {
        if (!Fullscreen) _windowed = Current();
        Raylib.ToggleBorderlessWindowed();
        Log.Info(Fullscreen ? $"fullscreen on monitor {Raylib.GetCurrentMonitor()}" : $"windowed again: {_windowed}");
    }

    private static WindowPlacement Current()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    /// <summary>What the loop should do this frame; <paramref name="playHeld"/>: nothing of play is moving.</summary>
    public WindowActivity Activity(bool playHeld)
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden() || (_x11 is { } x && !x.IsViewable())) return WindowActivity.Hidden;
        return !Raylib.IsWindowFocused() && playHeld ? WindowActivity.Background : WindowActivity.Shown;
    }

    /// <summary>The placement to remember: the windowed one, and whether the window is fullscreen now.</summary>
    public WindowPlacement ToRemember() => Fullscreen ? _windowed with { Fullscreen = true } : Current();

    public void Dispose() => _x11?.Dispose();
}
