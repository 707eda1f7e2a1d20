namespace Twofold.Game;

/// <summary>The nine ad-unit identifiers, three tiers per format. The host supplies them; the scene may override.</summary>
public sealed record AdUnitIds(
    string MaxBanner, string MiddleBanner, string LowBanner,
    string MaxInterstitial, string MiddleInterstitial, string LowInterstitial,
    string MaxRewarded, string MiddleRewarded, string LowRewarded)
{
    public static readonly AdUnitIds Empty = new("", "", "", "", "", "", "", "", "");
}
