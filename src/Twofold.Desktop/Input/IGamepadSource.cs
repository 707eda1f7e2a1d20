namespace Twofold.Desktop;

/// <summary>Where the input mapping reads the gamepad from: raylib's in the game, a script in the tests.</summary>
internal interface IGamepadSource
{
    /// <summary>The pad as it is now; <see cref="GamepadState.None"/> while none is plugged in.</summary>
    GamepadState Read();
}
