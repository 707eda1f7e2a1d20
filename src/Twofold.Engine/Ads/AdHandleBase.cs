namespace Twofold.Engine;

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
