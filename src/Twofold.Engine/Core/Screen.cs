using System.Numerics;

namespace Twofold.Engine;

public static class Screen
{
    /// <summary>Screen pixels per world unit of the plain projection used where no host draws the scene.</summary>
    public const float DefaultPixelsPerUnit = 100f;

    private static Func<Vector3, int, int, Vector2?>? _projection;

    public static int width { get; internal set; } = 540;
    public static int height { get; internal set; } = 960;

    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    /// <summary>
    /// How the host draws the world: a world point and the window's size to pixels (y down), or null behind
    /// the camera. Null restores the plain projection: <see cref="DefaultPixelsPerUnit"/> around the window's centre.
    /// </summary>
    public static void SetProjection(Func<Vector3, int, int, Vector2?>? projection) => _projection = projection;

    /// <summary>Where a world point shows in the window, in pixels (y down); null when it is not in front of the camera.</summary>
    public static Vector2? WorldToScreenPoint(Vector3 world)
    {
        if (_projection is { } p) return p(world, width, height);
        return new Vector2(width / 2f + world.X * DefaultPixelsPerUnit, height / 2f - world.Y * DefaultPixelsPerUnit);
    }
}
