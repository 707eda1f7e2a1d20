namespace Twofold.Engine;

public static class Time
{
    public const float FixedStep = 0.02f;

    /// <summary>The frame's duration; inside a physics callback it is the physics step.</summary>
    public static float deltaTime { get; internal set; }
    public static float fixedDeltaTime => FixedStep;
    /// <summary>Game time since the scene host started.</summary>
    public static float time { get; internal set; }
    public static long frameCount { get; internal set; }
    /// <summary>Wall-clock seconds since start, as the host measures it (for effects that run while paused).</summary>
    public static float unscaledTime { get; internal set; }
}

/// <summary>The game's random source: seeded, closed range [0, 1] for <see cref="value"/>.</summary>
public static class Random
{
    private static System.Random _rng = new(12345);
    private const int Steps = 1 << 24;

    public static void InitState(int seed) => _rng = new System.Random(seed);

    /// <summary>Overrides the next draws of <see cref="value"/> (tests); consumed in order.</summary>
    public static readonly Queue<float> Scripted = new();

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value
    {
        get
        {
            if (Scripted.Count > 0) return Scripted.Dequeue();
            return _rng.Next(0, Steps + 1) / (float)Steps;
        }
    }

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);
}

public static class Screen
{
    public static int width { get; internal set; } = 540;
    public static int height { get; internal set; } = 960;

    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
