using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Desktop;

/// <summary>
/// Turns device samples into the engine's input frames.
///
/// Raylib only reports button levels at each poll, so a press and a release between two frames are
/// lost. The window polls several times a frame and every change of level is queued here; each frame
/// hands the game at most one button edge, so a quick click becomes a press in one frame and a
/// release in the next.
///
/// A press and a release within one poll leave the level unchanged. Where a raw source of button changes
/// exists (<see cref="InputSample.RawButton"/>), each raw press is paired with a press the level showed
/// within a poll of it, either way round, since the two reach the game over separate connections, so a
/// slow click counts once. A raw click left without a partner is one the level never showed. If its press
/// and release came at most one poll apart, the window lost it between two polls, and it is queued as a
/// press and a release, ahead of what the next polls show. If they came further apart,
/// the window would have seen it had it got it at all: another client held the pointer (a window
/// manager's Alt-drag, another program's open menu), and it is dropped.
/// Each sample must follow exactly one poll of the window for these counts to hold.
///
/// Keys stand in for the pointer: Left/Right (A/D) press the button where the pointer rests and drag it
/// sideways as far as <see cref="KeyAim"/> moves the cube, and Space releases (or taps, when nothing is held)
/// as the shot.
///
/// A gamepad (<see cref="IGamepadSource"/>, read at every poll) is a set of those keys: its d-pad the four
/// arrows, its south button Space, its east button Escape (the back key), Start the pause key. Its left
/// stick drags the stand-in as the arrows do, at a speed that follows how far it is pushed.
/// </summary>
internal sealed class InputMapper(IGamepadSource? pad = null)
{
    /// <summary>How far the stick must be pushed before it aims: a resting stick is never quite at zero.</summary>
    public const float StickDeadZone = 0.25f;
    /// <summary>World units a second sideways with the stick pushed to its rim.</summary>
    public const float StickTopSpeed = 4f;

    private float _stickAim;   // −1..1, zero inside the dead zone

    /// <summary>
    /// How far, in polls, the raw source and the level may lag each other: a level press and its raw
    /// partner lie at most this far apart, and so do the press and release of a click the window lost.
    /// </summary>
    private const int RawLagPolls = 1;

    private readonly Queue<bool> _buttonEdges = new();
    private long _poll;
    private readonly List<RawPress> _rawUnpaired = new();    // raw presses no level press has answered yet
    private readonly Queue<long> _levelUnpaired = new();     // level presses, by poll, no raw press has answered yet

    private bool _lastSampledButton;
    private bool _buttonDown;      // the button as the game has been told so far
    private Vector2 _mouse;

    private readonly HashSet<KeyCode> _keysHeld = new();
    private readonly HashSet<KeyCode> _keysPressed = new();   // went down since the last frame
    private readonly HashSet<KeyCode> _keysDown = new();      // this frame's share of _keysPressed
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();

    private bool _keyAimActive;
    private Vector2 _keyAimAnchor;
    private readonly KeyAim _keyAim = new();
    private float _keyAimOffset;        // pixels from the anchor the keys have dragged so far
    private float _keyAimShownOffset;   // what the game has been shown of it

    /// <summary>Screen pixels per world unit sideways where the cube waits, for the keys' steps; the window sets it.</summary>
    public float PixelsPerUnit { get; set; } = Screen.DefaultPixelsPerUnit;
    private bool _tapReleasePending;   // Space tapped with nothing held: the release goes out next frame
    private Vector2 _tapPoint;

    private Dictionary<int, Vector2> _touchesNow = new();
    private Dictionary<int, Vector2> _touchesPrev = new();
    private bool _touchSampled;
    private readonly List<Touch> _touches = new();
    private readonly List<int> _touchIds = new();

    /// <summary>Records one poll of the devices. Call it as often as you like between frames.</summary>
    public void Sample(in InputSample s)
    {
        _mouse = s.Mouse;
        _poll++;
        // Clicks found lost at earlier polls go first: they came before anything this poll shows.
        if (s.RawButton is not null) QueueLostClicks();
        if (s.ButtonDown != _lastSampledButton)
        {
            _buttonEdges.Enqueue(s.ButtonDown);
            _lastSampledButton = s.ButtonDown;
            if (s.ButtonDown && s.RawButton is not null) PairLevelPress();
        }
        if (s.RawButton is not null) TakeRawChanges(s.RawButton);

        // The sample's sets are read by asking for each key, never walked: this runs at every poll, and a
        // walk over an interface allocates an enumerator each time.
        var padNow = pad?.Read() ?? GamepadState.None;
        _stickAim = StickAim(padNow);
        foreach (var k in AllKeys)
        {
            bool held = s.Keys.Contains(k) || PadHolds(padNow, k);
            if (held && !_keysHeld.Contains(k)) _keysPressed.Add(k);
            if (s.KeysPressed is not null && s.KeysPressed.Contains(k)) _keysPressed.Add(k);
            if (held) _keysHeld.Add(k);
            else _keysHeld.Remove(k);
        }

        if (s.Touches is { Count: > 0 } || _touchesNow.Count > 0)
        {
            _touchSampled = true;
            _touchesNow.Clear();
            if (s.Touches is { } touches)
                for (int i = 0; i < touches.Count; i++) _touchesNow[touches[i].id] = touches[i].position;
        }
    }

    /// <summary>
    /// Fills <paramref name="frame"/> with this frame's input. While an overlay captures input the real
    /// pointer still goes in, for the host's interface pass to hand its clicks to the overlay, but the keys
    /// make no stand-in presses.
    /// </summary>
    public void WriteFrame(InputFrame frame, float dt = 1f / 60f)
    {
        frame.MouseDown = frame.MouseUp = false;
        frame.MouseHeld = false;
        frame.PointerFromKeys = false;
        frame.Touches.Clear();
        frame.KeysDown.Clear();
        frame.KeysHeld.Clear();

        // One queued edge of the real button per frame.
        bool down = false, up = false;
        if (_buttonEdges.Count > 0)
        {
            bool next = _buttonEdges.Dequeue();
            if (next != _buttonDown)
            {
                _buttonDown = next;
                if (next) down = true; else up = true;
            }
        }

        var keysDown = _keysDown;
        CopyInto(_keysPressed, keysDown, clear: true);
        _keysPressed.Clear();
        var touches = BuildTouches();

        CopyInto(_keysHeld, frame.KeysHeld);
        CopyInto(keysDown, frame.KeysHeld);
        CopyInto(keysDown, frame.KeysDown);
        frame.Touches.AddRange(touches);
        frame.MousePosition = _mouse;

        if (down || up || _buttonDown || InputOverlays.Capturing() is not null)
        {
            // The real button wins over the keys.
            _keyAimActive = false;
            _tapReleasePending = false;
            frame.MouseDown = down;
            frame.MouseUp = up;
            frame.MouseHeld = _buttonDown;
            return;
        }

        // From here on the button is the keys' stand-in: it is play's even where the pointer rests on a widget.
        frame.PointerFromKeys = true;
        if (_tapReleasePending)
        {
            _tapReleasePending = false;
            frame.MousePosition = _tapPoint;
            frame.MouseUp = true;
            return;
        }

        bool leftHeld = Held(KeyCode.Left) || Held(KeyCode.A), rightHeld = Held(KeyCode.Right) || Held(KeyCode.D);
        int dir = (rightHeld ? 1 : 0) - (leftHeld ? 1 : 0);
        // A tap within one poll is in the pressed keys only: it still makes its step.
        int pressed = (keysDown.Contains(KeyCode.Right) || keysDown.Contains(KeyCode.D) ? 1 : 0)
                    - (keysDown.Contains(KeyCode.Left) || keysDown.Contains(KeyCode.A) ? 1 : 0);
        // Both ways held cancel out in the direction but still hold the stand-in press.
        bool aimKey = leftHeld || rightHeld || pressed != 0 || _stickAim != 0;
        bool fire = keysDown.Contains(KeyCode.Space);

        if (fire)
        {
            if (_keyAimActive)
            {
                frame.MousePosition = _keyAimAnchor + new Vector2(_keyAimShownOffset, 0);
                frame.MouseUp = true;
                _keyAimActive = false;
            }
            else
            {
                _tapPoint = _mouse;
                frame.MousePosition = _tapPoint;
                frame.MouseDown = true;
                frame.MouseHeld = true;
                _tapReleasePending = true;
            }
            return;
        }

        // A step the game has not been shown yet (a tap let go at once) holds the stand-in press one more frame.
        if (aimKey || (_keyAimActive && _keyAimOffset != _keyAimShownOffset))
        {
            float step = _keyAim.Step(dir, pressed, dt) * PixelsPerUnit;
            // The stick, when no key aims: as fast as it is pushed.
            if (dir == 0 && pressed == 0) step += _stickAim * StickTopSpeed * Math.Max(0f, dt) * PixelsPerUnit;
            if (!_keyAimActive)
            {
                // The press frame only marks where the drag starts; its step shows in the next frame.
                _keyAimActive = true;
                _keyAimAnchor = _mouse;
                _keyAimOffset = step;
                _keyAimShownOffset = 0;
                frame.MousePosition = _keyAimAnchor;
                frame.MouseDown = true;
                frame.MouseHeld = true;
            }
            else
            {
                _keyAimOffset += step;
                _keyAimShownOffset = _keyAimOffset;
                frame.MousePosition = _keyAimAnchor + new Vector2(_keyAimOffset, 0);
                frame.MouseHeld = true;
            }
            return;
        }

        // Letting go of the aim keys stops the move; only Space or the button shoots.
        frame.PointerFromKeys = false;
        _keyAimActive = false;
    }

    private bool Held(KeyCode k) => _keysHeld.Contains(k);

    private static bool PadHolds(in GamepadState p, KeyCode k) => p.Connected && k switch
    {
        KeyCode.Left => p.DpadLeft,
        KeyCode.Right => p.DpadRight,
        KeyCode.Up => p.DpadUp,
        KeyCode.Down => p.DpadDown,
        KeyCode.Space => p.South,
        KeyCode.Escape => p.East,
        KeyCode.Pause => p.Start,
        _ => false,
    };

    /// <summary>The stick's sideways push past the dead zone, rescaled to run from 0 there to ±1 at the rim.</summary>
    private static float StickAim(in GamepadState p)
    {
        if (!p.Connected || !float.IsFinite(p.StickX)) return 0;
        float x = Math.Clamp(p.StickX, -1f, 1f), a = MathF.Abs(x);
        return a <= StickDeadZone ? 0 : MathF.CopySign((a - StickDeadZone) / (1 - StickDeadZone), x);
    }

    // HashSet.UnionWith walks its argument as an interface, which allocates; this walks the set itself.
    private static void CopyInto(HashSet<KeyCode> from, HashSet<KeyCode> to, bool clear = false)
    {
        if (clear) to.Clear();
        foreach (var k in from) to.Add(k);
    }

    private void PairLevelPress()
    {
        // The level's partner is a raw press still down: one already released came with its release
        // before this poll, and the window, had it seen that press, would have seen the release with it.
        int i = FirstHeldRawPress();
        if (i >= 0) _rawUnpaired.RemoveAt(i);
        else _levelUnpaired.Enqueue(_poll);
    }

    private void TakeRawChanges(IReadOnlyList<bool> changes)
    {
        while (_levelUnpaired.Count > 0 && _poll - _levelUnpaired.Peek() > RawLagPolls) _levelUnpaired.Dequeue();
        for (int c = 0; c < changes.Count; c++)
        {
            if (changes[c])
            {
                if (_levelUnpaired.Count > 0) _levelUnpaired.Dequeue();
                else _rawUnpaired.Add(new RawPress(_poll));
            }
            else
            {
                // The raw source reports a release only after its press.
                int i = FirstHeldRawPress();
                if (i < 0) continue;
                if (_poll - _rawUnpaired[i].PressedAt > RawLagPolls) _rawUnpaired.RemoveAt(i);
                else _rawUnpaired[i] = _rawUnpaired[i] with { ReleasedAt = _poll };
            }
        }
    }

    private int FirstHeldRawPress()
    {
        for (int i = 0; i < _rawUnpaired.Count; i++)
            if (_rawUnpaired[i].ReleasedAt is null) return i;
        return -1;
    }

    /// <summary>Queues the clicks released at earlier polls that the level never showed, while the level is up.</summary>
    private void QueueLostClicks()
    {
        // While the level is down, a click queued now would cut the held press in two; it waits.
        while (!_lastSampledButton && _rawUnpaired.Count > 0
               && _rawUnpaired[0].ReleasedAt is { } released && released < _poll)
        {
            _rawUnpaired.RemoveAt(0);
            _buttonEdges.Enqueue(true);
            _buttonEdges.Enqueue(false);
        }
    }

    // A value, so that a click makes no garbage.
    private readonly record struct RawPress(long PressedAt, long? ReleasedAt = null);

    /// <summary>This frame's touches, in a list kept for the purpose: ongoing ones by id, then those that ended, by id.</summary>
    private List<Touch> BuildTouches()
    {
        var list = _touches;
        list.Clear();
        if (!_touchSampled) return list;
        foreach (int id in SortedIds(_touchesNow))
        {
            var p = _touchesNow[id];
            if (_touchesPrev.TryGetValue(id, out var before))
            {
                var delta = p - before;
                list.Add(new Touch(id, p, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else list.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began));
        }
        foreach (int id in SortedIds(_touchesPrev))
            if (!_touchesNow.ContainsKey(id)) list.Add(new Touch(id, _touchesPrev[id], Vector2.Zero, TouchPhase.Ended));
        (_touchesPrev, _touchesNow) = (_touchesNow, _touchesPrev);
        _touchesNow.Clear();
        foreach (var (id, p) in _touchesPrev) _touchesNow[id] = p;
        if (_touchesPrev.Count == 0) _touchSampled = false;
        return list;
    }

    private List<int> SortedIds(Dictionary<int, Vector2> touches)
    {
        _touchIds.Clear();
        foreach (var id in touches.Keys) _touchIds.Add(id);
        _touchIds.Sort();
        return _touchIds;
    }
}
