namespace Twofold.Engine.UI;

/// <summary>
/// A background: a rounded rectangle with an optional soft shadow. It takes presses by default, so a press
/// on a panel never reaches what lies beneath; a full-screen container that should let play through sets
/// <see cref="Widget.raycastTarget"/> false (or has no panel at all).
/// </summary>
public sealed class Panel : Widget
{
    public Panel() => raycastTarget = true;

    public Color color { get; set; } = new(0.16f, 0.18f, 0.28f, 0.96f);
    /// <summary>Corner radius in layout units.</summary>
    public float cornerRadius { get; set; } = 24f;
    public bool shadow { get; set; } = true;
    /// <summary>How far the shadow spreads, in layout units.</summary>
    public float shadowSize { get; set; } = 18f;
    public Color shadowColor { get; set; } = new(0f, 0f, 0f, 0.45f);

    /// <summary>
    /// For a modal panel's backdrop: the colour it is drawn in while another panel that has one is shown
    /// beneath it, so a panel opened over another all but hides the one below instead of dimming it lightly.
    /// Null for a panel that is never counted as a layer.
    /// </summary>
    public Color? stackedColor { get; set; }

    /// <summary>The button Enter presses while this is the topmost panel shown and no control has the keyboard focus.</summary>
    public Button? mainButton { get; set; }
}
