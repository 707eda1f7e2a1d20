/*
 * Holds layout rectangles as floats, converted to Raylib's type for drawing.
 */
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Twofold.Desktop;

internal readonly record struct RectF(float X, float Y, float W, float H)
{
    public Rectangle ToRaylib() => new(X, Y, W, H);
}
