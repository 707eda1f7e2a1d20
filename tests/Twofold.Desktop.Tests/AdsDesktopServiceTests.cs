/*
 * Tests the desktop advertising service, first alone and then under the game's advertising
 * controller. Load delays are zero and the countdown clock is a field the tests move by hand, so
 * the waits are for reports from other threads and not for real viewing time. Recorder collects
 * what one advertisement reports, while Stamped wraps the whole service and times the controller's
 * requests and their answers. ControllerOnService sets static state before it loads a scene and
 * resets it on disposal, so the tests that use it must dispose it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

public sealed class AdsDesktopServiceTests : IDisposable
{
    /// <summary>
    /// Bounds each wait on another thread. A passing test goes on as soon as its condition holds,
    /// so the length only matters when something hangs.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Loads are answered without delay, but the two viewing lengths stay real because the
    /// countdown tests check them against _now.
    /// </summary>
    private static readonly DesktopAdTimings Instant = new()
    {
        InitDelay = TimeSpan.Zero, MinLoadDelay = TimeSpan.Zero, MaxLoadDelay = TimeSpan.Zero,
        InterstitialSeconds = 5, RewardedSeconds = 15,
    };

    /// <summary>
    /// The service's clock in seconds. xUnit makes a new instance of this class for each test case,
    /// so it starts at 0 each time.
    /// </summary>
    private double _now;
    private DesktopAdService? _service;

    /// <summary>
    /// Keeps the service so that Dispose can end it. Call it once per test: a second call would
    /// drop the first service undisposed.
    /// </summary>
    private DesktopAdService Make(AdOptions options, int seed = 1)
    {
        _service = new DesktopAdService(options, Instant, seed, () => Volatile.Read(ref _now));
        return _service;
    }

    /// <summary>
    /// xUnit calls this after each test case. The field is still null where no service was made, as
    /// in the banner height cases.
    /// </summary>
    public void Dispose()
    {
        _service?.Dispose();
    }

    /// <summary>What an advertisement reported, with the thread each report came on.</summary>
    private sealed class Recorder
    {
        /// <summary>
        /// Reporting is read inside the handler, because OnReportingThread answers for the thread
        /// that asks.
        /// </summary>
        public readonly ConcurrentQueue<(string Event, int Thread, bool Reporting)> Events = new();
        private readonly ManualResetEventSlim _changed = new();
        private readonly DesktopAdService _service;

        /// <summary>
        /// Subscribes at once, so make the recorder before the first LoadAd or Show. Handlers run
        /// in the order they were added, so a report is recorded before a blocking handler added
        /// later starts to wait.
        /// </summary>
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

        /// <summary>
        /// Enqueues before it signals, so a waiter that wakes finds the new report in the queue.
        /// </summary>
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
                // The short timeout brings the deadline check round even when no report comes. The
                // reset loses nothing, because the count is read again after it and Add enqueues
                // before it sets.
                _changed.Wait(TimeSpan.FromMilliseconds(20));
                _changed.Reset();
            }
            // This may hold more than count entries if later reports have already arrived, so
            // comparing the whole list also catches an extra one.
            return Names;
        }
    }

    /// <summary>
    /// WaitFor proves that reports came; this is for proving that no more will. Once the service is
    /// idle, the recorded list can be compared as final.
    /// </summary>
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
        // The default rate is the opposite of the unit's own rate, so a service that ignored
        // FillRates would give the wrong answer: with rate 1 the default is 0 and the load would
        // fail. In the last case the unit would fill, yet AllFail overrides it.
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
        // The thread is checked twice: the report did not come on the test's thread, and the
        // test's thread does not count as a reporting one.
        Assert.NotEqual(Environment.CurrentManagedThreadId, report.Thread);
        Assert.False(s.OnReportingThread);
    }

    [Fact]
    public void Fill_rate_sets_the_share_of_loads_that_fill()
    {
        // At a rate of 0.25, 400 loads should fill about 100 times. The range below allows 40
        // either way, more than four standard deviations of about 8.7.
        var s = Make(new AdOptions { DefaultFillRate = 0.25 }, seed: 5);
        int filled = 0, failed = 0;
        for (int i = 0; i < 400; i++)
        {
            var ad = s.CreateInterstitialAd("desktop-interstitial-low");
            // Different advertisements can report at the same time on different threads, so the
            // counts need Interlocked.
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
        // The values are written before done.Set and read after the wait, so the test's thread
        // sees them. If the status were not ready, the assert would throw before the signal and
        // done would stay unset.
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
    public void A_handler_that_waits_holds_up_only_its_own_advertisements_later_reports()
    {
        // The banner unit fails each load while other units fill, so only the banner reaches the
        // blocking handler.
        var s = Make(new AdOptions
        {
            DefaultFillRate = 1,
            FillRates = new Dictionary<string, double> { ["desktop-banner-max"] = 0 },
        });
        var banner = s.CreateBannerView("desktop-banner-max", AdSize.AnchoredAdaptiveFullWidth(540), AdPosition.Bottom);
        var bannerRec = new Recorder(s, banner);
        using var waiting = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int failures = 0;
        // The first failure's handler waits, as the controller's does before a retry.
        banner.OnAdFailedToLoad += (_, _) =>
        {
            // Counts before it decides, so failures shows how many times the handler was entered.
            // Only the first entry blocks.
            if (Interlocked.Increment(ref failures) != 1) return;
            waiting.Set();
            release.Wait(Guard);
        };
        try
        {
            banner.LoadAd(AdRequest.CreateDefault());
            Assert.True(waiting.Wait(Guard));
            // This second load is asked for while the first failure's handler is still held, so
            // its answer has to queue behind that handler.
            banner.LoadAd(AdRequest.CreateDefault());

            // Meanwhile another advertisement loads, shows and closes, and a start-up completes.
            var other = s.CreateInterstitialAd("desktop-interstitial-max");
            var otherRec = new Recorder(s, other);
            other.LoadAd(AdRequest.CreateDefault());
            otherRec.WaitFor(1);
            other.Show();
            s.CloseCover();
            using var started = new ManualResetEventSlim();
            s.Initialize(_ => started.Set());
            Assert.Equal(["loaded", "opening", "closed"], otherRec.WaitFor(3));
            Assert.True(started.Wait(Guard));
            Assert.True(otherRec.Events.All(e => e.Reporting));

            // The waiting banner's second answer is still behind its handler.
            Assert.Equal(1, Volatile.Read(ref failures));
            // The recorder subscribed before the blocking handler, so the first failure is already
            // listed and a second would show here if it had slipped past.
            Assert.Single(bannerRec.Names);
        }
        finally { release.Set(); }

        const string failed = "failed: no fill (fill rate 0 for desktop-banner-max)";
        // With the handler released, the queued answer arrives as well, which shows that it was
        // held back and not lost.
        Assert.Equal([failed, failed], bannerRec.WaitFor(2));
        WaitIdle(s);
        Assert.Equal(2, failures);
    }

    [Fact]
    public void Interstitial_covers_the_window_blocks_input_and_closes_itself_when_the_countdown_ends()
    {
        var s = Make(new AdOptions { DefaultFillRate = 1 });
        var ad = s.CreateInterstitialAd("desktop-interstitial-max");
        var rec = new Recorder(s, ad);
        // Showing before a load gives a failure report and must not cover the window or block
        // input.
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

        // With 0.1 seconds left the countdown still reads 1, so it rounds up. The clock alone
        // changes nothing; Tick is what looks at it.
        _now = 4.9;
        s.Tick();
        Assert.True(s.CapturesInput);
        Assert.Equal(1, s.SecondsLeft);
        // The end is inclusive: at exactly 5 seconds the cover closes and input is free again.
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

        // Half a second before the end of the 15. Closing here must bring no reward; otherwise a
        // tick here keeps the cover up and the one at 15 pays and closes.
        _now = 14.5;
        if (closeEarly)
        {
            // Clicks the middle of the close button, worked out from the same layout the cover
            // uses for a 540 by 960 window.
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
        // A reward could still follow the closed report, so the list is compared again once the
        // service has nothing left to deliver.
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
        // This point lies on no button. The list below goes straight from opening to leaving,
        // which shows that the click reported nothing.
        s.OnClick(new Vector2(270, 5));
        s.OnClick(new Vector2(layout.LearnMore.X + 5, layout.LearnMore.Y + 5));
        Assert.Equal(["loaded", "opening", "leaving"], rec.WaitFor(3));
        Assert.True(s.CapturesInput);

        // A second loaded advertisement cannot take over the cover: its Show is refused with a
        // report and the first stays in place.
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
        // Destroyed while its second load is pending. Releasing the handler before this call could
        // let that load be answered first and break the test.
        first.Destroy();
        second.LoadAd(AdRequest.CreateDefault());
        release.Set();
        secondRec.WaitFor(1);
        // The released lane may still have work after the second banner has loaded. Waiting for
        // idle makes a missing second report from the first banner final.
        WaitIdle(s);

        Assert.Equal(["loaded"], firstRec.Names);
        // A banner appears once it has loaded, with no call to Show. Hide and Show then switch it,
        // and Destroy removes it for good.
        Assert.Same(second, s.ShownBanner);
        second.Hide();
        Assert.Null(s.ShownBanner);
        second.Show();
        Assert.Same(second, s.ShownBanner);
        second.Destroy();
        Assert.Null(s.ShownBanner);
    }

    // ---- the game's controller on the real service ----

    private readonly record struct Stamp(string Format, string Event, string AdUnitId, double Ms);

    /// <summary>The real service as the controller sees it, with every request and report stamped in the order it came.</summary>
    private sealed class Stamped(DesktopAdService inner) : IAdService
    {
        /// <summary>
        /// One clock serves all formats, so their times can be compared. A stopwatch is not moved
        /// by changes to the system time.
        /// </summary>
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly ConcurrentQueue<Stamp> _stamps = new();

        public void Initialize(Action<AdInitializationStatus> onComplete) => inner.Initialize(onComplete);
        public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) =>
            Watch("banner", inner.CreateBannerView(adUnitId, size, position));
        public IInterstitialAd CreateInterstitialAd(string adUnitId) => Watch("interstitial", inner.CreateInterstitialAd(adUnitId));
        public IRewardedAd CreateRewardedAd(string adUnitId) => Watch("rewarded", inner.CreateRewardedAd(adUnitId));

        // Subscribed before the controller's handlers, so a report is stamped before the controller acts on it.
        private T Watch<T>(string format, T ad) where T : IAdHandle
        {
            // A request is stamped when the advertisement is created, not when LoadAd is called.
            // The controller makes a new one for each try, so these stamps list the tiers it went
            // through.
            Add(format, "request", ad);
            ad.OnAdLoaded += (_, _) => Add(format, "loaded", ad);
            ad.OnAdFailedToLoad += (_, _) => Add(format, "failed", ad);
            ad.OnAdOpening += (_, _) => Add(format, "opening", ad);
            ad.OnAdClosed += (_, _) => Add(format, "closed", ad);
            return ad;
        }

        private void Add(string format, string e, IAdHandle ad) => _stamps.Enqueue(new(format, e, ad.AdUnitId, _clock.Elapsed.TotalMilliseconds));

        /// <summary>
        /// Keeps the order in which the stamps were queued, which is the order the tests compare.
        /// </summary>
        public List<Stamp> Of(string format) => _stamps.Where(x => x.Format == format).ToList();
        public List<Stamp> Of(string format, string e) => Of(format).Where(x => x.Event == e).ToList();
    }

    /// <summary>A host with the interface and the advertising controller on the real desktop service.</summary>
    private sealed class ControllerOnService : IDisposable
    {
        /// <summary>
        /// A fresh directory for each host, so no saved data passes from one test to another.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-adsvc-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Field initializers run before the constructor's body, so this holds the old ids before
        /// they are replaced there.
        /// </summary>
        private readonly AdUnitIds _previousIds = GoogleAdMobController.SceneAdUnits;

        /// <summary>
        /// The service, the ids and the cleared instances must be in place before LoadScene,
        /// because the controller created there uses them.
        /// </summary>
        public ControllerOnService(DesktopAdService service, Action<GoogleAdMobController> configure)
        {
            Real = service;
            Service = new Stamped(service);
            Ads.Service = Service;
            GoogleAdMobController.SceneAdUnits = DesktopAdUnits.Ids;
            UIManager._instance = null;
            GoogleAdMobController.instance = null;
            Log.Clear();
            Host = new GameHost(new HostOptions { DataDirectory = _dir, Seed = 1 });
            // Runs again at each LoadScene. Controller therefore points to the newest game's
            // controller, and configure is called once for each game.
            Host.RegisterScene("Ads", scene =>
            {
                scene.CreateObject("UI").AddComponent<UIManager>();
                Controller = scene.CreateObject("Ads").AddComponent<GoogleAdMobController>();
                configure(Controller);
            });
            Host.LoadScene("Ads");
        }

        public DesktopAdService Real { get; }
        public Stamped Service { get; }
        public GameHost Host { get; }
        public GoogleAdMobController Controller { get; private set; } = null!;

        /// <summary>Steps frames until <paramref name="done"/> holds (a guard against hangs, not a timing check).</summary>
        public void FramesUntil(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow + Guard;
            while (!done())
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("waited in vain for " + what);
                // The game is stepped by a fixed sixtieth of a second however long the loop really
                // takes; the sleep gives the service's threads time to report.
                Host.Frame(1f / 60);
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// The host goes first, while the statics its scene uses are still set. The desktop service
        /// is left to the test class, which disposes it after the test's own using blocks have
        /// ended.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Ads.Service = new SilentAdService();
            GoogleAdMobController.SceneAdUnits = _previousIds;
            GoogleAdMobController.instance = null;
            UIManager._instance = null;
            // A directory that cannot be deleted is left behind, so that clean-up does not fail a
            // test that passed.
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        }
    }

    private static readonly string[] Formats = ["banner", "interstitial", "rewarded"];

    /// <summary>
    /// The seven units a format tries when each load fails: max once, middle once, then low five
    /// times.
    /// </summary>
    private static string[] Chain(string format) =>
        ["desktop-" + format + "-max", "desktop-" + format + "-middle", .. Enumerable.Repeat("desktop-" + format + "-low", 5)];

    [Fact]
    public void Each_retry_comes_its_wait_after_its_own_failure_while_the_other_formats_wait_alongside()
    {
        const int wait = 50;
        var s = Make(new AdOptions { AllFail = true });
        using var f = new ControllerOnService(s, c => c.retryWaitMilliseconds = wait);
        // Three formats with seven failures each make 21. Idle is checked too, so that nothing is
        // still being delivered when the stamps are read.
        f.FramesUntil(() => Formats.Sum(x => f.Service.Of(x, "failed").Count) == 21 && s.Idle, "every chain to run out");

        // Each span runs from a failure to the next request of the same format, six for a chain of
        // seven. Two spans overlap when each starts before the other ends: 0 to 50 and 20 to 70
        // do, 0 to 50 and 60 to 110 do not.
        var waits = new Dictionary<string, List<(double Start, double End)>>();
        foreach (var format in Formats)
        {
            var requests = f.Service.Of(format, "request");
            var failures = f.Service.Of(format, "failed");
            Assert.Equal(Chain(format), requests.Select(r => r.AdUnitId));
            Assert.Equal(Chain(format), failures.Select(r => r.AdUnitId));
            // A chain is one request at a time: request k follows failure k-1, which follows request k-1.
            waits[format] = Enumerable.Range(1, 6).Select(k => (failures[k - 1].Ms, requests[k].Ms)).ToList();
            // Only the lower bound is checked, so a slow machine that stretches a wait does not
            // fail the test.
            Assert.All(waits[format], w => Assert.True(w.End - w.Start >= wait, $"{format}: a retry came {w.End - w.Start:0.#} ms after its failure"));
        }
        Assert.Equal(wait, f.Controller.retryWaitMilliseconds);

        // On one shared reporting thread no two waits could overlap; here every wait has company from each other format.
        foreach (var a in Formats)
            foreach (var b in Formats.Where(b => b != a))
                Assert.All(waits[a], w => Assert.True(waits[b].Any(o => o.Start < w.End && w.Start < o.End),
                    $"a {a} wait from {w.Start:0.#} to {w.End:0.#} ms overlapped no {b} wait"));
    }

    [Fact]
    public void A_banner_held_in_its_retry_wait_delays_no_interstitial_or_rewarded_report()
    {
        var s = Make(new AdOptions
        {
            DefaultFillRate = 1,
            FillRates = DesktopAdUnits.All.Where(id => id.Contains("banner", StringComparison.Ordinal)).ToDictionary(id => id, _ => 0.0),
        });
        using var waiting = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Replaces the timed wait with one the test ends itself. Only banners fail here, so only
        // the banner chain enters it.
        using var f = new ControllerOnService(s, c => c.RetryWait = _ =>
        {
            waiting.Set();
            release.Wait(Guard);
        });
        try
        {
            f.FramesUntil(() => waiting.IsSet && f.Service.Of("interstitial", "loaded").Count == 1 && f.Service.Of("rewarded", "loaded").Count == 1,
                "the interstitial and the rewarded advertisement to load while the banner waits");

            // While the banner waits, an interstitial is shown, closed and reloaded from its tier.
            f.Controller.ShowInterstitialAd();
            Assert.Same(f.Controller.interstitialAd, s.Covering);
            f.FramesUntil(() => f.Service.Of("interstitial", "opening").Count == 1, "the interstitial to open");
            s.CloseCover();
            // The first load came before the show, so a second one means that closing made the
            // controller ask for a new interstitial.
            f.FramesUntil(() => f.Service.Of("interstitial", "loaded").Count == 2, "the reloaded interstitial");

            Assert.Equal(["request", "loaded", "opening", "closed", "request", "loaded"], f.Service.Of("interstitial").Select(x => x.Event));
            Assert.All(f.Service.Of("interstitial"), x => Assert.Equal("desktop-interstitial-max", x.AdUnitId));
            Assert.Equal(2, AdsLog("Interstitial加载成功").Count);
            Assert.Equal(["request", "failed"], f.Service.Of("banner").Select(x => x.Event));
        }
        finally { release.Set(); }

        // The event stays set after its release, so the later waits of the chain return at once
        // and all seven banner failures follow.
        f.FramesUntil(() => f.Service.Of("banner", "failed").Count == 7 && s.Idle, "the banner chain to run out");
        Assert.Equal(Chain("banner"), f.Service.Of("banner", "request").Select(x => x.AdUnitId));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_new_game_replaces_the_last_games_banner_and_keeps_nothing_else_of_it()
    {
        var s = Make(new AdOptions { DefaultFillRate = 1 });
        using var f = new ControllerOnService(s, _ => { });
        f.FramesUntil(() => f.Controller.bannerView is { } b && ReferenceEquals(s.ShownBanner, b) && s.Idle, "the first game's banner");

        // Three more games after the first, each with one banner that fills at its first try: four
        // requests and four loads in all.
        var lastGames = Enumerable.Range(0, 3).Select(_ => NextGame(f, s)).ToList();
        Assert.Equal(4, f.Service.Of("banner", "request").Count);
        Assert.Equal(4, AdsLog("Banner加载成功").Count);

        // Objects with finalizers outlive the first collection. The second one frees them and what
        // they held, so a scene still alive is really referenced.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(lastGames, w => Assert.False(w.IsAlive, "a finished game's scene is still held"));
    }

    /// <summary>Starts the next game and checks its banner; the game left is given back as a weak reference.</summary>
    // Apart from the test's own frame, where an unoptimized build keeps what it read reachable until the test ends.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference NextGame(ControllerOnService f, DesktopAdService s)
    {
        var last = f.Controller.bannerView;
        // Weak, so that the returned value does not itself keep the old scene alive.
        var left = new WeakReference(f.Host.Scene);
        f.Host.LoadScene("Ads");
        // Until the new game's controller asks for its own, the strip keeps showing the last game's banner.
        Assert.Same(last, s.ShownBanner);
        f.FramesUntil(() => f.Controller.bannerView is { } b && ReferenceEquals(s.ShownBanner, b) && s.Idle, "the new game's banner");
        // Hidden, the new one leaves the strip empty: the last game's banner is gone, not waiting underneath.
        f.Controller.HideBanner();
        Assert.Null(s.ShownBanner);
        // The next call begins by expecting this banner on the strip, so it must be shown again
        // before the method returns.
        f.Controller.ShowBanner();
        return left;
    }

    [Fact]
    public void A_retry_whose_wait_ends_after_the_game_was_left_requests_nothing()
    {
        var s = Make(new AdOptions
        {
            DefaultFillRate = 1,
            FillRates = DesktopAdUnits.All.Where(id => id.Contains("banner", StringComparison.Ordinal)).ToDictionary(id => id, _ => 0.0),
        });
        using var waiting = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        bool first = true;
        // configure runs once for each game, so first is true for the opening scene only and is
        // cleared before the next one loads.
        using var f = new ControllerOnService(s, c =>
        {
            // Only the first game's controller is held in its wait; the next one's chain runs straight through.
            c.RetryWait = first ? _ => { waiting.Set(); release.Wait(Guard); } : _ => { };
            first = false;
        });
        try
        {
            f.FramesUntil(() => waiting.IsSet, "the first game's banner to fail and wait");
            f.Host.LoadScene("Ads");
            // One failure from the first game, held in its wait, and seven from the new game's
            // full chain.
            f.FramesUntil(() => f.Service.Of("banner", "failed").Count == 1 + 7 && s.Idle, "the new game's banner chain to run out");
        }
        finally { release.Set(); }
        // The released handler has to finish before the check. The frames after it give a late
        // request, if there were one, the chance to be made.
        f.FramesUntil(() => s.Idle, "the held wait to end");
        for (int i = 0; i < 10; i++) f.Host.Frame(1f / 60);

        // The first game's one request and the new game's seven; the ended wait asked for no Middle banner.
        Assert.Equal(["desktop-banner-max", .. Chain("banner")], f.Service.Of("banner", "request").Select(x => x.AdUnitId));
        Assert.Null(s.ShownBanner);
    }

    /// <summary>
    /// The log is cleared when a ControllerOnService is made, so the counts cover the current test
    /// only.
    /// </summary>
    private static List<string> AdsLog(string containing) =>
        Log.Entries.Where(e => e.Message.Contains(containing, StringComparison.Ordinal)).Select(e => e.Message).ToList();

    /// <summary>
    /// 810 keeps the proportion of 540 to 50 and gives 75. At 320 the height stays at 50 and at
    /// 2000 it is 90, where the proportion alone would give about 30 and 185.
    /// </summary>
    [Theory]
    [InlineData(540, 50)]
    [InlineData(320, 50)]
    [InlineData(810, 75)]
    [InlineData(2000, 90)]
    public void Banner_height_adapts_to_the_width(int width, int height) =>
        Assert.Equal(height, DesktopAdService.BannerHeight(width));
}
