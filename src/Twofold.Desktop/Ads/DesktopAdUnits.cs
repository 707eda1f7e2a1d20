/*
 * Names the test ad units once, for the game's scene, the help text and the --ad-fill option,
 * whose identifiers have to match these exactly.
 */
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>The desktop's readable ad-unit identifiers, kept in this one place.</summary>
public static class DesktopAdUnits
{
    /// <summary>
    /// Arguments go by position: banner, interstitial, rewarded, each from max to low.
    /// </summary>
    public static readonly AdUnitIds Ids = new(
        "desktop-banner-max", "desktop-banner-middle", "desktop-banner-low",
        "desktop-interstitial-max", "desktop-interstitial-middle", "desktop-interstitial-low",
        "desktop-rewarded-max", "desktop-rewarded-middle", "desktop-rewarded-low");

    public static IEnumerable<string> All =>
    [
        Ids.MaxBanner, Ids.MiddleBanner, Ids.LowBanner,
        Ids.MaxInterstitial, Ids.MiddleInterstitial, Ids.LowInterstitial,
        Ids.MaxRewarded, Ids.MiddleRewarded, Ids.LowRewarded,
    ];

    internal static string List => string.Join(", ", All);
}
