namespace Twofold.Engine;

/// <summary>Keeps the requests; used headless and by tests.</summary>
public sealed class RecordingVibration : IVibrationService
{
    public List<int> Requests { get; } = new();
    public void Vibrate(int milliseconds) => Requests.Add(milliseconds);
}
