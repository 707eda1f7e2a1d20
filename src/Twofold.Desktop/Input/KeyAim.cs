namespace Twofold.Desktop;

/// <summary>
/// How far the aim keys move the cube, in world units: each press is a small fine step at once, and a key
/// held past a short pause speeds up from slow to fast, so a tap nudges the aim and a hold crosses the board
/// in under a second. The same at any frame rate: the speed follows the time held, not the frames.
/// </summary>
internal sealed class KeyAim
{
    /// <summary>The step of one press, however short.</summary>
    public const float TapStep = 0.06f;
    /// <summary>How long a key is held before it starts to glide.</summary>
    public const float HoldDelay = 0.15f;
    public const float StartSpeed = 0.6f;
    public const float TopSpeed = 5f;
    /// <summary>From the start speed to the top speed, in seconds of gliding.</summary>
    public const float RampSeconds = 0.5f;

    private float _held;   // seconds the current direction has been held

    /// <summary>
    /// The move of this frame: <paramref name="dir"/> is −1, 0 or 1 from the keys held, <paramref name="pressed"/>
    /// the direction of a key that went down since the last frame (0 for none), <paramref name="dt"/> the frame time.
    /// </summary>
    public float Step(int dir, int pressed, float dt)
    {
        float move = pressed * TapStep;
        if (pressed != 0 || dir == 0) _held = 0;
        if (dir == 0) return move;
        float before = _held;
        _held += Math.Max(0f, dt);
        // Distance glided is the integral of the speed over the time held past the pause.
        return move + dir * (Glide(_held) - Glide(before));
    }

    private static float Glide(float held)
    {
        float t = held - HoldDelay;
        if (t <= 0) return 0;
        const float a = (TopSpeed - StartSpeed) / RampSeconds;
        if (t <= RampSeconds) return StartSpeed * t + a * t * t / 2;
        return StartSpeed * RampSeconds + a * RampSeconds * RampSeconds / 2 + TopSpeed * (t - RampSeconds);
    }
}
