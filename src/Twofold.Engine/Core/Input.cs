using System.Numerics;

namespace Twofold.Engine;

/// <summary>The game's view of the pointer, touches and keys for the current frame. Screen pixels, y down.</summary>
public static class Input
{
    internal static InputFrame Frame = new();

    /// <summary>True while something (an advertisement covering the window) swallows all input.</summary>
    public static bool Blocked { get; set; }

    private static InputFrame Live => Blocked ? Empty : Frame;
    private static readonly InputFrame Empty = new();

    public static Vector3 mousePosition => new(Live.MousePosition.X, Live.MousePosition.Y, 0);
    public static int touchCount => Live.Touches.Count;
    public static Touch GetTouch(int index) => Live.Touches[index];
    public static bool GetMouseButtonDown(int button) => button == 0 && Live.MouseDown;
    public static bool GetMouseButton(int button) => button == 0 && Live.MouseHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && Live.MouseUp;
    public static bool GetKey(KeyCode key) => Live.KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Live.KeysDown.Contains(key);
}
