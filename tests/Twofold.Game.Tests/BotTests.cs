/*
 * Plays the game through a PlayerBot and checks what comes of it by reading the game's static
 * instances, which the tests touch only once a bot has been built. Each test makes its own bot and
 * disposes of it at the end. The claim tests start from WithRewardPanel, set how advertising will
 * behave, click a button by name, then step frames so the outcome can arrive before they assert.
 */
using System.Numerics;
using Twofold.Bot;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>The playing bot: repeatable by seed, and each advertising outcome reaches the game as a player meets it.</summary>
public sealed class BotTests
{
    private static (int shots, long frames, string games) Run(int seed)
    {
        using var bot = new PlayerBot(new BotOptions { Seed = seed });
        bot.Play(games: 2, shots: 150);
        // The game in progress is appended to the finished ones, so a run that stops partway
        // through a game is compared too. Flattening to text makes the tuples compare by content.
        var games = string.Join("|", bot.Games.Append(bot.Current).Select(g =>
            $"{g.Shots},{g.Score},{g.TopCube},{g.Continues}," + string.Join(";", g.Events)));
        return (bot.Shots, bot.Frames, games);
    }

    [Fact]
    public void A_seeded_run_plays_the_same_games_again()
    {
        var first = Run(5);
        var again = Run(5);
        Assert.Equal(first, again);
        // Without this, a bot that ignored its seed would pass the check above.
        Assert.NotEqual(first.games, Run(6).games);
    }

    /// <summary>The reward panel open on a board of one cube, with a rewarded viewing loaded.</summary>
    private static PlayerBot WithRewardPanel()
    {
        var bot = new PlayerBot(new BotOptions { Seed = 2, AdFill = 1 });
        for (int i = 0; i < 30; i++) bot.Frame();
        Assert.True(PlayerBot.Ui!.adload);
        ScoreManager._instance!.newValue = 512;
        ScoreManager._instance.Reward();
        bot.Frame();
        Assert.True(PlayerBot.Shown(PlayerBot.Ui.rewardPanel));
        return bot;
    }

    /// <summary>
    /// Summed over the three kinds, so a test need not know which item a claim grants.
    /// </summary>
    private static int Stock => CubeManager._instance!.BombItemNum + CubeManager._instance.HeartItemNum + CubeManager._instance.LightItemNum;

    [Theory]
    [InlineData(ViewingOutcome.Watched, 0.0, 1)]
    [InlineData(ViewingOutcome.Watched, 1.0, 1)]    // the reward reported twice pays once
    [InlineData(ViewingOutcome.ClosedEarly, 0.0, 0)]
    [InlineData(ViewingOutcome.FailedToShow, 0.0, 0)]
    public void A_claim_pays_one_item_only_for_a_watched_viewing(ViewingOutcome outcome, double twice, int paid)
    {
        using var bot = WithRewardPanel();
        var monitor = new SoakMonitor(bot);
        bot.Ads.DoubleRewardRate = twice;
        // Chosen before the click, since the claim starts the viewing.
        bot.Ads.NextViewing = outcome;
        int before = Stock;
        Assert.True(bot.Click("claimBtn"));
        for (int i = 0; i < 20; i++) bot.Frame();
        Assert.Equal(before + paid, Stock);
        // The panel closes only on payment: with paid = 1 it must be hidden, with 0 still showing.
        Assert.Equal(paid == 0, PlayerBot.Shown(PlayerBot.Ui!.rewardPanel));
        Assert.Empty(monitor.Faults);
        // After a viewing, a fresh one is loaded for the next offer.
        Assert.True(PlayerBot.Ui.adload);
    }

    [Fact]
    public void A_claim_with_no_viewing_loaded_grants_nothing_and_leaves_the_panel()
    {
        using var bot = WithRewardPanel();
        // Set before the new request, so that request finds nothing; the flag is cleared by hand
        // because the helper had already loaded a viewing.
        bot.Ads.FillRate = 0;
        PlayerBot.Ui!.adload = false;
        GoogleAdMobController.instance!.RequestAndLoadRewardedAd(GoogleAdMobController.instance.MaxRewardedadUnitId);
        for (int i = 0; i < 10; i++) bot.Frame();
        int before = Stock;
        Assert.True(bot.Click("claimBtn"));
        for (int i = 0; i < 10; i++) bot.Frame();
        Assert.Equal(before, Stock);
        Assert.True(PlayerBot.Shown(PlayerBot.Ui.rewardPanel));
        Assert.True(bot.Click("noThanksBtn"));
        for (int i = 0; i < 10; i++) bot.Frame();
        Assert.False(PlayerBot.Shown(PlayerBot.Ui.rewardPanel));
        Assert.Equal(GameManager.GameState.PLAY, GameManager._instance!.gameState);
    }

    [Fact]
    public void A_shot_goes_down_the_lane_the_bot_aims_at()
    {
        using var bot = new PlayerBot(new BotOptions { Seed = 4, AimError = 0 });
        for (int i = 0; i < 30; i++) bot.Frame();
        var cubes = CubeManager._instance!;
        // ToList takes a copy, as the loop removes from the list it filters.
        foreach (var o in cubes.cubeList.Where(o => o.name != GameNames.PlayerCube).ToList())
        {
            cubes.cubeList.Remove(o);
            Component.Destroy(o);
        }
        var waiting = bot.Waiting()!;
        int value = waiting.GetComponent<CubeController>()!.cubeValue;
        // With the board emptied, this cube of the waiting cube's value is the only target, so the
        // aim must be its x, -1.5.
        var twin = cubes.CreateBoardCube(value == 2 ? 2 : value, new Vector3(-1.5f, 0.5f, 3f), Quaternion.Identity, appear: false);
        twin.name = GameNames.Cube;
        bot.Frame();
        Assert.Equal(-1.5f, bot.AimFor(waiting), 3);
        bot.Shoot(waiting);
        Assert.Equal(1, bot.Shots);
        // Allows 0.05 either side of the lane.
        Assert.InRange(waiting.transform.position.X, -1.55f, -1.45f);
    }
}
