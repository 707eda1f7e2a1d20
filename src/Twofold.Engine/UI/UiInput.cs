using System.Numerics;

namespace Twofold.Engine.UI;

/// <summary>
/// The interface's input pass, run by the host once a frame before the frame's updates. The topmost shown
/// widget that takes presses under the pointer takes the press, and the click goes to it on release, only
/// when released over it. A press that begins on a widget belongs to the interface: play's view of the
/// input (<see cref="Input"/>) sees neither that press nor its drag nor its release. A press that begins
/// elsewhere belongs to play, even when it is released over a widget. Touches are handled the same way,
/// each finger on its own. The keys' stand-in for the pointer (<see cref="InputFrame.PointerFromKeys"/>) is play's
/// wherever the pointer rests.
/// The keys work the topmost panel shown: a focus lies on one of its buttons and switches, on its main button
/// when it opens; Tab and Shift+Tab move it along the panel's order, the arrows to the nearest control that
/// way, and Enter or Space presses the focused one (the main button when nothing takes the focus).
/// </summary>
public sealed class UiInput
{
    private readonly List<Widget> _order = new();
    // The scene and structure version _order was collected at: it is collected again only after a change.
    private Scene? _orderScene;
    private long _orderVersion;
    private readonly List<Finger> _fingers = new();
    private Widget? _pressed;
    private bool _mouseOwned;
    private bool _mouseHidden;
    private bool _overlayPress;

    private struct Finger
    {
        public int Id;
        public Widget? Widget;
        public bool Done;
    }

    private readonly List<Widget> _focusable = new();
    private Widget? _focusScope;

    /// <summary>The button or switch of the topmost panel that the keys press, for the focus look; null with no panel shown.</summary>
    public Widget? focused { get; private set; }

    /// <summary>Logs each move of the focus ("ui: focus quitNoBtn"), as the interface's trace does its panels.</summary>
    public static bool TraceFocus { get; set; }

    /// <summary>The widget the pointer rests over this frame (topmost that takes presses), for the hover look.</summary>
    public Widget? hovered { get; private set; }

    /// <summary>The widget holding the mouse press while the pointer stays over it, for the pressed look.</summary>
    public Widget? pressed => _mouseOwned && _pressed is { } p && hovered == p ? p : null;

    /// <summary>True this frame while the interface owns the mouse press: play sees no button.</summary>
    public bool holdsMouse => _mouseHidden;

    /// <summary>Whether a finger's touch belongs to the interface this frame.</summary>
    public bool OwnsTouch(int fingerId) => IndexOf(fingerId) >= 0;

    /// <summary>The topmost shown widget that takes presses at a screen point in the running scene.</summary>
    public Widget? HitTest(Scene scene, Vector2 point)
    {
        Collect(scene);
        return UiTree.HitTest(_order, point);
    }

    /// <summary>
    /// A new scene: its widgets are new, so none is remembered. A press still held stays the interface's
    /// until it is released, so letting go after a button reloaded the scene fires nothing.
    /// </summary>
    internal void SceneChanged()
    {
        _pressed = null;
        hovered = null;
        focused = null;
        _focusScope = null;
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            f.Widget = null;
            _fingers[i] = f;
        }
        _order.Clear();
        _orderScene = null;
    }

    /// <summary>The scene's shown widgets in drawing order, walked again only when its structure has changed.</summary>
    private void Collect(Scene scene)
    {
        if (_orderScene == scene && _orderVersion == scene.StructureVersion) return;
        UiTree.Collect(scene, _order);
        _orderScene = scene;
        _orderVersion = scene.StructureVersion;
    }

    internal void Process(Scene scene, InputFrame frame)
    {
        for (int i = _fingers.Count - 1; i >= 0; i--)
            if (_fingers[i].Done) _fingers.RemoveAt(i);

        var at = frame.MousePosition;
        if (TakenByOverlay(frame, at)) return;
        Collect(scene);
        bool clicked = false;

        _mouseHidden = _mouseOwned;
        if (frame.MouseDown && !frame.PointerFromKeys)
        {
            // A press while one is still held means its release was lost: this press decides afresh.
            _pressed = UiTree.HitTest(_order, at);
            _mouseOwned = _pressed is not null;
            _mouseHidden |= _mouseOwned;
        }
        if (_mouseOwned && frame.MouseUp)
        {
            if (_pressed is { } p && UiTree.HitTest(_order, at) == p)
            {
                p.Click();
                clicked = true;
            }
            _mouseOwned = false;
            _pressed = null;
        }
        else if (_mouseOwned && !frame.MouseHeld && !frame.MouseDown)
        {
            // Let go with no release reported (the window lost the pointer): no click.
            _mouseOwned = false;
            _pressed = null;
        }

        var touches = frame.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.phase == TouchPhase.Began)
            {
                // A finger that begins again lost its end: this touch decides afresh.
                if (IndexOf(t.fingerId) is var old and >= 0) _fingers.RemoveAt(old);
                if (UiTree.HitTest(_order, t.position) is { } w) _fingers.Add(new Finger { Id = t.fingerId, Widget = w });
                continue;
            }
            if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) continue;
            int k = IndexOf(t.fingerId);
            if (k < 0) continue;
            var f = _fingers[k];
            if (f.Done) continue;
            f.Done = true;
            _fingers[k] = f;
            if (t.phase == TouchPhase.Ended && f.Widget is { } fw && UiTree.HitTest(_order, t.position) == fw)
            {
                fw.Click();
                clicked = true;
            }
        }

        // A click may have shown or hidden widgets: the keys and the hover look see the interface as it is now.
        if (clicked) Collect(scene);
        KeepFocus();
        var keys = frame.KeysDown;
        if (focused is not null && keys.Contains(KeyCode.Tab)) MoveFocus(frame.KeysHeld.Contains(KeyCode.Shift) ? -1 : 1);
        else if (focused is not null)
        {
            if (keys.Contains(KeyCode.Up)) MoveFocus(new Vector2(0, -1));
            else if (keys.Contains(KeyCode.Down)) MoveFocus(new Vector2(0, 1));
            else if (keys.Contains(KeyCode.Left)) MoveFocus(new Vector2(-1, 0));
            else if (keys.Contains(KeyCode.Right)) MoveFocus(new Vector2(1, 0));
        }
        if (keys.Contains(KeyCode.Enter) || (keys.Contains(KeyCode.Space) && focused is not null))
        {
            var target = focused ?? UiTree.MainButton(_order);
            if (target is not null)
            {
                target.Click();
                Collect(scene);
                KeepFocus();
            }
        }
        hovered = UiTree.HitTest(_order, at);
    }

    /// <summary>
    /// The focus stays where it is while it is on a shown control of the topmost panel; a panel that opens or
    /// comes back on top gets it on its main button (or its first control), and with no panel there is none.
    /// </summary>
    private void KeepFocus()
    {
        var scope = FocusScope();
        // The main button counts as the panel's even where it was made beside the panel rather than in it.
        var main = scope is null ? null : UiTree.MainButton(_order);
        _focusable.Clear();
        if (scope is not null)
            for (int i = 0; i < _order.Count; i++)
                if (_order[i] is Button or Toggle && _order[i].isShown && (_order[i] == main || IsWithin(_order[i].transform, scope.transform)))
                    _focusable.Add(_order[i]);
        var before = focused;
        if (scope != _focusScope || focused is null || !_focusable.Contains(focused))
            focused = main is not null && _focusable.Contains(main) ? main : _focusable.Count > 0 ? _focusable[0] : null;
        _focusScope = scope;
        if (focused != before) Traced();
    }

    /// <summary>The whole of the topmost panel: the outermost shown panel around the topmost one (a modal's backdrop around its box).</summary>
    private Panel? FocusScope()
    {
        Panel? scope = null;
        for (var t = UiTree.TopPanel(_order)?.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Panel>() is { } p && p.isShown) scope = p;
        return scope;
    }

    /// <summary>Along the panel's order, wrapping round.</summary>
    private void MoveFocus(int step)
    {
        int i = _focusable.IndexOf(focused!);
        if (i < 0 || _focusable.Count == 0) return;
        focused = _focusable[((i + step) % _focusable.Count + _focusable.Count) % _focusable.Count];
        Traced();
    }

    /// <summary>To the nearest control whose middle lies that way (screen pixels, y down); none that way, no move.</summary>
    private void MoveFocus(Vector2 direction)
    {
        var from = focused!.rectTransform.screenRect.center;
        Widget? best = null;
        float bestScore = float.MaxValue;
        foreach (var w in _focusable)
        {
            if (w == focused) continue;
            var d = w.rectTransform.screenRect.center - from;
            float along = Vector2.Dot(d, direction);
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Within 60 degrees either side of the way asked; straight on beats off to the side.
            if (along <= 0.5f || across > along * 1.8f) continue;
            float score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = w;
            }
        }
        if (best is null) return;
        focused = best;
        Traced();
    }

    private void Traced()
    {
        if (TraceFocus && focused is not null) Log.Info("ui: focus " + focused.name);
    }

    private static bool IsWithin(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// While an overlay captures input it takes every press that begins, and the scene's widgets get none. A
    /// press it took stays hidden from play until released, even when the overlay has gone meanwhile.
    /// </summary>
    private bool TakenByOverlay(InputFrame frame, Vector2 at)
    {
        var overlay = InputOverlays.Capturing();
        if (overlay is null && !_overlayPress) return false;
        if (frame.MouseDown && !frame.PointerFromKeys && overlay is not null) _overlayPress = true;
        bool up = frame.MouseUp || (!frame.MouseHeld && !frame.MouseDown);
        if (_overlayPress && up)
        {
            _overlayPress = false;
            if (frame.MouseUp && InputOverlays.Capturing() is { } still)
            {
                try { still.OnClick(at); }
                catch (Exception ex) { Log.Error($"ui: an overlay's click handler failed: {ex}"); }
            }
        }
        _mouseHidden = true;
        _mouseOwned = false;
        _pressed = null;
        hovered = null;
        return true;
    }

    private int IndexOf(int fingerId)
    {
        for (int i = 0; i < _fingers.Count; i++)
            if (_fingers[i].Id == fingerId) return i;
        return -1;
    }
}
