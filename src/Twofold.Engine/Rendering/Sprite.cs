namespace Twofold.Engine;

/// <summary>A picture for a sprite display: a number label by default.</summary>
public sealed class Sprite(string name, string text, Color color)
{
    public string name { get; } = name;
    public string Text { get; } = text;
    public Color color { get; } = color;
}
