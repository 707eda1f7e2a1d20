namespace Twofold.Game;

// The reward, notice, maximum and item panels and the three grants.
public sealed partial class UIManager
{
    public void RewardUIComplete(string rewardName, int newValue) { }
    public void NoticeUIComplete(int value) { }
    public void MaxUI() { }
    /// <summary>Sets the continue, claim and get-item buttons' texts by whether a rewarded advertisement is ready.</summary>
    public void adsbtntext() { }
    public void getItemTools() { }
    public void getClaimTools() { }
    public void gameCointinue() { }
}
