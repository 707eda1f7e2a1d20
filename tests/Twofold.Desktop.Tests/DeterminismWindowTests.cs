using System.Text.RegularExpressions;

namespace Twofold.Desktop.Tests;

/// <summary>The same seed and the same scripted shots give the same game in separate processes.</summary>
public sealed class DeterminismWindowTests
{
    private const int Shots = 12;

    private static string[] Args(string data, int seed) =>
    [
        "--data-dir", data, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--autoplay", Shots.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--fixed-step", "--mute", "--no-msaa", "--quit-after", "1260",
    ];

    [WindowFact]
    public void TwoProcesses_SameSeedAndShots_WriteIdenticalSnapshots()
    {
        const int seed = 4;
        using var tmp = new TempDir();
        var dirs = new[] { Path.Combine(tmp.Path, "one"), Path.Combine(tmp.Path, "two") };
        // Side by side, so the two runs also meet different timings on the machine.
        var runs = dirs.Select(d => Task.Run(() => GameProcess.Run(tmp.Path, Args(d, seed)))).ToArray();
        Task.WaitAll(runs);
        foreach (var r in runs)
            Assert.True(r.Result.ExitCode == 0, $"exit code {r.Result.ExitCode}; stderr:\n{r.Result.Errors}");

        // Every scripted shot was played and landed: the shot count is stored on quit.
        foreach (var d in dirs)
        {
            var prefs = File.ReadAllText(Path.Combine(d, "prefs.json"));
            Assert.True(Regex.Match(prefs, "\"fireNum\":(\\d+)") is { Success: true } m && m.Groups[1].Value == Shots.ToString(System.Globalization.CultureInfo.InvariantCulture),
                $"not every shot landed: {prefs}");
        }

        var first = File.ReadAllBytes(Path.Combine(dirs[0], "GameData.json"));
        var second = File.ReadAllBytes(Path.Combine(dirs[1], "GameData.json"));
        Assert.True(first.AsSpan().SequenceEqual(second),
            $"the snapshots differ:\n--- one\n{System.Text.Encoding.UTF8.GetString(first)}\n--- two\n{System.Text.Encoding.UTF8.GetString(second)}");
        // The counters (score, best value) agree too.
        Assert.Equal(File.ReadAllText(Path.Combine(dirs[0], "prefs.json")), File.ReadAllText(Path.Combine(dirs[1], "prefs.json")));

        // And the board is the played one, not the starting layout: the shots' cubes are on it.
        var fresh = Path.Combine(tmp.Path, "fresh");
        var start = GameProcess.Run(tmp.Path, ["--data-dir", fresh, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-step", "--mute", "--no-msaa", "--quit-after", "2"]);
        Assert.True(start.ExitCode == 0, $"exit code {start.ExitCode}; stderr:\n{start.Errors}");
        var startLines = File.ReadAllLines(Path.Combine(fresh, "GameData.json"));
        var endLines = System.Text.Encoding.UTF8.GetString(first).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEqual(startLines, endLines);
        Assert.True(endLines.Count(l => !startLines.Contains(l)) >= 2, "the played board keeps almost only starting cubes");
    }
}
