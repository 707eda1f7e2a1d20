using System.Numerics;

namespace Twofold.Engine.UI;

/// <summary>A widget's place on the screen in pixels: x from the left edge, y down from the top edge.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);

    /// <summary>Edges on the left and top count as inside, those on the right and bottom do not, so neighbours never share a pixel.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;
}
