namespace Twofold.Engine;

/// <summary>The device's vibration: a one-shot of some milliseconds at the default amplitude.</summary>
public interface IVibrationService
{
    void Vibrate(int milliseconds);
}
