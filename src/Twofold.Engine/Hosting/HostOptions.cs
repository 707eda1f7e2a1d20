namespace Twofold.Engine;

/// <summary>
/// What a host is started with. The defaults are fixed values, so a headless run repeats exactly; the
/// desktop passes the real clock and a seed of its own.
/// </summary>
public sealed class HostOptions
{
    /// <summary>The name a host without one goes by.</summary>
    public const string DefaultApplicationName = "Game";

    /// <summary>The date and time the clock shows when none is given.</summary>
    public static readonly DateTime DefaultDate = new(2026, 1, 1, 12, 0, 0);

    /// <summary>Names the folder of the platform's default data directory.</summary>
    public string ApplicationName { get; init; } = DefaultApplicationName;
    /// <summary>Persistent data directory; null means the platform default. Never swapped for another when it cannot be used.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>The data folder already resolved (the desktop resolves and locks it before the window opens); null resolves <see cref="DataDirectory"/>.</summary>
    public DataLocation? Data { get; init; }
    public int Seed { get; init; }
    public Func<DateTime> Clock { get; init; } = () => DefaultDate;
    public SystemLanguage SystemLanguage { get; init; } = SystemLanguage.English;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public IVibrationService? Vibration { get; init; }
    public IAudioBackend? Audio { get; init; }
    /// <summary>
    /// Whether the saves (snapshot, preference store) are written on a worker thread, in order, rather than
    /// during the frame that makes them. Off by default, so a test reads a file right after the frame that wrote it.
    /// </summary>
    public bool WriteFilesInBackground { get; init; }
}
