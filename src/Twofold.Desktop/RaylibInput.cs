/*
 * Polls raylib for the keys, mouse and touches held at the moment of the call and packs them into
 * one InputSample. Read refills two static collections and hands those same instances to the
 * sample, so calls must not overlap.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>Reads raylib's devices into samples for <see cref="InputMapper"/>.</summary>
internal static class RaylibInput
{
    /// <summary>
    /// Both Enter keys map to one code; as Keys is a set, holding both still gives a single entry.
    /// </summary>
    private static readonly (Raylib_cs.KeyboardKey key, KeyCode code)[] KeyMap =
    {
        (Raylib_cs.KeyboardKey.Escape, KeyCode.Escape),
        (Raylib_cs.KeyboardKey.Space, KeyCode.Space),
        (Raylib_cs.KeyboardKey.Left, KeyCode.Left),
        (Raylib_cs.KeyboardKey.Right, KeyCode.Right),
        (Raylib_cs.KeyboardKey.A, KeyCode.A),
        (Raylib_cs.KeyboardKey.D, KeyCode.D),
        (Raylib_cs.KeyboardKey.Enter, KeyCode.Enter),
        (Raylib_cs.KeyboardKey.KpEnter, KeyCode.Enter),
    };

    private static readonly HashSet<KeyCode> Keys = new();
    private static readonly List<(int, Vector2)> Touches = new();

    public static InputSample Read()
    {
        // Without clearing, keys released since the last call would still count as held.
        Keys.Clear();
        foreach (var (key, code) in KeyMap)
            if (Raylib_cs.Raylib.IsKeyDown(key)) Keys.Add(code);
        Touches.Clear();
        int n = Raylib_cs.Raylib.GetTouchPointCount();
        for (int i = 0; i < n; i++) Touches.Add((Raylib_cs.Raylib.GetTouchPointId(i), Raylib_cs.Raylib.GetTouchPosition(i)));
        return new InputSample(
            Raylib_cs.Raylib.GetMousePosition(),
            Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
            Keys,
            Touches);
    }
}
