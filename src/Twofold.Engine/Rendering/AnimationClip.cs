namespace Twofold.Engine;

/// <summary>A legacy animation clip: linear curves on local scale and local position z.</summary>
public sealed class AnimationClip(string name, params (AnimatedProperty property, AnimationCurve curve)[] curves)
{
    public string name { get; } = name;
    public IReadOnlyList<(AnimatedProperty property, AnimationCurve curve)> Curves { get; } = curves;
    public float length { get; } = curves.Length == 0 ? 0 : curves.Max(c => c.curve.Length);
}
