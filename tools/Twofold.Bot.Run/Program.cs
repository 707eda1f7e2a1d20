using System.Diagnostics;
using System.Globalization;
using Twofold.Engine;

namespace Twofold.Bot.Run;

/// <summary>
/// The bot's runner.
///   --games N --seed S                 plays N games (with continues) and prints the figures
///   --soak --shots N --seed S          plays with every check after every frame until N shots
///   --report DIR --games N --seed S [--workers W]   plays N games to their first game over, writes DIR/README.md and plots
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var a = new Args(args);
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        if (a.Has("--worker")) return Worker(a.Int("--games", 10), a.Int("--seed", 1));
        if (a.Has("--soak")) return Soak.Run(a.Int("--shots", 20000), a.Int("--seed", 1), a.Int("--trace-from", int.MaxValue));
        if (a.Get("--report") is { } dir) return Report.Run(dir, a.Int("--games", 1000), a.Int("--seed", 1), a.Int("--workers", 4));
        return Plain(a.Int("--games", 200), a.Int("--seed", 1));
    }

    private static int Plain(int games, int seed)
    {
        int errors = 0;
        Log.Sink = e => { if (e.Level == LogLevel.Error) { errors++; Console.Error.WriteLine(e.Message); } };
        var sw = Stopwatch.StartNew();
        using var bot = new PlayerBot(new BotOptions { Seed = seed });
        bot.Play(games);
        Console.WriteLine($"seed {seed}: games {bot.Games.Count}, shots {bot.Shots}, frames {bot.Frames}, game overs {bot.GameOvers}, " +
                          $"continues {bot.Continues} of {bot.ContinuesAsked} asked, item presses {bot.ItemPresses}, panel trips {bot.PanelTrips}, " +
                          $"toggles {bot.Toggles}, missed clicks {bot.MissedClicks}, error lines {errors}");
        Console.WriteLine($"ads: loads filled {bot.Ads.LoadsFilled}, failed {bot.Ads.LoadsFailed}; viewings watched {bot.Ads.Watched}, " +
                          $"closed early {bot.Ads.ClosedEarly}, failed to show {bot.Ads.FailedToShow}; interstitials {bot.Ads.InterstitialsShown}");
        Console.WriteLine($"mean score {bot.Games.Average(g => (double)g.Score):F0}, best top cube {bot.Games.Max(g => g.TopCube)}; {sw.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    /// <summary>One share of a report's games, to its standard output, a line per game.</summary>
    private static int Worker(int games, int seed)
    {
        Log.Sink = null;
        using var bot = new PlayerBot(new BotOptions { Seed = seed, Continues = false });
        bot.Play(games);
        foreach (var g in bot.Games) Console.WriteLine(Report.Line(g));
        return 0;
    }
}

internal sealed class Args(string[] args)
{
    public bool Has(string name) => args.Contains(name);
    public string? Get(string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
    public int Int(string name, int fallback) => Get(name) is { } v && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;
}
