/*
 * Show returns no reward; it arrives through OnUserEarnedReward, on the service's reporting
 * thread.
 */
namespace Twofold.Engine;

public interface IRewardedAd : IAdHandle
{
    bool IsLoaded();
    void Show();
}
