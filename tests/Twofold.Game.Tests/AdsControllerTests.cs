/*
 * Drives the ad controller against a scripted ad service and checks which identifiers it requests,
 * in what order and on which thread. Each test builds an AdsFixture, sets Fill to decide which
 * loads succeed and Hold to leave some unanswered, then runs frames or StartUp and calls WaitIdle
 * before reading results. Waits between retries are recorded in f.Waits, so a test can count them
 * and check their length. The expected log lines are part of the checked behaviour, so changing
 * their text in the controller breaks tests here.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public sealed class AdsControllerTests
{
    /// <summary>
    /// Limits the waits on events, so that a chain which never reaches the expected point fails the
    /// test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    /// <summary>The seven requests of a chain in which every load fails.</summary>
    private static List<string> Chain(string format) =>
        [format + "-max", format + "-mid", .. Enumerable.Repeat(format + "-low", 5)];

    [Fact]
    public void StartUp_hands_the_three_Max_requests_to_the_main_thread_after_the_service_is_ready()
    {
        using var f = new AdsFixture();
        f.Service.Fill = _ => true;
        // The test thread runs the frames and so plays the main thread; its id is compared below
        // with the thread that created each ad.
        int main = Environment.CurrentManagedThreadId;

        f.Host.Frame(1f / 60);
        f.Service.WaitIdle();
        Assert.Same(f.Controller, GoogleAdMobController.instance);
        Assert.Empty(f.Service.Ads); // the completion waits for the next frame
        Assert.Equal(1, MainThread.PendingCount);

        // The second frame runs the queued completion, and only then are the three requests made.
        f.Host.Frame(1f / 60);
        f.Service.WaitIdle();
        var ads = f.Service.Ads;
        Assert.Equal(
            [(AdFormat.Banner, "b-max"), (AdFormat.Interstitial, "i-max"), (AdFormat.Rewarded, "r-max")],
            ads.Select(a => (a.Format, a.AdUnitId)).ToArray());
        Assert.All(ads, a => Assert.Equal(main, a.CreatedOnThread));
        Assert.Equal(AdPosition.Bottom, ads[0].Position);
        Assert.Equal(new AdSize(Screen.width, true), ads[0].Size);
        Assert.Equal(["开始加载banner广告 ID=b-max"], AdsFixture.LogLines("开始加载banner"));
        Assert.Equal(["开始加载ini广告 ID=:i-max"], AdsFixture.LogLines("开始加载ini"));
        Assert.Equal(["开始加载Rewarded广告"], AdsFixture.LogLines("开始加载Rewarded"));
        Assert.Equal(["！！！！！Banner加载成功！！！！！"], AdsFixture.LogLines("Banner加载成功"));
        Assert.Equal(["！！！！！Interstitial加载成功！！！！！"], AdsFixture.LogLines("Interstitial加载成功"));
        Assert.Equal(("b-max", "i-max", "r-max"), (f.Controller.tmpBannerId, f.Controller.tmpInterstitialId, f.Controller.tmpRewardedId));
        // A wait belongs to a failed load, and here every load succeeds.
        Assert.Empty(f.Waits);
    }

    [Fact]
    public void Every_load_failing_walks_Max_Middle_then_Low_five_times_and_stops()
    {
        using var f = new AdsFixture();
        f.Ui.adload = true;
        f.StartUp();

        Assert.Equal(Chain("b"), f.Service.Requested(AdFormat.Banner));
        Assert.Equal(Chain("i"), f.Service.Requested(AdFormat.Interstitial));
        Assert.Equal(Chain("r"), f.Service.Requested(AdFormat.Rewarded));

        // The number is the counter before it is raised, and only failures of Low raise it. Max,
        // Middle and the first Low therefore log 0, the next Low requests log 1, 2, 3 and 4, and
        // the failure at 4 ends the chain.
        Assert.Equal(
        [
            "========第0次Banner广告加载失败：no fill||||banner id=b-max",
            "========第0次Banner广告加载失败：no fill||||banner id=b-mid",
            "========第0次Banner广告加载失败：no fill||||banner id=b-low",
            "========第1次Banner广告加载失败：no fill||||banner id=b-low",
            "========第2次Banner广告加载失败：no fill||||banner id=b-low",
            "========第3次Banner广告加载失败：no fill||||banner id=b-low",
            "========第4次Banner广告加载失败：no fill||||banner id=b-low",
        ], AdsFixture.LogLines("次Banner广告加载失败"));
        Assert.Equal(
            Chain("i").Zip([0, 0, 0, 1, 2, 3, 4], (id, n) => "========第" + n + "次Ini广告加载失败：no fill||||ini id=" + id),
            AdsFixture.LogLines("次Ini广告加载失败"));
        // The rewarded step tests its counter first: the seventh failure is neither logged nor waited for.
        Assert.Equal(Enumerable.Repeat("加载Rewarded广告失败：no fill", 6), AdsFixture.LogLines("加载Rewarded广告失败"));
        Assert.All(AdsFixture.LogLines("加载失败"), l => Assert.Contains(Log.Entries, e => e.Message == l && e.Level == LogLevel.Warning));

        // Banner and interstitial wait after all seven failures, even the last, which leads to no
        // new request; rewarded waits after six.
        Assert.Equal(7 + 7 + 6, f.Waits.Count);
        Assert.All(f.Waits, ms => Assert.Equal(15000, ms));
        Assert.Equal((4, 4, 4), (f.Controller.bannerLoadFlag, f.Controller.interstitialLoadFlag, f.Controller.rewardLoadFlag));
        // It was set to true before the start, so the failing chains must have cleared it.
        Assert.False(f.Ui.adload);
        // Each request replaced and destroyed the one before it; the rewarded handles are never destroyed.
        Assert.Equal(1, f.Service.Of(AdFormat.Banner).Count(a => !a.Destroyed));
        Assert.Equal(1, f.Service.Of(AdFormat.Interstitial).Count(a => !a.Destroyed));
        Assert.All(f.Service.Of(AdFormat.Rewarded), a => Assert.False(a.Destroyed));
        Assert.Empty(f.Service.Faults);
    }

    [Fact]
    public void ShowBanner_during_a_failure_chain_resets_the_counter_so_Low_is_retried_four_more_times()
    {
        using var reached = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var f = new AdsFixture();
        f.Service.Fill = id => !id.StartsWith("b-", StringComparison.Ordinal);
        int waits = 0;
        // The sixth wait follows the failure logged with the count 3.
        f.OnWait = _ =>
        {
            // Just the sixth wait is held; earlier and later ones return at once. Interstitial and
            // rewarded loads succeed in this test, so each counted wait belongs to the banner
            // chain.
            if (Interlocked.Increment(ref waits) != 6) return;
            reached.Set();
            Assert.True(release.Wait(Guard));
        };

        f.Host.Frame(1f / 60);
        f.Service.WaitIdle();
        f.Host.Frame(1f / 60);
        // The chain is now parked between logging its fourth Low failure and acting on the
        // counter, so the reset falls at a known point. Waiting for the service to be idle here
        // would not do, as the chain cannot go on until release is set.
        Assert.True(reached.Wait(Guard));
        Assert.Equal(3, f.Controller.bannerLoadFlag);
        f.Controller.ShowBanner();
        Assert.Equal(0, f.Controller.bannerLoadFlag);
        release.Set();
        f.Service.WaitIdle();

        // Cuts out the number between the fixed prefix and the next character: a line starting
        // "========第3次" gives "3".
        var counts = AdsFixture.LogLines("次Banner广告加载失败").Select(l => l["========第".Length..l.IndexOf('次')]);
        // After the reset the resumed step raises 0 to 1 and requests Low again, so the log goes
        // on with 1, 2, 3, 4. That makes four Low requests before the reset and four after it, ten
        // in all with Max and Middle.
        Assert.Equal(["0", "0", "0", "1", "2", "3", "1", "2", "3", "4"], counts);
        Assert.Equal(10, f.Service.Requested(AdFormat.Banner).Count);
        Assert.Equal(8, f.Service.Requested(AdFormat.Banner).Count(id => id == "b-low"));
        Assert.Equal(["准备显示banner广告", "显示banner广告"], AdsFixture.LogLines("显示banner广告"));
        // Index 5 is the sixth request, the view that was current while the chain was parked;
        // ShowBanner reached it although its load had failed.
        Assert.Equal(1, f.Service.Of(AdFormat.Banner)[5].ShowCount);
    }

    [Fact]
    public void ShowBanner_and_HideBanner_act_on_the_current_view_and_only_log_before_there_is_one()
    {
        using var f = new AdsFixture();
        f.Controller.ShowBanner();
        f.Controller.HideBanner();
        f.Controller.DestroyBannerAd();
        // The search text matches inside a line, so the second message, logged when a view is
        // really shown, would appear here too. Its absence proves that ShowBanner stopped after
        // the first.
        Assert.Equal(["准备显示banner广告"], AdsFixture.LogLines("显示banner广告"));

        f.Service.Fill = _ => true;
        f.StartUp();
        var view = f.Service.Of(AdFormat.Banner).Single();
        f.Controller.HideBanner();
        Assert.True(view.Hidden);
        f.Controller.ShowBanner();
        Assert.False(view.Hidden);
        f.Controller.DestroyBannerAd();
        Assert.True(view.Destroyed);
    }

    [Fact]
    public void Interstitial_shown_before_it_loaded_shows_nothing_and_reloads_at_the_current_tier()
    {
        using var f = new AdsFixture();
        f.Service.Fill = id => id != "i-max";
        // Max fails and Middle is never answered, which leaves an interstitial that exists but has
        // not loaded.
        f.Service.Hold = id => id == "i-mid";
        f.StartUp();
        var pending = f.Service.Of(AdFormat.Interstitial).Last();
        Assert.Equal("i-mid", pending.AdUnitId);

        f.Controller.ShowInterstitialAd();
        f.Service.WaitIdle();

        // The second i-mid comes from the show call: it repeats the current tier instead of
        // starting again at Max, and replaces the pending ad, which is destroyed.
        Assert.Equal(["i-max", "i-mid", "i-mid"], f.Service.Requested(AdFormat.Interstitial));
        Assert.All(f.Service.Of(AdFormat.Interstitial), a => Assert.Equal(0, a.ShowCount));
        Assert.True(pending.Destroyed);
        Assert.Equal(["插页广告没准备好"], AdsFixture.LogLines("插页广告"));
        Assert.Equal("i-mid", f.Controller.tmpInterstitialId);
    }

    [Fact]
    public void Closed_interstitial_reloads_from_its_own_tier_not_from_Max()
    {
        using var f = new AdsFixture();
        f.Service.Fill = id => id != "i-max";
        // Opens and closes the ad as soon as it is shown, so the reload that follows a close
        // happens within this test.
        f.Service.OnShow = ad => { ad.RaiseOpening(); ad.RaiseClosed(); };
        int opened = 0, closedHook = 0;
        f.Controller.OnAdOpeningEvent.AddListener(() => Interlocked.Increment(ref opened));
        f.Controller.OnAdClosedEvent.AddListener(() => Interlocked.Increment(ref closedHook));
        f.StartUp();
        var shown = f.Service.Of(AdFormat.Interstitial).Last();

        f.Controller.ShowInterstitialAd();
        f.Service.WaitIdle();

        Assert.Equal(1, shown.ShowCount);
        Assert.Equal(["正常显示插页广告"], AdsFixture.LogLines("插页广告"));
        Assert.Equal(["i-max", "i-mid", "i-mid"], f.Service.Requested(AdFormat.Interstitial));
        Assert.True(shown.Destroyed);
        Assert.Equal(1, opened);
        Assert.Equal(0, closedHook); // the interstitial's close goes to the reload, not to the hook
    }

    [Fact]
    public void ShowInterstitialAd_resets_its_counter()
    {
        using var f = new AdsFixture();
        f.StartUp();
        Assert.Equal(4, f.Controller.interstitialLoadFlag);
        // Holding the new request matters: if it failed at Low, the counter would rise again
        // before it could be checked.
        f.Service.Hold = _ => true;
        f.Controller.ShowInterstitialAd();
        Assert.Equal(0, f.Controller.interstitialLoadFlag);
        Assert.Equal("i-low", f.Service.Requested(AdFormat.Interstitial).Last());
    }

    [Fact]
    public void Rewarded_counter_above_three_makes_a_failure_only_clear_adload_until_a_show_resets_it()
    {
        using var f = new AdsFixture();
        f.StartUp();
        Assert.Equal(4, f.Controller.rewardLoadFlag);
        // Taken after the first chain has ended, so the checks below see just what the extra
        // request adds.
        int waits = f.Waits.Count, logged = AdsFixture.LogLines("加载Rewarded广告失败").Count;

        f.Ui.adload = true;
        // The request names Middle, yet its failure does not move on to Low: with the counter at 4
        // the step clears adload and returns before it logs, waits or picks a tier.
        f.Controller.RequestAndLoadRewardedAd("r-mid");
        f.Service.WaitIdle();

        Assert.False(f.Ui.adload);
        Assert.Equal(waits, f.Waits.Count);
        Assert.Equal(logged, AdsFixture.LogLines("加载Rewarded广告失败").Count);
        Assert.Equal(8, f.Service.Requested(AdFormat.Rewarded).Count); // the one asked for, and no retry
        Assert.Equal(4, f.Controller.rewardLoadFlag);

        f.Service.Hold = _ => true;
        f.Controller.ShowRewardedAd();
        Assert.Equal(0, f.Controller.rewardLoadFlag);
        // No rewarded load has succeeded in this test, yet the latest ad still receives the show
        // call; an interstitial that is not loaded is left unshown.
        Assert.Equal(1, f.Service.Of(AdFormat.Rewarded).Last().ShowCount);
    }

    /// <summary>
    /// With equal identifiers a failure of Middle cannot be told from one of Max, so the chain asks
    /// for the same identifier again. Only Low failures raise the counter, so the limit that ends
    /// the other chains is not reached.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Banner)]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void Max_and_Middle_with_the_same_identifier_never_reach_Low(AdFormat format)
    {
        using var f = new AdsFixture(c =>
        {
            switch (format)
            {
                case AdFormat.Banner: c.MaxBanneradUnitId = c.MiddleBanneradUnitId = "same"; break;
                case AdFormat.Interstitial: c.MaxInterstitialadUnitId = c.MiddleInterstitialadUnitId = "same"; break;
                default: c.MaxRewardedadUnitId = c.MiddleRewardedadUnitId = "same"; break;
            }
        });
        int loads = 0;
        f.Service.Fill = id => id != "same";
        // Let twelve failures through, then stop answering so the endless chain can be looked at.
        f.Service.Hold = id => id == "same" && Interlocked.Increment(ref loads) > 12;
        f.StartUp();

        var requested = f.Service.Requested(format);
        Assert.Equal(13, requested.Count);
        Assert.All(requested, id => Assert.Equal("same", id));
        Assert.Equal(12, f.Waits.Count);
        int counter = format switch
        {
            AdFormat.Banner => f.Controller.bannerLoadFlag,
            AdFormat.Interstitial => f.Controller.interstitialLoadFlag,
            _ => f.Controller.rewardLoadFlag,
        };
        Assert.Equal(0, counter);
    }

    [Fact]
    public void Banner_events_raise_the_scene_hooks_on_the_reporting_thread()
    {
        using var f = new AdsFixture();
        f.Service.Fill = _ => true;
        // The listeners run on the service's worker thread while the test reads from its own, so
        // the collection must allow use from several threads.
        var threads = new System.Collections.Concurrent.ConcurrentBag<(string, int)>();
        f.Controller.OnAdOpeningEvent.AddListener(() => threads.Add(("open", Environment.CurrentManagedThreadId)));
        f.Controller.OnAdClosedEvent.AddListener(() => threads.Add(("close", Environment.CurrentManagedThreadId)));
        f.Controller.OnAdLeavingApplicationEvent.AddListener(() => threads.Add(("leave", Environment.CurrentManagedThreadId)));
        f.StartUp();

        var banner = f.Service.Of(AdFormat.Banner).Single();
        var interstitial = f.Service.Of(AdFormat.Interstitial).Single();
        f.Service.Deliver(() =>
        {
            banner.RaiseOpening();
            banner.RaiseLeavingApplication();
            banner.RaiseClosed();
            interstitial.RaiseLeavingApplication();
        });
        f.Service.WaitIdle();

        // The bag keeps no order, so the names are sorted before comparing. "leave" appears twice
        // because the banner and the interstitial raise the same hook.
        Assert.Equal(["close", "leave", "leave", "open"], threads.Select(t => t.Item1).Order());
        Assert.All(threads, t => Assert.Equal(f.Service.WorkerThreadId, t.Item2));
    }

    [Fact]
    public void A_controller_replaced_by_a_scene_reload_before_the_service_was_ready_leaves_the_requests_to_its_successor()
    {
        using var f = new AdsFixture();
        f.Service.Fill = _ => true;
        // One frame leaves the completion queued but not yet run, and the scene is reloaded in
        // that gap.
        f.Host.Frame(1f / 60);
        f.Service.WaitIdle();
        var first = f.Controller;
        f.Host.LoadScene("Ads");
        f.StartUp();

        Assert.NotSame(first, f.Controller);
        Assert.Same(f.Controller, GoogleAdMobController.instance);
        // Three ads and not six: the replaced controller made no requests when the completion ran,
        // and its bannerView stayed null.
        Assert.Equal(3, f.Service.Ads.Count);
        Assert.Null(first.bannerView);
        Assert.NotNull(f.Controller.bannerView);
    }

    [Fact]
    public void The_hosts_identifiers_are_what_a_new_controller_starts_with()
    {
        using var f = new AdsFixture();
        var c = f.Controller;
        Assert.Equal(AdsFixture.TestIds, new AdUnitIds(
            c.MaxBanneradUnitId, c.MiddleBanneradUnitId, c.LowBanneradUnitId,
            c.MaxInterstitialadUnitId, c.MiddleInterstitialadUnitId, c.LowInterstitialadUnitId,
            c.MaxRewardedadUnitId, c.MiddleRewardedadUnitId, c.LowRewardedadUnitId));
        // No frame has run yet, so the current identifiers are still empty and the counters zero.
        Assert.Equal(("", "", "", 0, 0, 0), (c.tmpBannerId, c.tmpInterstitialId, c.tmpRewardedId, c.bannerLoadFlag, c.interstitialLoadFlag, c.rewardLoadFlag));
        Assert.Null(c.bannerView);
    }
}
