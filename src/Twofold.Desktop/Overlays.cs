using Twofold.Engine.UI;

namespace Twofold.Desktop;

/// <summary>
/// Something the desktop draws over the game (advertisement screens, the banner strip). Its input goes
/// through the host's interface pass like any widget's: while it captures input it is the topmost of all.
/// </summary>
public interface IDesktopOverlay : IInputOverlay
{
    /// <summary>Drawn after the scene and the interface, inside the frame's drawing.</summary>
    void Draw(int screenWidth, int screenHeight);
}

/// <summary>The overlays the window draws each frame, in registration order.</summary>
public static class DesktopOverlays
{
    private static readonly object Gate = new();
    private static IDesktopOverlay[] _snapshot = [];

    /// <summary>
    /// The overlays as an array that never changes: adding or removing one makes a new array, so the window
    /// walks it each frame without copying, and an overlay that leaves while it draws does not disturb the walk.
    /// </summary>
    internal static IDesktopOverlay[] Snapshot => Volatile.Read(ref _snapshot);

    public static void Add(IDesktopOverlay overlay)
    {
        lock (Gate)
        {
            if (Array.IndexOf(_snapshot, overlay) >= 0) return;
            Volatile.Write(ref _snapshot, [.. _snapshot, overlay]);
        }
        InputOverlays.Add(overlay);
    }

    public static void Remove(IDesktopOverlay overlay)
    {
        lock (Gate)
        {
            if (Array.IndexOf(_snapshot, overlay) >= 0) Volatile.Write(ref _snapshot, Array.FindAll(_snapshot, o => o != overlay));
        }
        InputOverlays.Remove(overlay);
    }
}
