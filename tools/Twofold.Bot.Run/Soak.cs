/*
 * Plays bots one after another until the wanted number of shots is reached, watching for faults,
 * exceptions, error log lines and growth of the managed heap. Each round pairs a new PlayerBot
 * with a SoakMonitor and lets the bot decide until the remaining shots are fired or something
 * throws. Its counters are then added to the running totals, whichever way it ended. The log sink
 * shares the frame number and error tallies with the loop, and the printed summary is followed by
 * an exit code.
 */
using System.Diagnostics;
using Twofold.Engine;

namespace Twofold.Bot.Run;

/// <summary>A long run with every check after every frame; a fault in a frame ends that bot and a fresh one goes on.</summary>
internal static class Soak
{
    public static int Run(int shots, int seed, long traceFrom = long.MaxValue)
    {
        // Counts frames over all bots so far, so --trace-from refers to the whole run and not to a
        // single bot.
        long frameNow = 0;
        int errors = 0;
        var errorLines = new Dictionary<string, int>();
        Log.Sink = e =>
        {
            // Tracing prints messages of every level; only errors go on to the tallies below.
            if (frameNow >= traceFrom) Console.WriteLine($"  [{frameNow}] {e.Message}");
            if (e.Level != LogLevel.Error) return;
            errors++;
            errorLines[e.Message] = errorLines.GetValueOrDefault(e.Message) + 1;
        };
        var sw = Stopwatch.StartNew();
        long frames = 0;
        int done = 0, games = 0, overs = 0, continues = 0, restarts = 0, items = 0, trips = 0, toggles = 0, exceptions = 0, snapshots = 0, grants = 0, dropped = 0;
        float depth = 0;
        int watched = 0, early = 0, failShow = 0, loadFailed = 0;
        var faults = new List<string>();
        var faultCounts = new Dictionary<string, int>();
        var heap = new List<(int shots, long bytes)>();
        int round = 0;
        while (done < shots)
        {
            // Each round uses the next seed, so a bot that follows a failure does not simply
            // replay the same game into it.
            using var bot = new PlayerBot(new BotOptions { Seed = seed + round++ });
            var monitor = new SoakMonitor(bot);
            bot.AfterFrame += b =>
            {
                frameNow = frames + b.Frames;
            };
            try
            {
                while (bot.Shots < shots - done)
                {
                    bot.Decide();
                    // Takes one sample at the start and one each time the total passes another
                    // 1000 shots: with one sample held, the next is due at shot 1000, then at
                    // 2000.
                    if ((done + bot.Shots) / 1000 > heap.Count - 1 || heap.Count == 0)
                    {
                        // The engine's log keeps its latest 2000 lines: emptied first, so the figure is the game's own.
                        Log.Clear();
                        // The bot's own records of finished games (a few hundred bytes each) are not the game's either.
                        bot.Games.Clear();
                        heap.Add((done + bot.Shots, GC.GetTotalMemory(forceFullCollection: true)));
                    }
                }
            }
            catch (Exception ex)
            {
                // The exception ends only this bot. What it did up to then is still added below,
                // and the loop goes on with the shots that are left.
                exceptions++;
                faults.Add($"exception: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
            // Must follow the play loop, which works out the remaining shots from done while
            // bot.Shots is still counted separately.
            done += bot.Shots;
            frames += bot.Frames;
            // A bot starts with one game and each restart adds another.
            games += bot.Restarts + 1;
            overs += bot.GameOvers;
            continues += bot.Continues;
            restarts += bot.Restarts;
            items += bot.ItemPresses;
            trips += bot.PanelTrips;
            toggles += bot.Toggles;
            snapshots += monitor.SnapshotsCompared;
            grants += monitor.GrantsPaid;
            dropped += monitor.RewardsDropped;
            watched += bot.Ads.Watched; early += bot.Ads.ClosedEarly; failShow += bot.Ads.FailedToShow; loadFailed += bot.Ads.LoadsFailed;
            depth = Math.Max(depth, monitor.MaxPenetration);
            faults.AddRange(monitor.Faults);
            foreach (var (k, n) in monitor.FaultCounts) faultCounts[k] = faultCounts.GetValueOrDefault(k) + n;
            // A bot that fired nothing brings the total no nearer to its goal, so a failure before
            // the first shot would otherwise repeat without end.
            if (bot.Shots == 0) break;
        }
        Console.WriteLine($"soak seed {seed}: {done} shots, {games} games, {overs} game overs, {restarts} restarts, {continues} continues, " +
                          $"{items} item presses, {trips} settings trips, {toggles} toggles, {frames} frames checked, {exceptions} exceptions");
        Console.WriteLine($"ads: {watched} watched, {early} closed early, {failShow} failed to show, {loadFailed} loads failed; " +
                          $"{grants} grants paid, {dropped} repeated reward reports paid nothing; {snapshots} snapshots compared with the board");
        Console.WriteLine($"deepest push of a cube's centre past its resting place at a wall or the floor: {depth:F3} units");
        // Prints every second sample, about one per 2000 shots, and always the last one.
        Console.WriteLine($"managed heap after a full collection, the log emptied (shots: KiB): {string.Join(", ", heap.Where((_, i) => i % 2 == 0 || i == heap.Count - 1).Select(h => $"{h.shots}: {h.bytes / 1024}"))}");
        Console.WriteLine($"error log lines: {errors}" + string.Concat(errorLines.Select(e => $"\n  {e.Value} x {e.Key}")));
        Console.WriteLine($"faults: {faultCounts.Values.Sum()}" + string.Concat(faultCounts.Select(f => $"\n  {f.Value} x {f.Key}")));
        foreach (var f in faults) Console.WriteLine("  " + f);
        Console.WriteLine($"time {sw.Elapsed.TotalSeconds:F0} s");
        // Faults and exceptions make the run fail with 1; error log lines are reported but do not
        // change the exit code.
        return faultCounts.Count == 0 && exceptions == 0 ? 0 : 1;
    }
}
