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

    /// <summary>
    /// The icon files of the Windows executable and the macOS bundle, read back entry by entry: each entry is a PNG
    /// of the size its header states, drawn at that size (the same pixels as the picture drawn directly).
    /// </summary>
    [Theory]
    [InlineData("twofold.ico")]
    [InlineData("Twofold.icns")]
    public void TheGameWritesItsIconFilesForWindowsAndMacOS_EachSizeDrawnAtItsSize(string name)
    {
        using var tmp = new TempDir();
        var path = Path.Combine(tmp.Path, name);
        var run = GameProcess.Run(tmp.Path, ["--write-icon", path]);
        Assert.True(run.ExitCode == 0, run.Errors);
        var file = File.ReadAllBytes(path);
        var entries = name.EndsWith(".ico", StringComparison.Ordinal) ? IcoEntries(file) : IcnsEntries(file);
        int[] expected = name.EndsWith(".ico", StringComparison.Ordinal)
            ? [16, 24, 32, 48, 64, 128, 256]
            : [16, 32, 32, 64, 128, 256, 256, 512, 512, 1024];
        Assert.Equal(expected, entries.Select(e => e.Size).ToArray());
        foreach (var (size, png) in entries)
        {
            var image = Png.Decode(png);
            Assert.Equal((size, size), (image.Width, image.Height));
        }
        // One size checked pixel for pixel against the drawing itself.
        var (_, at64) = entries.First(e => e.Size == 64);
        var decoded = Png.Decode(at64);
        var rgba = AppIcon.Pixels(64);
        for (int i = 0; i < 64 * 64; i++)
            Assert.Equal((rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]),
                (decoded[i % 64, i / 64].r, decoded[i % 64, i / 64].g, decoded[i % 64, i / 64].b, decoded.Alpha(i % 64, i / 64)));
    }

    /// <summary>The images of a Windows icon file: a six-byte header, then 16 bytes an image (width, height with 0 for 256, ..., length, offset).</summary>
    private static List<(int Size, byte[] Png)> IcoEntries(byte[] ico)
    {
        Assert.Equal((0, 1), (BitConverter.ToUInt16(ico, 0), BitConverter.ToUInt16(ico, 2)));
        var list = new List<(int, byte[])>();
        int count = BitConverter.ToUInt16(ico, 4);
        for (int i = 0; i < count; i++)
        {
            int e = 6 + 16 * i;
            int w = ico[e] == 0 ? 256 : ico[e], h = ico[e + 1] == 0 ? 256 : ico[e + 1];
            Assert.Equal(w, h);
            Assert.Equal(32, BitConverter.ToUInt16(ico, e + 6));
            int length = BitConverter.ToInt32(ico, e + 8), offset = BitConverter.ToInt32(ico, e + 12);
            list.Add((w, ico.AsSpan(offset, length).ToArray()));
        }
        return list;
    }

    /// <summary>The entries of a macOS icon file: "icns", the file's length, then each entry's type, length (header included) and data.</summary>
    private static List<(int Size, byte[] Png)> IcnsEntries(byte[] icns)
    {
        var sizes = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["ic11"] = 32, ["icp5"] = 32, ["ic12"] = 64, ["ic07"] = 128,
            ["ic13"] = 256, ["ic08"] = 256, ["ic14"] = 512, ["ic09"] = 512, ["ic10"] = 1024,
        };
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var list = new List<(int, byte[])>();
        for (int pos = 8; pos < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, pos, 4);
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(pos + 4));
            Assert.True(sizes.ContainsKey(type), $"unknown entry {type}");
            list.Add((sizes[type], icns.AsSpan(pos + 8, length - 8).ToArray()));
            pos += length;
        }
        return list;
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
