using State = Twofold.Game.GameManager.GameState;

namespace Twofold.Game.Tests;

/// <summary>
/// A panel closed by the player returns to play 0.1 s later; a reward panel that a merge opens within that
/// 0.1 s must keep the game paused, not be left open over a running game.
/// </summary>
public sealed class ResumeRaceTests
{
    [Theory]
    [InlineData("notice", "noticeOkBtn")]
    [InlineData("reward", "noThanksBtn")]
    [InlineData("plus", "closeBtn")]
    [InlineData("playSetting", "playSettingOkBtn")]
    public void A_reward_panel_opened_just_after_a_panel_closed_keeps_the_game_paused(string panel, string closer)
    {
        using var g = new RewardsGame();
        g.Offers = false;
        switch (panel)
        {
            case "notice": g.Ui.NoticeUIComplete(2048); break;
            case "reward": g.Ui.RewardUIComplete("bomb", 512); break;
            case "plus": g.Click("bombBtn"); break;
            case "playSetting": g.Click("playSettingBtn"); break;
        }
        g.Game.Step();
        Assert.NotEqual(State.PLAY, g.State);
        g.Click(closer);
        // Within the 0.1 s before play resumes, two cubes of 64 merge: the 128 earns a reward.
        g.PlacePair(64);
        Assert.True(g.Game.StepUntil(() => RewardsGame.Shown(g.Ui.rewardPanel), 5), "no reward panel opened");
        g.Game.Run(0.5f);
        Assert.True(RewardsGame.Shown(g.Ui.rewardPanel));
        Assert.Equal(State.PAUSE, g.State);
    }

    [Fact]
    public void A_game_over_just_after_a_panel_closed_stays_over()
    {
        using var g = new RewardsGame();
        g.Ui.NoticeUIComplete(2048);
        g.Game.Step();
        g.Click("noticeOkBtn");
        // The dead line ends the game within the 0.1 s before play resumes.
        GameManager._instance!.InvokeGameOver();
        g.Game.Run(0.5f);
        Assert.True(RewardsGame.Shown(g.Ui.gameOverPanel));
        Assert.Equal(State.END, g.State);
    }

    /// <summary>The dead line ends the game in the physics step where a merge makes a 128: its reward panel opens over the game-over panel.</summary>
    [Theory]
    [InlineData("noThanksBtn")]
    [InlineData("claimBtn")]
    public void A_reward_earned_as_the_game_ends_leaves_the_game_over_and_the_board_frozen(string answer)
    {
        using var g = new RewardsGame();
        g.Offers = false;
        var watched = g.PlaceWatched();
        g.Game.Step();
        GameManager._instance!.InvokeGameOver();
        ScoreManager._instance!.RewardCheck(128);
        g.Game.Step(2);
        Assert.True(RewardsGame.Shown(g.Ui.rewardPanel) && RewardsGame.Shown(g.Ui.gameOverPanel));
        Assert.Equal(State.END, g.State);
        var stock = g.Stock;
        g.Click(answer);
        g.Game.Run(0.5f);
        Assert.False(RewardsGame.Shown(g.Ui.rewardPanel));
        Assert.True(RewardsGame.Shown(g.Ui.gameOverPanel));
        Assert.Equal(State.END, g.State);
        Assert.True(RewardsGame.Frozen(watched));
        Assert.Equal(answer == "claimBtn", stock != g.Stock);
    }
}
