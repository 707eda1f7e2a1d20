using Twofold.Engine.UI;

namespace Twofold.Desktop;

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
