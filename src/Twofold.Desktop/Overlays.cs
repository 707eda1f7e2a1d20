using System.Numerics;

namespace Twofold.Desktop;

/// <summary>Something the desktop draws over the game (advertisement screens, the banner strip).</summary>
public interface IDesktopOverlay
{
    /// <summary>Drawn after the scene and the interface, inside the frame's drawing.</summary>
    void Draw(int screenWidth, int screenHeight);

    /// <summary>While true, no pointer or key input reaches the game.</summary>
    bool CapturesInput { get; }

    /// <summary>A click (press and release) at a screen point, offered while the overlay captures input.</summary>
    void OnClick(Vector2 point);
}

/// <summary>The overlays the window draws each frame, in registration order.</summary>
public static class DesktopOverlays
{
    private static readonly List<IDesktopOverlay> Registered = new();
    public static IReadOnlyList<IDesktopOverlay> All => Registered;
    public static void Add(IDesktopOverlay overlay) { if (!Registered.Contains(overlay)) Registered.Add(overlay); }
    public static void Remove(IDesktopOverlay overlay) => Registered.Remove(overlay);
}
