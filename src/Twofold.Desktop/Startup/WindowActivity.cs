namespace Twofold.Desktop;

/// <summary>What the window is doing, which sets how often the loop draws.</summary>
internal enum WindowActivity
{
    /// <summary>Focused, or unfocused while something still moves: every frame drawn.</summary>
    Shown,
    /// <summary>Unfocused with play held: a few frames a second are enough for a still picture.</summary>
    Background,
    /// <summary>Minimized or unmapped: nothing drawn, the events polled at a low rate.</summary>
    Hidden,
}
