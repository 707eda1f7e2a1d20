/*
 * Runs the real executable to its end with command-line options and judges it by what it leaves:
 * exit code, printed lines, saved files and the pixels of its own screenshot. The tests marked
 * WindowFact need a display, while the help and no-display tests pass DISPLAY as null and so run
 * anywhere. Each run gets its own temporary folder, and the exit code is checked before anything
 * else so that a failed start is reported as such. Two pixel helpers serve the picture tests: one
 * tells a drawn board from an empty picture, the other finds where a colour lies.
 */
namespace Twofold.Desktop.Tests;

/// <summary>The real executable, started as a player would, with a screenshot taken from inside.</summary>
public sealed class WindowTests
{
    /// <summary>
    /// The seed and size are fixed so that the run is repeatable and the picture's size is known
    /// beforehand.
    /// </summary>
    [WindowFact]
    public void Game_DrawsTheBoard_AndSavesOnQuit()
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        var shot = Path.Combine(tmp.Path, "shot.png");

        var run = GameProcess.Run(tmp.Path, ["--data-dir", data, "--size", "540x960", "--seed", "7", "--mute", "--screenshot", shot, "--frames", "45"]);

        // Comes first because its message carries the game's error output, which explains a
        // missing picture better than the checks below.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr:\n{run.Errors}");
        Assert.True(File.Exists(shot), $"no screenshot; stderr:\n{run.Errors}");
        var png = Png.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        AssertShowsABoard(png);
        // Quitting after the screenshot goes the way closing the window does: the store and the board are written.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "prefs.json was not written on quit");
        Assert.True(File.Exists(Path.Combine(data, "GameData.json")), "GameData.json was not written on quit");
    }

    [WindowFact]
    public void Demo_PutsWorldLeftOnScreenLeft_AtTheAskedSize()
    {
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, "demo.png");

        // The seed is deliberately no number: the game must mention it on the error stream, yet
        // still start, draw and exit with 0.
        var run = GameProcess.Run(tmp.Path,
            ["--demo", "--data-dir", Path.Combine(tmp.Path, "data"), "--size", "600x900", "--seed", "banana", "--mute", "--screenshot", shot, "--frames", "20"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr:\n{run.Errors}");
        Assert.Contains("--seed 'banana'", run.Errors, StringComparison.Ordinal);
        var png = Png.Load(shot);
        Assert.Equal((600, 900), (png.Width, png.Height));
        AssertShowsABoard(png);

        // The demo board has an unlit pure red marker at world x = −1.9 and a pure blue one at x = +1.9.
        var red = Centroid(png, (r, g, b) => r > 200 && g < 50 && b < 50);
        var blue = Centroid(png, (r, g, b) => b > 200 && r < 50 && g < 50);
        // Must come before the position checks: with no matching pixel the position is NaN, and
        // the failure would speak of the wrong side.
        Assert.True(red.count > 100 && blue.count > 100, $"markers not found: red {red.count} px, blue {blue.count} px");
        // In a picture 600 wide, red must lie left of 240 and blue right of 360, so a mirrored
        // picture fails both checks and markers near the middle fail too.
        Assert.True(red.x < png.Width * 0.4, $"world x < 0 should be on the left, red marker at x = {red.x:F0}");
        Assert.True(blue.x > png.Width * 0.6, $"world x > 0 should be on the right, blue marker at x = {blue.x:F0}");
    }

    [WindowFact]
    public void Stats_PrintTheLineTheSideBySideBenchmarkReads()
    {
        using var tmp = new TempDir();
        // At the normal pace, so that 200 frames outlast the first second on any machine.
        var run = GameProcess.Run(tmp.Path,
            ["--data-dir", Path.Combine(tmp.Path, "data"), "--seed", "3", "--mute", "--no-msaa", "--stats", "--quit-after", "200"]);

        // A run that failed would lack the lines below, and its error output says why.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr:\n{run.Errors}");
        // bench/render-side-by-side.sh takes the cold start and the later frames' figures from this line.
        var line = Assert.Single(run.Output.Split('\n'), l => l.StartsWith("stats: ", StringComparison.Ordinal));
        // The line is checked in two halves, its start here and its end next; whatever stands
        // between them is left free.
        Assert.Matches(@"^stats: first frame [0-9]+ ms after process start \([0-9]+ ms after Main\); 200 frames at [0-9.]+ fps; first 5 frames( [0-9.]+){5} ms; first second [0-9]+ frames", line);
        // Trimmed because splitting at line feeds can leave a carriage return, which would keep
        // the pattern from reaching the end.
        Assert.Matches(@"; later [0-9]+ frames, work per frame mean [0-9.]+ ms, median [0-9.]+, p95 [0-9.]+, p99 [0-9.]+, max [0-9.]+; worst frame [0-9.]+ ms \(frame [0-9]+\)$", line.TrimEnd());

        // The start-up's steps, in the order they ran, each at a time no earlier than the one before.
        var startup = Assert.Single(run.Output.Split('\n'), l => l.StartsWith("start-up ", StringComparison.Ordinal));
        // The name is matched as briefly as possible but must be followed by a number and a
        // bracketed figure. In " frame 1 game 250 (3.1)" the 1 therefore stays in the name, and
        // 250 is the time.
        var steps = System.Text.RegularExpressions.Regex.Matches(startup, @" ([a-z0-9 -]+?) ([0-9]+) \(([0-9.]+)\)");
        string[] expected = ["workers started", "window", "font", "renderers", "audio", "faces", "prewarm", "warm-up joined", "ads", "host", "scene",
            "frame 1 game", "frame 1 board", "frame 1 interface", "frame 1 shown"];
        // Compares the whole sequence, so a step that is added, dropped, renamed or moved must be
        // changed in this list too.
        Assert.Equal(expected, steps.Select(m => m.Groups[1].Value.Trim()));
        var at = steps.Select(m => int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Pairs each time with the next one. Equal times pass, since they are whole numbers and
        // short steps can share one.
        Assert.True(at.Zip(at.Skip(1)).All(p => p.First <= p.Second), startup);
    }

    [Fact]
    public void Help_PrintsUsage_AndExitsWithoutAWindow()
    {
        using var tmp = new TempDir();
        // With no display to reach, an attempt to open a window before printing the help would
        // show up in the exit code.
        var run = GameProcess.Run(tmp.Path, ["--help"], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--data-dir", "--seed", "--size", "--lang", "--screenshot", "--frames", "--autoplay", "--fixed-step", "--uncapped", "--stats" })
            Assert.Contains(option, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutADisplay_ExitsWithAClearMessage()
    {
        using var tmp = new TempDir();
        var run = GameProcess.Run(tmp.Path, ["--data-dir", Path.Combine(tmp.Path, "data")], new Dictionary<string, string?> { ["DISPLAY"] = null });
        // A set code of its own, so that a crash with some other code does not pass for the
        // intended refusal.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("DISPLAY", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// A drawn board has many colours and many sharp edges (cube rims, numbers, walls); a flat fill or the
    /// bare backdrop gradient has neither.
    /// </summary>
    private static void AssertShowsABoard(Png png)
    {
        var colours = new HashSet<int>();
        var counts = new Dictionary<int, int>();
        int edges = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                // Keeps the upper four bits of each channel, so slight shading does not count as a
                // new colour. For example (200, 100, 50) becomes 12, 6, 3, and the key 12 × 256 +
                // 6 × 16 + 3 = 3171.
                int key = (r >> 4) << 8 | (g >> 4) << 4 | (b >> 4);
                colours.Add(key);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                // Only the right-hand neighbour is compared, and the last column has none.
                if (x + 1 < png.Width)
                {
                    var (r2, g2, b2) = png[x + 1, y];
                    // The channel differences are summed: a step of 20 in all three gives 60 and
                    // does not count, 21 gives 63 and does.
                    if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(b - b2) > 60) edges++;
                }
            }
        // At 540x960 this is 518,400 pixels: the commonest colour must cover fewer than 311,040 of
        // them, and more than 2,592 sharp edges are needed.
        int pixels = png.Width * png.Height;
        Assert.True(colours.Count >= 64, $"only {colours.Count} distinct colours: no board drawn");
        Assert.True(counts.Values.Max() < pixels * 0.6, "one colour covers most of the picture");
        Assert.True(edges > pixels / 200, $"only {edges} sharp edges: no board drawn");
    }

    /// <summary>
    /// Averages the columns of all matching pixels; rows do not matter to the left-or-right
    /// question asked of it.
    /// </summary>
    private static (double x, int count) Centroid(Png png, Func<int, int, int, bool> match)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (!match(r, g, b)) continue;
                sum += x;
                n++;
            }
        // NaN stands for "nowhere" when nothing matched, so callers look at the count first.
        return (n == 0 ? double.NaN : sum / n, n);
    }
}
