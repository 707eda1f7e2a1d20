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
}
