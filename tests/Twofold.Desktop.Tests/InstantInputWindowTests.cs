using System.Runtime.InteropServices;
using System.Text.Json;

namespace Twofold.Desktop.Tests;

/// <summary>
/// Clicks and key taps as the window really receives them: sent through the X server's test extension,
/// a press and its release in one request, so they reach the game within one poll.
/// </summary>
public sealed class InstantInputWindowTests
{
    /// <summary>
    /// A physical button number: the server's pointer mapping decides which logical button the game
    /// sees for it, which SwapButtons relies on.
    /// </summary>
    private const uint LeftButton = 1;
    private const ulong SpaceKeysym = 0x20;
    /// <summary>
    /// Serves both as the pause after a shot and as the longest wait for one. After a wait that
    /// rightly saw nothing, that time has already passed, so no further pause is needed.
    /// </summary>
    private static readonly TimeSpan ShotSettles = TimeSpan.FromSeconds(2.5);

    [WindowFact]
    public void AnInstantClickAndAnInstantSpace_EachFireOneShot_AndClicksBesideTheWindowOrOfAnotherButtonFireNone()
    {
        // Disposal runs in reverse order: the X connection closes, then the game is killed if
        // still running, and only then is its folder deleted.
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        var board = Path.Combine(data, "GameData.json");
        using var game = StartGame(tmp.Path, data);
        using var x = new FakeInput();
        int centreX = x.ScreenWidth / 2, centreY = x.ScreenHeight / 2;   // the window opens centred
        x.MoveTo(centreX, centreY);

        // Every shot rewrites the board file first. A slow click, which fired before these changes too,
        // is repeated until the first cube is ready and takes it: shot 1.
        bool fired = false;
        // Bounded at 20 tries of 150 ms held plus up to 1.5 s waiting, so about 33 s at worst. The
        // null stamp makes the first appearance of the board file count as the shot.
        for (int attempt = 0; attempt < 20 && !fired; attempt++)
        {
            x.Press();
            Thread.Sleep(150);
            x.Release();
            fired = WaitForShot(board, null, TimeSpan.FromSeconds(1.5));
        }
        Assert.True(fired, $"a slow click never fired the first cube; stderr:\n{game.Log}");

        Thread.Sleep(ShotSettles);
        // Taken after the pause and before the click: a stamp taken earlier could let a late write
        // of the previous shot pass as this one.
        var before = Stamp(board);
        x.Click();
        Assert.True(WaitForShot(board, before, ShotSettles), $"an instant click fired nothing; stderr:\n{game.Log}");

        Thread.Sleep(ShotSettles);
        before = Stamp(board);
        // Near the screen's corner, away from the centred window. The pointer must go back to the
        // centre afterwards, since the later clicks do not move it.
        x.MoveTo(2, 2);
        x.Click();
        Assert.False(WaitForShot(board, before, ShotSettles), "a click beside the window fired a shot");
        x.MoveTo(centreX, centreY);

        before = Stamp(board);
        x.TapKey(SpaceKeysym);
        Assert.True(WaitForShot(board, before, ShotSettles), $"an instant Space fired nothing; stderr:\n{game.Log}");

        // Left-handed: the first physical button is now the secondary one, the third the primary.
        Thread.Sleep(ShotSettles);
        // The mapping belongs to the X server, not to this connection, so the using block restores
        // it even when an assertion inside throws.
        using (x.SwapButtons())
        {
            // One stamp serves both clicks, because the first must leave the file untouched.
            before = Stamp(board);
            x.Click(physicalButton: 1);
            Assert.False(WaitForShot(board, before, ShotSettles), "a click of the secondary button fired a shot");
            x.Click(physicalButton: 3);
            Assert.True(WaitForShot(board, before, ShotSettles), $"an instant click of the swapped primary button fired nothing; stderr:\n{game.Log}");
        }
        Thread.Sleep(ShotSettles);   // the shot lands and is counted

        // The counters are read only after Stop has seen the process exit with code 0, so the save
        // is complete.
        var log = game.Stop();
        var prefs = Path.Combine(data, "prefs.json");
        Assert.True(File.Exists(prefs), $"the counters were not saved; stderr:\n{log}");
        using var json = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.True(json.RootElement.TryGetProperty("fireNum", out var shots), $"no fireNum in {File.ReadAllText(prefs)}");
        // The four are the slow click, the instant click, Space and the swapped primary click. The
        // count also catches an extra shot that the stamps would hide, such as two writes within
        // one wait.
        Assert.True(shots.GetInt32() == 4, $"shots counted: {shots.GetInt32()}, expected 4; stderr:\n{log}");
        // Shows that the game took up its raw button source in this run.
        Assert.Contains("X Input 2 raw button events", log, StringComparison.Ordinal);
    }

    private static DateTime? Stamp(string path) => File.Exists(path) ? File.GetLastWriteTimeUtc(path) : null;

    /// <summary>Waits for the board file to be written after <paramref name="before"/> (null: not yet written).</summary>
    private static bool WaitForShot(string board, DateTime? before, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        do
        {
            // Compares for difference, not for later time; with a null stamp, a file that exists
            // at all is enough. The loop looks once before it checks the time.
            if (Stamp(board) is { } now && now != before) return true;
            Thread.Sleep(20);
        }
        while (DateTime.UtcNow < until);
        return false;
    }

    private static RunningGame StartGame(string workDir, string data)
        => RunningGame.StartToFirstFrame(workDir, new[] { "--data-dir", data, "--seed", "5", "--mute", "--no-msaa" });

    /// <summary>The X test extension, over a connection of the test's own.</summary>
    internal sealed class FakeInput : IDisposable
    {
        private readonly IntPtr _d;

        public FakeInput()
        {
            _d = Xlib.OpenDisplay();
            Assert.True(XTestQueryExtension(_d, out _, out _, out _, out _) != 0, "the X server has no XTEST extension");
        }

        public int ScreenWidth => Xlib.XDisplayWidth(_d, 0);
        public int ScreenHeight => Xlib.XDisplayHeight(_d, 0);

        /// <summary>
        /// Screen -1 means the one the pointer is on; the final 0 asks for no delay.
        /// </summary>
        public void MoveTo(int x, int y) => Send(() => XTestFakeMotionEvent(_d, -1, x, y, 0));
        public void Press() => Send(() => XTestFakeButtonEvent(_d, LeftButton, 1, 0));
        public void Release() => Send(() => XTestFakeButtonEvent(_d, LeftButton, 0, 0));

        /// <summary>Press and release in one flush: they arrive together, as a touchpad's tap does.</summary>
        public void Click(uint physicalButton = LeftButton) => Send(() =>
        {
            // Only queued in Xlib's output buffer here; the XSync in Send pushes out press and
            // release together. A sync between the two could let the game poll in the middle.
            _ = XTestFakeButtonEvent(_d, physicalButton, 1, 0);
            return XTestFakeButtonEvent(_d, physicalButton, 0, 0);
        });

        /// <summary>Swaps the first and third buttons in the pointer's mapping until disposed.</summary>
        public IDisposable SwapButtons()
        {
            var map = new byte[32];
            int n = Xlib.XGetPointerMapping(_d, map, map.Length);
            Assert.True(n >= 3, $"the pointer has {n} buttons");
            var original = (byte[])map.Clone();
            (map[0], map[2]) = (map[2], map[0]);
            Assert.Equal(0, Xlib.XSetPointerMapping(_d, map, n));
            _ = Xlib.XSync(_d, 0);
            return new Undo(() =>
            {
                _ = Xlib.XSetPointerMapping(_d, original, n);
                _ = Xlib.XSync(_d, 0);
            });
        }

        private sealed class Undo(Action undo) : IDisposable
        {
            public void Dispose() => undo();
        }

        /// <summary>Holds a key (a modifier, for Shift+Tab) until <see cref="KeyUp"/>.</summary>
        public void KeyDown(ulong keysym) => Send(() => XTestFakeKeyEvent(_d, Xlib.XKeysymToKeycode(_d, keysym), 1, 0));

        public void KeyUp(ulong keysym) => Send(() => XTestFakeKeyEvent(_d, Xlib.XKeysymToKeycode(_d, keysym), 0, 0));

        public void TapKey(ulong keysym)
        {
            uint code = Xlib.XKeysymToKeycode(_d, keysym);
            Send(() =>
            {
                _ = XTestFakeKeyEvent(_d, code, 1, 0);
                return XTestFakeKeyEvent(_d, code, 0, 0);
            });
        }

        /// <summary>Keys by keycode, tapped in order while the first is held (Alt+Enter); one key alone is a plain tap.</summary>
        public void TapCodes(uint held, uint? code = null)
        {
            if (code is null)
            {
                Send(() =>
                {
                    _ = XTestFakeKeyEvent(_d, held, 1, 0);
                    return XTestFakeKeyEvent(_d, held, 0, 0);
                });
                return;
            }
            Send(() => XTestFakeKeyEvent(_d, held, 1, 0));
            Thread.Sleep(50);
            Send(() =>
            {
                _ = XTestFakeKeyEvent(_d, code.Value, 1, 0);
                return XTestFakeKeyEvent(_d, code.Value, 0, 0);
            });
            Thread.Sleep(50);
            Send(() => XTestFakeKeyEvent(_d, held, 0, 0));
        }

        private void Send(Func<int> request)
        {
            Assert.True(request() != 0, "the X server refused a test event");
            _ = Xlib.XSync(_d, 0);
        }

        public void Dispose() => _ = Xlib.XCloseDisplay(_d);

        [DllImport("libXtst.so.6")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
        [DllImport("libXtst.so.6")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
        [DllImport("libXtst.so.6")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);
    }

}
