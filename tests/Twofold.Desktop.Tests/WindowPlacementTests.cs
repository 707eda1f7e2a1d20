using Twofold.Desktop;

namespace Twofold.Desktop.Tests;

/// <summary>Where the window opens and how big, and how large the board's picture is drawn: the arithmetic, without a window.</summary>
public sealed class WindowPlacementTests
{
    private static readonly DesktopRect Hd = new(0, 0, 1920, 1080), Uhd = new(0, 0, 3840, 2160);

    [Theory]
    // usable area → about 85 % of its height at 9:16
    [InlineData(0, 0, 1920, 1080, 516, 918)]
    [InlineData(0, 0, 3840, 2160, 1033, 1836)]
    [InlineData(0, 32, 1920, 1048, 501, 891)]   // a top panel: the usable height, not the monitor's
    [InlineData(0, 0, 600, 2000, 510, 907)]     // a narrow portrait monitor: 85 % of its width sets the size
    [InlineData(0, 0, 640, 400, 270, 480)]      // a tiny one: the smallest window
    public void AFirstWindow_Is85PercentOfTheUsableHeight_At9By16(int x, int y, int w, int h, int width, int height)
        => Assert.Equal((width, height), WindowPlacement.FirstSize(new DesktopRect(x, y, w, h)));

    [Fact]
    public void TheUsableArea_IsTheWorkAreasShareOfTheMonitor_OrAllOfItWhenThatIsNoShare()
    {
        Assert.Equal(new DesktopRect(0, 32, 1920, 1048), GameWindow.Usable(Hd, new DesktopRect(0, 32, 3840, 2128)));
        Assert.Equal(Hd, GameWindow.Usable(Hd, null));
        // A work area on another monitor altogether says nothing about this one.
        Assert.Equal(Hd, GameWindow.Usable(Hd, new DesktopRect(1920, 0, 1920, 1080)));
    }

    [Theory]
    [InlineData(8192, 8192, 1080, 1080)]
    [InlineData(1080, 1920, 607, 1080)]
    [InlineData(540, 960, 540, 960)]
    public void AnAskedSize_IsCappedToTheMonitor_KeepingItsShape(int w, int h, int width, int height)
        => Assert.Equal((width, height), WindowPlacement.CapTo(w, h, Hd));

    [Fact]
    public void ASavedPlacement_StaysOnItsMonitor_OrComesBackOntoOneThatExists()
    {
        var monitors = new[] { Hd, new DesktopRect(1920, 0, 3840, 2160) };
        var onSecond = new WindowPlacement(2500, 300, 800, 1400, true);
        Assert.Equal(onSecond, WindowPlacement.Place(onSecond, 0, 0, monitors));

        // The second monitor has gone: centred on the first, capped to it, still fullscreen.
        Assert.Equal(new WindowPlacement(652, 0, 617, 1080, true), WindowPlacement.Place(onSecond, 0, 0, [Hd]));

        // Partly off its monitor's edge (its centre still on it): pulled in to lie wholly on it.
        Assert.Equal(new WindowPlacement(1420, 580, 500, 500, false), WindowPlacement.Place(new WindowPlacement(1600, 800, 500, 500, false), 0, 0, [Hd]));
    }

    [Theory]
    [InlineData("""{"x":10,"y":20,"width":600,"height":900,"fullscreen":true}""", true)]
    [InlineData("""{"x":10,"y":20,"width":600,"height":900}""", false)]
    [InlineData("""{"x":10,"y":20,"width":-5,"height":900,"fullscreen":false}""", false)]
    [InlineData("""{"x":10,"y":20,"width":600,"height":900,"fullscreen":1}""", false)]
    [InlineData("""[1,2,3]""", false)]
    [InlineData("""{"x":10,"y":2""", false)]
    [InlineData("\u00ff\u00fe", false)]
    public void TheRememberedPlacement_IsReadBack_AndADamagedOneIsAFirstStart(string text, bool read)
    {
        using var tmp = new TempDir();
        File.WriteAllText(Path.Combine(tmp.Path, WindowPlacement.FileName), text);
        var p = WindowPlacement.Load(tmp.Path);
        Assert.Equal(read ? new WindowPlacement(10, 20, 600, 900, true) : null, p);

        new WindowPlacement(-40, 7, 700, 1000, false).Save(tmp.Path);
        Assert.Equal(new WindowPlacement(-40, 7, 700, 1000, false), WindowPlacement.Load(tmp.Path));
        Assert.False(File.Exists(Path.Combine(tmp.Path, WindowPlacement.FileName + ".tmp")));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(tmp.Path, WindowPlacement.FileName)));
    }

    /// <summary>window.json cut short at every byte, and every byte turned to each of a few others: it loads or opens as a first start, never throws, never gives an absurd window.</summary>
    [Fact]
    public void ThePlacementFile_DamagedAtAnyByte_IsReadOrIsAFirstStart()
    {
        using var tmp = new TempDir();
        new WindowPlacement(120, 40, 600, 1000, true).Save(tmp.Path);
        var path = Path.Combine(tmp.Path, WindowPlacement.FileName);
        var good = File.ReadAllBytes(path);
        void Check(byte[] damaged)
        {
            File.WriteAllBytes(path, damaged);
            if (WindowPlacement.Load(tmp.Path) is { } p)
                Assert.True(p.Width >= WindowPlacement.MinWidth && p.Height >= WindowPlacement.MinHeight && p.Width <= 100_000 && p.Height <= 100_000,
                    $"{p} from {System.Text.Encoding.UTF8.GetString(damaged)}");
        }
        for (int i = 0; i < good.Length; i++)
        {
            Check(good[..i]);
            foreach (byte b in new byte[] { 0, (byte)'9', (byte)'-', (byte)'"', (byte)'}', 0xFF })
            {
                var damaged = (byte[])good.Clone();
                damaged[i] = b;
                Check(damaged);
            }
        }
    }

    [Fact]
    public void TheBoardsPicture_StepsDownFromTheWindowsSize_ToTheGamesOwnPixels_ThenWithoutMultisampling()
    {
        Assert.Equal([(518_400L, true)], FrameTarget.Steps(540, 960, multisample: true));
        Assert.Equal([(230_400L, false)], FrameTarget.Steps(360, 640, multisample: false));
        Assert.Equal([(2_073_600L, true), (1_036_800L, true), (518_400L, true), (518_400L, false)], FrameTarget.Steps(1080, 1920, multisample: true));
        Assert.Equal([(8_294_400L, true), (4_147_200L, true), (2_073_600L, true), (1_036_800L, true), (518_400L, true), (518_400L, false)],
            FrameTarget.Steps(3840, 2160, multisample: true));
        Assert.Equal([(2_073_600L, false), (518_400L, false)], FrameTarget.Steps(1920, 1080, multisample: false));

        Assert.Equal((540, 960), FrameTarget.SizeFor(1080, 1920, 518_400));
        Assert.Equal((960, 540), FrameTarget.SizeFor(3840, 2160, 518_400));
        Assert.Equal((800, 600), FrameTarget.SizeFor(800, 600, 518_400));
    }
}
