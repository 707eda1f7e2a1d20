using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The mouse aims in the real window: a drag sent through the X server moves the waiting cube as far on screen
/// as the pointer went, and holding the pointer still holds the cube still, at any window size and frame rhythm.
/// </summary>
public sealed class AimWindowTests
{
    private const int Drag = 60;

    [WindowTheory]
    [InlineData(540, 960, "")]
    [InlineData(800, 600, "")]
    [InlineData(540, 960, "0.007,0.033,0.016,0.1,0.004")]
    [InlineData(800, 600, "0.05,0.007,0.021")]
    public void ADragHeldStill_MovesTheCubeAsFarOnScreen_AndNoFurther(int width, int height, string frameTimes)
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        var board = Path.Combine(data, "GameData.json");
        var args = new List<string> { "--data-dir", data, "--seed", "5", "--mute", "--no-msaa", "--size", $"{width}x{height}" };
        if (frameTimes.Length > 0) args.AddRange(["--frame-times", frameTimes]);
        using var game = RunningGame.StartToFirstFrame(tmp.Path, args);
        using var x = new InstantInputWindowTests.FakeInput();
        // The window opens centred, and its middle is open board.
        int cx = x.ScreenWidth / 2, cy = x.ScreenHeight / 2;
        x.MoveTo(cx, cy);
        Thread.Sleep(2000);   // the first cube has grown to full size

        x.Press();
        Thread.Sleep(150);
        for (int i = 1; i <= 12; i++)
        {
            x.MoveTo(cx + Drag * i / 12, cy);
            Thread.Sleep(25);
        }
        // Held still for a second: a cube that kept moving would be at the wall by now.
        Thread.Sleep(1000);
        x.Release();

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!File.Exists(board) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.True(File.Exists(board), $"the release fired no shot; stderr:\n{game.Log}");
        Thread.Sleep(200);
        var at = FiredFrom(board);
        var start = at with { X = 0 };
        var moved = BoardView.Project(at, width, height)!.Value.X - BoardView.Project(start, width, height)!.Value.X;
        Assert.True(MathF.Abs(moved - Drag) <= 6,
            string.Create(CultureInfo.InvariantCulture, $"a {Drag} px drag moved the cube {moved:F1} px on screen (to x = {at.X:F3}) at {width}x{height}, frames '{frameTimes}'"));
    }

    /// <summary>Where the shot left from: the waiting cube's place in the board the shot wrote.</summary>
    private static Vector3 FiredFrom(string board)
    {
        foreach (var line in File.ReadAllLines(board))
        {
            using var json = JsonDocument.Parse(line);
            var root = json.RootElement;
            if (root.GetProperty("name").GetString() != "PlayerCube") continue;
            var p = root.GetProperty("position");
            return new Vector3(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(), p.GetProperty("z").GetSingle());
        }
        throw new InvalidOperationException($"no PlayerCube in {board}:\n{File.ReadAllText(board)}");
    }
}
