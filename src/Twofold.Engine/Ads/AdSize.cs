namespace Twofold.Engine;

/// <summary>A banner's size. An anchored adaptive banner takes the given width; the service picks the height.</summary>
public readonly record struct AdSize(int Width, bool AnchoredAdaptive)
{
    /// <summary>An anchored adaptive banner for the current orientation at the given (full screen) width.</summary>
    public static AdSize AnchoredAdaptiveFullWidth(int screenWidth) => new(Math.Max(1, screenWidth), true);
}
