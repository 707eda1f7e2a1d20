namespace Twofold.Desktop;

/// <summary>One look at a gamepad: its left stick (−1..1, y down), its d-pad and the buttons the game uses.</summary>
internal readonly record struct GamepadState(
    bool Connected,
    float StickX = 0, float StickY = 0,
    bool DpadLeft = false, bool DpadRight = false, bool DpadUp = false, bool DpadDown = false,
    bool South = false, bool East = false, bool Start = false)
{
    public static readonly GamepadState None = new(false);
}
