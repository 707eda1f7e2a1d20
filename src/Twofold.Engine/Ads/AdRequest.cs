namespace Twofold.Engine;

/// <summary>A request for one advertisement. The game only ever sends the default one.</summary>
public sealed class AdRequest
{
    public static AdRequest CreateDefault() => new();
}
