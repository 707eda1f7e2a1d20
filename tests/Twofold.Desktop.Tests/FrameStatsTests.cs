using Twofold.Tests;
using System.Text.RegularExpressions;

namespace Twofold.Desktop.Tests;

public sealed class FrameStatsTests
{
    /// <summary>Feeds frames of whole milliseconds back to back: each starts when the one before it ends.</summary>
    private static FrameStats Play(IEnumerable<double> workSeconds, int capacity = 1 << 16)
    {
        var stats = new FrameStats(capacity);
        double ms = 0;
        foreach (var w in workSeconds)
        {
            stats.Add(w, ms == 0 ? 0.5 : null, ms / 1000);
            ms += Math.Round(w * 1000);
        }
        return stats;
    }

    [Fact]
    public void FirstFrames_FirstSecond_AndLaterFrames_AreReportedApart()
    {
        // 5 slow start-up frames; in the first second 10 frames of 20 ms and one of 300 ms; then 1..100 ms out of order.
        var later = Enumerable.Range(0, 100).Select(i => ((i * 37) % 100 + 1) / 1000.0);
        double[] frames = [0.3, 0.12, 0.05, 0.04, 0.03, .. Enumerable.Repeat(0.02, 10), 0.3, .. later];

        var report = Play(frames).Report(812);

        Assert.Contains("first frame 812 ms after process start (500 ms after Main)", report, StringComparison.Ordinal);
        Assert.Contains("first 5 frames 300.00 120.00 50.00 40.00 30.00 ms", report, StringComparison.Ordinal);
        Assert.Contains("first second 11 frames, median 20.00, max 300.00 ms", report, StringComparison.Ordinal);
        Assert.Contains("later 100 frames, work per frame mean 50.50 ms, median 50.00, p95 95.00, p99 99.00, max 100.00", report, StringComparison.Ordinal);
        // A later frame as slow as the worst does not take its place.
        Assert.Contains("worst frame 300.00 ms (frame 1)", report, StringComparison.Ordinal);
    }

    [Fact]
    public void TheLine_ReadsAsTheSideBySideScriptParsesIt()
    {
        // bench/render-side-by-side.sh reads these words with sed; both the game and the baseline print this line.
        var report = Play(Enumerable.Repeat(0.004, 400)).Report(700);
        Assert.Matches(new Regex(@"^stats: first frame [0-9.]+ ms after process start .*; later [0-9]+ frames, work per frame mean [0-9.]+ ms, median [0-9.]+, p95 [0-9.]+, p99 [0-9.]+, max [0-9.]+;"), report);
        // Without the process's start time the line still reads, from Main.
        Assert.StartsWith("stats: first frame 500 ms after Main; ", Play([0.01, 0.01]).Report(null), StringComparison.Ordinal);
    }

    public static TheoryData<string, double[], string[]> ShortAndStalledRuns => new()
    {
        { "no frames", [], ["stats: no frames drawn"] },
        { "three frames", [0.2, 0.01, 0.01], ["3 frames at 0.0 fps", "first 3 frames 200.00 10.00 10.00 ms", "first second 0 frames", "later 0 frames", "worst frame 200.00 ms (frame 1)"] },
        // A first frame that stalls for 2 s: nothing else falls in the first second, and the stall stays the worst.
        { "stalled first frame", [2.0, .. Enumerable.Repeat(0.01, 50)], ["first second 0 frames", "later 46 frames", "median 10.00", "worst frame 2000.00 ms (frame 1)"] },
        // One long frame later on shows as the later frames' max and the worst frame, with its number.
        { "one long later frame", [.. Enumerable.Repeat(0.01, 200), 0.25, .. Enumerable.Repeat(0.01, 20)], ["later 121 frames", "median 10.00", "max 250.00", "worst frame 250.00 ms (frame 201)"] },
    };

    [Theory]
    [MemberData(nameof(ShortAndStalledRuns))]
    public void ShortAndStalledRuns_AreReportedSoundly(string run, double[] frames, string[] expected)
    {
        var report = Play(frames).Report(100);
        foreach (var e in expected) Assert.True(report.Contains(e, StringComparison.Ordinal), $"{run}: expected \"{e}\" in\n{report}");
    }

    [Fact]
    public void ALongRun_KeepsPercentilesOfTheLatestFrames_AndCountsEveryFrame()
    {
        // 1 s of 10 ms frames, 1000 later frames of 50 ms, then 10 of 1 ms: a ring of 10 keeps only those.
        var frames = Enumerable.Repeat(0.01, 100).Concat(Enumerable.Repeat(0.05, 1000)).Concat(Enumerable.Repeat(0.001, 10));
        var report = Play(frames, capacity: 10).Report(100);
        Assert.Contains("later 1010 frames", report, StringComparison.Ordinal);
        Assert.Contains("median 1.00, p95 1.00, p99 1.00, max 50.00 (percentiles of the last 10)", report, StringComparison.Ordinal);
    }

    [Fact]
    public void AddingFrames_AllocatesNothing()
    {
        long bytes = Allocations.Fewest(() =>
        {
            var stats = new FrameStats(capacity: 1024);
            double t = 0;
            // Through the first frames, the first second and round the later frames' ring several times.
            return Allocations.In(() =>
            {
                for (int i = 0; i < 20_000; i++)
                {
                    stats.Add(0.004, i == 0 ? 0.3 : null, t);
                    t += 0.004;
                }
            });
        });
        Assert.Equal(0, bytes);
    }
}
