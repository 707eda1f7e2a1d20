using System.Numerics;

namespace Twofold.Engine.UI;

/// <summary>
/// A widget's rectangle, laid out inside its parent's: anchors (fractions of the parent, x right and y up),
/// a pivot (a fraction of its own size), a size added to the anchors' span, and the pivot's offset from
/// the anchors in layout units. The parent is the nearest ancestor object with a rectangle; an object with
/// a <see cref="Canvas"/> is the whole screen. The object's local scale (x, y) scales the rectangle and its
/// children about the pivot, as a pulsing button wants.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>The size beyond the anchors' span: with both anchors at one point it is the size itself.</summary>
    public Vector2 sizeDelta { get; set; } = new(100, 100);
    /// <summary>The pivot's offset from its anchor point, x to the right and y upwards.</summary>
    public Vector2 anchoredPosition { get; set; }

    /// <summary>Anchors at one point of the parent and the pivot there too: the common case in one call.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position)
    {
        anchorMin = anchorMax = pivot = anchor;
        sizeDelta = size;
        anchoredPosition = position;
    }

    /// <summary>Anchors at the parent's corners with no margin: the rectangle fills its parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>The laid-out size in layout units, before any scale.</summary>
    public Vector2 size
    {
        get
        {
            Resolve(out _, out var s, out _, out _, out _);
            return s;
        }
    }

    /// <summary>The rectangle on the screen in pixels (y down), scale included: what is drawn and what takes presses.</summary>
    public ScreenRect screenRect
    {
        get
        {
            Resolve(out var min, out var s, out var o, out var k, out var canvas);
            var a = o + k * min;
            var b = o + k * (min + s);
            var lo = Vector2.Min(a, b);
            var hi = Vector2.Max(a, b);
            float f = canvas?.scaleFactor ?? 1f;
            var area = canvas?.area ?? new ScreenRect(0, 0, Screen.width, Screen.height);
            return new ScreenRect(area.x + lo.X * f, area.yMax - hi.Y * f, (hi.X - lo.X) * f, (hi.Y - lo.Y) * f);
        }
    }

    /// <summary>Pixels per layout unit of the canvas this rectangle lies on, times the scale of it and its parents.</summary>
    public float pixelScale
    {
        get
        {
            Resolve(out _, out _, out _, out var k, out var canvas);
            return (canvas?.scaleFactor ?? 1f) * MathF.Min(MathF.Abs(k.X), MathF.Abs(k.Y));
        }
    }

    /// <summary>The nearest ancestor's rectangle, if any.</summary>
    public RectTransform? parentRect
    {
        get
        {
            for (var p = transform.parent; p is not null; p = p.parent)
                if (p.gameObject.GetComponent<RectTransform>() is { } r) return r;
            return null;
        }
    }

    /// <summary>
    /// The rectangle in its parent's unscaled space (<paramref name="min"/>, <paramref name="size"/>), and the map
    /// from that space to canvas units (offset <paramref name="o"/> plus factor <paramref name="k"/>), y up.
    /// </summary>
    internal void Resolve(out Vector2 min, out Vector2 size, out Vector2 o, out Vector2 k, out Canvas? canvas)
    {
        if (gameObject.GetComponent<Canvas>() is { } own)
        {
            canvas = own;
            min = Vector2.Zero;
            size = own.size;
            o = Vector2.Zero;
            k = Vector2.One;
            return;
        }
        Vector2 pMin, pSize, po, pk;
        if (parentRect is { } parent) parent.Resolve(out pMin, out pSize, out po, out pk, out canvas);
        else
        {
            canvas = null;
            pMin = Vector2.Zero;
            pSize = new Vector2(Screen.width, Screen.height);
            po = Vector2.Zero;
            pk = Vector2.One;
        }
        var aMin = pMin + anchorMin * pSize;
        var span = (anchorMax - anchorMin) * pSize;
        size = span + sizeDelta;
        var pivotAt = aMin + span * pivot + anchoredPosition;
        min = pivotAt - pivot * size;
        var s = new Vector2(transform.localScale.X, transform.localScale.Y);
        k = pk * s;
        o = po + pk * pivotAt * (Vector2.One - s);
    }
}
