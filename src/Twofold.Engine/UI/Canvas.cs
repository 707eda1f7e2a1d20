using System.Numerics;

namespace Twofold.Engine.UI;

/// <summary>
/// The root of a tree of widgets: the whole screen, in layout units. Widgets under no canvas are neither
/// drawn nor pressed. Canvases are drawn in <see cref="sortingOrder"/>, then creation order; what is drawn
/// later lies on top and takes the press first.
/// </summary>
public sealed class Canvas : Component
{
    // Every live canvas of every scene; a scene's own are picked out by the walk.
    internal static readonly List<Canvas> Live = new();

    public CanvasScaleMode scaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;
    /// <summary>Pixels per layout unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScale { get; set; } = 1f;
    /// <summary>The screen size the layout was made for, when the canvas scales with the screen.</summary>
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 fits the reference width to the screen's, 1 its height; between, a blend of the two (in log space).</summary>
    public float matchWidthOrHeight { get; set; }
    /// <summary>The canvas covers the game's portrait column (<see cref="GameColumn"/>) rather than the whole window.</summary>
    public bool inColumn { get; set; }
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            gameObject.scene.StructureChanged();
        }
    }
    private int _sortingOrder;

    /// <summary>Screen pixels per layout unit, for the current screen size. Never zero or negative.</summary>
    public float scaleFactor
    {
        get
        {
            var area = this.area;
            float s = scaleMode switch
            {
                CanvasScaleMode.ScaleWithScreenSize => ScaleFor((int)area.width, (int)area.height, referenceResolution, matchWidthOrHeight),
                CanvasScaleMode.FitReference => MathF.Min(area.width / referenceResolution.X, area.height / referenceResolution.Y),
                _ => constantScale,
            };
            return float.IsFinite(s) && s > 1e-4f ? s : 1f;
        }
    }

    /// <summary>What the canvas covers, in screen pixels: the whole window or the game's column.</summary>
    public ScreenRect area => inColumn ? GameColumn.current.rect : new ScreenRect(0, 0, Screen.width, Screen.height);

    /// <summary>The canvas's area in layout units.</summary>
    public Vector2 size
    {
        get
        {
            float s = scaleFactor;
            var a = area;
            return new Vector2(a.width / s, a.height / s);
        }
    }

    internal static float ScaleFor(int width, int height, Vector2 reference, float match)
    {
        if (!(reference.X > 0) || !(reference.Y > 0)) return 1f;
        float m = Math.Clamp(float.IsFinite(match) ? match : 0f, 0f, 1f);
        float logW = MathF.Log2(width / reference.X), logH = MathF.Log2(height / reference.Y);
        return MathF.Pow(2, logW + (logH - logW) * m);
    }

    protected internal override void Awake()
    {
        _ = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
        Live.Add(this);
        gameObject.scene.StructureChanged();
    }

    protected internal override void OnDestroy()
    {
        Live.Remove(this);
        gameObject.scene.StructureChanged();
    }
}
