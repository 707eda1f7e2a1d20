using System.Globalization;
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>How long the stand-in service takes; tests set every delay to zero.</summary>
public sealed record DesktopAdTimings
{
    public TimeSpan InitDelay { get; init; } = TimeSpan.FromMilliseconds(200);
    public TimeSpan MinLoadDelay { get; init; } = TimeSpan.FromMilliseconds(300);
    public TimeSpan MaxLoadDelay { get; init; } = TimeSpan.FromMilliseconds(1500);
    /// <summary>Seconds an interstitial stays before it closes itself.</summary>
    public double InterstitialSeconds { get; init; } = 5;
    /// <summary>Seconds a rewarded advertisement must be watched to earn its reward.</summary>
    public double RewardedSeconds { get; init; } = 15;

    public static readonly DesktopAdTimings Standard = new();
}
