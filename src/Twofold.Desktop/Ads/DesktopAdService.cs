using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>How long the stand-in service takes; tests set every delay to zero.</summary>
public sealed record DesktopAdTimings
{
    public TimeSpan InitDelay { get; init; } = TimeSpan.FromMilliseconds(200);
    public TimeSpan MinLoadDelay { get; init; } = TimeSpan.FromMilliseconds(300);
    public TimeSpan MaxLoadDelay { get; init; } = TimeSpan.FromMilliseconds(1500);
    /// <summary>Seconds an interstitial stays before it closes itself.</summary>
    public double InterstitialSeconds { get; init; } = 5;
    /// <summary>Seconds a rewarded advertisement must be watched to earn its reward.</summary>
    public double RewardedSeconds { get; init; } = 15;

    public static readonly DesktopAdTimings Standard = new();
}

/// <summary>
/// The desktop's own advertising service: nothing is fetched from anywhere. A reporting thread answers
/// each load after a short random delay, filling it or not by the ad unit's fill rate; the advertisements
/// themselves are drawn over the game (a banner strip at the bottom, full-window covers with a countdown).
/// </summary>
public sealed partial class DesktopAdService : IAdService, IDesktopOverlay, IDisposable
{
    public const string RewardType = "desktop-test-reward";
    public const double RewardAmount = 1;

    private readonly object _gate = new();
    private readonly PriorityQueue<Action, (long Due, long Seq)> _queue = new();
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly System.Random _rng;
    private readonly Func<double> _clock;
    private readonly Thread _reporter;
    private readonly List<DesktopBanner> _banners = new();
    private long _seq;
    private long _order;
    private bool _stopping;
    private bool _delivering;
    private long _delivered;
    private Cover? _cover;
    private int _lastWidth = 540, _lastHeight = 960;

    /// <param name="clock">Seconds for the covers' countdowns; the wall clock unless a test drives it.</param>
    public DesktopAdService(AdOptions? options = null, DesktopAdTimings? timings = null, int? seed = null, Func<double>? clock = null)
    {
        Options = options ?? new AdOptions();
        Timings = timings ?? DesktopAdTimings.Standard;
        _rng = seed is { } s ? new System.Random(s) : new System.Random();
        _clock = clock ?? (() => _wall.Elapsed.TotalSeconds);
        _reporter = new Thread(Report) { IsBackground = true, Name = "Advertising reports" };
        _reporter.Start();
    }

    public AdOptions Options { get; }
    public DesktopAdTimings Timings { get; }
    public int ReportingThreadId => _reporter.ManagedThreadId;

    /// <summary>Events delivered so far.</summary>
    public long Delivered => Interlocked.Read(ref _delivered);

    /// <summary>Nothing waits to be reported and no handler is running.</summary>
    public bool Idle
    {
        get { lock (_gate) return _queue.Count == 0 && !_delivering; }
    }

    // ---- the service ----

    public void Initialize(Action<AdInitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Post(Timings.InitDelay, () => onComplete(new AdInitializationStatus(true, "desktop test advertising")));
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new DesktopBanner(this, adUnitId, size, position, Interlocked.Increment(ref _order));
        lock (_gate) _banners.Add(banner);
        return banner;
    }

    public IInterstitialAd CreateInterstitialAd(string adUnitId) => new DesktopCoverAd(this, adUnitId, rewarded: false);
    public IRewardedAd CreateRewardedAd(string adUnitId) => new DesktopCoverAd(this, adUnitId, rewarded: true);

    // ---- loading ----

    private void Load(DesktopAd ad)
    {
        int generation;
        TimeSpan delay;
        lock (_gate)
        {
            if (ad.State == AdState.Destroyed) return;
            ad.State = AdState.Loading;
            generation = ++ad.Generation;
            delay = NextDelay();
        }
        Post(delay, () => Answer(ad, generation));
    }

    private void Answer(DesktopAd ad, int generation)
    {
        bool filled;
        string message;
        lock (_gate)
        {
            // A load superseded by a newer one, or of a destroyed advertisement, is not answered.
            if (ad.State != AdState.Loading || ad.Generation != generation) return;
            double rate = Options.FillRateFor(ad.AdUnitId);
            filled = !Options.AllFail && _rng.NextDouble() < rate;
            message = Options.AllFail
                ? "every load fails (--ads-fail)"
                : "no fill (fill rate " + rate.ToString("0.##", CultureInfo.InvariantCulture) + " for " + ad.AdUnitId + ")";
            ad.State = filled ? AdState.Loaded : AdState.Failed;
        }
        if (filled) ad.RaiseLoaded();
        else ad.RaiseFailedToLoad(message);
    }

    private TimeSpan NextDelay()
    {
        var min = Timings.MinLoadDelay;
        var max = Timings.MaxLoadDelay < min ? min : Timings.MaxLoadDelay;
        return min + TimeSpan.FromTicks((long)(_rng.NextDouble() * (max - min).Ticks));
    }

    // ---- showing ----

    private void ShowCover(DesktopCoverAd ad)
    {
        string? failure = null;
        lock (_gate)
        {
            if (ad.State == AdState.Destroyed) return;
            if (ad.State != AdState.Loaded) failure = "the advertisement has not loaded";
            else if (_cover is not null) failure = "another advertisement is showing";
            else
            {
                ad.State = AdState.Shown;
                _cover = new Cover(ad, _clock(), ad.Rewarded ? Timings.RewardedSeconds : Timings.InterstitialSeconds);
                Engine.Input.Blocked = true;
            }
        }
        if (failure is null) Post(TimeSpan.Zero, ad.RaiseOpening);
        else Post(TimeSpan.Zero, () => ad.RaiseFailedToShow(failure));
    }

    /// <summary>The advertisement covering the window, if any.</summary>
    public IAdHandle? Covering
    {
        get { lock (_gate) return _cover?.Ad; }
    }

    public bool CapturesInput
    {
        get { lock (_gate) return _cover is not null; }
    }

    /// <summary>Whole seconds left on the cover's countdown (0 when none shows).</summary>
    public int SecondsLeft
    {
        get { lock (_gate) return _cover is null ? 0 : (int)Math.Ceiling(Math.Max(0, _cover.Remaining(_clock()))); }
    }

    /// <summary>Ends a cover whose countdown has run out. Called at every drawn frame.</summary>
    public void Tick()
    {
        Cover? done;
        lock (_gate)
        {
            done = _cover;
            if (done is null || done.Remaining(_clock()) > 0) return;
            _cover = null;
            Engine.Input.Blocked = false;
        }
        if (done.Ad.Rewarded) Post(TimeSpan.Zero, () => done.Ad.RaiseEarnedReward(RewardType, RewardAmount));
        Post(TimeSpan.Zero, done.Ad.RaiseClosed);
    }

    /// <summary>The close button: the cover goes away at once, and a rewarded one grants nothing.</summary>
    public void CloseCover()
    {
        Cover? closed;
        lock (_gate)
        {
            closed = _cover;
            if (closed is null) return;
            _cover = null;
            Engine.Input.Blocked = false;
        }
        Post(TimeSpan.Zero, closed.Ad.RaiseClosed);
    }

    public void OnClick(Vector2 point)
    {
        int w, h;
        lock (_gate)
        {
            if (_cover is null) return;
            w = _lastWidth;
            h = _lastHeight;
        }
        var layout = CoverLayout.For(w, h);
        if (Contains(layout.Close, point)) CloseCover();
        else if (Contains(layout.LearnMore, point))
        {
            var ad = Covering;
            if (ad is DesktopAd d) Post(TimeSpan.Zero, d.RaiseLeavingApplication);
        }
    }

    private static bool Contains(RectF r, Vector2 p) => p.X >= r.X && p.X < r.X + r.W && p.Y >= r.Y && p.Y < r.Y + r.H;

    /// <summary>The banner the strip shows: the newest one that has loaded, is not hidden and not destroyed.</summary>
    public IBannerView? ShownBanner
    {
        get
        {
            lock (_gate)
            {
                for (int i = _banners.Count - 1; i >= 0; i--)
                    if (_banners[i].State == AdState.Loaded && _banners[i].Visible) return _banners[i];
                return null;
            }
        }
    }

    /// <summary>The adaptive banner's height for a window width: 50 px at 540 wide, growing to 90.</summary>
    public static int BannerHeight(int width) => Math.Clamp((int)MathF.Round(width / 10.8f), 50, 90);

    // ---- the reporting thread ----

    private void Post(TimeSpan delay, Action action)
    {
        lock (_gate)
        {
            if (_stopping) return;
            long due = _wall.Elapsed.Ticks + Math.Max(0, delay.Ticks);
            _queue.Enqueue(action, (due, _seq++));
            Monitor.PulseAll(_gate);
        }
    }

    private void Report()
    {
        while (true)
        {
            Action next;
            lock (_gate)
            {
                _delivering = false;
                while (true)
                {
                    if (_stopping) return;
                    if (_queue.TryPeek(out var action, out var key))
                    {
                        long wait = key.Due - _wall.Elapsed.Ticks;
                        if (wait <= 0)
                        {
                            _queue.Dequeue();
                            next = action;
                            break;
                        }
                        Monitor.Wait(_gate, TimeSpan.FromTicks(Math.Max(wait, TimeSpan.TicksPerMillisecond)));
                    }
                    else Monitor.Wait(_gate);
                }
                _delivering = true;
            }
            try { next(); }
            catch (Exception ex) { Log.Error($"advertising event handler failed: {ex}"); }
            Interlocked.Increment(ref _delivered);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            _queue.Clear();
            if (_cover is not null) Engine.Input.Blocked = false;
            _cover = null;
            Monitor.PulseAll(_gate);
        }
        DesktopOverlays.Remove(this);
        // A handler may be in its retry wait; the thread is a background one and ends after it.
        if (Thread.CurrentThread != _reporter) _reporter.Join(TimeSpan.FromSeconds(1));
    }

    // ---- the advertisements ----

    internal enum AdState { New, Loading, Loaded, Failed, Shown, Destroyed }

    internal abstract class DesktopAd(DesktopAdService service, string adUnitId) : AdHandleBase(adUnitId)
    {
        protected readonly DesktopAdService Service = service;
        internal AdState State = AdState.New;
        internal int Generation;

        public override void LoadAd(AdRequest request) => Service.Load(this);

        internal void MarkDestroyed()
        {
            lock (Service._gate) State = AdState.Destroyed;
        }
    }

    internal sealed class DesktopBanner(DesktopAdService service, string adUnitId, AdSize size, AdPosition position, long order)
        : DesktopAd(service, adUnitId), IBannerView
    {
        public AdSize Size { get; } = size;
        public AdPosition Position { get; } = position;
        internal long Order { get; } = order;
        // A banner shows as soon as it loads unless it was hidden.
        internal bool Visible = true;

        public void Show() { lock (Service._gate) Visible = true; }
        public void Hide() { lock (Service._gate) Visible = false; }

        public void Destroy()
        {
            lock (Service._gate)
            {
                State = AdState.Destroyed;
                Service._banners.Remove(this);
            }
        }
    }

    internal sealed class DesktopCoverAd(DesktopAdService service, string adUnitId, bool rewarded)
        : DesktopAd(service, adUnitId), IInterstitialAd, IRewardedAd
    {
        internal bool Rewarded { get; } = rewarded;

        public bool IsLoaded() { lock (Service._gate) return State == AdState.Loaded; }
        public void Show() => Service.ShowCover(this);
        public void Destroy() => MarkDestroyed();
    }

    private sealed class Cover(DesktopCoverAd ad, double start, double seconds)
    {
        public DesktopCoverAd Ad { get; } = ad;
        public double Start { get; } = start;
        public double Seconds { get; } = Math.Max(0, seconds);
        public double Remaining(double now) => Seconds - (now - Start);
    }
}
