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
    private static readonly object Gate = new();
    private static IDesktopOverlay[] _snapshot = [];

    public static IReadOnlyList<IDesktopOverlay> All => Snapshot;

    /// <summary>
    /// The overlays as an array that never changes: adding or removing one makes a new array, so the window
    /// walks it each frame without copying, and an overlay that leaves while it draws does not disturb the walk.
    /// </summary>
    internal static IDesktopOverlay[] Snapshot => Volatile.Read(ref _snapshot);

    public static void Add(IDesktopOverlay overlay)
    {
        lock (Gate)
        {
            if (Registered.Contains(overlay)) return;
            Registered.Add(overlay);
            Volatile.Write(ref _snapshot, Registered.ToArray());
        }
    }

    public static void Remove(IDesktopOverlay overlay)
    {
        lock (Gate)
        {
            if (Registered.Remove(overlay)) Volatile.Write(ref _snapshot, Registered.ToArray());
        }
    }
}
