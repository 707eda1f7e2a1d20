/*
 * Loading is asynchronous: LoadAd starts it, then IsLoaded or the inherited events tell the
 * result.
 */
namespace Twofold.Engine;

public interface IInterstitialAd : IAdHandle
{
    bool IsLoaded();
    void Show();
    void Destroy();
}
