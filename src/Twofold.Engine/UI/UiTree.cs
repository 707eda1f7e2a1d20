using System.Numerics;

namespace Twofold.Engine.UI;

/// <summary>
/// The shown widgets of a scene in drawing order: canvases by <see cref="Canvas.sortingOrder"/> then
/// creation, each tree parent before children, siblings and an object's widgets in their order. What
/// comes later lies on top. Nothing is allocated once the lists have grown.
/// </summary>
public static class UiTree
{
    private static readonly List<Canvas> Roots = new();

    public static void Collect(Scene scene, List<Widget> into)
    {
        into.Clear();
        Roots.Clear();
        var live = Canvas.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c.gameObject.scene != scene || !c.enabled || c.RemovalRequested || !c.gameObject.activeInHierarchy || !IsRoot(c)) continue;
            int at = Roots.Count;
            while (at > 0 && After(Roots[at - 1], c)) at--;
            Roots.Insert(at, c);
        }
        for (int i = 0; i < Roots.Count; i++) Visit(Roots[i].transform, into);
        Roots.Clear();
    }

    /// <summary>
    /// The topmost widget that takes presses at a screen point, or null. A widget inside a button that takes
    /// presses (a tag on its corner) is part of that button: the press is the button's.
    /// </summary>
    public static Widget? HitTest(IReadOnlyList<Widget> drawOrder, Vector2 screenPoint)
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var w = drawOrder[i];
            if (w.raycastTarget && w.isShown && w.rectTransform.screenRect.Contains(screenPoint)) return ButtonAround(w);
        }
        return null;
    }

    private static Widget ButtonAround(Widget w)
    {
        if (w is Button or Toggle) return w;
        for (var t = w.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Button>() is { } b) return b;
        return w;
    }

    /// <summary>The topmost panel shown, or null.</summary>
    public static Panel? TopPanel(IReadOnlyList<Widget> drawOrder)
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
            if (drawOrder[i] is Panel p && p.isShown) return p;
        return null;
    }

    /// <summary>
    /// The button Enter presses when no control has the keyboard focus: the main button of the topmost panel shown or, when that one names none, of
    /// the nearest panel around it (a box drawn inside a panel is part of that panel, not one of its own).
    /// Null when that button is hidden, or when no panel on the way names one: a panel beneath never gets it.
    /// </summary>
    public static Button? MainButton(IReadOnlyList<Widget> drawOrder)
    {
        for (var t = TopPanel(drawOrder)?.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Panel>() is { mainButton: { } main }) return main.isShown ? main : null;
        return null;
    }

    /// <summary>
    /// The colour a panel is drawn in, walking the shown widgets in drawing order: its stacked colour when a
    /// panel with a stacked colour came before it (<paramref name="layerBeneath"/>, false at the start of the
    /// walk), else its own. A panel with a stacked colour sets <paramref name="layerBeneath"/> for those after it.
    /// </summary>
    public static Color DrawnColor(Panel p, ref bool layerBeneath)
    {
        if (p.stackedColor is not { } stacked) return p.color;
        var colour = layerBeneath ? stacked : p.color;
        layerBeneath = true;
        return colour;
    }

    private static bool After(Canvas a, Canvas b) =>
        a.sortingOrder > b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.CreationIndex > b.CreationIndex);

    // A canvas inside another is drawn with the outer one's tree.
    private static bool IsRoot(Canvas c)
    {
        for (var p = c.transform.parent; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is not null) return false;
        return true;
    }

    private static void Visit(Transform t, List<Widget> into)
    {
        var o = t.gameObject;
        if (!o.activeSelf || o.IsDestroyed || o.DestroyRequested) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Widget w && w.enabled && !w.RemovalRequested && !w.IsDestroyed) into.Add(w);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], into);
    }
}
