namespace Twofold.Engine;

/// <summary>What a surface looks like: a colour and, for boxes, the text drawn on every face or an icon.</summary>
public sealed class Material(string name, Color color)
{
    public string name { get; } = name;
    public Color color { get; set; } = color;
    /// <summary>Text on every face (a number, say); null for none.</summary>
    public string? Text { get; init; }
    public Color TextColor { get; init; } = Color.White;
    /// <summary>An icon instead of text; the desktop draws it.</summary>
    public Icon? Icon { get; init; }
    /// <summary>Drawn without lighting (lines, trails, stripes).</summary>
    public bool Unlit { get; init; }
}
