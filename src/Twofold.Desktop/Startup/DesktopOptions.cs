using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>What the player (or a test) asked for on the command line.</summary>
internal sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    public string? DataDirectory { get; init; }
    public int? Seed { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>--size was given: the window opens at <see cref="Width"/> x <see cref="Height"/>, capped to the monitor.</summary>
    public bool SizeAsked { get; init; }
    public SystemLanguage? Language { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>The frame whose picture <see cref="ScreenshotPath"/> receives; the game quits after it.</summary>
    public int ScreenshotFrame { get; init; } = 60;
    /// <summary>Quit after this many frames (without a screenshot); 0 runs until the window closes.</summary>
    public int QuitAfterFrames { get; init; }
    /// <summary>Shots the game plays by itself through the pointer input; 0 leaves play to the player.</summary>
    public int AutoplayShots { get; init; }
    /// <summary>Steps fixed 1/60 s frames as fast as they are drawn, whatever the wall clock says.</summary>
    public bool FixedStep { get; init; }
    /// <summary>Follows the clock but draws the next frame at once instead of keeping to 60 a second (for measuring).</summary>
    public bool Uncapped { get; init; }
    public bool Msaa { get; init; } = true;
    public bool Mute { get; init; }
    public bool Stats { get; init; }
    /// <summary>Hidden: print the bytes the window's loop allocated per frame (see <see cref="AllocationMeter"/>).</summary>
    public bool AllocReport { get; init; }
    /// <summary>Hidden: draws a fixed showcase board instead of the game (drawing checks).</summary>
    public bool Demo { get; init; }
    /// <summary>Hidden: the showcase board with a panel of every widget (interface checks).</summary>
    public bool UiDemo { get; init; }
    /// <summary>Hidden: buttons or toggles to click by object name, one after another (pictures of the panels).</summary>
    public IReadOnlyList<string> Press { get; init; } = [];
    /// <summary>Hidden: bring the game to its game over early on (pictures of the game-over panel).</summary>
    public bool GameOver { get; init; }
    /// <summary>Hidden: with --screenshot, where to write the drawn widgets' places (see <see cref="UiLayoutDump"/>).</summary>
    public string? UiLayoutPath { get; init; }
    /// <summary>Hidden: draw the scene without the interface (to measure what drawing it costs).</summary>
    public bool NoUi { get; init; }
    /// <summary>Hidden: the lengths of the frames, in seconds, cycled, instead of 1/60 s (uneven frames in the real window).</summary>
    public IReadOnlyList<double> FrameTimes { get; init; } = [];
    /// <summary>Hidden: draw as the game did before its board had a picture of its own: straight onto a multisampled window (for the side-by-side benchmark).</summary>
    public bool DirectDrawing { get; init; }
    /// <summary>Logs each panel shown or hidden and each command or toggle the interface handles.</summary>
    public bool TraceUi { get; init; }
    /// <summary>Where to write a WAV of the mix as the device would play it, in game time; null records nothing.</summary>
    public string? RecordAudioPath { get; init; }
    /// <summary>Hidden: with --record-audio, where to write each play and stop with its place in the recording (the sound check reads it).</summary>
    public string? RecordPlaysPath { get; init; }
}
