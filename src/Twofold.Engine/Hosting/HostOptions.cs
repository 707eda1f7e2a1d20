namespace Twofold.Engine;

public sealed class HostOptions
{
    /// <summary>Persistent data directory; null means the platform default.</summary>
    public string? DataDirectory { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public Func<DateTime> Clock { get; init; } = () => DateTime.Now;
    public SystemLanguage SystemLanguage { get; init; } = SystemLanguage.English;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public IVibrationService? Vibration { get; init; }
    public IAudioBackend? Audio { get; init; }
}
