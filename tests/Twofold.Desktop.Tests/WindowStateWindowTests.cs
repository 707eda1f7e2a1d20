/*
 * Starts the real game in its own process and checks its window from outside: fullscreen, the
 * placement kept between starts, sizing to the screen, and how much is drawn in the background or
 * while hidden. Most tests act on the window through GameWindowProbe, which holds its own X
 * connection, finds the window by process id and is polled because the game reacts in its own
 * time. The 4K test instead runs the game to its end on a private display and reads the
 * screenshot. A game is stopped before its window.json, prefs.json or pace line is read. Tests
 * that restart the game reuse one data folder, which carries the placement over.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Twofold.Desktop.Tests;

/// <summary>The window as a desktop program's: fullscreen, remembered, sized to its screen, quiet when in the background.</summary>
public sealed class WindowStateWindowTests
{
    /// <summary>
    /// The options that differ per test go last, after a data folder, a fixed seed and the switches
    /// for sound and multisampling that all these runs share.
    /// </summary>
    private static string[] GameArgs(string data, params string[] more) => ["--data-dir", data, "--seed", "3", "--mute", "--no-msaa", .. more];

    [WindowTheory]
    [InlineData("F11")]
    [InlineData("Alt+Enter")]
    public void FullscreenFillsTheScreen_ThenGivesTheWindowBack_AndIsRememberedAcrossARestart(string keys)
    {
        // Declared first so that it is disposed last: the games that write into this folder are
        // disposed before it.
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        using var x = new GameWindowProbe();
        WindowGeometry windowed;
        using (var game = RunningGame.StartToFirstFrame(tmp.Path, GameArgs(data)))
        {
            // The reference for the whole test: both the second key press and the restarted game
            // must give back exactly this place and size.
            windowed = x.GameWindow(game.Id);
            // Without this, a first window as large as the screen would pass the fullscreen check
            // below even if the key did nothing.
            Assert.True(windowed.Width < x.ScreenWidth && windowed.Height < x.ScreenHeight, $"the first window {windowed} fills the screen already");

            x.Press(keys);
            Assert.True(x.Until(game.Id, g => g.Width == x.ScreenWidth && g.Height == x.ScreenHeight && g.X == 0 && g.Y == 0, out var full),
                $"after {keys} the window is {full}, not the {x.ScreenWidth}x{x.ScreenHeight} screen\n{game.Log}");
            x.Press(keys);
            // Record equality compares position as well as size, so a window restored at the right
            // size in another place fails.
            Assert.True(x.Until(game.Id, g => g == windowed, out var back), $"after a second {keys} the window is {back}, not {windowed} again");

            // Quit in fullscreen: the next start is fullscreen too, and gives back the same window.
            x.Press(keys);
            // The width alone is enough here, since the windowed width was shown above to be
            // smaller than the screen's.
            Assert.True(x.Until(game.Id, g => g.Width == x.ScreenWidth, out _), "fullscreen a second time");
            game.Stop();
        }
        // The same data folder and no key press yet, so fullscreen can only come from what the
        // first game saved.
        using var again = RunningGame.StartToFirstFrame(tmp.Path, GameArgs(data));
        Assert.True(x.Until(again.Id, g => g.Width == x.ScreenWidth && g.Height == x.ScreenHeight, out var restarted), $"restarted as {restarted}, not fullscreen");
        x.Press(keys);
        // Fails if quitting in fullscreen had stored the screen's size over the windowed one.
        Assert.True(x.Until(again.Id, g => g == windowed, out var given), $"the restarted game gave back {given}, not {windowed}");
        again.Stop();
    }

    [WindowFact]
    public void ASizeAndPlaceChosenByThePlayer_AreThoseOfTheNextStart()
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        using var x = new GameWindowProbe();
        using (var game = RunningGame.StartToFirstFrame(tmp.Path, GameArgs(data)))
        {
            x.MoveResize(game.Id, 37, 21, 500, 700);
            // The game must not be stopped before the X server reports the new geometry, or it
            // could save the old one.
            Assert.True(x.Until(game.Id, g => g == new WindowGeometry(37, 21, 500, 700), out var moved), $"the window did not take the new place: {moved}");
            game.Stop();
        }
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "window.json"))).RootElement;
        Assert.Equal((37, 21, 500, 700, false), (saved.GetProperty("x").GetInt32(), saved.GetProperty("y").GetInt32(),
            saved.GetProperty("width").GetInt32(), saved.GetProperty("height").GetInt32(), saved.GetProperty("fullscreen").GetBoolean()));

        using var again = RunningGame.StartToFirstFrame(tmp.Path, GameArgs(data));
        // Read once and not polled: after the first frame the window must already be in its place,
        // not on its way there.
        Assert.Equal(new WindowGeometry(37, 21, 500, 700), x.GameWindow(again.Id));
        again.Stop();
    }

    /// <summary>
    /// On a 4K screen of its own: a first window of 85 % of the height at 9:16; a window remembered on a monitor
    /// that is gone comes back onto this one; an asked size larger than the screen is capped, with a log line.
    /// </summary>
    [WindowFact]
    public void OnA4kScreen_TheFirstWindowIsSizedToIt_AndWhatDoesNotFitIsBroughtOntoIt()
    {
        using var tmp = new TempDir();
        using var screen = PrivateDisplay.Start(3840, 2160);
        // The private display is handed to the started games only; the test process keeps its own
        // DISPLAY.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = screen.Name };
        var data = Path.Combine(tmp.Path, "data");
        var shot = Path.Combine(tmp.Path, "first.png");

        var first = GameProcess.Run(tmp.Path, GameArgs(data, "--screenshot", shot, "--frames", "5"), env);
        Assert.True(first.ExitCode == 0, first.Errors);
        var png = Png.Load(shot);
        // 85 % of 2160 is 1836, and 1836 × 9 / 16 = 1032.75, which rounds to 1033.
        Assert.Equal((1033, 1836), (png.Width, png.Height));
        var place = Saved(data);
        // Centred, with whole-number halves: 1920 − 516 = 1404 and 1080 − 918 = 162.
        Assert.Equal((1920 - 1033 / 2, 1080 - 1836 / 2), (place.x, place.y));

        // Remembered far off to the right, on a second monitor that has gone since.
        File.WriteAllText(Path.Combine(data, "window.json"), """{"x":5200,"y":300,"width":800,"height":1400,"fullscreen":false}""");
        var moved = GameProcess.Run(tmp.Path, GameArgs(data, "--screenshot", shot, "--frames", "5"), env);
        Assert.True(moved.ExitCode == 0, moved.Errors);
        Assert.Equal((800, 1400), (Png.Load(shot).Width, Png.Load(shot).Height));
        place = Saved(data);
        // The size fits this screen and is kept, so only the position may change; the saved x of
        // 5200 lies beyond the right edge at 3840. Any place wholly on the screen is accepted.
        Assert.True(place.x >= 0 && place.x + 800 <= 3840 && place.y >= 0 && place.y + 1400 <= 2160, $"the window was left at {place.x},{place.y}");

        var huge = GameProcess.Run(tmp.Path, GameArgs(data, "--size", "8192x8192", "--screenshot", shot, "--frames", "5"), env);
        Assert.True(huge.ExitCode == 0, huge.Errors);
        // The asked shape is kept: a square is limited by the screen's height, so both sides
        // become 2160.
        Assert.Equal((2160, 2160), (Png.Load(shot).Width, Png.Load(shot).Height));
        Assert.Contains("--size 8192x8192 is more than the monitor shows (3840x2160); using 2160x2160", huge.Errors, StringComparison.Ordinal);
    }

    [WindowFact]
    public void LosingTheFocus_PausesPlayInTheSettings_AndDrawsAFewFramesASecond_UntilItComesBack()
    {
        using var tmp = new TempDir();
        using var x = new GameWindowProbe();
        using var game = RunningGame.StartToFirstFrame(tmp.Path, GameArgs(Path.Combine(tmp.Path, "data"), "--trace-ui", "--stats"));
        // This second in front, together with the time after the focus returns, makes up the
        // "shown" time checked at the end.
        Thread.Sleep(1000);
        // The focus stays away for exactly this block; leaving it hands the focus back to the
        // window that had it.
        using (x.TakeFocus())
        {
            Assert.True(game.WaitFor("ui: show playSettingPanel", TimeSpan.FromSeconds(10)), $"no pause on losing the focus:\n{game.Log}");
            // Gives the "background" state more than the 2.5 s asked for below, long enough for a
            // steady frame rate.
            Thread.Sleep(3000);
        }
        Thread.Sleep(1500);
        var output = game.StopWithOutput();
        // Getting the focus back must not close the settings: the player resumes play, not the
        // window.
        Assert.DoesNotContain("ui: hide playSettingPanel", game.Log, StringComparison.Ordinal);
        var pace = Pace(output);
        Assert.True(pace["background"].seconds > 2.5 && pace["background"].fps is > 5 and <= 11, $"in the background: {Line(output)}");
        // Back in front the settings are still open, play held: a still picture, drawn at the full rate again.
        Assert.True(pace["shown"].seconds > 2 && pace["shown"].fps > 40, $"in front: {Line(output)}");
    }

    /// <summary>Minimized (as a window manager marks it) or unmapped, the window draws nothing and still answers a signal at once.</summary>
    [WindowTheory]
    [InlineData("minimized")]
    [InlineData("unmapped")]
    public void AHiddenWindow_DrawsNothing_AndEndsOnASignalWithinASecond(string how)
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        using var x = new GameWindowProbe();
        using var game = RunningGame.StartToFirstFrame(tmp.Path, GameArgs(data, "--stats"));
        Thread.Sleep(500);
        // The two cases reach the game differently: the first only changes a property on a window
        // that stays mapped, the second takes the window off the screen.
        if (how == "minimized") x.MarkIconic(game.Id);
        else x.Unmap(game.Id);
        Thread.Sleep(2000);
        // Started after the two hidden seconds, so it times only the ending. A game that sleeps
        // long between looks at its signals while hidden would exceed the second.
        var clock = Stopwatch.StartNew();
        var output = game.StopWithOutput();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"SIGTERM took {clock.Elapsed.TotalMilliseconds:F0} ms to end the game");
        var pace = Pace(output);
        // Of the 2 s spent hidden at least 1.5 s must be counted as such, which leaves the game
        // time to notice, and not one frame may be drawn in them.
        Assert.True(pace["hidden"].seconds > 1.5 && pace["hidden"].frames == 0, $"{how}: {Line(output)}");
        // Ending by a signal while hidden must still write the store.
        Assert.Contains("\"fireNum\"", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the position the last run saved. A missing file or property throws, which fails the
    /// calling test.
    /// </summary>
    private static (int x, int y) Saved(string data)
    {
        var root = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "window.json"))).RootElement;
        return (root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32());
    }

    /// <summary>
    /// The last pace line, or the whole output under a note when there is none, so that a failed
    /// assertion shows what the game printed instead.
    /// </summary>
    private static string Line(string output) => output.Split('\n').LastOrDefault(l => l.StartsWith("pace:", StringComparison.Ordinal)) ?? "(no pace line)\n" + output;

    /// <summary>The --stats pace line: per state, frames drawn, seconds spent and frames a second.</summary>
    private static Dictionary<string, (long frames, double seconds, double fps)> Pace(string output)
    {
        // Keyed by state name. For example "background 30 frames in 3.02 s (9.9 fps)" becomes
        // background → (30, 3.02, 9.9); the invariant culture reads the point as a decimal point
        // on any machine.
        var found = new Dictionary<string, (long, double, double)>();
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(Line(output), @"([a-z]+) ([0-9]+) frames in ([0-9.]+) s \(([0-9.]+) fps\)"))
            found[m.Groups[1].Value] = (long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        // Exactly three states must be found, so a changed line format fails here with the line
        // shown and not later as a missing key.
        Assert.True(found.Count == 3, Line(output));
        return found;
    }
}

/// <summary>
/// Value equality is what the tests lean on when they compare a whole geometry with ==.
/// </summary>
internal readonly record struct WindowGeometry(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// Replaces the record's own text, so failure messages read like "500x700 at 37,21".
    /// </summary>
    public override string ToString() => $"{Width}x{Height} at {X},{Y}";
}

/// <summary>The game's window as the X server sees it, found by its process id, and what a desktop does to it.</summary>
internal sealed class GameWindowProbe : IDisposable
{
    /// <summary>
    /// One connection serves all calls of the probe, from the constructor until Dispose closes it.
    /// </summary>
    private readonly IntPtr _d = Xlib.OpenDisplay();
    private readonly InstantInputWindowTests.FakeInput _keys = new();
    private readonly ulong _pidAtom;

    /// <summary>
    /// The last argument 0 has the atom created if no client has named it yet, so the probe may be
    /// built before the game starts.
    /// </summary>
    public GameWindowProbe() => _pidAtom = Xlib.XInternAtom(_d, "_NET_WM_PID", 0);

    public int ScreenWidth => Xlib.XDisplayWidth(_d, 0);
    public int ScreenHeight => Xlib.XDisplayHeight(_d, 0);

    /// <summary>
    /// Looks through the top-level windows every 50 ms for up to 10 s, since a new process may not
    /// have its window yet, and throws when none carries the process id.
    /// </summary>
    public ulong Find(int pid)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            foreach (var w in Xlib.TopLevelWindows(_d))
            {
                // Windows without the property are passed over; there is nothing to free for them.
                if (Xlib.XGetWindowProperty(_d, w, _pidAtom, 0, 1, 0, 6, out _, out int format, out ulong n, out _, out IntPtr data) != 0 || data == IntPtr.Zero) continue;
                // Xlib hands out 32-bit items as C longs, 8 bytes each on 64-bit Linux, hence the
                // 64-bit read. A property of another shape gives −1, which matches no process id.
                long owner = format == 32 && n > 0 ? Marshal.ReadInt64(data) : -1;
                // Xlib allocated the data, so it is freed for every window looked at, and only
                // after the value has been read.
                _ = Xlib.XFree(data);
                if (owner == pid) return w;
            }
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException($"no window of process {pid}");
    }

    public WindowGeometry GameWindow(int pid)
    {
        // Looked up afresh on each call, so no window id is kept. XGetGeometry gives the position
        // relative to the parent window, which is the screen position only while the parent is the
        // root.
        ulong w = Find(pid);
        _ = Xlib.XGetGeometry(_d, w, out _, out int x, out int y, out uint width, out uint height, out _, out _);
        return new WindowGeometry(x, y, (int)width, (int)height);
    }

    /// <summary>Waits up to 5 s for the game's window to satisfy <paramref name="wanted"/>.</summary>
    public bool Until(int pid, Func<WindowGeometry, bool> wanted, out WindowGeometry last)
    {
        // The loop tests its condition last, so there is at least one look and the out value is
        // set even on a timeout; callers print it. The lookup inside has its own limit and throws
        // if the window is gone.
        var until = DateTime.UtcNow.AddSeconds(5);
        do
        {
            last = GameWindow(pid);
            if (wanted(last)) return true;
            Thread.Sleep(50);
        }
        while (DateTime.UtcNow < until);
        return false;
    }

    public void Press(string keys)
    {
        // Anything but "F11" is pressed as Alt+Enter.
        if (keys == "F11") _keys.TapCodes(KeyCode("FK11"));
        else _keys.TapCodes(KeyCode("LALT"), KeyCode("RTRN"));
    }

    /// <summary>
    /// The keycode of a key by its XKB name. The window reads keys by these names; Xvfb's core keymap puts F11's
    /// keysym on the keycode XKB calls F12, so a lookup by keysym would press the wrong key.
    /// </summary>
    private static uint KeyCode(string xkbName)
    {
        var psi = new ProcessStartInfo("xkbcomp") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-xkb", Environment.GetEnvironmentVariable("DISPLAY") ?? ":0", "-" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Drained in the background: a child blocked on a full error pipe would never finish the
        // output read below.
        _ = p.StandardError.ReadToEndAsync();
        var keymap = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // A keymap line such as "<FK11> = 95;" gives 95.
        var m = System.Text.RegularExpressions.Regex.Match(keymap, $@"<{xkbName}>\s*=\s*([0-9]+);");
        Assert.True(m.Success, $"the X server's keymap names no <{xkbName}>");
        return uint.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public void MoveResize(int pid, int x, int y, int width, int height)
    {
        _ = XMoveResizeWindow(_d, Find(pid), x, y, (uint)width, (uint)height);
        // Sends the request and waits until the server has handled it. The game hears of it later,
        // so callers still poll.
        _ = Xlib.XSync(_d, 0);
    }

    public void Unmap(int pid)
    {
        _ = XUnmapWindow(_d, Find(pid));
        _ = Xlib.XSync(_d, 0);
    }

    /// <summary>What a window manager does on minimizing: the ICCCM state set to iconic (the window itself stays mapped here).</summary>
    public void MarkIconic(int pid)
    {
        ulong state = Xlib.XInternAtom(_d, "WM_STATE", 0);
        // The ICCCM layout of state and icon window: 3 is iconic, 0 is no icon window. Longs
        // again, because Xlib expects them for 32-bit items.
        long[] iconic = [3, 0];
        _ = XChangeProperty(_d, Find(pid), state, state, 32, 0, iconic, 2);
        _ = Xlib.XSync(_d, 0);
    }

    /// <summary>Maps a window of the test's own and gives it the keyboard focus until disposed, then gives the focus back to where it was.</summary>
    public IDisposable TakeFocus()
    {
        ulong root = Xlib.XDefaultRootWindow(_d);
        // Remembered before anything changes, so that disposing can give it back.
        _ = XGetInputFocus(_d, out ulong before, out _);
        ulong other = XCreateSimpleWindow(_d, root, 0, 0, 200, 200, 0, 0, 0);
        _ = XMapWindow(_d, other);
        _ = Xlib.XSync(_d, 0);
        // X refuses the focus to a window that is not yet viewable, so the mapping gets time to
        // take effect first.
        Thread.Sleep(200);
        _ = XSetInputFocus(_d, other, 1, 0);
        _ = Xlib.XSync(_d, 0);
        return new Undo(() =>
        {
            // The focus goes back before the window is destroyed, so it is never left to fall back
            // by itself.
            _ = XSetInputFocus(_d, before, 1, 0);
            _ = XDestroyWindow(_d, other);
            _ = Xlib.XSync(_d, 0);
        });
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    public void Dispose()
    {
        _keys.Dispose();
        _ = Xlib.XCloseDisplay(_d);
    }

    /// <summary>
    /// Window ids and atoms are C unsigned longs in this library, passed as ulong, which fits
    /// 64-bit Linux.
    /// </summary>
    private const string Lib = "libX11.so.6";
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XMoveResizeWindow(IntPtr display, ulong window, int x, int y, uint width, uint height);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XUnmapWindow(IntPtr display, ulong window);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XMapWindow(IntPtr display, ulong window);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XDestroyWindow(IntPtr display, ulong window);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint border, ulong borderColour, ulong background);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XGetInputFocus(IntPtr display, out ulong window, out int revertTo);
    [DllImport(Lib), DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int count);
}
