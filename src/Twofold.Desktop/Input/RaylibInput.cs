using System.Numerics;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>Reads raylib's devices into samples for <see cref="InputMapper"/>.</summary>
internal static class RaylibInput
{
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
        (Raylib_cs.KeyboardKey.Tab, KeyCode.Tab),
        (Raylib_cs.KeyboardKey.LeftShift, KeyCode.Shift),
        (Raylib_cs.KeyboardKey.RightShift, KeyCode.Shift),
        (Raylib_cs.KeyboardKey.Up, KeyCode.Up),
        (Raylib_cs.KeyboardKey.Down, KeyCode.Down),
        (Raylib_cs.KeyboardKey.P, KeyCode.Pause),
    };

    private static readonly HashSet<KeyCode> Keys = new();
    private static readonly HashSet<KeyCode> KeysPressed = new();
    private static readonly List<(int, Vector2)> Touches = new();
    private static readonly List<bool> ButtonChanges = new();
    private static IRawButtonSource? _buttonWatch;
    private static bool _watchOpened;

    /// <summary>F11 or Alt+Enter was pressed since the window last took it (<see cref="TakeFullscreenAsked"/>).</summary>
    public static bool FullscreenAsked { get; private set; }

    public static bool TakeFullscreenAsked()
    {
        bool asked = FullscreenAsked;
        FullscreenAsked = false;
        return asked;
    }

    /// <summary>Reads the devices. Call it after every poll of the window's events, which empties raylib's key queue.</summary>
    public static InputSample Read()
    {
        if (!_watchOpened)
        {
            // Opened with the first read, when the window exists to be found under the pointer.
            _watchOpened = true;
            _buttonWatch = RawButtonSources.Open();
        }
        Keys.Clear();
        bool alt = Raylib_cs.Raylib.IsKeyDown(Raylib_cs.KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(Raylib_cs.KeyboardKey.RightAlt);
        foreach (var (key, code) in KeyMap)
            if (Raylib_cs.Raylib.IsKeyDown(key) && !(alt && code == KeyCode.Enter)) Keys.Add(code);
        // A key pressed and released within one poll is down in no level, only in this queue.
        KeysPressed.Clear();
        for (var key = Raylib_cs.Raylib.GetKeyPressed(); key != 0; key = Raylib_cs.Raylib.GetKeyPressed())
        {
            // F11 and Alt+Enter are the window's (fullscreen), never the game's.
            if (key == (int)Raylib_cs.KeyboardKey.F11 || (alt && key is (int)Raylib_cs.KeyboardKey.Enter or (int)Raylib_cs.KeyboardKey.KpEnter))
            {
                FullscreenAsked = true;
                continue;
            }
            foreach (var (k, code) in KeyMap)
                if ((int)k == key) KeysPressed.Add(code);
        }
        ButtonChanges.Clear();
        _buttonWatch?.Drain(ButtonChanges);
        Touches.Clear();
        int n = Raylib_cs.Raylib.GetTouchPointCount();
        for (int i = 0; i < n; i++) Touches.Add((Raylib_cs.Raylib.GetTouchPointId(i), Raylib_cs.Raylib.GetTouchPosition(i)));
        return new InputSample(
            Raylib_cs.Raylib.GetMousePosition(),
            Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
            Keys,
            Touches,
            KeysPressed,
            _buttonWatch is null ? null : ButtonChanges);
    }
}
