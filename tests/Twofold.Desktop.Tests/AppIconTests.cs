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
}
