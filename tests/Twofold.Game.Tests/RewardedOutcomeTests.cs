using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>
/// The rewarded advertisement's outcomes in the real play scene on a scripted service: which grant an earned
/// reward pays, that it pays once, that a viewing closed early or a failed show pays nothing, and the texts
/// the paid buttons show meanwhile.
/// </summary>
public sealed class RewardedOutcomeTests
{
    private const string NoAds = "No ad ready";

    private static bool Shown(GameObject? panel) => RewardsGame.Shown(panel);

    /// <summary>A game whose first rewarded advertisement has loaded.</summary>
    private static RewardsGame Loaded()
    {
        var r = new RewardsGame(new ScriptedAdService { Fill = _ => true });
        r.Settle();
        Assert.True(r.Ui.adload);
        return r;
    }

    /// <summary>What a viewing reports, in order, when it is shown; a show of an ad that has not loaded fails.</summary>
    private static Action<FakeAd> Viewing(params string[] events) => ad =>
    {
        if (!ad.Loaded)
        {
            ad.RaiseFailedToShow("the advertisement has not loaded");
            return;
        }
        foreach (var e in events)
        {
            switch (e)
            {
                case "opening": ad.RaiseOpening(); break;
                case "earned": ad.RaiseEarnedReward("coins", 1); break;
                case "closed": ad.RaiseClosed(); break;
                case "failed to show": ad.RaiseFailedToShow("another advertisement is showing"); break;
            }
        }
    };

    private static readonly string[] WatchedToTheEnd = ["opening", "earned", "closed"];
    private static readonly string[] ClosedEarly = ["opening", "closed"];

    /// <summary>Opens the panel whose button asks for <paramref name="grant"/>, as play opens it: paused (or ended) and frozen.</summary>
    private static GameObject OpenPanelFor(RewardsGame r, int grant)
    {
        var ui = r.Ui;
        switch (grant)
        {
            case 1:
                r.Click("plusHeartBtn");
                return ui.plusPanel!;
            case 2:
                Engine.Random.Scripted.Enqueue(0.1f);
                r.Score.RewardCheck(2048);
                r.Game.Step();
                return ui.rewardPanel!;
            default:
                GameManager._instance!.InvokeGameOver();
                return ui.gameOverPanel!;
        }
    }

    private static readonly string[] Buttons = ["", "getItemBtn", "claimBtn", "overContinueBtn"];

    /// <summary>The panel's paid button: it names its grant and shows the advertisement.</summary>
    private static void Ask(RewardsGame r, int grant) => r.Click(Buttons[grant]);

    private static PlayerCubeController.PlayerCubeState? Waiting(RewardsGame r) =>
        r.Game.PlayerCube?.GetComponent<PlayerCubeController>()?.playerCubeState;

    private static (string, string, string) Labels(RewardsGame r) =>
        (r.Ui.overContinueBtnText!.text, r.Ui.claimText!.text, r.Ui.getItemBtnText!.text);

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void Each_button_gets_its_own_grant_when_the_reward_is_earned_and_nothing_when_closed_early(int grant, bool watched)
    {
        using var r = Loaded();
        var cube = r.PlaceWatched();
        r.Game.Step();
        var panel = OpenPanelFor(r, grant);
        var state = r.State;
        Assert.Equal(("Continue", "Claim", "Get item"), Labels(r));
        // The next rewarded advertisement stays unanswered: the buttons have nothing to offer meanwhile.
        r.Service!.Hold = _ => true;
        r.Service.OnShow = Viewing(watched ? WatchedToTheEnd : ClosedEarly);

        Ask(r, grant);
        r.Settle();

        bool paid = watched;
        Assert.Equal(paid && grant == 1 ? PlayerCubeController.PlayerCubeState.HEART : PlayerCubeController.PlayerCubeState.CUBE, Waiting(r));
        Assert.Equal(paid && grant == 2 ? (1, 0, 0) : (0, 0, 0), r.Stock);
        Assert.Equal(!paid, Shown(panel));
        if (!paid)
        {
            Assert.Equal(state, r.State);
            Assert.True(RewardsGame.Frozen(cube));
            Assert.Equal(grant, r.Ui._rewardID);
        }
        else Assert.Equal(0, r.Ui._rewardID);
        // Every viewing ends with a new request from the Max tier; until it loads there is no advertisement to offer.
        Assert.Equal(["r-max", "r-max"], r.Service.Requested(AdFormat.Rewarded));
        Assert.False(r.Ui.adload);
        Assert.Equal((NoAds, NoAds, NoAds), Labels(r));
    }

    [Theory]
    [InlineData("reported twice", new[] { "opening", "earned", "earned", "closed" })]
    [InlineData("after the close", new[] { "opening", "closed", "earned" })]
    public void An_earned_reward_pays_once_whenever_it_comes_and_however_often_it_is_reported(string how, string[] events)
    {
        using var r = Loaded();
        OpenPanelFor(r, 2);
        r.Service!.OnShow = Viewing(events);
        Ask(r, 2);
        r.Settle();
        Assert.True((1, 0, 0) == r.Stock, $"reward {how}: stock {r.Stock}");
        Assert.False(Shown(r.Ui.rewardPanel));

        // Reported once more later, with no new press, it still pays nothing.
        var shown = r.Service.Of(AdFormat.Rewarded)[0];
        r.Service.Deliver(() => shown.RaiseEarnedReward("coins", 1));
        r.Settle();
        Assert.Equal((1, 0, 0), r.Stock);
    }

    [Fact]
    public void An_earned_reward_that_no_button_asked_for_pays_nothing()
    {
        using var r = Loaded();
        OpenPanelFor(r, 2);
        r.Service!.OnShow = Viewing(WatchedToTheEnd);
        r.Controller.ShowRewardedAd();
        r.Settle();
        Assert.Equal((0, 0, 0), r.Stock);
        Assert.True(Shown(r.Ui.rewardPanel));
        Assert.Contains(Log.Entries, e => e.Message == "rewarded: no grant was asked for; nothing granted");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_show_leaves_the_panel_open_says_NoADS_until_the_next_advertisement_loads(bool loadedBefore)
    {
        bool fill = loadedBefore;
        using var r = new RewardsGame(new ScriptedAdService { Fill = _ => Volatile.Read(ref fill) });
        // With nothing loaded every tier fails in turn, and the chain runs out.
        r.Settle();
        Assert.Equal(loadedBefore, r.Ui.adload);
        var panel = OpenPanelFor(r, 2);
        Assert.Equal(loadedBefore ? "Claim" : NoAds, r.Ui.claimText!.text);
        int requests = r.Service!.Requested(AdFormat.Rewarded).Count;
        r.Service.OnShow = Viewing("failed to show");
        Volatile.Write(ref fill, true);

        Ask(r, 2);
        r.Service.WaitIdle();
        r.Game.Step();
        Assert.False(r.Ui.adload);
        Assert.Equal((NoAds, NoAds, NoAds), Labels(r));
        Assert.True(Shown(panel));
        Assert.Equal(GameManager.GameState.PAUSE, r.State);
        Assert.Equal((0, 0, 0), r.Stock);
        Assert.Equal("r-max", r.Service.Requested(AdFormat.Rewarded)[requests]);

        // The new advertisement loads while the panel is still open: the button offers it again.
        r.Service.WaitIdle();
        r.Game.Step();
        Assert.True(r.Ui.adload);
        Assert.Equal("Claim", r.Ui.claimText.text);
    }

    /// <summary>
    /// A viewing's reward that comes after the player left the panel that asked for it: it would pay into whatever
    /// is up by then (a heart in place of the waiting cube under the game over, a bomb to stock after no thanks).
    /// </summary>
    [Theory]
    [InlineData(1, "closed, then the game was lost", "after its panel was left")]
    [InlineData(1, "closed, then opened again", "no grant was asked for")]
    [InlineData(2, "no thanks", "after its panel was left")]
    [InlineData(2, "claimed at once with offers off", "after its panel was left")]
    public void A_reward_reported_after_its_panel_was_left_pays_nothing(int grant, string left, string logged)
    {
        using var r = Loaded();
        var panel = OpenPanelFor(r, grant);
        // The viewing opens and its reward is held back until the player has moved on.
        r.Service!.OnShow = Viewing("opening");
        Ask(r, grant);
        r.Settle();
        Assert.True(Shown(panel));
        var viewing = Assert.Single(r.Service.Of(AdFormat.Rewarded), a => a.ShowCount > 0);
        switch (left)
        {
            case "closed, then the game was lost":
                r.Click("closeBtn");
                r.Game.Step(12);
                GameManager._instance!.InvokeGameOver();
                break;
            case "closed, then opened again":
                r.Click("closeBtn");
                r.Game.Step(12);
                OpenPanelFor(r, grant);
                break;
            case "no thanks":
                r.Click("noThanksBtn");
                r.Game.Step(12);
                break;
            default:
                r.Offers = false;
                r.Click("claimBtn");
                r.Game.Step(12);
                break;
        }
        var before = (r.Stock, Waiting(r), r.State);
        Assert.Equal(PlayerCubeController.PlayerCubeState.CUBE, before.Item2);

        long seen = Log.Written;
        r.Service.Deliver(() => viewing.RaiseEarnedReward("coins", 1));
        r.Settle();
        Assert.Equal(before, (r.Stock, Waiting(r), r.State));
        Assert.Equal(0, r.Ui._rewardID);
        var said = Assert.Single(Log.Since(seen), e => e.Message.StartsWith("rewarded: ", StringComparison.Ordinal));
        Assert.Contains(logged, said.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_load_answered_for_a_replaced_request_readies_nothing()
    {
        using var r = new RewardsGame(new ScriptedAdService { Hold = _ => true });
        r.Settle();
        var first = Assert.Single(r.Service!.Of(AdFormat.Rewarded));
        r.Controller.RequestAndLoadRewardedAd("r-mid");
        var second = r.Service.Of(AdFormat.Rewarded)[1];

        r.Service.Deliver(first.RaiseLoaded);
        r.Settle();
        Assert.False(r.Ui.adload);
        r.Service.Deliver(second.RaiseLoaded);
        r.Settle();
        Assert.True(r.Ui.adload);
    }

    [Fact]
    public void A_reward_that_arrives_after_the_scene_was_reloaded_is_dropped()
    {
        using var r = Loaded();
        OpenPanelFor(r, 2);
        r.Service!.OnShow = Viewing("opening", "earned");
        Ask(r, 2);
        // The reward waits for the next frame, and the restart's reload comes first.
        r.Service.WaitIdle();
        Assert.Equal(1, MainThread.PendingCount);
        r.Game.Host.LoadScene(PlayScene.Name);
        // In the new game a claim is pending for a viewing of its own.
        r.Ui.rewardID = 1;
        r.Ui._rewardID = 2;

        r.Game.Step();
        Assert.Equal((0, 0, 0), r.Stock);
        Assert.Equal(2, r.Ui._rewardID);
        Assert.Contains(Log.Entries, e => e.Message == "rewarded: the reward came after its scene was left; nothing granted");
    }
}
