using System.Numerics;

namespace Twofold.Engine.UI;

/// <summary>
/// The interface's input pass, run by the host once a frame before the frame's updates. The topmost shown
/// widget that takes presses under the pointer takes the press, and the click goes to it on release, only
/// when released over it. A press that begins on a widget belongs to the interface: play's view of the
/// input (<see cref="Input"/>) sees neither that press nor its drag nor its release. A press that begins
/// elsewhere belongs to play, even when it is released over a widget. Touches are handled the same way,
/// each finger on its own. The keys' stand-in for the pointer (<see cref="InputFrame.PointerFromKeys"/>) is play's
/// wherever the pointer rests. Enter clicks the main button of the topmost panel shown.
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

        // A click may have shown or hidden widgets: Enter and the hover look see the interface as it is now.
        if (clicked) Collect(scene);
        if (frame.KeysDown.Contains(KeyCode.Enter) && UiTree.MainButton(_order) is { } main)
        {
            main.Click();
            Collect(scene);
        }
        hovered = UiTree.HitTest(_order, at);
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
