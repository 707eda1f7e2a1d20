/*
 * Checks what the reward, notice and item panels display and what their buttons hand out. Tests
 * open a panel directly or through a button, then compare its pictures and texts, the pause state
 * and the stock counts. A watched cube on the board shows whether physics is frozen while a panel
 * is up. The grant tests turn offers off so that the buttons act at once, and those for items
 * finish in AssertResumes, which checks the way back to play. It must follow the click with no
 * frame in between, as the cube has to be free at once.
 */
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>The reward, notice and item panels' contents, the buttons' texts, and the three grants.</summary>
public sealed class RewardPanelTests
{
    private static bool Shown(GameObject? panel) => RewardsGame.Shown(panel);

    /// <summary>
    /// The picture index for powers of two is the exponent less 7: 128 is 2^7 and takes 0, 2048 is
    /// 2^11 and takes 4. The values 101 to 103 follow at 12 to 14 and show no number.
    /// </summary>
    [Theory]
    [InlineData(128, 0, "128")]
    [InlineData(2048, 4, "2048")]
    [InlineData(262144, 11, "262144")]
    [InlineData(101, 12, "")]
    [InlineData(102, 13, "")]
    [InlineData(103, 14, "")]
    public void The_reward_panel_shows_the_cube_that_earned_it_and_pauses_a_frozen_board(int value, int picture, string number)
    {
        using var r = new RewardsGame();
        var watched = r.PlaceWatched();
        r.Game.Step();
        r.Ui.RewardUIComplete("heart", value);
        Assert.Same(r.Ui.cubeImgs[picture], r.Ui.rewardCubeImg!.picture);
        Assert.Equal(number, r.Ui.rewardCubeNumText!.text);
        Assert.Equal(2, r.Ui.rewardID);
        Assert.True(Shown(r.Ui.rewardPanel));
        Assert.Equal(GameManager.GameState.PAUSE, r.State);
        Assert.True(RewardsGame.Frozen(watched));
    }

    [Theory]
    [InlineData("coins", 4096)]
    [InlineData("bomb", 64)]
    [InlineData("bomb", 524288)]
    public void An_unknown_item_or_a_value_without_a_picture_leaves_what_the_panel_showed(string item, int value)
    {
        using var r = new RewardsGame();
        // Fills the panel with known contents first: item 3 and picture 4. The second call then
        // shows that item and cube are handled separately: an unknown item keeps the light bulb,
        // while bomb with 64 changes the item to 1 but leaves the 2048 cube. The values 64 and
        // 524288 lie just below and above those with a picture.
        r.Ui.RewardUIComplete("light", 2048);
        r.Ui.RewardUIComplete(item, value);
        bool known = item != "coins";
        Assert.Equal(known ? 1 : 3, r.Ui.rewardID);
        Assert.Same(r.Ui.bonusImgs[known ? 0 : 2], r.Ui.bonusImg!.picture);
        Assert.Same(r.Ui.bonusImgs[known ? 0 : 2], r.Ui.claimBonusImg!.picture);
        if (value is 64 or 524288)
        {
            Assert.Same(r.Ui.cubeImgs[4], r.Ui.rewardCubeImg!.picture);
            Assert.Equal("2048", r.Ui.rewardCubeNumText!.text);
        }
        Assert.True(Shown(r.Ui.rewardPanel));
    }

    /// <summary>
    /// From 16384 up the value is shortened by dividing by 1024, so 16384 reads 16; the message
    /// writes a capital K and the label a small one. Smaller values are written out in full.
    /// </summary>
    [Theory]
    [InlineData(2048, "You made 2048!", 4, "2048")]
    [InlineData(4096, "You made 4096!", 5, "4096")]
    [InlineData(8192, "You made 8192!", 6, "8192")]
    [InlineData(16384, "You made 16K!", 7, "16k")]
    [InlineData(32768, "You made 32K!", 8, "32k")]
    [InlineData(65536, "You made 64K!", 9, "64k")]
    [InlineData(131072, "You made 128K!", 10, "128k")]
    [InlineData(262144, "You made 256K!", 11, "256k")]
    public void The_notice_panel_shows_its_message_picture_and_short_value_and_keeps_them_for_other_values(int value, string message, int picture, string shortValue)
    {
        using var r = new RewardsGame();
        var watched = r.PlaceWatched();
        r.Game.Step();
        r.Ui.NoticeUIComplete(value);
        Assert.Equal(message, r.Ui.noticeText!.text);
        Assert.Same(r.Ui.cubeImgs[picture], r.Ui.noticeCubeImg!.picture);
        Assert.Equal(shortValue, r.Ui.noticeCubeNumText!.text);
        Assert.True(Shown(r.Ui.noticePanel));
        Assert.Equal(GameManager.GameState.PAUSE, r.State);
        Assert.True(RewardsGame.Frozen(watched));

        // 1024 has no notice of its own, so the message, label and picture of the call before must
        // all stay.
        r.Ui.NoticeUIComplete(1024);
        Assert.Equal((message, shortValue), (r.Ui.noticeText.text, r.Ui.noticeCubeNumText.text));
        Assert.Same(r.Ui.cubeImgs[picture], r.Ui.noticeCubeImg.picture);
    }

    [Theory]
    [InlineData(false, true, "No ad ready", "No ad ready", "No ad ready")]
    [InlineData(true, true, "Continue", "Claim", "Get item")]
    [InlineData(false, false, "Continue", "Claim", "Get item")]
    public void The_three_paid_buttons_say_NoADS_only_while_ads_are_in_use_and_none_is_ready(bool adload, bool adTime, string overContinue, string claim, string getItem)
    {
        using var r = new RewardsGame();
        r.Ui.adload = adload;
        r.Ui.adTime = adTime;
        // Cleared so that the log line checked at the end can only come from adsbtntext. It is
        // expected in the same single case as the changed texts: no ad loaded while adTime is set.
        Log.Clear();
        r.Ui.adsbtntext();
        Assert.Equal((overContinue, claim, getItem), (r.Ui.overContinueBtnText!.text, r.Ui.claimText!.text, r.Ui.getItemBtnText!.text));
        Assert.Equal(!adload && adTime, Log.Entries.Any(e => e.Message == "ad load........" && e.Level == LogLevel.Info));
    }

    // ---- the grants ----

    public enum Active { Nothing, Bomb, Heart, LightBulb }

    /// <summary>Uses one item from stock through its button, so that it waits (bomb, heart) or runs (light bulb).</summary>
    private static void Activate(RewardsGame r, Active active)
    {
        switch (active)
        {
            case Active.Bomb:
                // One item is stocked and the button uses it up, so the counts that the grant
                // tests compare later start again from 0.
                r.Cubes.BombItemNum = 1;
                r.Click("bombBtn");
                break;
            case Active.Heart:
                r.Cubes.HeartItemNum = 1;
                r.Click("heartBtn");
                break;
            case Active.LightBulb:
                r.Cubes.LightItemNum = 1;
                r.Click("lightBulbBtn");
                break;
        }
        // This outlasts the 0.1 s delay before play resumes, so the caller starts from a running
        // game.
        r.Game.Run(0.2f);
        Assert.Equal(GameManager.GameState.PLAY, r.State);
        // Bomb and heart share one lock and the light bulb has its own, which is why a bulb can be
        // used while a heart waits.
        Assert.Equal(active is Active.Bomb or Active.Heart, r.Ui.isLocked);
        Assert.Equal(active is Active.LightBulb, r.Ui.bulbIsLocked);
    }

    /// <summary>
    /// The index is the offered item: 0 bomb, 1 heart, 2 light bulb.
    /// </summary>
    private static readonly string[] PlusButtons = ["plusBombBtn", "plusHeartBtn", "plusLightBulbBtn"];

    /// <summary>
    /// Gives null when no player cube or controller is there, so a comparison fails with a clear
    /// message instead of an exception.
    /// </summary>
    private static PlayerCubeController.PlayerCubeState? Waiting(RewardsGame r) =>
        r.Game.PlayerCube?.GetComponent<PlayerCubeController>()?.playerCubeState;

    /// <summary>The grant's panel is gone, the board moves again at once, and play resumes 0.1 s later.</summary>
    private static void AssertResumes(RewardsGame r, GameObject watched, GameObject? panel)
    {
        Assert.False(Shown(panel));
        Assert.False(RewardsGame.Frozen(watched));
        // The two runs stand on either side of the 0.1 s delay: still paused at 0.08 s, playing at
        // 0.12 s.
        r.Game.Run(0.08f);
        Assert.Equal(GameManager.GameState.PAUSE, r.State);
        r.Game.Run(0.04f);
        Assert.Equal(GameManager.GameState.PLAY, r.State);
    }

    // Without advertisements the buttons grant at once; with them the grant waits for the earned reward (RewardedOutcomeTests).

    [Theory]
    [InlineData(0, Active.Nothing, "BOMB", 0, 0, 0)]
    [InlineData(0, Active.Heart, "HEART", 1, 0, 0)]
    [InlineData(1, Active.Nothing, "HEART", 0, 0, 0)]
    [InlineData(1, Active.Bomb, "BOMB", 0, 1, 0)]
    [InlineData(2, Active.Nothing, "CUBE", 0, 0, 0)]
    [InlineData(2, Active.LightBulb, "CUBE", 0, 0, 1)]
    [InlineData(2, Active.Heart, "HEART", 0, 0, 0)]
    [InlineData(-1, Active.Nothing, "CUBE", 0, 0, 0)]
    public void Get_item_uses_the_offered_item_at_once_or_stocks_it_while_one_of_its_kind_is_active(
        int offered, Active active, string waiting, int bombs, int hearts, int lights)
    {
        using var r = new RewardsGame();
        r.Offers = false;
        var watched = r.PlaceWatched();
        Activate(r, active);
        // The offer of -1 has no button of its own. It opens the bomb's panel, whose picture is
        // then swapped for one that is no item.
        r.Click(PlusButtons[Math.Max(offered, 0)]);
        Assert.True(Shown(r.Ui.plusPanel));
        Assert.True(RewardsGame.Frozen(watched));
        // A picture that is no item (a scene's mistake) grants nothing.
        if (offered < 0) r.Ui.plusBonusImg!.picture = r.Ui.cubeImgs[0];
        // A marker value: it must survive each case except a bomb put into play, which sets the
        // time to AfterHint.
        Prompt._instance!.time = 2f;

        r.Click("getItemBtn");
        Assert.Equal(Enum.Parse<PlayerCubeController.PlayerCubeState>(waiting), Waiting(r));
        Assert.Equal((bombs, hearts, lights), r.Stock);
        // A bulb offered while a heart waits lights up at once and leaves the stock at 0. Only a
        // bulb already burning sends the new one to stock.
        if (offered == 2 && active != Active.LightBulb)
        {
            Assert.True(r.Ui.lightBulbFlag);
            Assert.True(Shown(r.Ui.lightBulbMask!.gameObject));
        }
        else if (active != Active.LightBulb) Assert.False(r.Ui.lightBulbFlag);
        // A bomb put in play clears the bomb hint; nothing else touches it.
        Assert.Equal(offered == 0 && active == Active.Nothing ? Prompt.AfterHint : 2f, Prompt._instance.time);
        // Stocked items are stored at once, not only at quit.
        Assert.Equal((bombs, hearts, lights), (PlayerPrefs.GetInt("bombNum", 0), PlayerPrefs.GetInt("heartNum", 0), PlayerPrefs.GetInt("lightNum", 0)));
        AssertResumes(r, watched, r.Ui.plusPanel);
    }

    [Theory]
    [InlineData(1, false, 1, 0, 0)]
    [InlineData(2, false, 0, 1, 0)]
    [InlineData(2, true, 0, 1, 0)]
    [InlineData(3, false, 0, 0, 1)]
    [InlineData(0, false, 0, 0, 0)]
    public void Claim_puts_the_drawn_item_in_stock_even_while_one_of_its_kind_waits(int rewardID, bool heartWaits, int bombs, int hearts, int lights)
    {
        using var r = new RewardsGame();
        r.Offers = false;
        var watched = r.PlaceWatched();
        // Using the heart leaves none in stock, so the one expected afterwards can only come from
        // the claim. Unlike Get item, Claim always stocks and leaves the waiting item alone.
        if (heartWaits) Activate(r, Active.Heart);
        r.Score.RewardCheck(2048);
        r.Game.Step();
        Assert.True(Shown(r.Ui.rewardPanel));
        // Overrides the drawn item so that each case is fixed. An ID of 0 grants nothing, yet the
        // panel must still close and play resume.
        r.Ui.rewardID = rewardID;

        r.Click("claimBtn");
        Assert.Equal((bombs, hearts, lights), r.Stock);
        Assert.Equal(heartWaits ? PlayerCubeController.PlayerCubeState.HEART : PlayerCubeController.PlayerCubeState.CUBE, Waiting(r));
        AssertResumes(r, watched, r.Ui.rewardPanel);
    }

    [Fact]
    public void Continue_hides_the_game_over_panel_clears_the_line_and_plays_on()
    {
        using var r = new RewardsGame();
        r.Offers = false;
        // Stands half a unit on the near side of ContinueClearZ and must be cleared, while the
        // watched cube has to survive.
        var nearLine = r.Game.PlaceCube(4, 0, GameManager.ContinueClearZ - 0.5f);
        var watched = r.PlaceWatched();
        GameManager._instance!.InvokeGameOver();
        Assert.True(Shown(r.Ui.gameOverPanel));

        r.Click("overContinueBtn");
        Assert.False(Shown(r.Ui.gameOverPanel));
        Assert.True(nearLine.IsDestroyed);
        Assert.False(watched.IsDestroyed);
        // No frame has run since the click: Continue returns to play at once, without the 0.1 s
        // delay of the other panels.
        Assert.Equal(GameManager.GameState.PLAY, r.State);
        Assert.False(RewardsGame.Frozen(watched));
    }
}
