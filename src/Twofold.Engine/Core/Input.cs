using System.Numerics;
using Twofold.Engine.UI;

namespace Twofold.Engine;

/// <summary>
/// The game's view of the pointer, touches and keys for the current frame. Screen pixels, y down.
/// A press that the interface took (<see cref="UiInput"/>) is not in it: neither its button nor its touch.
/// </summary>
public static class Input
{
    internal static InputFrame Frame = new();

    /// <summary>True while an overlay (an advertisement covering the window) captures input: play sees none.</summary>
    public static bool Blocked => InputOverlays.Capturing() is not null;

    private static InputFrame Live => Blocked ? Empty : Frame;
    private static readonly InputFrame Empty = new();

    private static UiInput? Ui => GameHost.Current?.Ui;
    private static bool ButtonHidden => Ui?.holdsMouse ?? false;

    public static Vector3 mousePosition => new(Live.MousePosition.X, Live.MousePosition.Y, 0);

    public static int touchCount
    {
        get
        {
            var touches = Live.Touches;
            if (Ui is not { } ui) return touches.Count;
            int n = 0;
            for (int i = 0; i < touches.Count; i++)
                if (!ui.OwnsTouch(touches[i].fingerId)) n++;
            return n;
        }
    }

    public static Touch GetTouch(int index)
    {
        var touches = Live.Touches;
        if (Ui is not { } ui) return touches[index];
        for (int i = 0, seen = 0; i < touches.Count; i++)
        {
            if (ui.OwnsTouch(touches[i].fingerId)) continue;
            if (seen++ == index) return touches[i];
        }
        throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch");
    }

    public static bool GetMouseButtonDown(int button) => button == 0 && !ButtonHidden && Live.MouseDown;
    public static bool GetMouseButton(int button) => button == 0 && !ButtonHidden && Live.MouseHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && !ButtonHidden && Live.MouseUp;
    /// <summary>
    /// The primary pointer (the left button or the first touch) was let go this frame, wherever its press
    /// began: unlike <see cref="GetMouseButtonUp"/>, a press the interface took counts too.
    /// </summary>
    public static bool primaryPointerReleased
    {
        get
        {
            var live = Live;
            return live.MouseUp || (live.Touches.Count > 0 && live.Touches[0].phase == TouchPhase.Ended);
        }
    }

    public static bool GetKey(KeyCode key) => Live.KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Live.KeysDown.Contains(key);
}
