namespace Twofold.Bot;

/// <summary>How the bot plays. The shares are chances per decision; the defaults make a varied soak.</summary>
public sealed record BotOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>Where the game keeps its board and counters; a fresh temporary folder when unset.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>After a game over the bot may continue; when false every game over is a restart (the balancing runs).</summary>
    public bool Continues { get; init; } = true;
    public double ContinueShare { get; init; } = 0.5;
    public int MaxContinuesPerGame { get; init; } = 2;
    /// <summary>Per shot: a press of an item button instead.</summary>
    public double ItemShare { get; init; } = 0.04;
    /// <summary>Per shot: a trip through the settings panel (toggles, sometimes the main menu) instead.</summary>
    public double PanelShare { get; init; } = 0.01;
    public double ClaimShare { get; init; } = 0.75;
    public double GetItemShare { get; init; } = 0.6;
    /// <summary>Spread of the aim, in board units (a lane is one unit).</summary>
    public float AimError { get; init; } = 0.2f;
    /// <summary>Share of rewarded loads that fill.</summary>
    public double AdFill { get; init; } = 0.75;
}
