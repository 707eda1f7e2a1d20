using System.Runtime.InteropServices;
using static Twofold.Desktop.Tests.Xlib;

namespace Twofold.Desktop.Tests;

/// <summary>The icon a published build puts beside its desktop entry, written by the game itself.</summary>
public sealed class AppIconTests
{
    [Fact]
    public void TheGameWritesItsIconAsAPngWithATransparentRoundedTile()
    {
        using var tmp = new TempDir();
        var path = Path.Combine(tmp.Path, "icons", "twofold.png");
        var run = GameProcess.Run(tmp.Path, ["--write-icon", path]);
        Assert.True(run.ExitCode == 0, run.Errors);
        var png = Png.Load(path);
        Assert.Equal((256, 256), (png.Width, png.Height));
        // Rounded corners are see-through; the tile itself is opaque all the way across.
        foreach (var (x, y) in new[] { (0, 0), (255, 0), (0, 255), (255, 255), (4, 4) })
            Assert.Equal(0, png.Alpha(x, y));
        for (int x = 20; x < 236; x++) Assert.Equal(255, png.Alpha(x, 128));
        // The two cubes of 2, in the game's colour for 2, with their white numbers.
        var colours = Enumerable.Range(0, 256 * 256).Select(i => png[i % 256, i / 256]).ToHashSet();
        Assert.Contains(((byte)245, (byte)107, (byte)97), colours);
        Assert.Contains(((byte)255, (byte)255, (byte)255), colours);
        int white = Enumerable.Range(0, 256 * 256).Count(i => png[i % 256, i / 256] == (255, 255, 255));
        int leftHalf = Enumerable.Range(0, 256 * 256).Count(i => i % 256 < 128 && png[i % 256, i / 256] == (255, 255, 255));
        Assert.InRange(leftHalf, white / 3, white * 2 / 3);
    }

    [Fact]
    public void AnIconThatCannotBeWrittenFailsWithTheReason()
    {
        using var tmp = new TempDir();
        var taken = Path.Combine(tmp.Path, "twofold.png");
        Directory.CreateDirectory(taken); // a folder where the file should go
        var run = GameProcess.Run(tmp.Path, ["--write-icon", taken]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("could not write its icon", run.Errors, StringComparison.Ordinal);
    }

    [WindowFact]
    public void TheOpenWindowCarriesTheIcon_PixelForPixel()
    {
        using var tmp = new TempDir();
        using var game = RunningGame.StartToFirstFrame(tmp.Path, ["--data-dir", Path.Combine(tmp.Path, "data"), "--mute", "--no-msaa"]);

        var icon = WindowIcon.Of(game.Id);
        Assert.True(icon is not null, $"no window of the game carries an icon; stderr:\n{game.Log}");
        var (width, height, argb) = icon.Value;
        Assert.Equal((AppIcon.WindowSize, AppIcon.WindowSize), (width, height));
        // The same picture as the desktop entry's, at the window's size: GLFW stores each pixel as ARGB.
        var rgba = AppIcon.Pixels(AppIcon.WindowSize);
        for (int i = 0; i < width * height; i++)
        {
            uint expected = (uint)rgba[i * 4 + 3] << 24 | (uint)rgba[i * 4] << 16 | (uint)rgba[i * 4 + 1] << 8 | rgba[i * 4 + 2];
            Assert.True(expected == argb[i], $"pixel {i % width},{i / width}: {argb[i]:X8}, expected {expected:X8}");
        }
    }

    /// <summary>Reads _NET_WM_ICON from the top-level window whose _NET_WM_PID is the game's, over a connection of the test's own.</summary>
    private static class WindowIcon
    {
        public static (int width, int height, uint[] argb)? Of(int pid)
        {
            var d = OpenDisplay();
            try
            {
                ulong pidAtom = XInternAtom(d, "_NET_WM_PID", 0), iconAtom = XInternAtom(d, "_NET_WM_ICON", 0);
                foreach (var w in TopLevelWindows(d))
                {
                    var owner = Cardinals(d, w, pidAtom);
                    if (owner is not [var p] || p != (uint)pid) continue;
                    if (Cardinals(d, w, iconAtom) is { Length: > 2 } icon)
                        return ((int)icon[0], (int)icon[1], icon[2..]);
                }
                return null;
            }
            finally { _ = XCloseDisplay(d); }
        }

        /// <summary>A format-32 property as numbers (Xlib hands each over in a C long), or null.</summary>
        private static uint[]? Cardinals(IntPtr d, ulong window, ulong property)
        {
            if (XGetWindowProperty(d, window, property, 0, 1 << 20, 0, 0, out _, out int format, out ulong items, out _, out var data) != 0
                || data == IntPtr.Zero)
                return null;
            try
            {
                if (format != 32) return null;
                var values = new uint[items];
                for (int i = 0; i < (int)items; i++) values[i] = (uint)Marshal.ReadInt64(data, i * 8);
                return values;
            }
            finally { _ = XFree(data); }
        }
    }
}
