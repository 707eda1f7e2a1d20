namespace Twofold.Engine.UI;

/// <summary>
/// A picture in a rectangle, or a plain colour when it has none. The picture is a <see cref="Material"/>,
/// drawn as a cube face is (its colour with its number or icon), so cube and item pictures look like the
/// cubes. Two pictures are the same only when they are the same object. Images let presses through.
/// </summary>
public sealed class Image : Widget
{
    private float _fill = 1f;

    public Material? picture { get; set; }
    /// <summary>Tint of the picture; the fill colour when there is none.</summary>
    public Color color { get; set; } = Color.White;
    /// <summary>Corner radius in layout units, for a plain colour.</summary>
    public float cornerRadius { get; set; }
    public FillMethod fillMethod { get; set; } = FillMethod.Radial;
    /// <summary>Drawn as a small lit block rather than a flat face, for the cube pictures.</summary>
    public bool asBlock { get; set; }

    /// <summary>The part shown, always within 0..1: larger values give 1, smaller (and NaN) give 0.</summary>
    public float fillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
