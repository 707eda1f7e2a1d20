namespace Twofold.Engine.UI;

/// <summary>The overlays above every scene, the last added on top. They outlive scene reloads.</summary>
public static class InputOverlays
{
    private static readonly object Gate = new();
    private static readonly List<IInputOverlay> Registered = new();

    public static void Add(IInputOverlay overlay)
    {
        lock (Gate)
            if (!Registered.Contains(overlay)) Registered.Add(overlay);
    }

    public static void Remove(IInputOverlay overlay)
    {
        lock (Gate) Registered.Remove(overlay);
    }

    /// <summary>The topmost overlay that captures input now, or null.</summary>
    public static IInputOverlay? Capturing()
    {
        lock (Gate)
        {
            for (int i = Registered.Count - 1; i >= 0; i--)
                if (Registered[i].CapturesInput) return Registered[i];
            return null;
        }
    }
}
