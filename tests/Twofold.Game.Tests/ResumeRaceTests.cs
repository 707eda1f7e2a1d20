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
}
