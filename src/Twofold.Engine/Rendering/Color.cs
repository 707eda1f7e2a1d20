/*
 * Holds an RGBA colour as unclamped floats; FromBytes divides by 255, so byte 255 becomes 1 and 51
 * becomes 0.2.
 */
namespace Twofold.Engine;

public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Yellow = new(1, 235f / 255f, 4f / 255f);
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
