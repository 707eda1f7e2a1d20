/*
 * Plays the real scene without a window against a DesktopAdService whose clock is the _now field,
 * so a test sets the time and calls Tick instead of waiting out a countdown. Each test calls Start
 * first, presses buttons through Click, and lets FramesUntil run frames until the service's
 * replies have reached the game. The game keeps its controllers, service and settings in statics,
 * which Dispose puts back or clears for the next test.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The rewarded claim in the real play scene through the desktop's stand-in service, headless: the reward is
/// earned when the countdown runs out, a cover closed early earns nothing, and with no advertisement loaded
/// the claim button says so and the panel stays.
/// </summary>
public sealed class RewardedStandInTests : IDisposable
{
    /// <summary>
    /// Measured in real time, not on the _now clock; it bounds the waits in FramesUntil and
    /// Dispose.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-standin-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read when the test object is built, before Start replaces the ids, so that Dispose can
    /// restore them.
    /// </summary>
    private readonly AdUnitIds _previousIds = GoogleAdMobController.SceneAdUnits;
    /// <summary>
    /// Seconds on the service's clock. It moves only when a test assigns it, and is read with
    /// Volatile because the service may ask from another thread.
    /// </summary>
    private double _now;
    private DesktopAdService? _service;
    private GameHost? _host;

    private DesktopAdService Service => _service!;
    private GameHost Host => _host!;
    private static UIManager Ui => UIManager._instance!;
    private static GoogleAdMobController Controller => GoogleAdMobController.instance!;
    private static CubeManager Cubes => CubeManager._instance!;

    private void Start(AdOptions options)
    {
        _service = new DesktopAdService(options, new DesktopAdTimings
        {
            InitDelay = TimeSpan.Zero, MinLoadDelay = TimeSpan.Zero, MaxLoadDelay = TimeSpan.Zero,
            InterstitialSeconds = 5, RewardedSeconds = 15,
        }, seed: 1, clock: () => Volatile.Read(ref _now));
        Ads.Service = _service;
        GoogleAdMobController.SceneAdUnits = DesktopAdUnits.Ids;
        _host = new GameHost(new HostOptions { DataDirectory = _dir, Seed = 1 });
        PlayScene.Register(_host);
        // A wait that does nothing, so retries after failed loads do not slow the test.
        _host.LoadScene(PlayScene.Name).Find("Ads")!.GetComponent<GoogleAdMobController>()!.RetryWait = _ => { };
        LanguageManager.LoadLanguageFile(Language.English);
        Ui.adTime = true;
        // An idle service is not enough: its replies may still be queued for the main thread, and
        // a frame has to deliver them.
        FramesUntil(() => Service.Idle && MainThread.PendingCount == 0 && GoogleAdMobController.instance?.rewardedAd is not null, "the start-up");
    }

    private void FramesUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Guard;
        // The condition is checked before the first frame, so a wait that is already satisfied
        // runs none.
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
            Host.Frame(1f / 60);
            Thread.Sleep(1);
        }
    }

    /// <summary>Presses and releases the pointer over the shown widget of that name, a frame each.</summary>
    private void Click(string name)
    {
        // An object can carry several widgets; the last shown one is pressed, and Last throws if
        // none is shown.
        var widget = Host.Scene!.Find(name)!.Components.OfType<Twofold.Engine.UI.Widget>().Last(w => w.isShown);
        var at = widget.rectTransform.screenRect.center;
        Host.Input.MousePosition = at;
        Host.Input.MouseDown = true;
        Host.Input.MouseHeld = true;
        Host.Frame(1f / 60);
        Host.Input.MouseHeld = false;
        Host.Input.MouseUp = true;
        Host.Frame(1f / 60);
    }

    /// <summary>A merged 2048 opens the reward panel for a bomb.</summary>
    private void OpenRewardPanel()
    {
        // Queued before RewardCheck so that its random draw picks the bomb, which the tests then
        // count in BombItemNum.
        Engine.Random.Scripted.Enqueue(0.1f);
        ScoreManager._instance!.RewardCheck(2048);
        Host.Frame(1f / 60);
        Assert.True(Ui.rewardPanel!.activeSelf);
    }

    private void Claim()
    {
        OpenRewardPanel();
        Click("claimBtn");
    }

    /// <summary>
    /// Right after a cover closes, the service can look idle before the reload has begun. Requiring
    /// more requests than were counted before the claim keeps the wait from ending too early.
    /// </summary>
    private void UntilSettled(int requestsBefore) =>
        FramesUntil(() => Service.Idle && MainThread.PendingCount == 0 && RewardedRequests() > requestsBefore, "the viewing's outcome and the reload");

    /// <summary>
    /// Counts log entries by their exact text, so rewording that message in the game makes
    /// UntilSettled time out.
    /// </summary>
    private static int RewardedRequests() => Log.Entries.Count(e => e.Message == "开始加载Rewarded广告");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_claim_is_paid_when_the_countdown_runs_out_and_not_when_the_cover_is_closed_early(bool watched)
    {
        Start(new AdOptions { DefaultFillRate = 1 });
        Assert.True(Ui.adload);
        int requests = RewardedRequests();
        Claim();
        Assert.True(Service.CapturesInput);
        Assert.Same(Controller.rewardedAd, Service.Covering);

        // Just short of the 15 rewarded seconds set in Start: the cover must still be up, and the
        // unwatched case closes it here, 0.1 seconds too early.
        _now = 14.9;
        Service.Tick();
        Assert.True(Service.CapturesInput);
        if (watched)
        {
            _now = 15;
            Service.Tick();
        }
        else Service.CloseCover();
        Assert.False(Service.CapturesInput);
        UntilSettled(requests);

        Assert.Equal(watched ? 1 : 0, Cubes.BombItemNum);
        Assert.Equal(!watched, Ui.rewardPanel!.activeSelf);
        Assert.Equal(watched ? GameManager.GameState.PLAY : GameManager.GameState.PAUSE, FramesAfter(0.2f));
        // The pending reward is cleared to 0 once paid; after an early close it stays at 2 with
        // the panel open.
        Assert.Equal(watched ? 0 : 2, Ui._rewardID);
        // The next advertisement was asked for from the Max tier and has loaded.
        Assert.Equal("desktop-rewarded-max", Controller.tmpRewardedId);
        Assert.True(Ui.adload);
    }

    [Fact]
    public void With_no_advertisement_loaded_the_claim_says_so_and_its_press_leaves_the_panel_paused()
    {
        Start(new AdOptions { AllFail = true });
        // Start returns once a rewardedAd object exists, loaded or not, so the failing chain of
        // tiers may still be under way and needs its own wait.
        FramesUntil(() => Controller.rewardLoadFlag == 4 && Service.Idle && MainThread.PendingCount == 0, "the rewarded chain to run out");
        Assert.False(Ui.adload);
        int requests = RewardedRequests();
        Claim();
        Assert.False(Service.CapturesInput);
        // Ends only if the press led to another rewarded request, which fails like those before
        // it.
        UntilSettled(requests);

        Assert.Equal(0, Cubes.BombItemNum);
        Assert.Equal(GameManager.GameState.PAUSE, FramesAfter(0.2f));
        Assert.False(Ui.adload);
        Assert.Equal("No ad ready", Ui.claimText!.text);
        Assert.True(Ui.rewardPanel!.activeSelf);
    }

    [Fact]
    public void No_thanks_shows_the_interstitial_which_closes_itself_and_is_reloaded_from_its_tier()
    {
        Start(new AdOptions { DefaultFillRate = 1 });
        Assert.True(Controller.interstitialAd!.IsLoaded());
        // Kept so that the reloaded advertisement can be told from the one shown, by reference.
        var first = Controller.interstitialAd;
        OpenRewardPanel();
        Click("noThanksBtn");
        Assert.Same(first, Service.Covering);
        Assert.False(Ui.rewardPanel!.activeSelf);
        Assert.Contains(Log.Entries, e => e.Message == "正常显示插页广告");

        // The interstitial's full 5 seconds; the Tick alone ends it, with no call to CloseCover.
        _now = 5;
        Service.Tick();
        Assert.False(Service.CapturesInput);
        FramesUntil(() => Service.Idle && MainThread.PendingCount == 0 && Controller.interstitialAd != first && Controller.interstitialAd!.IsLoaded(), "the next interstitial");
        Assert.Equal("desktop-interstitial-max", Controller.tmpInterstitialId);
        Assert.Equal(0, Cubes.BombItemNum);
        Assert.Equal(GameManager.GameState.PLAY, FramesAfter(0.2f));
    }

    /// <summary>
    /// Runs the game for a while longer before reading the state, so a change that takes a few
    /// frames is seen.
    /// </summary>
    private GameManager.GameState FramesAfter(float seconds)
    {
        Host.Run(seconds);
        return GameManager._instance!.gameState;
    }

    public void Dispose()
    {
        // No report may still be on its way to the log when the next test starts listening.
        var deadline = DateTime.UtcNow + Guard;
        while (_service is { Idle: false } && DateTime.UtcNow < deadline) Thread.Sleep(1);
        // The service goes first, then the host, and only then are the statics they used replaced.
        _service?.Dispose();
        _host?.Dispose();
        Ads.Service = new SilentAdService();
        GoogleAdMobController.SceneAdUnits = _previousIds;
        GoogleAdMobController.instance = null;
        UIManager._instance = null;
        LanguageManager.PackLoaded = false;
        LanguageManager.loadedLanguagePack = null;
        Engine.Random.Scripted.Clear();
        // A directory that is missing or still in use raises an IOException, which must not fail a
        // test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
