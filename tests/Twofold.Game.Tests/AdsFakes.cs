using System.Collections.Concurrent;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Game.Tests;

public enum AdFormat { Banner, Interstitial, Rewarded }

/// <summary>
/// An advertising service whose answers the test scripts. Everything it reports runs on its own worker
/// thread, as a real service's events do; with <see cref="LanePerAd"/> each advertisement reports on a
/// serial queue of its own on the thread pool instead, as the desktop service does, so handlers of
/// different advertisements run at the same time.
/// </summary>
internal sealed class ScriptedAdService : IAdService, IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _worker;
    private readonly object _gate = new();
    private readonly List<FakeAd> _ads = new();
    private int _pending;
    private long _delivered;

    public ScriptedAdService()
    {
        _worker = new Thread(Work) { IsBackground = true, Name = "scripted ad reports" };
        _worker.Start();
    }

    /// <summary>Whether a load of this ad unit fills. Asked on the worker thread.</summary>
    public Func<string, bool> Fill { get; set; } = _ => false;
    /// <summary>Loads of these ad units are never answered.</summary>
    public Func<string, bool> Hold { get; set; } = _ => false;
    /// <summary>What a show does besides counting, on the worker thread.</summary>
    public Action<FakeAd>? OnShow { get; set; }
    /// <summary>Each advertisement's answers and shows go to its own lane rather than to the one worker.</summary>
    public bool LanePerAd { get; init; }

    public int WorkerThreadId => _worker.ManagedThreadId;
    public long Delivered => Interlocked.Read(ref _delivered);
    public ConcurrentQueue<Exception> Faults { get; } = new();

    /// <summary>Every ad created, in order, with the thread that asked for it.</summary>
    public List<FakeAd> Ads { get { lock (_gate) return _ads.ToList(); } }
    public List<FakeAd> Of(AdFormat f) => Ads.Where(a => a.Format == f).ToList();
    public List<string> Requested(AdFormat f) => Of(f).Where(a => a.LoadCount > 0).Select(a => a.AdUnitId).ToList();

    public void Initialize(Action<AdInitializationStatus> onComplete) => Deliver(() => onComplete(new AdInitializationStatus(true, "scripted")));

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => Add(new FakeAd(this, AdFormat.Banner, adUnitId, size, position));
    public IInterstitialAd CreateInterstitialAd(string adUnitId) => Add(new FakeAd(this, AdFormat.Interstitial, adUnitId, default, AdPosition.Bottom));
    public IRewardedAd CreateRewardedAd(string adUnitId) => Add(new FakeAd(this, AdFormat.Rewarded, adUnitId, default, AdPosition.Bottom));

    /// <summary>Busy-waits this many spins when an ad is created, as a slow service would, to widen races.</summary>
    public int CreateSpin { get; set; }

    private FakeAd Add(FakeAd ad)
    {
        if (CreateSpin > 0) Thread.SpinWait(CreateSpin);
        lock (_gate) _ads.Add(ad);
        return ad;
    }

    /// <summary>Runs <paramref name="action"/> on the worker thread, after what is already queued.</summary>
    public void Deliver(Action action)
    {
        Interlocked.Increment(ref _pending);
        _work.Add(action);
    }

    /// <summary>Runs <paramref name="action"/> after what the advertisement already has queued, on its lane or the worker.</summary>
    internal void Deliver(FakeAd ad, Action action)
    {
        if (!LanePerAd)
        {
            Deliver(action);
            return;
        }
        Interlocked.Increment(ref _pending);
        ad.Lane.Enqueue(action);
    }

    private void Run(Action action)
    {
        try { action(); }
        catch (Exception ex) { Faults.Enqueue(ex); }
        Interlocked.Increment(ref _delivered);
        Interlocked.Decrement(ref _pending);
    }

    /// <summary>One advertisement's reports, one at a time and in order, on the thread pool.</summary>
    internal sealed class SerialLane(ScriptedAdService service)
    {
        private readonly Queue<Action> _queue = new();
        private bool _running;

        public void Enqueue(Action action)
        {
            lock (_queue)
            {
                _queue.Enqueue(action);
                if (_running) return;
                _running = true;
            }
            ThreadPool.QueueUserWorkItem(_ => Drain());
        }

        private void Drain()
        {
            while (true)
            {
                Action next;
                lock (_queue)
                {
                    if (!_queue.TryDequeue(out next!))
                    {
                        _running = false;
                        return;
                    }
                }
                service.Run(next);
            }
        }
    }

    internal void Answer(FakeAd ad)
    {
        if (Hold(ad.AdUnitId)) return;
        Deliver(ad, () =>
        {
            if (ad.Destroyed) return;
            if (Fill(ad.AdUnitId))
            {
                ad.Loaded = true;
                ad.RaiseLoaded();
            }
            else ad.RaiseFailedToLoad("no fill");
        });
    }

    /// <summary>Waits until nothing is queued or running on the worker thread (a guard against hangs, not a timing check).</summary>
    public void WaitIdle()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Volatile.Read(ref _pending) > 0)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the scripted service never went idle");
            Thread.Sleep(1);
        }
    }

    private void Work()
    {
        foreach (var action in _work.GetConsumingEnumerable()) Run(action);
    }

    public void Dispose() => _work.CompleteAdding();
}

internal sealed class FakeAd(ScriptedAdService service, AdFormat format, string adUnitId, AdSize size, AdPosition position)
    : AdHandleBase(adUnitId), IBannerView, IInterstitialAd, IRewardedAd
{
    public AdFormat Format { get; } = format;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public int CreatedOnThread { get; } = Environment.CurrentManagedThreadId;
    internal ScriptedAdService.SerialLane Lane { get; } = new(service);
    public volatile bool Loaded;
    public volatile bool Destroyed;
    public volatile bool Hidden;
    private int _loads, _shows;
    public int LoadCount => Volatile.Read(ref _loads);
    public int ShowCount => Volatile.Read(ref _shows);

    public override void LoadAd(AdRequest request)
    {
        Interlocked.Increment(ref _loads);
        service.Answer(this);
    }

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        Interlocked.Increment(ref _shows);
        Hidden = false;
        if (service.OnShow is { } onShow) service.Deliver(this, () => onShow(this));
    }

    public void Hide() => Hidden = true;
    public void Destroy() => Destroyed = true;
}

/// <summary>A host with the interface and the advertising controller on a scripted service.</summary>
internal sealed class AdsFixture : IDisposable
{
    public static readonly AdUnitIds TestIds = new("b-max", "b-mid", "b-low", "i-max", "i-mid", "i-low", "r-max", "r-mid", "r-low");

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-ads-" + Guid.NewGuid().ToString("N"));
    private readonly AdUnitIds _previousIds = GoogleAdMobController.SceneAdUnits;
    private readonly List<int> _waits = new();

    public ScriptedAdService Service { get; }
    public GameHost Host { get; }
    public GoogleAdMobController Controller { get; private set; } = null!;
    public UIManager Ui { get; private set; } = null!;

    /// <summary>Called at every retry wait on the reporting thread, with the milliseconds asked for.</summary>
    public Action<int>? OnWait { get; set; }

    public AdsFixture(Action<GoogleAdMobController>? configure = null, bool lanePerAd = false)
    {
        Service = new ScriptedAdService { LanePerAd = lanePerAd };
        Ads.Service = Service;
        GoogleAdMobController.SceneAdUnits = TestIds;
        UIManager._instance = null;
        GoogleAdMobController.instance = null;
        Log.Clear();
        Host = new GameHost(new HostOptions { DataDirectory = _dir, Seed = 7 });
        Host.RegisterScene("Ads", scene =>
        {
            Ui = scene.CreateObject("UI").AddComponent<UIManager>();
            Controller = scene.CreateObject("Ads").AddComponent<GoogleAdMobController>();
            Controller.RetryWait = ms =>
            {
                lock (_waits) _waits.Add(ms);
                OnWait?.Invoke(ms);
            };
            configure?.Invoke(Controller);
        });
        Host.LoadScene("Ads");
    }

    public List<int> Waits { get { lock (_waits) return _waits.ToList(); } }

    /// <summary>First frame (the service is initialized), the completion is handed over, second frame (the requests go out), then the chains run out.</summary>
    public void StartUp()
    {
        Host.Frame(1f / 60);
        Service.WaitIdle();
        Host.Frame(1f / 60);
        Service.WaitIdle();
    }

    public static List<string> LogLines(string containing) =>
        Log.Entries.Where(e => e.Message.Contains(containing, StringComparison.Ordinal)).Select(e => e.Message).ToList();

    public void Dispose()
    {
        Service.Hold = _ => true;
        Service.WaitIdle();
        Service.Dispose();
        Host.Dispose();
        Ads.Service = new SilentAdService();
        GoogleAdMobController.SceneAdUnits = _previousIds;
        GoogleAdMobController.instance = null;
        UIManager._instance = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
