using System.Numerics;

namespace Twofold.Engine;

/// <summary>One frame of input as a host reports it.</summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    public bool MouseDown, MouseHeld, MouseUp;
    /// <summary>The button this frame is the keys' stand-in (aim keys, Space), not the pointer's: it belongs to play, never to a widget.</summary>
    public bool PointerFromKeys;
    public readonly List<Touch> Touches = new();
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly HashSet<KeyCode> KeysDown = new();

    public void ClearEdges()
    {
        MouseDown = MouseUp = false;
        PointerFromKeys = false;
        Touches.Clear();
        KeysDown.Clear();
    }
}
