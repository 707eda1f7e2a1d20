/*
 * Interpolates linearly between neighbouring keys and holds the end values outside them; keys must
 * be in ascending time order.
 */
namespace Twofold.Engine;

/// <summary>A linear curve through keys (time, value).</summary>
public sealed class AnimationCurve(params (float time, float value)[] keys)
{
    public IReadOnlyList<(float time, float value)> Keys { get; } = keys;

    public float Evaluate(float t)
    {
        if (Keys.Count == 0) return 0;
        if (t <= Keys[0].time) return Keys[0].value;
        for (int i = 1; i < Keys.Count; i++)
        {
            var (t1, v1) = Keys[i];
            if (t <= t1)
            {
                var (t0, v0) = Keys[i - 1];
                // Keys (0, 2) and (1, 4) at t = 0.25 give u = 0.25, so 2.5.
                float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return v0 + (v1 - v0) * u;
            }
        }
        return Keys[^1].value;
    }

    public float Length => Keys.Count == 0 ? 0 : Keys[^1].time;
}
