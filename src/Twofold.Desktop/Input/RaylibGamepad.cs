using Raylib_cs;

namespace Twofold.Desktop;

/// <summary>
/// The first gamepad raylib knows of, looked for again at every read, so a pad plugged in or pulled out while
/// the game runs is taken up or let go at once. Buttons by position (raylib's "face" names): south is the
/// bottom face button, east the right one, whatever the pad's labels.
/// </summary>
internal sealed class RaylibGamepad : IGamepadSource
{
    private const int Slots = 4;
    private int _last = -1;

    public GamepadState Read()
    {
        int pad = -1;
        for (int i = 0; i < Slots && pad < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) pad = i;
        if (pad != _last)
        {
            Twofold.Engine.Log.Info(pad < 0 ? "gamepad: none" : $"gamepad: {Name(pad)} (slot {pad})");
            _last = pad;
        }
        if (pad < 0) return GamepadState.None;
        bool Down(GamepadButton b) => Raylib.IsGamepadButtonDown(pad, b);
        return new GamepadState(true,
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY),
            Down(GamepadButton.LeftFaceLeft), Down(GamepadButton.LeftFaceRight), Down(GamepadButton.LeftFaceUp), Down(GamepadButton.LeftFaceDown),
            Down(GamepadButton.RightFaceDown), Down(GamepadButton.RightFaceRight), Down(GamepadButton.MiddleRight));
    }

    private static string Name(int pad) => Raylib.GetGamepadName_(pad) is { Length: > 0 } name ? name : "a gamepad";
}
