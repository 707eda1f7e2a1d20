using System.Numerics;
using Twofold.Engine;

namespace Twofold.Desktop.Tests;

public sealed class InputMapperTests
{
    private static readonly HashSet<KeyCode> NoKeys = new();
    private readonly InputMapper _mapper = new();
    private readonly InputFrame _frame = new();

    private void Poll(float x, bool button, params KeyCode[] keys)
        => _mapper.Sample(new InputSample(new Vector2(x, 500), button, keys.Length == 0 ? NoKeys : keys.ToHashSet()));

    private (bool down, bool held, bool up, float x) Frame(Action<Vector2>? captured = null)
    {
        _mapper.WriteFrame(_frame, captured);
        return (_frame.MouseDown, _frame.MouseHeld, _frame.MouseUp, _frame.MousePosition.X);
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

    [Theory]
    [InlineData(KeyCode.Left, -20f)]
    [InlineData(KeyCode.A, -20f)]
    [InlineData(KeyCode.Right, 20f)]
    [InlineData(KeyCode.D, 20f)]
    public void HoldingAnAimKey_ActsLikeAButtonHeld20PxToThatSide(KeyCode key, float offset)
    {
        Poll(200, false, key);
        Assert.Equal((true, true, false, 200f), Frame());
        Poll(260, false, key);   // the real pointer moving does not move the virtual one
        Assert.Equal((false, true, false, 200f + offset), Frame());
        Assert.Equal((false, true, false, 200f + offset), Frame());
        // Letting go stops the aim without a release, so it does not shoot.
        Poll(260, false);
        Assert.Equal((false, false, false, 260f), Frame());
    }

    [Fact]
    public void Space_ReleasesAKeyAim_AsTheShot()
    {
        Poll(200, false, KeyCode.Right);
        Frame();
        Poll(200, false, KeyCode.Right, KeyCode.Space);
        Assert.Equal((false, false, true, 220f), Frame());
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
        var clicks = new List<Vector2>();
        Poll(40, true);
        Poll(40, false);
        Poll(40, false, KeyCode.Left);
        Assert.Equal((false, false, false, 0f), Frame(clicks.Add));
        Assert.Equal((false, false, false, 0f), Frame(clicks.Add));
        Assert.Empty(_frame.KeysHeld);
        Assert.Equal(new[] { new Vector2(40, 500) }, clicks);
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
}
