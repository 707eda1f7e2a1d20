using System.Numerics;

namespace Twofold.Engine.UI;

/// <summary>
/// Something of the interface that is drawn in a rectangle and may take presses. It is shown while it is
/// enabled and its object is active in the hierarchy, so hiding a panel hides and disables all within it.
/// </summary>
public abstract class Widget : Component
{
    private RectTransform? _rect;

    public RectTransform rectTransform => _rect is { IsDestroyed: false } r ? r : _rect = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Whether a press on it stops here: the interface takes it and nothing beneath (play included) sees it.</summary>
    public bool raycastTarget { get; set; }

    /// <summary>Drawn and pressable now.</summary>
    public bool isShown => enabled && !IsDestroyed && !RemovalRequested && !gameObject.DestroyRequested && gameObject.activeInHierarchy;

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>
    /// A widget on a new object under <paramref name="parent"/>, its anchors and pivot at one point of the
    /// parent (the centre unless <paramref name="anchor"/> says otherwise), with a size and a position from there.
    /// </summary>
    public static T Create<T>(Component parent, string name, Vector2 size, Vector2 position = default, Vector2? anchor = null) where T : Widget, new()
    {
        var w = parent.gameObject.scene.CreateObject(name, parent.transform).AddComponent<T>();
        w.rectTransform.Place(anchor ?? new Vector2(0.5f, 0.5f), size, position);
        return w;
    }

    /// <summary>A completed click: pressed and released over it. Handlers that throw are logged, never passed on.</summary>
    internal virtual void Click() { }

    /// <summary>Calls a handler, logging instead of failing when it throws or its component is gone.</summary>
    internal static void Send<T>(Action<T>? handler, T argument, string what)
    {
        if (handler is null) return;
        if (handler.Target is Component c && IsGone(c))
        {
            Log.Warning($"ui: {what} went to a component that is gone; ignored");
            return;
        }
        try { handler(argument); }
        catch (Exception ex) { Log.Error($"ui: the handler of {what} failed: {ex}"); }
    }
}
