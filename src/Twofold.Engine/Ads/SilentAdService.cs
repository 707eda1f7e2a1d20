namespace Twofold.Engine;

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
