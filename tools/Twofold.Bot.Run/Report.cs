/*
 * Splits a number of bot games among child processes of this same program, gathers their results
 * and turns them into a Markdown page with PNG plots. Run starts the workers, which print one text
 * line per game in the format of Line; Parse turns those lines back into Game records once all
 * workers have finished. Write then computes the figures, saves the plots and writes the page
 * last. Hist, Bins and Pct supply the histograms and percentiles it uses. Line and Parse form the
 * contract between the processes and must change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using ScottPlot;

namespace Twofold.Bot.Run;

/// <summary>
/// The balancing report: games played by worker processes (the game's scene is process-wide, so one game runs
/// per process), each to its first game over, then a Markdown page with its plots.
/// </summary>
internal static class Report
{
    /// <summary>
    /// One game as the parent process sees it; the three numbers are the values at the first game
    /// over, and Top is the largest cube.
    /// </summary>
    public sealed record Game(int Shots, int Score, int Top, List<GameEvent> Events);

    /// <summary>
    /// Joins four fields with tabs, the last being events separated by semicolons, each as
    /// shot:kind:detail. A game could read 42, 1530, 256 and 12:reward:bomb:128. A detail may hold
    /// colons, but a tab, semicolon or line break in it would break the parsing.
    /// </summary>
    public static string Line(GameRecord g) =>
        string.Join('\t', g.ShotsAtFirstOver, g.ScoreAtFirstOver, g.TopAtFirstOver,
            string.Join(';', g.Events.Select(e => $"{e.Shot}:{e.Kind}:{e.Detail}")));

    private static Game Parse(string line)
    {
        var f = line.Split('\t');
        // A game without events ends in an empty field. Splitting that would still give one empty
        // piece, on which int.Parse would throw, so it is caught here.
        var events = f.Length < 4 || f[3].Length == 0 ? new List<GameEvent>() : f[3].Split(';').Select(e =>
        {
            // The limit of 3 keeps later colons in the detail: 12:reward:bomb:128 becomes 12,
            // reward and bomb:128.
            var p = e.Split(':', 3);
            return new GameEvent(int.Parse(p[0], CultureInfo.InvariantCulture), p[1], p.Length > 2 ? p[2] : "");
        }).ToList();
        return new Game(int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture), events);
    }

    /// <summary>
    /// Returns 0 once the report is written and 2 when the number of games is refused. A failing
    /// worker surfaces as an exception before anything is written.
    /// </summary>
    public static int Run(string dir, int games, int seed, int workers)
    {
        // Has to come before the clamp below, since Math.Clamp throws when its upper bound, the
        // number of games, is less than 1.
        if (games < 1)
        {
            Console.Error.WriteLine($"report: --games must be at least 1 (got {games}); nothing written");
            return 2;
        }
        var sw = Stopwatch.StartNew();
        // No more workers than games, so each one gets at least one game to play.
        workers = Math.Clamp(workers, 1, games);
        var self = Environment.ProcessPath!;
        var dll = typeof(Report).Assembly.Location;
        var lines = new List<string>[workers];
        // Each task fills only its own slot of the array, so no lock is needed, and the games stay
        // in worker order whichever process finishes first.
        var tasks = Enumerable.Range(0, workers).Select(k => Task.Run(() =>
        {
            // The first workers take the remainder: 10 games for 4 workers are shared as 3, 3, 2
            // and 2.
            int share = games / workers + (k < games % workers ? 1 : 0);
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            // When the program was started through the dotnet host, the process path is that host,
            // which needs the assembly as its first argument; a native executable does not.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
            // Worker k gets seed * 1000 + k, so seed 1 gives 1000, 1001 and so on, and up to 1000
            // workers share no seed with those of the next report seed. The split depends on the
            // worker count, so repeating a report needs the same --workers.
            foreach (var x in new[] { "--worker", "--games", share.ToString(CultureInfo.InvariantCulture), "--seed", (seed * 1000 + k).ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(x);
            using var p = Process.Start(psi)!;
            var got = new List<string>();
            while (p.StandardOutput.ReadLine() is { } l) got.Add(l);
            // The output has been read to its end by now. Waiting first could hang both sides,
            // because a child blocks when the pipe is full.
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"worker {k} exited with {p.ExitCode}");
            lines[k] = got;
        })).ToArray();
        // Rethrows worker failures as an AggregateException, so a report is never made from only
        // some of the shares.
        Task.WaitAll(tasks);
        var all = lines.SelectMany(l => l).Select(Parse).ToList();
        Directory.CreateDirectory(dir);
        Write(dir, all, seed, workers, sw.Elapsed);
        Console.WriteLine($"report: {all.Count} games in {sw.Elapsed.TotalSeconds:F0} s, written to {Path.Combine(dir, "README.md")}");
        return 0;
    }

    /// <summary>
    /// Needs at least one game, because the mean of the rewards throws on an empty list. Plots are
    /// saved as their sections are reached, while the text is collected in memory.
    /// </summary>
    private static void Write(string dir, List<Game> games, int seed, int workers, TimeSpan took)
    {
        var md = new StringBuilder();
        var shots = games.Select(g => (double)g.Shots).ToArray();
        var scores = games.Select(g => (double)g.Score).ToArray();
        int early = games.Count(g => g.Shots <= 20);
        md.AppendLine("# Balancing report");
        md.AppendLine();
        md.AppendLine($"Made by `dotnet run -c Release --project tools/Twofold.Bot.Run -- --report docs/balancing --games {games.Count} --seed {seed} --workers {workers}` ({took.TotalMinutes:F1} min).");
        md.AppendLine($"The bot played {games.Count} games, each from a fresh board to its first game over (no continues). It aims at the nearest cube of the waiting value,");
        md.AppendLine("presses an item button on about 4 % of its turns, claims three rewards in four and asks for an offered item three times in five; rewarded viewings are watched, closed early or fail to show as the advertising stand-in draws them.");
        md.AppendLine();
        md.AppendLine("| figure | value |");
        md.AppendLine("|---|---|");
        md.AppendLine($"| games | {games.Count} |");
        md.AppendLine($"| final score: median (10th to 90th percentile) | {Pct(scores, 50):F0} ({Pct(scores, 10):F0} to {Pct(scores, 90):F0}) |");
        md.AppendLine($"| shots per game: median (10th to 90th percentile) | {Pct(shots, 50):F0} ({Pct(shots, 10):F0} to {Pct(shots, 90):F0}) |");
        md.AppendLine($"| games the dead line ended within the first 20 shots | {early} ({100.0 * early / Math.Max(1, games.Count):F1} %) |");
        md.AppendLine($"| rewards per game (mean) | {games.Average(g => g.Events.Count(e => e.Kind == "reward")):F2} |");
        md.AppendLine($"| top cube 1024 or more | {games.Count(g => g.Top >= 1024)} ({100.0 * games.Count(g => g.Top >= 1024) / Math.Max(1, games.Count):F1} %) |");
        md.AppendLine();
        md.AppendLine("Each worker keeps one data folder for all its games, as one player does: the landed-shot count that ends the 128 and 256");
        md.AppendLine("rewards after 50 shots is a stored counter, so those two rewards come only in each worker's first game or two.");
        md.AppendLine();

        Hist(dir, "score.png", "Final score", "score at game over", scores, 40);
        md.AppendLine("## Final score").AppendLine().AppendLine("![final score](score.png)").AppendLine();

        // Only values that some game ended with appear, smallest first.
        var tops = games.GroupBy(g => g.Top).OrderBy(g => g.Key).ToList();
        {
            var plt = new Plot();
            // Bars stand at 0, 1, 2 and so on with the cube values as tick labels, so values that
            // double are still evenly spaced.
            var pos = tops.Select((_, i) => (double)i).ToArray();
            var bars = plt.Add.Bars(pos, tops.Select(t => (double)t.Count()).ToArray());
            plt.Axes.Bottom.SetTicks(pos, tops.Select(t => t.Key.ToString(CultureInfo.InvariantCulture)).ToArray());
            plt.Title("Top cube reached");
            plt.XLabel("largest cube value");
            plt.YLabel("games");
            plt.Axes.Margins(bottom: 0);
            plt.SavePng(Path.Combine(dir, "top-cube.png"), 800, 450);
        }
        md.AppendLine("## Top cube reached").AppendLine().AppendLine("![top cube](top-cube.png)").AppendLine();
        md.AppendLine("| top cube | games |").AppendLine("|---|---|");
        foreach (var t in tops) md.AppendLine($"| {t.Key} | {t.Count()} |");
        md.AppendLine();

        Hist(dir, "shots.png", "Shots per game", "shots fired before the game over", shots, 40);
        md.AppendLine("## Shots per game").AppendLine().AppendLine("![shots per game](shots.png)").AppendLine();

        // When the rewards came: for each item, and for each milestone value, the shot of each reward panel.
        var rewards = games.SelectMany(g => g.Events.Where(e => e.Kind == "reward")).Select(e =>
        {
            // A detail of bomb:128 gives item bomb and value 128; one without a readable number
            // gets value 0, which keeps it out of the milestones.
            var p = e.Detail.Split(':');
            return (shot: e.Shot, item: p[0], value: p.Length > 1 && int.TryParse(p[1], out var v) ? v : 0);
        }).ToList();
        {
            var plt = new Plot();
            // One range serves all the curves, so their bins line up and the counts can be
            // compared; it is at least 10 even when no reward came.
            double max = Math.Max(10, rewards.Count == 0 ? 10 : rewards.Max(r => r.shot));
            foreach (var item in new[] { "bomb", "heart", "light" })
            {
                var (x, y) = Bins(rewards.Where(r => r.item == item).Select(r => (double)r.shot).ToArray(), 0, max, 30);
                var s = plt.Add.Scatter(x, y);
                s.LegendText = item;
            }
            var uses = games.SelectMany(g => g.Events.Where(e => e.Kind == "item-press")).Select(e => (double)e.Shot).ToArray();
            // An item press later than the last reward shot lies beyond the range and is counted
            // in the last bin.
            var (ux, uy) = Bins(uses, 0, max, 30);
            var us = plt.Add.Scatter(ux, uy);
            us.LegendText = "item button pressed";
            us.LinePattern = LinePattern.Dashed;
            plt.ShowLegend();
            plt.Title("When the item rewards came");
            plt.XLabel("shot of the game");
            plt.YLabel("count, all games");
            plt.SavePng(Path.Combine(dir, "rewards-by-item.png"), 800, 450);
        }
        {
            var plt = new Plot();
            // Values below 128, including the 0 of a detail without a number, are left out of both
            // the plot and the table below.
            var values = rewards.Where(r => r.value >= 128).GroupBy(r => r.value).OrderBy(g => g.Key).ToList();
            double i = 0;
            var ticks = new List<(double, string)>();
            foreach (var v in values)
            {
                var ys = v.Select(r => (double)r.shot).ToArray();
                // Spreads the points sideways in seven columns, from -0.15 to 0.15 around the
                // milestone's position, so that rewards at the same shot do not hide each other.
                // The offset carries no meaning.
                var xs = ys.Select((_, j) => i + (j % 7 - 3) * 0.05).ToArray();
                var s = plt.Add.ScatterPoints(xs, ys);
                s.MarkerSize = 3;
                ticks.Add((i, v.Key.ToString(CultureInfo.InvariantCulture)));
                i++;
            }
            if (ticks.Count > 0) plt.Axes.Bottom.SetTicks(ticks.Select(t => t.Item1).ToArray(), ticks.Select(t => t.Item2).ToArray());
            plt.Title("When each milestone reward came");
            plt.XLabel("milestone value");
            plt.YLabel("shot of the game");
            plt.SavePng(Path.Combine(dir, "rewards-by-milestone.png"), 800, 450);
            md.AppendLine("## When the rewards came").AppendLine();
            md.AppendLine("![rewards by item](rewards-by-item.png)").AppendLine();
            md.AppendLine("![rewards by milestone](rewards-by-milestone.png)").AppendLine();
            md.AppendLine("The pairs of special cubes earn their rewards too; they are counted by item above and left out of the milestones below.").AppendLine();
        md.AppendLine("| milestone | rewards | share of games | shot: median (10th to 90th percentile) |").AppendLine("|---|---|---|---|");
            foreach (var v in values)
            {
                var s = v.Select(r => (double)r.shot).ToArray();
                // Counts games, not rewards, so a game that earned this value twice counts once.
                // The colon in the suffix makes the whole number match: :128 does not fit a detail
                // ending in :1128.
                int inGames = games.Count(g => g.Events.Any(e => e.Kind == "reward" && e.Detail.EndsWith(":" + v.Key, StringComparison.Ordinal)));
                md.AppendLine($"| {v.Key} | {v.Count()} | {100.0 * inGames / games.Count:F1} % | {Pct(s, 50):F0} ({Pct(s, 10):F0} to {Pct(s, 90):F0}) |");
            }
            md.AppendLine();
            md.AppendLine("| item | rewards |").AppendLine("|---|---|");
            foreach (var item in new[] { "bomb", "heart", "light" }) md.AppendLine($"| {item} | {rewards.Count(r => r.item == item)} |");
            md.AppendLine();
        }
        {
            var plt = new Plot();
            var sorted = shots.OrderBy(x => x).ToArray();
            // A cumulative share: with four games the sorted shots are paired with 25, 50, 75 and
            // 100 %, so the curve shows how many games were over by a given shot.
            var ys = sorted.Select((_, i) => 100.0 * (i + 1) / sorted.Length).ToArray();
            var s = plt.Add.Scatter(sorted, ys);
            s.MarkerSize = 0;
            var line = plt.Add.VerticalLine(20);
            line.LinePattern = LinePattern.Dashed;
            line.LegendText = "20 shots";
            plt.ShowLegend();
            plt.Title("Games over by shot (the dead line ends every game)");
            plt.XLabel("shots fired");
            plt.YLabel("games over (%)");
            plt.SavePng(Path.Combine(dir, "dead-line.png"), 800, 450);
        }
        md.AppendLine("## The dead line in the first 20 shots").AppendLine();
        md.AppendLine($"{early} of {games.Count} games ({100.0 * early / Math.Max(1, games.Count):F1} %) ended at the dead line within their first 20 shots.").AppendLine();
        md.AppendLine("![dead line](dead-line.png)").AppendLine();
        File.WriteAllText(Path.Combine(dir, "README.md"), md.ToString());
    }

    /// <summary>
    /// Draws equal-width bins from the smallest to the largest value; with no values the range is 0
    /// to 1 and all bars are empty.
    /// </summary>
    private static void Hist(string dir, string file, string title, string xLabel, double[] values, int bins)
    {
        var plt = new Plot();
        double min = values.Length == 0 ? 0 : values.Min(), max = values.Length == 0 ? 1 : values.Max();
        var (x, y) = Bins(values, min, max, bins);
        var bp = plt.Add.Bars(x, y);
        double width = (max - min) / bins;
        // Bar size is in units of the x axis, so it follows the bin width; the factor 0.9 leaves a
        // gap between neighbours.
        foreach (var b in bp.Bars) b.Size = width * 0.9;
        plt.Title(title);
        plt.XLabel(xLabel);
        plt.YLabel("games");
        plt.Axes.Margins(bottom: 0);
        plt.SavePng(Path.Combine(dir, file), 800, 450);
    }

    /// <summary>
    /// Returns the centre of each bin and its count. From 0 to 300 in 30 bins, the value 47 falls
    /// in bin 4, whose centre is 45.
    /// </summary>
    private static (double[] x, double[] y) Bins(double[] values, double min, double max, int bins)
    {
        // The lower limit avoids a division by zero when all values are equal.
        double width = Math.Max(1e-9, (max - min) / bins);
        var counts = new double[bins];
        // A value equal to max would give an index one past the end; the clamp puts it in the last
        // bin, and anything outside the range in the nearest one.
        foreach (var v in values) counts[Math.Clamp((int)((v - min) / width), 0, bins - 1)]++;
        return (Enumerable.Range(0, bins).Select(i => min + (i + 0.5) * width).ToArray(), counts);
    }

    /// <summary>
    /// Picks the nearest ranked value without interpolating, so the result is a figure that really
    /// occurred. Of five values the 10th, 50th and 90th percentiles are the first, third and fifth.
    /// It sorts a copy, leaving the caller's order alone, and gives 0 for no values.
    /// </summary>
    private static double Pct(double[] values, double p)
    {
        if (values.Length == 0) return 0;
        var s = values.OrderBy(v => v).ToArray();
        return s[Math.Clamp((int)Math.Round(p / 100 * (s.Length - 1)), 0, s.Length - 1)];
    }
}
