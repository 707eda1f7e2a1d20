namespace Twofold.Engine.UI;

/// <summary>A text in a rectangle. "\n" breaks the line. Labels let presses through to what lies beneath.</summary>
public sealed class Label : Widget
{
    private string _text = "";

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Text height in layout units.</summary>
    public float fontSize { get; set; } = 40f;
    public Color color { get; set; } = Color.White;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
}
