namespace Twofold.Engine;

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
