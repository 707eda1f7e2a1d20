using System.Numerics;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The desktop's stand-in for the phone's vibration motor: a short shake of the camera.
/// A request does not cancel a running shake; the longer of the two remaining times wins.
/// </summary>
internal sealed class CameraShake : IVibrationService
{
    /// <summary>Peak displacement in world units, at the start of a shake.</summary>
    public const float Amplitude = 0.07f;
    private readonly System.Random _jitter = new(2024);
    private float _remaining;
    private float _duration;

    public int Requests { get; private set; }
    public bool IsShaking => _remaining > 0;

    public void Vibrate(int milliseconds)
    {
        Requests++;
        float seconds = Math.Clamp(milliseconds, 0, 2000) / 1000f;
        if (seconds <= _remaining) return;
        _remaining = seconds;
        _duration = seconds;
    }

    /// <summary>Advances the shake by <paramref name="dt"/> and returns this frame's camera offset.</summary>
    public Vector3 Step(float dt)
    {
        if (_remaining <= 0) return Vector3.Zero;
        _remaining = Math.Max(0, _remaining - Math.Max(0, dt));
        float strength = Amplitude * (_duration > 0 ? _remaining / _duration : 0);
        if (strength <= 0) return Vector3.Zero;
        // At least half the peak in every axis, so even one frame of shake can be seen.
        float Axis() => strength * (0.5f + 0.5f * (float)_jitter.NextDouble()) * (_jitter.Next(2) == 0 ? -1 : 1);
        return new Vector3(Axis(), Axis(), Axis() * 0.5f);
    }
}
