using System.Globalization;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>
/// Loads and shows the banner, the interstitial and the rewarded advertisement. A failed load is retried
/// after a wait from the next tier down (Max, Middle, Low), and the Low tier a few more times.
/// </summary>
public sealed class GoogleAdMobController : Component
{
    public static GoogleAdMobController? instance;

    /// <summary>The identifiers a new controller starts with; the desktop host sets its test values here.</summary>
    public static AdUnitIds SceneAdUnits { get; set; } = AdUnitIds.Empty;

    public string MaxBanneradUnitId = SceneAdUnits.MaxBanner;
    public string MiddleBanneradUnitId = SceneAdUnits.MiddleBanner;
    public string LowBanneradUnitId = SceneAdUnits.LowBanner;
    public string MaxInterstitialadUnitId = SceneAdUnits.MaxInterstitial;
    public string MiddleInterstitialadUnitId = SceneAdUnits.MiddleInterstitial;
    public string LowInterstitialadUnitId = SceneAdUnits.LowInterstitial;
    public string MaxRewardedadUnitId = SceneAdUnits.MaxRewarded;
    public string MiddleRewardedadUnitId = SceneAdUnits.MiddleRewarded;
    public string LowRewardedadUnitId = SceneAdUnits.LowRewarded;

    public readonly EventHook OnAdOpeningEvent = new();
    public readonly EventHook OnAdClosedEvent = new();
    public readonly EventHook OnAdLeavingApplicationEvent = new();

    /// <summary>The pause before a failed load is retried, in milliseconds.</summary>
    public int retryWaitMilliseconds = 15000;

    /// <summary>How the reporting thread waits before a retry; tests replace it to run without real pauses.</summary>
    public Action<int> RetryWait { get; set; } = Thread.Sleep;

    // Safe because every read and write of the current identifiers, the counters and the handles, from the
    // main thread and from the service's reporting threads alike, holds _gate, while the retry wait and the
    // scene hooks run outside it, so no thread sees a half-replaced handle and the main thread never waits
    // longer than one request takes (adload is the interface's volatile field, written whole).
    private readonly object _gate = new();
    private string _tmpBannerId = "";
    private string _tmpInterstitialId = "";
    private string _tmpRewardedId = "";
    private int _bannerLoadFlag;
    private int _interstitialLoadFlag;
    private int _rewardLoadFlag;
    private IBannerView? _bannerView;
    private IInterstitialAd? _interstitialAd;
    private IRewardedAd? _rewardedAd;
    private IAdService? _service;
    private bool _gone;

    public string tmpBannerId { get { lock (_gate) return _tmpBannerId; } }
    public string tmpInterstitialId { get { lock (_gate) return _tmpInterstitialId; } }
    public string tmpRewardedId { get { lock (_gate) return _tmpRewardedId; } }
    public int bannerLoadFlag { get { lock (_gate) return _bannerLoadFlag; } }
    public int interstitialLoadFlag { get { lock (_gate) return _interstitialLoadFlag; } }
    public int rewardLoadFlag { get { lock (_gate) return _rewardLoadFlag; } }
    public IBannerView? bannerView { get { lock (_gate) return _bannerView; } }
    public IInterstitialAd? interstitialAd { get { lock (_gate) return _interstitialAd; } }
    public IRewardedAd? rewardedAd { get { lock (_gate) return _rewardedAd; } }

    private IAdService Service => _service ?? Ads.Service;

    // The banner the last scene's controller left on screen: the next banner request replaces it, as it replaces
    // its own controller's, since a scene reload makes a fresh controller that knows nothing of the last one's.
    private static IBannerView? s_leftBanner;

    // The service keeps a banner, with this controller's handlers, until it is destroyed. Left subscribed, every
    // game's banner kept its whole scene alive, and the last game's showed again whenever the newer one was
    // hidden. So the banner stays on screen for the next controller to replace, without its handlers, and a
    // request that would come after this (a retry whose wait ends later, a reload when a cover closes) is not made.
    protected override void OnDestroy()
    {
        lock (_gate)
        {
            _gone = true;
            if (_bannerView is not { } view) return;
            view.OnAdLoaded -= HandleBannerAdLoaded;
            view.OnAdFailedToLoad -= HandleBannerAdFailedToLoad;
            view.OnAdOpening -= RaiseOpening;
            view.OnAdClosed -= RaiseClosed;
            view.OnAdLeavingApplication -= RaiseLeavingApplication;
            Interlocked.Exchange(ref s_leftBanner, view)?.Destroy();
        }
    }

    protected override void Start()
    {
        instance = this;
        _service = Ads.Service;
        _service.Initialize(HandleInitCompleteAction);
    }

    public void HandleInitCompleteAction(AdInitializationStatus initstatus)
    {
        Service.ExecuteInUpdate(() =>
        {
            // A controller replaced by a scene reload leaves the start-up to its successor.
            if (IsDestroyed) return;
            RequestBannerAd(MaxBanneradUnitId);
            RequestAndLoadInterstitialAd(MaxInterstitialadUnitId);
            RequestAndLoadRewardedAd(MaxRewardedadUnitId);
        });
    }

    public AdRequest CreateAdRequest() => AdRequest.CreateDefault();

    /// <summary>
    /// The tier after a failed load: Max steps to Middle, Middle to Low, and Low retries itself while its
    /// counter is at most 3, counting each retry; null when the chain ends.
    /// </summary>
    private static string? NextTier(string current, string max, string middle, string low, ref int lowRetries)
    {
        if (current == max) return middle;
        if (current == middle) return low;
        if (lowRetries > 3) return null;
        lowRetries++;
        return low;
    }

    // ---- banner ----

    public void RequestBannerAd(string strBannerUnitID)
    {
        lock (_gate)
        {
            if (_gone) return;
            _tmpBannerId = strBannerUnitID;
            Log.Info("开始加载banner广告 ID=" + strBannerUnitID);
            _bannerView?.Destroy();
            Interlocked.Exchange(ref s_leftBanner, null)?.Destroy();
            var view = Service.CreateBannerView(strBannerUnitID, AdSize.AnchoredAdaptiveFullWidth(GameColumn.current.width), AdPosition.Bottom);
            view.OnAdLoaded += HandleBannerAdLoaded;
            view.OnAdFailedToLoad += HandleBannerAdFailedToLoad;
            view.OnAdOpening += RaiseOpening;
            view.OnAdClosed += RaiseClosed;
            view.OnAdLeavingApplication += RaiseLeavingApplication;
            _bannerView = view;
            view.LoadAd(CreateAdRequest());
        }
    }

    public void HandleBannerAdLoaded(object? sender, EventArgs args) => Log.Info("！！！！！Banner加载成功！！！！！");

    public void HandleBannerAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        lock (_gate)
            Log.Warning("========第" + Count(_bannerLoadFlag) + "次Banner广告加载失败：" + args.Message + "||||banner id=" + _tmpBannerId);
        RetryWait(retryWaitMilliseconds);
        lock (_gate)
        {
            if (NextTier(_tmpBannerId, MaxBanneradUnitId, MiddleBanneradUnitId, LowBanneradUnitId, ref _bannerLoadFlag) is { } next)
                RequestBannerAd(next);
        }
    }

    public void ShowBanner()
    {
        lock (_gate)
        {
            _bannerLoadFlag = 0;
            Log.Info("准备显示banner广告");
            if (_bannerView is null) return;
            Log.Info("显示banner广告");
            _bannerView.Show();
        }
    }

    public void HideBanner()
    {
        lock (_gate) _bannerView?.Hide();
    }

    public void DestroyBannerAd()
    {
        lock (_gate) _bannerView?.Destroy();
    }

    // ---- interstitial ----

    public void RequestInterstitialAd() => RequestAndLoadInterstitialAd(MaxInterstitialadUnitId);

    public void RequestAndLoadInterstitialAd(string strInterstitialadUnitId)
    {
        lock (_gate)
        {
            if (_gone) return;
            _tmpInterstitialId = strInterstitialadUnitId;
            Log.Info("开始加载ini广告 ID=:" + strInterstitialadUnitId);
            _interstitialAd?.Destroy();
            var ad = Service.CreateInterstitialAd(strInterstitialadUnitId);
            ad.OnAdLoaded += HandleInterstitialAdLoaded;
            ad.OnAdFailedToLoad += HandleInterstitialAdFailedToLoad;
            ad.OnAdOpening += RaiseOpening;
            ad.OnAdClosed += HandleInterstitialAdClosed;
            ad.OnAdLeavingApplication += RaiseLeavingApplication;
            _interstitialAd = ad;
            ad.LoadAd(CreateAdRequest());
        }
    }

    public void HandleInterstitialAdLoaded(object? sender, EventArgs args) => Log.Info("！！！！！Interstitial加载成功！！！！！");

    public void HandleInterstitialAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        lock (_gate)
            Log.Warning("========第" + Count(_interstitialLoadFlag) + "次Ini广告加载失败：" + args.Message + "||||ini id=" + _tmpInterstitialId);
        RetryWait(retryWaitMilliseconds);
        lock (_gate)
        {
            if (NextTier(_tmpInterstitialId, MaxInterstitialadUnitId, MiddleInterstitialadUnitId, LowInterstitialadUnitId, ref _interstitialLoadFlag) is { } next)
                RequestAndLoadInterstitialAd(next);
        }
    }

    public void HandleInterstitialAdClosed(object? sender, EventArgs args)
    {
        lock (_gate) RequestAndLoadInterstitialAd(_tmpInterstitialId);
    }

    public void ShowInterstitialAd()
    {
        lock (_gate)
        {
            _interstitialLoadFlag = 0;
            if (_interstitialAd is not null && _interstitialAd.IsLoaded())
            {
                _interstitialAd.Show();
                Log.Info("正常显示插页广告");
                return;
            }
            Log.Info("插页广告没准备好");
            // Before the service's start-up there is no tier to reload from; the start-up request is on its way.
            if (_interstitialAd is null) return;
            RequestAndLoadInterstitialAd(_tmpInterstitialId);
        }
    }

    public void DestroyInterstitialAd()
    {
        lock (_gate) _interstitialAd?.Destroy();
    }

    // ---- rewarded ----

    public void RequestAndLoadRewardedAd(string strRewardedUnitID)
    {
        lock (_gate)
        {
            if (_gone) return;
            Log.Info("开始加载Rewarded广告");
            _tmpRewardedId = strRewardedUnitID;
            var ad = Service.CreateRewardedAd(strRewardedUnitID);
            ad.OnAdLoaded += HandleRewardedAdLoaded;
            ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
            ad.OnAdOpening += HandleRewardedAdOpening;
            ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
            ad.OnUserEarnedReward += HandleUserEarnedReward;
            ad.OnAdClosed += HandleRewardedAdClosed;
            _rewardedAd = ad;
            ad.LoadAd(CreateAdRequest());
        }
    }

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        bool retry;
        lock (_gate) retry = _rewardLoadFlag <= 3;
        if (retry)
        {
            Log.Warning("加载Rewarded广告失败：" + args.Message);
            RetryWait(retryWaitMilliseconds);
            lock (_gate)
            {
                var next = NextTier(_tmpRewardedId, MaxRewardedadUnitId, MiddleRewardedadUnitId, LowRewardedadUnitId, ref _rewardLoadFlag);
                // Cleared before the new request goes out, so its loaded answer can never be overwritten.
                ClearAdload();
                if (next is not null) RequestAndLoadRewardedAd(next);
            }
            return;
        }
        ClearAdload();
    }

    public void ShowRewardedAd()
    {
        lock (_gate)
        {
            _rewardLoadFlag = 0;
            _rewardedAd?.Show();
        }
    }

    // The outcomes of a viewing reach the game on the main thread, one frame later, like the start-up.

    public void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        Service.ExecuteInUpdate(() =>
        {
            // A load answered for a handle that a newer request has replaced cannot be shown: it readies nothing.
            if (IsDestroyed || sender is not null && !ReferenceEquals(sender, rewardedAd)) return;
            Log.Info("==================RewardedAd加载成功");
            if (CurrentUi() is { } ui)
            {
                ui.adload = true;
                ui.adsbtntext();
            }
        });
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) { }

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) => Service.ExecuteInUpdate(Reload);

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Service.ExecuteInUpdate(Reload);

    /// <summary>
    /// The grant the earned reward pays for, by <c>_rewardID</c>, which the grant uses up: a reward reported twice
    /// pays once, one that arrives after its panel was left pays nothing, and one that arrives after the scene
    /// was reloaded finds this controller gone and is dropped.
    /// </summary>
    public void HandleUserEarnedReward(object? sender, AdRewardEventArgs args)
    {
        Service.ExecuteInUpdate(() =>
        {
            var ui = CurrentUi();
            if (IsDestroyed || ui is null)
            {
                Log.Info("rewarded: the reward came after its scene was left; nothing granted");
                return;
            }
            if (ui.TakeAskedGrant() is var asked and not 0) ui.Grant(asked);
        });
    }

    /// <summary>After a viewing closes or fails to show: nothing is ready until a new one loads, from the Max tier.</summary>
    private void Reload()
    {
        if (IsDestroyed) return;
        if (CurrentUi() is { } ui)
        {
            ui.adload = false;
            // An open panel must not offer a viewing that is gone.
            ui.adsbtntext();
        }
        RequestAndLoadRewardedAd(MaxRewardedadUnitId);
    }

    /// <summary>The interface of this controller's scene, if it is still there.</summary>
    private UIManager? CurrentUi()
    {
        var ui = UIManager._instance;
        return Component.IsGone(ui) || ui!.gameObject.scene != gameObject.scene ? null : ui;
    }

    // ---- helpers ----

    /// <summary>adload is a volatile field of the interface, so this write from the reporting thread is seen at once.</summary>
    private static void ClearAdload()
    {
        var ui = Volatile.Read(ref UIManager._instance);
        if (ui is not null) ui.adload = false;
    }

    private void RaiseOpening(object? sender, EventArgs args) => OnAdOpeningEvent.Invoke();
    private void RaiseClosed(object? sender, EventArgs args) => OnAdClosedEvent.Invoke();
    private void RaiseLeavingApplication(object? sender, EventArgs args) => OnAdLeavingApplicationEvent.Invoke();

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}
