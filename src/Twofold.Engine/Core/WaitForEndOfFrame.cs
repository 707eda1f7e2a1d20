namespace Twofold.Engine;

/// <summary>Waits until the current frame has finished (after every update, before destruction completes).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
