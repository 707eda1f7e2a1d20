using System.Numerics;
using Twofold.Bot;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>
/// The soak's short run for CI, and its checks shown to catch what they are for. The long run is the bot
/// runner's: dotnet run -c Release --project tools/Twofold.Bot.Run -- --soak --shots 20000 --seed 1
/// </summary>
public sealed class SoakTests
{
    [Fact]
    public void A_few_hundred_shots_with_restarts_continues_items_and_ads_break_no_check()
    {
        int errors = 0;
        var sink = Log.Sink;
        Log.Sink = e => { if (e.Level == LogLevel.Error) errors++; };
        try
        {
            // A careless aim, so that a few hundred shots take in game overs and restarts.
            using var bot = new PlayerBot(new BotOptions { Seed = 1, ItemShare = 0.08, PanelShare = 0.03, AimError = 0.8f });
            var monitor = new SoakMonitor(bot);
            bot.Play(games: int.MaxValue, shots: 400);
            Assert.Empty(monitor.Faults);
            Assert.Equal(0, errors);
            Assert.Equal(400, bot.Shots);
            Assert.Equal(400, monitor.SnapshotsCompared);
            // The run went through what it is meant to.
            Assert.True(bot.Restarts > 0 && bot.Continues > 0 && bot.ItemPresses > 0 && bot.PanelTrips > 0, bot.Describe());
            Assert.True(bot.Ads.Watched > 0 && bot.Ads.ClosedEarly > 0 && bot.Ads.LoadsFailed > 0, "no viewing of some outcome");
            Assert.True(monitor.GrantsPaid > 0);
        }
        finally { Log.Sink = sink; }
    }

    /// <summary>
    /// Pairs the name of a breakage, matched in the switch below, with the key of the fault it must
    /// raise.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "cube-off-the-list", "registry-missing" },
        { "listed-twice", "registry-twice" },
        { "nan-velocity", "nan" },
        { "through-the-wall", "outside-walls" },
        { "under-the-floor", "below-floor" },
        { "second-waiting", "two-waiting" },
        { "panel-in-play", "panel-while-playing" },
        { "ended-silently", "ended-unseen" },
        { "negative-stock", "negative" },
        { "stock-from-nowhere", "grant-extra" },
        { "lossy-save", "snapshot-differs" },
    };

    /// <summary>Each check, on a board broken the way it looks for, reports that kind of fault.</summary>
    [Theory]
    [MemberData(nameof(Breakages))]
    public void Each_check_reports_the_breakage_it_is_for(string breakage, string fault)
    {
        using var bot = new PlayerBot(new BotOptions { Seed = 3 });
        // A save that loses a cube: the file is cut back after each frame, before the checks read it.
        bool losesCube = false;
        var path = Path.Combine(bot.DataDirectory, DataManager.FileName);
        // Handlers run in the order they were added, so this one must be added before the monitor
        // is built. While armed it drops the first line after every frame, but never the last one
        // left.
        bot.AfterFrame += _ =>
        {
            if (losesCube && File.Exists(path) && File.ReadAllLines(path) is { Length: > 1 } lines) File.WriteAllLines(path, lines.Skip(1));
        };
        var monitor = new SoakMonitor(bot);
        while (bot.Shots < 2) bot.Decide();
        // The board must be clean first, or a fault already there could pass for the one provoked
        // below.
        Assert.Empty(monitor.Faults);
        var cubes = CubeManager._instance!;
        var board = cubes.cubeList.First(o => o.name != GameNames.PlayerCube);
        switch (breakage)
        {
            case "cube-off-the-list": cubes.cubeList.Remove(board); break;
            case "listed-twice": cubes.cubeList.Add(board); break;
            case "nan-velocity": board.GetComponent<Rigidbody>()!.velocity = new Vector3(float.NaN, 0, 0); break;
            case "through-the-wall": board.transform.position = new Vector3(3.2f, 0.5f, 0); break;
            case "under-the-floor": board.transform.position = new Vector3(0, -0.6f, 2); break;
            case "second-waiting":
                cubes.CreateWaitingCube(2, new Vector3(1, 0.5f, -3.5f), Quaternion.Identity);
                break;
            case "panel-in-play": UIManager.SetShown(UIManager._instance!.noticePanel, true); break;
            case "ended-silently": GameManager._instance!.gameState = GameManager.GameState.END; break;
            case "negative-stock": cubes.BombItemNum = -1; break;
            // Adds a heart before every following frame, so the stock keeps growing with no grant
            // behind it.
            case "stock-from-nowhere": bot.BeforeFrame += _ => cubes.HeartItemNum += 1; break;
            case "lossy-save": losesCube = true; break;
        }
        for (int i = 0; i < 3 && !monitor.FaultCounts.ContainsKey(fault); i++) bot.Frame();
        // Plain frames may not bring a new save to compare, so the bot plays on, up to six shots
        // in all, which is four after the first two.
        if (breakage == "lossy-save")
            while (!monitor.FaultCounts.ContainsKey(fault) && bot.Shots < 6) bot.Decide();
        Assert.True(monitor.FaultCounts.ContainsKey(fault), $"{breakage} gave [{string.Join(", ", monitor.FaultCounts.Keys)}]");
    }
}
