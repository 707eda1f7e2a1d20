using Twofold.Tests;
using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Desktop.Tests;

public sealed class InputMapperTests
{
    private static readonly HashSet<KeyCode> NoKeys = new();
    private readonly InputMapper _mapper = new();
    private readonly InputFrame _frame = new();

    private void Poll(float x, bool button, params KeyCode[] keys)
        => _mapper.Sample(new InputSample(new Vector2(x, 500), button, keys.Length == 0 ? NoKeys : keys.ToHashSet()));

    private (bool down, bool held, bool up, float x) Frame()
    {
        _mapper.WriteFrame(_frame);
        return (_frame.MouseDown, _frame.MouseHeld, _frame.MouseUp, _frame.MousePosition.X);
    }

    /// <summary>An overlay that captures input and notes its clicks.</summary>
    private sealed class Cover : IInputOverlay
    {
        public readonly List<Vector2> Clicks = new();
        public bool CapturesInput => true;
        public void OnClick(Vector2 point) => Clicks.Add(point);
    }

    /// <summary>Notes every pointer and key report play gets.</summary>
    private sealed class PlayProbe : Component
    {
        public int Seen;
        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0) || Input.GetMouseButton(0) || Input.GetMouseButtonUp(0) || Input.GetKey(KeyCode.Left) || Input.touchCount > 0) Seen++;
        }
    }

    /// <summary>Frames of the mapper through a host's frame, as the window runs them, with a covering overlay up.</summary>
    private static (Cover cover, PlayProbe probe) RunCovered(Action<GameHost> frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "twofold-mapper-" + Guid.NewGuid().ToString("N"));
        using var host = new GameHost(new HostOptions { DataDirectory = dir });
        PlayProbe? probe = null;
        host.RegisterScene("Probe", s => probe = s.CreateObject("Probe").AddComponent<PlayProbe>());
        host.LoadScene("Probe");
        var cover = new Cover();
        InputOverlays.Add(cover);
        try { frames(host); }
        finally
        {
            InputOverlays.Remove(cover);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return (cover, probe!);
    }

    [Fact]
    public void AClickShorterThanAFrame_ArrivesAsPressThenRelease()
    {
        Poll(100, false);
        Poll(100, true);   // both between the same two frames
        Poll(100, false);
        Assert.Equal((true, true, false, 100f), Frame());
        Assert.Equal((false, false, true, 100f), Frame());
        Assert.Equal((false, false, false, 100f), Frame());
    }

    [Fact]
    public void AHeldDrag_ReportsDownHeldUp_AtThePointer()
    {
        Poll(100, true);
        Assert.Equal((true, true, false, 100f), Frame());
        Poll(130, true);
        Assert.Equal((false, true, false, 130f), Frame());
        Poll(130, false);
        Assert.Equal((false, false, true, 130f), Frame());
    }

    private const float PixelsPerUnit = 100f;
    private const float TapPixels = KeyAim.TapStep * PixelsPerUnit;

    [Theory]
    [InlineData(KeyCode.Left, -1)]
    [InlineData(KeyCode.A, -1)]
    [InlineData(KeyCode.Right, 1)]
    [InlineData(KeyCode.D, 1)]
    public void AnAimKeyTappedWithinOnePoll_PressesAtThePointer_ThenDragsOneFineStep_AndLetsGoWithoutAShot(KeyCode key, int dir)
    {
        _mapper.PixelsPerUnit = PixelsPerUnit;
        _mapper.Sample(new InputSample(new Vector2(200, 500), false, NoKeys, KeysPressed: new HashSet<KeyCode> { key }));
        Assert.Equal((true, true, false, 200f), Frame());
        Poll(260, false);   // the real pointer moving does not move the stand-in
        var (down, held, up, x) = Frame();
        Assert.Equal((false, true, false), (down, held, up));
        Assert.Equal(200f + dir * TapPixels, x, 3);
        // The step shown, the stand-in press ends without a release, so it does not shoot.
        Assert.Equal((false, false, false, 260f), Frame());
    }

    /// <summary>The pointer's offset after holding Right for <paramref name="seconds"/> in frames of <paramref name="dt"/>.</summary>
    private static float HeldFor(float seconds, float dt)
    {
        var mapper = new InputMapper { PixelsPerUnit = PixelsPerUnit };
        var frame = new InputFrame();
        var right = new HashSet<KeyCode> { KeyCode.Right };
        mapper.Sample(new InputSample(new Vector2(0, 500), false, right));
        mapper.WriteFrame(frame, dt);
        for (float t = dt; t < seconds - 1e-4f; t += dt)
        {
            mapper.Sample(new InputSample(new Vector2(0, 500), false, right));
            mapper.WriteFrame(frame, dt);
        }
        Assert.True(frame.MouseHeld);
        return frame.MousePosition.X / PixelsPerUnit;
    }

    [Fact]
    public void AHeldAimKey_StartsWithTheFineStep_ThenGlidesFaster_TheSameAtAnyFrameRate()
    {
        // Held shorter than the pause, it is a tap: the step alone.
        Assert.Equal(KeyAim.TapStep, HeldFor(KeyAim.HoldDelay - 0.02f, 1f / 60), 3);
        // Times that whole frames of both rates reach.
        float[] at = [1f / 3, 1f / 2, 5f / 6, 7f / 6];
        var speeds = new List<float>();
        float before = HeldFor(1f / 6, 1f / 144), since = 1f / 6;
        foreach (var t in at)
        {
            float slow = HeldFor(t, 1f / 30), fast = HeldFor(t, 1f / 144);
            Assert.True(MathF.Abs(slow - fast) < 0.02f, $"held {t} s: {slow} at 30 Hz, {fast} at 144 Hz");
            speeds.Add((fast - before) / (t - since));
            (before, since) = (fast, t);
        }
        // Faster the longer it is held, up to the top speed: from the middle to the wall in well under a second.
        Assert.True(HeldFor(0.5f, 1f / 60) < 1f, "half a second held went most of the way across already");
        Assert.True(HeldFor(0.8f, 1f / 60) > 1.7f, "0.8 s held does not reach the wall from the middle");
        Assert.True(speeds[0] < speeds[1] && speeds[1] < speeds[2], $"the glide does not speed up: {string.Join(", ", speeds)}");
        Assert.Equal(KeyAim.TopSpeed, speeds[3], 2);
    }

    [Fact]
    public void Space_ReleasesAKeyAim_AsTheShot_WhereTheGameLastSawIt()
    {
        _mapper.PixelsPerUnit = PixelsPerUnit;
        Poll(200, false, KeyCode.Right);
        Frame();
        Poll(200, false, KeyCode.Right);
        float shown = Frame().x;
        Assert.Equal(200f + TapPixels, shown, 3);
        Poll(200, false, KeyCode.Right, KeyCode.Space);
        Assert.Equal((false, false, true, shown), Frame());
        Assert.Contains(KeyCode.Space, _frame.KeysDown);
    }

    [Fact]
    public void Space_WithNothingHeld_TapsAcrossTwoFrames()
    {
        Poll(150, false, KeyCode.Space);
        Assert.Equal((true, true, false, 150f), Frame());
        Poll(150, false);
        Assert.Equal((false, false, true, 150f), Frame());
        Assert.Equal((false, false, false, 150f), Frame());
    }

    [Fact]
    public void Keys_AreReportedHeldAndDown_AndAKeyTappedBetweenFramesStillCounts()
    {
        Poll(0, false, KeyCode.Escape);
        Poll(0, false);
        Frame();
        Assert.Contains(KeyCode.Escape, _frame.KeysDown);
        Frame();
        Assert.Empty(_frame.KeysDown);
        Assert.Empty(_frame.KeysHeld);
    }

    [Fact]
    public void WhileAnOverlayCaptures_TheGameGetsNothing_AndTheOverlayGetsTheClick()
    {
        var (cover, probe) = RunCovered(host =>
        {
            Poll(40, true);
            Poll(40, false);
            Poll(40, false, KeyCode.Left);
            for (int i = 0; i < 3; i++)
            {
                _mapper.WriteFrame(host.Input);
                // The keys make no stand-in press while covered.
                Assert.False(host.Input.PointerFromKeys);
                host.Frame(1f / 60);
            }
        });
        Assert.Equal(0, probe.Seen);
        Assert.Equal(new[] { new Vector2(40, 500) }, cover.Clicks);
    }

    [Fact]
    public void Touches_GetPhasesFromFrameToFrame()
    {
        void Touch(params (int id, float x)[] ts)
            => _mapper.Sample(new InputSample(Vector2.Zero, false, NoKeys, ts.Select(t => (t.id, new Vector2(t.x, 10))).ToList()));
        List<(int, TouchPhase, float)> Phases()
        {
            _mapper.WriteFrame(_frame);
            return _frame.Touches.Select(t => (t.fingerId, t.phase, t.deltaPosition.X)).ToList();
        }

        Touch((1, 100));
        Assert.Equal(new[] { (1, TouchPhase.Began, 0f) }, Phases());
        Touch((1, 112));
        Assert.Equal(new[] { (1, TouchPhase.Moved, 12f) }, Phases());
        Assert.Equal(new[] { (1, TouchPhase.Stationary, 0f) }, Phases());
        Touch();
        Assert.Equal(new[] { (1, TouchPhase.Ended, 0f) }, Phases());
        Assert.Empty(Phases());
    }
    /// <summary>
    /// Plays polls written as tokens: the level ('0' up, '1' down) then the raw changes of that poll
    /// ('p' press, 'r' release), with one frame after each poll and quiet polls after the script;
    /// answers the presses ('D') and releases ('U') the game was given, in order.
    /// </summary>
    private string PlayRaw(string script)
    {
        var events = new System.Text.StringBuilder();
        bool level = false;
        var polls = script.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        for (int i = 0; i < polls.Count + 10; i++)
        {
            var raw = new List<bool>();
            if (i < polls.Count)
            {
                level = polls[i][0] == '1';
                raw.AddRange(polls[i][1..].Select(c => c == 'p'));
            }
            _mapper.Sample(new InputSample(new Vector2(100, 500), level, NoKeys, RawButton: raw));
            _mapper.WriteFrame(_frame);
            if (_frame.MouseDown) events.Append('D');
            if (_frame.MouseUp) events.Append('U');
        }
        return events.ToString();
    }

    [Theory]
    // A press and a release within one poll never show in the level.
    [InlineData("0pr", "DU")]
    [InlineData("0prpr", "DUDU")]
    [InlineData("0p 0r", "DU")]
    // A slow click shows in both, in either order a poll apart, and counts once.
    [InlineData("1p 1 1 0r", "DU")]
    [InlineData("0p 1 1 1r 0", "DU")]
    [InlineData("1 1p 1 0 0r", "DU")]
    // A drag: one press, a long hold, one release.
    [InlineData("1p 1 1 1 1 1 1 1 1 1 1 1 0r", "DU")]
    // An instant click straight before a slow one: two clicks, however they pair.
    [InlineData("0pr 1p 1 0r", "DUDU")]
    [InlineData("1p 0r 0pr", "DUDU")]
    // A hold with a release and a press hidden inside looks like one hold.
    [InlineData("1p 1 1rp 1 1 0r", "DU")]
    // A press the raw source missed still counts by the level, and does not swallow a later quick click.
    [InlineData("1 0 0 0 0 0 0pr", "DUDU")]
    // A click over another window: neither the level nor the raw source shows it.
    [InlineData("0 0 0", "")]
    // Over the window but taken by another client's grab: the window would have seen a press this long.
    [InlineData("0p 0 0r", "")]
    [InlineData("0p 0 0 0 0 0 0r 0pr", "DU")]
    public void RawButtonChanges_GiveEachClickExactlyOnce(string script, string expected)
        => Assert.Equal(expected, PlayRaw(script));

    [Fact]
    public void AQuickClick_SeenOnlyByTheRawSource_ReachesACapturingOverlay()
    {
        var (cover, probe) = RunCovered(host =>
        {
            var pressAndRelease = new List<bool> { true, false };
            _mapper.Sample(new InputSample(new Vector2(70, 500), false, NoKeys, RawButton: pressAndRelease));
            for (int i = 0; i < 10; i++)
            {
                _mapper.Sample(new InputSample(new Vector2(70, 500), false, NoKeys, RawButton: Array.Empty<bool>()));
                _mapper.WriteFrame(host.Input);
                host.Frame(1f / 60);
            }
        });
        Assert.Equal(new[] { new Vector2(70, 500) }, cover.Clicks);
        Assert.Equal(0, probe.Seen);
    }

    [Fact]
    public void Space_PressedAndReleasedWithinOnePoll_StillTaps()
    {
        // Raylib shows such a key only in its queue of pressed keys, never as held.
        _mapper.Sample(new InputSample(new Vector2(150, 500), false, NoKeys, KeysPressed: new HashSet<KeyCode> { KeyCode.Space }));
        Assert.Equal((true, true, false, 150f), Frame());
        Assert.Contains(KeyCode.Space, _frame.KeysDown);
        Poll(150, false);
        Assert.Equal((false, false, true, 150f), Frame());
        Assert.Equal((false, false, false, 150f), Frame());
    }

    [Fact]
    public void Space_BothQueuedAndHeld_TapsOnce()
    {
        var space = new HashSet<KeyCode> { KeyCode.Space };
        _mapper.Sample(new InputSample(new Vector2(150, 500), false, space, KeysPressed: space));
        Poll(150, false, KeyCode.Space);
        Assert.Equal((true, true, false, 150f), Frame());
        Poll(150, false, KeyCode.Space);
        Assert.Equal((false, false, true, 150f), Frame());
        Poll(150, false);
        Assert.Equal((false, false, false, 150f), Frame());
    }

    /// <summary>The keys' stand-in presses are marked as such, so the interface leaves them to play; the real button's are not.</summary>
    [Fact]
    public void PressesMadeByKeys_AreMarked_AndTheRealButtonsAreNot()
    {
        var marks = new List<bool>();
        Poll(150, false, KeyCode.Space);
        Frame();
        marks.Add(_frame.PointerFromKeys);   // Space's press
        Poll(150, false);
        Frame();
        marks.Add(_frame.PointerFromKeys);   // and its release
        Poll(150, false, KeyCode.Right);
        Frame();
        marks.Add(_frame.PointerFromKeys);   // an aim key held
        Poll(150, false);
        Frame();
        Frame();
        marks.Add(_frame.PointerFromKeys);   // nothing held, its step shown
        Poll(150, true);
        Frame();
        marks.Add(_frame.PointerFromKeys);   // the real button
        Assert.Equal([true, true, true, false, false], marks);
    }
}

/// <summary>The window samples the devices several times a frame: none of that may allocate.</summary>
public sealed class InputMapperAllocationTests
{
    [Fact]
    public void PollsAndFrames_OfEveryKindOfInput_AllocateNothing()
    {
        var mapper = new InputMapper();
        var frame = new InputFrame();
        // Reused between polls, as the window's reader reuses its own.
        var keys = new HashSet<KeyCode>();
        var pressed = new HashSet<KeyCode>();
        var raw = new List<bool>();
        var touches = new List<(int, Vector2)>();
        var cover = new HeldCover();
        int releases = 0;
        int frames = 0;

        void Poll(float x, bool button)
        {
            mapper.Sample(new InputSample(new Vector2(x, 500), button, keys, touches, pressed, raw));
            keys.Clear(); pressed.Clear(); raw.Clear(); touches.Clear();
        }
        void Frame(bool captured = false)
        {
            cover.Capturing = captured;
            mapper.WriteFrame(frame);
            if (captured && frame.MouseUp) releases++;
            frames++;
        }
        void Script()
        {
            // A drag with the button, three polls a frame.
            for (int i = 0; i < 10; i++) { Poll(100 + i, true); Poll(101 + i, true); Poll(102 + i, true); Frame(); }
            Poll(110, false); Frame();
            // Aiming with the keys, then Space; and Space tapped within one poll.
            for (int i = 0; i < 5; i++) { keys.Add(KeyCode.Left); Poll(100, false); Frame(); }
            keys.Add(KeyCode.Space); pressed.Add(KeyCode.Space); Poll(100, false); Frame();
            pressed.Add(KeyCode.Space); Poll(100, false); Frame(); Frame();
            // Quick clicks the raw source saw, one lost between polls, one the level saw too.
            raw.Add(true); raw.Add(false); Poll(100, false); Poll(100, false); Frame(); Frame();
            raw.Add(true); Poll(100, true); Frame(); raw.Add(false); Poll(100, false); Frame();
            // Touches coming, moving and going.
            touches.Add((2, new Vector2(10, 10))); touches.Add((1, new Vector2(20, 10))); Poll(0, false); Frame();
            touches.Add((2, new Vector2(14, 10))); Poll(0, false); Frame();
            Poll(0, false); Frame(); Frame();
            // An overlay holding the pointer takes a click.
            Poll(50, true); Frame(captured: true); Poll(50, false); Frame(captured: true);
        }

        InputOverlays.Add(cover);
        try
        {
            Script();   // lets the queues and lists grow to what the script needs
            int releasesBefore = releases, framesBefore = frames;
            long bytes = Allocations.Fewest(() => Allocations.In(() =>
            {
                for (int k = 0; k < 20; k++) Script();
            }));

            // Under a capturing overlay the real pointer still goes through, for the host's interface pass.
            Assert.Equal(4 * 20, releases - releasesBefore);
            Assert.True(bytes == 0, $"{bytes} B over {(frames - framesBefore) / 4} frames");
        }
        finally { InputOverlays.Remove(cover); }
    }

    /// <summary>An overlay that captures input only while the script says so.</summary>
    private sealed class HeldCover : IInputOverlay
    {
        public bool Capturing;
        public bool CapturesInput => Capturing;
        public void OnClick(Vector2 point) { }
    }
}
