namespace Twofold.Engine;

/// <summary>The device's vibration: a one-shot of some milliseconds at the default amplitude.</summary>
public interface IVibrationService
{
    void Vibrate(int milliseconds);
}

/// <summary>Keeps the requests; used headless and by tests.</summary>
public sealed class RecordingVibration : IVibrationService
{
    public List<int> Requests { get; } = new();
    public void Vibrate(int milliseconds) => Requests.Add(milliseconds);
}

public static class Vibration
{
    public const int DefaultMilliseconds = 30;
    public static void Vibrate(int milliseconds = DefaultMilliseconds) => GameHost.Current?.Vibration.Vibrate(milliseconds);
}
