using System.Collections.Concurrent;
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Desktop.Tests;

public sealed class AdsDesktopServiceTests : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);
    private static readonly DesktopAdTimings Instant = new()
    {
        InitDelay = TimeSpan.Zero, MinLoadDelay = TimeSpan.Zero, MaxLoadDelay = TimeSpan.Zero,
        InterstitialSeconds = 5, RewardedSeconds = 15,
    };

    private double _now;
    private DesktopAdService? _service;

    private DesktopAdService Make(AdOptions options, int seed = 1)
    {
        Input.Blocked = false;
        _service = new DesktopAdService(options, Instant, seed, () => Volatile.Read(ref _now));
        return _service;
    }

    public void Dispose()
    {
        _service?.Dispose();
        Input.Blocked = false;
    }

    /// <summary>What an advertisement reported, with the thread each report came on.</summary>
    private sealed class Recorder
    {
        public readonly ConcurrentQueue<(string Event, int Thread, bool Reporting)> Events = new();
        private readonly ManualResetEventSlim _changed = new();
        private readonly DesktopAdService _service;

        public Recorder(DesktopAdService service, IAdHandle ad)
        {
            _service = service;
            ad.OnAdLoaded += (_, _) => Add("loaded");
            ad.OnAdFailedToLoad += (_, e) => Add("failed: " + e.Message);
            ad.OnAdOpening += (_, _) => Add("opening");
            ad.OnAdClosed += (_, _) => Add("closed");
            ad.OnAdFailedToShow += (_, e) => Add("failed to show: " + e.Message);
            ad.OnUserEarnedReward += (_, e) => Add($"reward {e.Type} {e.Amount}");
            ad.OnAdLeavingApplication += (_, _) => Add("leaving");
        }

        private void Add(string e)
        {
            Events.Enqueue((e, Environment.CurrentManagedThreadId, _service.OnReportingThread));
            _changed.Set();
        }

        public List<string> Names => Events.Select(e => e.Event).ToList();

        /// <summary>Waits until <paramref name="count"/> reports have arrived (a guard against hangs).</summary>
        public List<string> WaitFor(int count)
        {
            var deadline = DateTime.UtcNow + Guard;
            while (Events.Count < count)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("reports missing: " + string.Join(", ", Names));
                _changed.Wait(TimeSpan.FromMilliseconds(20));
                _changed.Reset();
            }
            return Names;
        }
    }

    private static void WaitIdle(DesktopAdService s)
    {
        var deadline = DateTime.UtcNow + Guard;
        while (!s.Idle)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the service never went idle");
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(1.0, false, "loaded")]
    [InlineData(0.0, false, "failed: no fill (fill rate 0 for desktop-banner-max)")]
    [InlineData(1.0, true, "failed: every load fails (--ads-fail)")]
    public void A_load_is_answered_on_the_reporting_thread_by_the_fill_rate_and_the_switch(double rate, bool allFail, string expected)
    {
        var s = Make(new AdOptions
        {
            DefaultFillRate = 1 - rate,
            FillRates = new Dictionary<string, double> { ["desktop-banner-max"] = rate },
            AllFail = allFail,
        });
        var ad = s.CreateBannerView("desktop-banner-max", AdSize.AnchoredAdaptiveFullWidth(540), AdPosition.Bottom);
        var rec = new Recorder(s, ad);
        ad.LoadAd(AdRequest.CreateDefault());

        Assert.Equal([expected], rec.WaitFor(1));
        var report = rec.Events.Single();
        Assert.True(report.Reporting);
        Assert.NotEqual(Environment.CurrentManagedThreadId, report.Thread);
        Assert.False(s.OnReportingThread);
    }

    [Fact]
    public void Fill_rate_sets_the_share_of_loads_that_fill()
    {
        var s = Make(new AdOptions { DefaultFillRate = 0.25 }, seed: 5);
        int filled = 0, failed = 0;
        for (int i = 0; i < 400; i++)
        {
            var ad = s.CreateInterstitialAd("desktop-interstitial-low");
            ad.OnAdLoaded += (_, _) => Interlocked.Increment(ref filled);
            ad.OnAdFailedToLoad += (_, _) => Interlocked.Increment(ref failed);
            ad.LoadAd(AdRequest.CreateDefault());
        }
        WaitIdle(s);
        Assert.Equal(400, filled + failed);
        Assert.InRange(filled, 60, 140);
    }

    [Fact]
    public void Initialization_completes_on_the_reporting_thread()
    {
        var s = Make(new AdOptions());
        using var done = new ManualResetEventSlim();
        int thread = 0;
        bool reporting = false;
        s.Initialize(status =>
        {
            thread = Environment.CurrentManagedThreadId;
            reporting = s.OnReportingThread;
            Assert.True(status.Ready);
            done.Set();
        });
        Assert.True(done.Wait(Guard));
        Assert.True(reporting);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Interstitial_covers_the_window_blocks_input_and_closes_itself_when_the_countdown_ends()
    {
        var s = Make(new AdOptions { DefaultFillRate = 1 });
        var ad = s.CreateInterstitialAd("desktop-interstitial-max");
        var rec = new Recorder(s, ad);
        ad.Show();
        Assert.Equal(["failed to show: the advertisement has not loaded"], rec.WaitFor(1));
        Assert.False(s.CapturesInput);

        ad.LoadAd(AdRequest.CreateDefault());
        rec.WaitFor(2);
        Assert.True(ad.IsLoaded());
        ad.Show();
        Assert.True(s.CapturesInput);
        Assert.True(Input.Blocked);
        Assert.Same(ad, s.Covering);
        Assert.Equal(5, s.SecondsLeft);
        Assert.False(ad.IsLoaded()); // one viewing per load

        _now = 4.9;
        s.Tick();
        Assert.True(s.CapturesInput);
        Assert.Equal(1, s.SecondsLeft);
        _now = 5;
        s.Tick();
        Assert.False(s.CapturesInput);
        Assert.False(Input.Blocked);
        Assert.Equal(["failed to show: the advertisement has not loaded", "loaded", "opening", "closed"], rec.WaitFor(4));
    }

    [Theory]
    [InlineData(false, new[] { "loaded", "opening", "reward desktop-test-reward 1", "closed" })]
    [InlineData(true, new[] { "loaded", "opening", "closed" })]
    public void Rewarded_pays_only_when_watched_to_the_end(bool closeEarly, string[] expected)
    {
        var s = Make(new AdOptions { DefaultFillRate = 1 });
        var ad = s.CreateRewardedAd("desktop-rewarded-max");
        var rec = new Recorder(s, ad);
        ad.LoadAd(AdRequest.CreateDefault());
        rec.WaitFor(1);
        ad.Show();
        Assert.Equal(15, s.SecondsLeft);

        _now = 14.5;
        if (closeEarly)
        {
            var close = CoverLayout.For(540, 960).Close;
            s.OnClick(new Vector2(close.X + close.W / 2, close.Y + close.H / 2));
        }
        else
        {
            s.Tick();
            Assert.True(s.CapturesInput);
            _now = 15;
            s.Tick();
        }
        Assert.False(s.CapturesInput);
        Assert.False(Input.Blocked);
        Assert.Equal(expected, rec.WaitFor(expected.Length));
        WaitIdle(s);
        Assert.Equal(expected, rec.Names);
    }

    [Fact]
    public void Clicks_on_a_cover_reach_only_its_buttons()
    {
        var s = Make(new AdOptions { DefaultFillRate = 1 });
        var ad = s.CreateInterstitialAd("desktop-interstitial-max");
        var rec = new Recorder(s, ad);
        ad.LoadAd(AdRequest.CreateDefault());
        rec.WaitFor(1);
        ad.Show();
        rec.WaitFor(2);

        var layout = CoverLayout.For(540, 960);
        s.OnClick(new Vector2(270, 5));
        s.OnClick(new Vector2(layout.LearnMore.X + 5, layout.LearnMore.Y + 5));
        Assert.Equal(["loaded", "opening", "leaving"], rec.WaitFor(3));
        Assert.True(s.CapturesInput);

        var other = s.CreateInterstitialAd("desktop-interstitial-low");
        var otherRec = new Recorder(s, other);
        other.LoadAd(AdRequest.CreateDefault());
        otherRec.WaitFor(1);
        other.Show();
        Assert.Equal(["loaded", "failed to show: another advertisement is showing"], otherRec.WaitFor(2));
        Assert.Same(ad, s.Covering);
    }

    [Fact]
    public void Destroyed_and_hidden_banners_are_not_drawn_and_a_destroyed_load_is_not_answered()
    {
        var s = Make(new AdOptions { DefaultFillRate = 1 });
        var first = s.CreateBannerView("desktop-banner-max", AdSize.AnchoredAdaptiveFullWidth(540), AdPosition.Bottom);
        var second = s.CreateBannerView("desktop-banner-middle", AdSize.AnchoredAdaptiveFullWidth(540), AdPosition.Bottom);
        var firstRec = new Recorder(s, first);
        var secondRec = new Recorder(s, second);
        // The first banner's loaded handler holds its lane, so its second load is still unanswered when it is destroyed.
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        first.OnAdLoaded += (_, _) => { held.Set(); release.Wait(Guard); };
        first.LoadAd(AdRequest.CreateDefault());
        Assert.True(held.Wait(Guard));
        first.LoadAd(AdRequest.CreateDefault());
        first.Destroy();
        second.LoadAd(AdRequest.CreateDefault());
        release.Set();
        secondRec.WaitFor(1);
        WaitIdle(s);

        Assert.Equal(["loaded"], firstRec.Names);
        Assert.Same(second, s.ShownBanner);
        second.Hide();
        Assert.Null(s.ShownBanner);
        second.Show();
        Assert.Same(second, s.ShownBanner);
        second.Destroy();
        Assert.Null(s.ShownBanner);
    }

    [Theory]
    [InlineData(540, 50)]
    [InlineData(320, 50)]
    [InlineData(810, 75)]
    [InlineData(2000, 90)]
    public void Banner_height_adapts_to_the_width(int width, int height) =>
        Assert.Equal(height, DesktopAdService.BannerHeight(width));
}
