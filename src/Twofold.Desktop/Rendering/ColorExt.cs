/*
 * Turns the engine's float colours into raylib's byte colours and derives scaled, blended or
 * re-faded ones, leaving the input unchanged.
 */
using System.Numerics;
using Raylib_cs;
using EngineColor = Twofold.Engine.Color;
using Log = Twofold.Engine.Log;
using Material = Twofold.Engine.Material;

namespace Twofold.Desktop;

internal static class ColorExt
{
    public static Color ToRaylib(this EngineColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.b * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.a * 255), 0, 255));

    /// <summary>
    /// Fractions are cut, not rounded: 255 at k 0.5 gives 127. Alpha ignores k.
    /// </summary>
    public static Color Scale(this Color c, float k, byte? alpha = null) => new(
        (byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), alpha ?? c.A);

    /// <summary>
    /// Keep t within 0 to 1: nothing clamps the results before the byte casts.
    /// </summary>
    public static Color Mix(this Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public static Color WithAlpha(this Color c, float a) => new(c.R, c.G, c.B, (byte)Math.Clamp(a * 255, 0, 255));
}
