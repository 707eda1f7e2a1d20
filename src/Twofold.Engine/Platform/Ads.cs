namespace Twofold.Engine;

/// <summary>A request for one advertisement. The game only ever sends the default one.</summary>
public sealed class AdRequest
{
    public static AdRequest CreateDefault() => new();
}

/// <summary>What the service reports when its start-up has finished.</summary>
public sealed record AdInitializationStatus(bool Ready, string Description);

public enum AdPosition { Bottom, Top }

/// <summary>A banner's size. An anchored adaptive banner takes the given width; the service picks the height.</summary>
public readonly record struct AdSize(int Width, bool AnchoredAdaptive)
{
    /// <summary>An anchored adaptive banner for the current orientation at the given (full screen) width.</summary>
    public static AdSize AnchoredAdaptiveFullWidth(int screenWidth) => new(Math.Max(1, screenWidth), true);
}

public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message ?? "";
}

public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type ?? "";
    public double Amount { get; } = amount;
}

/// <summary>
/// The events every advertisement can report. Services raise them on their own reporting thread, never
/// inside the call (load, show) that caused them, so a handler may wait or take locks without deadlock.
/// </summary>
public interface IAdHandle
{
    string AdUnitId { get; }
    event EventHandler? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler? OnAdClosed;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<AdRewardEventArgs>? OnUserEarnedReward;
    event EventHandler? OnAdLeavingApplication;
    void LoadAd(AdRequest request);
}

public interface IBannerView : IAdHandle
{
    AdSize Size { get; }
    AdPosition Position { get; }
    void Show();
    void Hide();
    void Destroy();
}

public interface IInterstitialAd : IAdHandle
{
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardedAd : IAdHandle
{
    bool IsLoaded();
    void Show();
}

/// <summary>The advertising service as the game sees it.</summary>
public interface IAdService
{
    /// <summary>Starts the service; <paramref name="onComplete"/> is called on the service's thread.</summary>
    void Initialize(Action<AdInitializationStatus> onComplete);
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitialAd(string adUnitId);
    IRewardedAd CreateRewardedAd(string adUnitId);

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.</summary>
    void ExecuteInUpdate(Action action) => MainThread.Enqueue(action);
}

/// <summary>
/// The events of one advertisement, with the raising side for services. Subscribing and raising may
/// happen on different threads: field-like events swap their delegate atomically and each raise reads it once.
/// </summary>
public abstract class AdHandleBase(string adUnitId) : IAdHandle
{
    public string AdUnitId { get; } = adUnitId ?? "";

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<AdRewardEventArgs>? OnUserEarnedReward;
    public event EventHandler? OnAdLeavingApplication;

    public abstract void LoadAd(AdRequest request);

    public void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    public void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));
    public void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    public void RaiseFailedToShow(string message) => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message));
    public void RaiseEarnedReward(string type, double amount) => OnUserEarnedReward?.Invoke(this, new AdRewardEventArgs(type, amount));
    public void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}

/// <summary>
/// A service that starts and never answers: nothing loads and nothing fails. The default, so a host
/// without advertising (tests, tools) sees no background work and no advertising log lines.
/// </summary>
public sealed class SilentAdService : IAdService
{
    public void Initialize(Action<AdInitializationStatus> onComplete) { }
    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new Silent(adUnitId, size, position);
    public IInterstitialAd CreateInterstitialAd(string adUnitId) => new Silent(adUnitId, default, AdPosition.Bottom);
    public IRewardedAd CreateRewardedAd(string adUnitId) => new Silent(adUnitId, default, AdPosition.Bottom);

    private sealed class Silent(string id, AdSize size, AdPosition position) : AdHandleBase(id), IBannerView, IInterstitialAd, IRewardedAd
    {
        public AdSize Size { get; } = size;
        public AdPosition Position { get; } = position;
        public override void LoadAd(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
        public void Hide() { }
        public void Destroy() { }
    }
}

/// <summary>The advertising service of the running application; the host sets it before the scene starts.</summary>
public static class Ads
{
    private static IAdService _service = new SilentAdService();

    public static IAdService Service
    {
        get => Volatile.Read(ref _service);
        set => Volatile.Write(ref _service, value ?? new SilentAdService());
    }
}

/// <summary>
/// An event whose listeners are configured in the scene. Advertising events raise it from the service's
/// thread, so the listener list is replaced whole (copy on write) and a raise walks the copy it read.
/// </summary>
public sealed class EventHook
{
    private Action[] _listeners = [];
    private readonly object _gate = new();

    public int ListenerCount => Volatile.Read(ref _listeners).Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate) _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        lock (_gate)
        {
            int i = Array.IndexOf(_listeners, listener);
            if (i < 0) return;
            var next = new List<Action>(_listeners);
            next.RemoveAt(i);
            _listeners = next.ToArray();
        }
    }

    public void Invoke()
    {
        foreach (var listener in Volatile.Read(ref _listeners))
        {
            try { listener(); }
            catch (Exception ex) { Log.Error($"event listener failed: {ex}"); }
        }
    }
}
