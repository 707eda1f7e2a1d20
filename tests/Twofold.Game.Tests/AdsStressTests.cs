/*
 * Runs the main loop while a scripted advertising service reports from other threads, then checks
 * that the controller's ids, flags and ad handles agree with one another. A component in the same
 * scene calls the controller's show and hide methods each frame and samples its fields, counting
 * the readings that hold together and those that do not. The test keeps this going until enough
 * reports have been delivered, then stops further answers and waits for the service to go idle.
 * Only then does it compare the final state, because those checks need no handler still running.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public sealed class AdsStressTests
{
    /// <summary>Plays the interface's part each frame: shows, hides and reads everything the reporting thread writes.</summary>
    private sealed class Pesterer : Component
    {
        public GoogleAdMobController Ads = null!;
        public System.Random Rng = new(3);
        public int Reads;
        public int Unsound;

        private static bool IsTier(string id, string max, string middle, string low) => id == max || id == middle || id == low;

        protected internal override void Update()
        {
            // Three draws of 0 to 5 a frame; a 5 matches no case and does nothing, and an
            // interstitial has two chances in six.
            for (int i = 0; i < 3; i++)
            {
                switch (Rng.Next(6))
                {
                    case 0: Ads.ShowBanner(); break;
                    case 1: Ads.HideBanner(); break;
                    case 2: case 3: Ads.ShowInterstitialAd(); break;
                    case 4: Ads.ShowRewardedAd(); break;
                }
            }
            var ids = AdsFixture.TestIds;
            var banner = Ads.bannerView;
            var interstitial = Ads.interstitialAd;
            var rewarded = Ads.rewardedAd;
            // Before the start-up requests nothing has been written yet.
            if (banner is null && interstitial is null && rewarded is null) return;
            // Once one handle exists, a frame that finds another still null counts as unsound.
            // Each id need only be one of its format's three, not match the handle read above,
            // since a report on another thread may replace either between the reads.
            bool sound =
                banner is not null && interstitial is not null && rewarded is not null
                && IsTier(Ads.tmpBannerId, ids.MaxBanner, ids.MiddleBanner, ids.LowBanner)
                && IsTier(Ads.tmpInterstitialId, ids.MaxInterstitial, ids.MiddleInterstitial, ids.LowInterstitial)
                && IsTier(Ads.tmpRewardedId, ids.MaxRewarded, ids.MiddleRewarded, ids.LowRewarded)
                && Ads.bannerLoadFlag is >= 0 and <= 4
                && Ads.interstitialLoadFlag is >= 0 and <= 4
                && Ads.rewardLoadFlag is >= 0 and <= 4;
            if (sound) Reads++;
            else Unsound++;
        }
    }

    /// <summary>With one reporting thread, and with a lane per advertisement whose handlers run side by side.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hundreds_of_reports_while_the_main_loop_runs_leave_one_consistent_state(bool lanePerAd)
    {
        // With lanes, several pool threads ask for fills at once, so the draws are locked:
        // System.Random is not thread-safe.
        var rng = new System.Random(11);
        Pesterer? pesterer = null;
        using var f = new AdsFixture(c =>
        {
            pesterer = c.gameObject.AddComponent<Pesterer>();
            pesterer.Ads = c;
        }, lanePerAd);
        // Half the loads fill; a shown interstitial or rewarded ad opens and closes; waits only yield.
        f.Service.Fill = _ => { lock (rng) return rng.Next(2) == 0; };
        f.Service.OnShow = ad => { if (ad.Loaded) { ad.RaiseOpening(); ad.RaiseClosed(); } };
        f.OnWait = _ => Thread.Yield();
        f.Service.CreateSpin = 2000;
        int hooks = 0;
        f.Controller.OnAdOpeningEvent.AddListener(() => Interlocked.Increment(ref hooks));

        int frames = 0;
        // Both minimums must be met; the 200,000 cap ends a stalled run, and the assertion on
        // delivered reports then fails with the counts.
        while ((f.Service.Delivered < 3000 || frames < 1000) && frames < 200_000)
        {
            f.Host.Frame(1f / 60);
            frames++;
        }
        // A held load still counts as a load but queues no answer, so each chain of requests ends
        // and the wait can finish.
        f.Service.Hold = _ => true;
        f.Service.WaitIdle();

        Assert.True(f.Service.Delivered >= 3000, $"only {f.Service.Delivered} reports in {frames} frames");
        Assert.Empty(f.Service.Faults);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(0, pesterer!.Unsound);
        // Update returns early before start-up without counting, so this keeps zero unsound
        // readings from passing on no readings at all.
        Assert.True(pesterer.Reads > frames / 2, $"only {pesterer.Reads} of {frames} frames read a started controller");

        var c = f.Controller;
        // Exactly the current banner and interstitial survive; every replaced one was destroyed once replaced.
        var banners = f.Service.Of(AdFormat.Banner);
        var interstitials = f.Service.Of(AdFormat.Interstitial);
        Assert.Same(banners.Single(a => !a.Destroyed), c.bannerView);
        Assert.Same(interstitials.Single(a => !a.Destroyed), c.interstitialAd);
        Assert.Same(f.Service.Of(AdFormat.Rewarded).Last(), c.rewardedAd);
        Assert.Equal(c.tmpBannerId, c.bannerView!.AdUnitId);
        Assert.Equal(c.tmpInterstitialId, c.interstitialAd!.AdUnitId);
        Assert.Equal(c.tmpRewardedId, c.rewardedAd!.AdUnitId);
        Assert.All(f.Service.Ads, a => Assert.Equal(1, a.LoadCount));
        Assert.InRange(c.bannerLoadFlag, 0, 4);
        Assert.InRange(c.interstitialLoadFlag, 0, 4);
        Assert.InRange(c.rewardLoadFlag, 0, 4);
        Assert.True(interstitials.Count > 20, $"only {interstitials.Count} interstitials were requested");
    }
}
