using System.Numerics;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The cheap ways the window draws its board still give the full picture: the backdrop behind the board
/// fills every uncovered pixel at any window shape, and a cube off the floor still casts its shadow.
/// </summary>
public sealed class DrawingWindowTests
{
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(400, 1000)]
    public void Backdrop_FillsTheWindowAroundTheBoard_AtAnyShape(int width, int height)
    {
        var png = DemoShot(width, height);

        // The demo board leaves the window's corners and the middle of its top and bottom edges open.
        (int x, int y)[] open =
        {
            (1, 1), (width - 2, 1), (width / 2, 1), (1, height - 2), (width - 2, height - 2), (width / 2, height - 2),
            (1, height / 4), (width - 2, height / 4),
        };
        foreach (var (x, y) in open)
        {
            var expected = BoardSurfaces.BackdropAt((y + 0.5f) / height);
            var (r, g, b) = png[x, y];
            int off = Math.Max(Math.Abs(r - expected.R), Math.Max(Math.Abs(g - expected.G), Math.Abs(b - expected.B)));
            Assert.True(off <= 4, $"at ({x}, {y}) of {width}x{height}: ({r}, {g}, {b}), the backdrop there is ({expected.R}, {expected.G}, {expected.B})");
        }
    }

    [WindowFact]
    public void ACubeInTheAir_CastsAShadowOnTheFloorBelowIt()
    {
        var png = DemoShot(540, 960);
        var hop = DemoBoard.HoppingCube;
        // Just in front of the point under the cube (the cube itself hides the middle from the high camera),
        // against open floor at the same distance, clear of every shadow.
        int under = Brightness(png, new Vector3(hop.X, 0, hop.Z - 0.25f));
        int open = Brightness(png, new Vector3(hop.X + 0.8f, 0, hop.Z - 0.25f));
        Assert.True(under < open * 0.9, $"floor under the hopping cube {under}, open floor {open}: no shadow");
    }

    private static Png DemoShot(int width, int height)
    {
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, "demo.png");
        var run = GameProcess.Run(tmp.Path,
            ["--demo", "--data-dir", Path.Combine(tmp.Path, "data"), "--size", $"{width}x{height}", "--seed", "3", "--mute", "--screenshot", shot, "--frames", "10"]);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), $"exit code {run.ExitCode}; stderr:\n{run.Errors}");
        var png = Png.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        return png;
    }

    /// <summary>Summed channels over a 5×5 patch around where a world point of the floor is drawn.</summary>
    private static int Brightness(Png png, Vector3 world)
    {
        var at = BoardView.Project(world, png.Width, png.Height) ?? throw new Xunit.Sdk.XunitException($"{world} is behind the camera");
        int sum = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                var (r, g, b) = png[(int)at.X + dx, (int)at.Y + dy];
                sum += r + g + b;
            }
        return sum / 25;
    }
}
