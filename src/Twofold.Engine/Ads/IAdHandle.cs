namespace Twofold.Engine;

/// <summary>
/// The events every advertisement can report. Services raise them on their own reporting thread, never
/// inside the call (load, show) that caused them, so a handler may wait or take locks without deadlock.
/// One advertisement's events come in order, one at a time; a handler that waits holds up no other advertisement's.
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
