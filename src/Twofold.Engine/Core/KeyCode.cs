namespace Twofold.Engine;

/// <summary>
/// The keys the game reads. Tab, Shift and the four arrows move the panels' focus; Pause opens the in-game
/// settings (a gamepad's Start).
/// </summary>
public enum KeyCode { None, Escape, Space, Left, Right, A, D, Enter, Tab, Shift, Up, Down, Pause }
