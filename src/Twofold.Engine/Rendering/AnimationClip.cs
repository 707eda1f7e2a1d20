namespace Twofold.Engine;

/// <summary>A legacy animation clip: linear curves on local scale and local position z.</summary>
public sealed class AnimationClip(string name, params (AnimatedProperty property, AnimationCurve curve)[] curves)
{
    public string name { get; } = name;
    public IReadOnlyList<(AnimatedProperty property, AnimationCurve curve)> Curves { get; } = curves;
    /// <summary>The end of the longest curve; worked out once, since a playing animation reads it every frame.</summary>
    public float length { get; } = LongestOf(curves);

    private static float LongestOf((AnimatedProperty property, AnimationCurve curve)[] curves)
    {
        float longest = 0;
        foreach (var (_, curve) in curves) longest = Math.Max(longest, curve.Length);
        return longest;
    }
}
