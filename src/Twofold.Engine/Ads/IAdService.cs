namespace Twofold.Engine;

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
