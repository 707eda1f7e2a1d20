using System.Numerics;

namespace Twofold.Engine;

/// <summary>One frame of input as a host reports it.</summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    public bool MouseDown, MouseHeld, MouseUp;
    public readonly List<Touch> Touches = new();
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly HashSet<KeyCode> KeysDown = new();

    public void ClearEdges()
    {
        MouseDown = MouseUp = false;
        Touches.Clear();
        KeysDown.Clear();
    }
}
