using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>
/// Keeps a widget of the play screen over the same spot of the board: the board's view is the column above
/// the banner's strip (<see cref="GameColumn.board"/>), so a place given for a view as tall as the column is
/// raised by the strip and pressed together with the shorter view.
/// </summary>
public sealed class BoardViewPlacement : Component
{
    /// <summary>The widget's anchored position were the view the whole column: anchored at the column's foot.</summary>
    public Vector2 position;
    public RectTransform? target;

    protected override void Start() => Place();

    protected override void Update() => Place();

    public void Place()
    {
        if (target is null || target.IsDestroyed) return;
        var column = GameColumn.current;
        float scale = ScaleOf(target);
        if (column.height <= 0 || scale <= 0) return;
        float strip = column.banner.height, view = column.board.height;
        target.anchoredPosition = new Vector2(position.X, (strip + position.Y * scale * view / column.height) / scale);
    }

    /// <summary>Pixels per layout unit where the widget lies (its canvas's scale, without its own).</summary>
    private static float ScaleOf(RectTransform r)
    {
        for (var t = r.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) return c.scaleFactor;
        return 1f;
    }
}
