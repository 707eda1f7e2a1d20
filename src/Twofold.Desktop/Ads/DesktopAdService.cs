using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Desktop;

/// <summary>
/// The desktop's own advertising service: nothing is fetched from anywhere. Each load is answered after a
/// short random delay, filled or not by the ad unit's fill rate; the advertisements themselves are drawn
/// over the game (a banner strip at the bottom, full-window covers with a countdown).
/// Every advertisement reports on a lane of its own, a serial queue on the thread pool: its events come in
/// order, one at a time, never inside the call that caused them, and a handler that waits there (the
/// controller waits before a retry) holds up only that advertisement's later events, not the others'.
/// </summary>
public sealed partial class DesktopAdService : IAdService, IDesktopOverlay, IDisposable
{
    public const string RewardType = "desktop-test-reward";
    public const double RewardAmount = 1;

    private readonly object _gate = new();
    // Reports not yet due, with the lane each goes to; the timer thread moves them there when due.
    private readonly PriorityQueue<(Lane Lane, Action Action), (long Due, long Seq)> _queue = new();
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly System.Random _rng;
    private readonly Func<double> _clock;
    private readonly Thread _timer;
    private readonly Lane _startUpLane;
    private readonly List<DesktopBanner> _banners = new();
    private long _seq;
    private long _order;
    private bool _stopping;
    private int _runningLanes;
    private long _delivered;
    private Cover? _cover;
    private int _lastWidth = 540, _lastHeight = 960;

    // The service whose report this thread is delivering, if any.
    [ThreadStatic] private static DesktopAdService? t_reporting;

    /// <param name="clock">Seconds for the covers' countdowns; the wall clock unless a test drives it.</param>
    public DesktopAdService(AdOptions? options = null, DesktopAdTimings? timings = null, int? seed = null, Func<double>? clock = null)
    {
        Options = options ?? new AdOptions();
        Timings = timings ?? DesktopAdTimings.Standard;
        _rng = seed is { } s ? new System.Random(s) : new System.Random();
        _clock = clock ?? (() => _wall.Elapsed.TotalSeconds);
        _startUpLane = new Lane(this);
        _timer = new Thread(Time) { IsBackground = true, Name = "Advertising timer" };
        _timer.Start();
        // While a cover shows, it is the topmost widget of all: play and the scene's widgets get no input.
        Twofold.Engine.UI.InputOverlays.Add(this);
    }

    public AdOptions Options { get; }
    public DesktopAdTimings Timings { get; }

    /// <summary>The calling thread is delivering one of this service's reports.</summary>
    public bool OnReportingThread => t_reporting == this;

    /// <summary>Events delivered so far.</summary>
    public long Delivered => Interlocked.Read(ref _delivered);

    /// <summary>Nothing waits to be reported and no handler is running.</summary>
    public bool Idle
    {
        get { lock (_gate) return _queue.Count == 0 && _runningLanes == 0; }
    }

    // ---- the service ----

    public void Initialize(Action<AdInitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Post(_startUpLane, Timings.InitDelay, () => onComplete(new AdInitializationStatus(true, "desktop test advertising")));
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
        Post(ad.Lane, delay, () => Answer(ad, generation));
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
            }
        }
        if (failure is null) Post(ad.Lane, TimeSpan.Zero, ad.RaiseOpening);
        else Post(ad.Lane, TimeSpan.Zero, () => ad.RaiseFailedToShow(failure));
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
        }
        ReportRunOut(done.Ad);
    }

    // Apart from Tick, which runs every frame: a lambda there would allocate its closure on every call.
    private void ReportRunOut(DesktopCoverAd ad)
    {
        if (ad.Rewarded) Post(ad.Lane, TimeSpan.Zero, () => ad.RaiseEarnedReward(RewardType, RewardAmount));
        Post(ad.Lane, TimeSpan.Zero, ad.RaiseClosed);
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
        }
        Post(closed.Ad.Lane, TimeSpan.Zero, closed.Ad.RaiseClosed);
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
            if (ad is DesktopAd d) Post(d.Lane, TimeSpan.Zero, d.RaiseLeavingApplication);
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

    /// <summary>The adaptive banner's height for the width it spans: 50 px at 540 wide, growing to 90.</summary>
    public static int BannerHeight(int width) => GameColumn.BannerHeightFor(width);

    // ---- the reporting lanes ----

    private void Post(Lane lane, TimeSpan delay, Action action)
    {
        lock (_gate)
        {
            if (_stopping) return;
            long now = _wall.Elapsed.Ticks;
            long due = now + Math.Max(0, delay.Ticks);
            // A report due now skips the timer unless earlier ones are still waiting for it, which keeps
            // each lane in order of due time.
            if (due <= now && !(_queue.TryPeek(out _, out var first) && first.Due <= now))
            {
                lane.Enqueue(action);
                return;
            }
            _queue.Enqueue((lane, action), (due, _seq++));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The timer thread: hands each report to its lane when it falls due, and runs no handler itself.</summary>
    private void Time()
    {
        lock (_gate)
        {
            while (!_stopping)
            {
                if (!_queue.TryPeek(out var item, out var key))
                {
                    Monitor.Wait(_gate);
                    continue;
                }
                long wait = key.Due - _wall.Elapsed.Ticks;
                if (wait > 0)
                {
                    Monitor.Wait(_gate, TimeSpan.FromTicks(Math.Max(wait, TimeSpan.TicksPerMillisecond)));
                    continue;
                }
                _queue.Dequeue();
                item.Lane.Enqueue(item.Action);
            }
        }
    }

    private void Deliver(Action report)
    {
        var previous = t_reporting;
        t_reporting = this;
        try { report(); }
        catch (Exception ex) { Log.Error($"advertising event handler failed: {ex}"); }
        finally { t_reporting = previous; }
        Interlocked.Increment(ref _delivered);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            _queue.Clear();
            _cover = null;
            Monitor.PulseAll(_gate);
        }
        DesktopOverlays.Remove(this);
        Twofold.Engine.UI.InputOverlays.Remove(this);
        // A handler may be in its retry wait on a pool thread; its lane stops after it, and reports nothing more.
        if (Thread.CurrentThread != _timer) _timer.Join(TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// The reports of one advertisement (or of the start-up), delivered in order, one at a time, on a pool
    /// thread that the lane holds only while it has reports to deliver.
    /// </summary>
    internal sealed class Lane(DesktopAdService service) : IThreadPoolWorkItem
    {
        private readonly Queue<Action> _reports = new();
        private bool _running;

        /// <summary>Called with the service's gate held.</summary>
        public void Enqueue(Action report)
        {
            _reports.Enqueue(report);
            if (_running) return;
            _running = true;
            service._runningLanes++;
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            while (true)
            {
                Action? next;
                lock (service._gate)
                {
                    if (service._stopping) _reports.Clear();
                    if (!_reports.TryDequeue(out next))
                    {
                        _running = false;
                        service._runningLanes--;
                        return;
                    }
                }
                service.Deliver(next);
            }
        }
    }

    // ---- the advertisements ----

    internal enum AdState { New, Loading, Loaded, Failed, Shown, Destroyed }

    internal abstract class DesktopAd(DesktopAdService service, string adUnitId) : AdHandleBase(adUnitId)
    {
        protected readonly DesktopAdService Service = service;
        internal readonly Lane Lane = new(service);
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

        private int _shownSeconds = -1;
        private string _countdown = "";

        /// <summary>The countdown's text, made anew only when its whole seconds change, not at every frame.</summary>
        public string Countdown(int seconds)
        {
            if (seconds == _shownSeconds) return _countdown;
            _shownSeconds = seconds;
            var s = seconds.ToString(CultureInfo.InvariantCulture);
            _countdown = Ad.Rewarded ? "Reward in " + s + " s" : "Closes in " + s + " s";
            return _countdown;
        }
    }
}
