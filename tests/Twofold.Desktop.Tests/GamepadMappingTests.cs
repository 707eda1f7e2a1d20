using System.Numerics;
using Twofold.Engine;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The gamepad through the input mapping, with scripted pad states: its d-pad and buttons arrive as the keys
/// the game knows (arrows, Space, Escape, Pause), its stick aims as far as it is pushed, and a pad plugged in
/// or pulled out between two polls is taken up or let go at once.
/// </summary>
public sealed class GamepadMappingTests
{
    private sealed class ScriptedPad : IGamepadSource
    {
        public GamepadState State = GamepadState.None;
        public GamepadState Read() => State;
    }

    private static readonly HashSet<KeyCode> NoKeys = new();
    private readonly ScriptedPad _pad = new();
    private readonly InputMapper _mapper;
    private readonly InputFrame _frame = new();

    public GamepadMappingTests() => _mapper = new InputMapper(_pad);

    private (bool down, bool held, bool up, float x) Step(GamepadState pad, float pointerX = 200)
    {
        _pad.State = pad;
        _mapper.Sample(new InputSample(new Vector2(pointerX, 500), false, NoKeys));
        _mapper.WriteFrame(_frame);
        return (_frame.MouseDown, _frame.MouseHeld, _frame.MouseUp, _frame.MousePosition.X);
    }

    private static GamepadState Pad(float stick = 0, bool left = false, bool right = false, bool up = false, bool down = false,
        bool south = false, bool east = false, bool start = false) => new(true, stick, 0, left, right, up, down, south, east, start);

    public static TheoryData<string, KeyCode> Buttons => new()
    {
        { "dpad-left", KeyCode.Left }, { "dpad-right", KeyCode.Right }, { "dpad-up", KeyCode.Up }, { "dpad-down", KeyCode.Down },
        { "south", KeyCode.Space }, { "east", KeyCode.Escape }, { "start", KeyCode.Pause },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EachButton_ArrivesAsItsKey_DownOnceThenHeld(string button, KeyCode key)
    {
        var pressed = button switch
        {
            "dpad-left" => Pad(left: true), "dpad-right" => Pad(right: true), "dpad-up" => Pad(up: true), "dpad-down" => Pad(down: true),
            "south" => Pad(south: true), "east" => Pad(east: true), _ => Pad(start: true),
        };
        Step(pressed);
        Assert.Contains(key, _frame.KeysDown);
        Assert.Contains(key, _frame.KeysHeld);
        Step(pressed);
        Assert.DoesNotContain(key, _frame.KeysDown);
        Assert.Contains(key, _frame.KeysHeld);
        Step(Pad());
        Assert.Empty(_frame.KeysHeld);
    }

    /// <summary>The d-pad drags the stand-in exactly as the arrow keys do (a tap's nudge, a hold's glide), and south shoots there.</summary>
    [Fact]
    public void TheDpad_AimsAsTheArrowsDo_AndSouthShoots()
    {
        var keys = new InputMapper();
        var keyFrame = new InputFrame();
        var script = new[] { Pad(left: true), Pad(), Pad(left: true), Pad(left: true), Pad(left: true), Pad(left: true), Pad(left: true) };
        foreach (var pad in script)
        {
            var viaPad = Step(pad);
            keys.Sample(new InputSample(new Vector2(200, 500), false, pad.DpadLeft ? new HashSet<KeyCode> { KeyCode.Left } : NoKeys));
            keys.WriteFrame(keyFrame);
            Assert.Equal((keyFrame.MouseDown, keyFrame.MouseHeld, keyFrame.MouseUp, keyFrame.MousePosition.X), viaPad);
        }
        Assert.True(_frame.MouseHeld && _frame.MousePosition.X < 200, $"the d-pad did not drag left: {_frame.MousePosition.X}");
        // South while aiming is the release where the aim has got to.
        float at = _frame.MousePosition.X;
        var shot = Step(Pad(left: true, south: true));
        Assert.True(shot.up && !shot.held && shot.x <= at, $"south did not shoot from the aim: {shot}");
    }

    /// <summary>The stick's push past the dead zone → the share of the stick's top speed the stand-in is dragged at.</summary>
    [Theory]
    [InlineData(0.2f, 0f)]       // inside the dead zone: a resting stick does not drift
    [InlineData(-0.25f, 0f)]
    [InlineData(0.625f, 0.5f)]   // half-way from the dead zone to the rim: half speed
    [InlineData(1f, 1f)]
    [InlineData(-1.5f, -1f)]     // a reading past the rim counts as the rim
    [InlineData(float.NaN, 0f)]
    public void TheStick_AimsAsFastAsItIsPushed(float stick, float share)
    {
        const float dt = 1f / 60;
        var first = Step(Pad(stick));
        if (share == 0)
        {
            Assert.Equal((false, false, false, 200f), first);
            return;
        }
        // The press marks where the drag starts; each later frame moves it by the speed times the frame.
        Assert.Equal((true, true, false, 200f), first);
        float perFrame = share * InputMapper.StickTopSpeed * dt * _mapper.PixelsPerUnit;
        for (int i = 2; i <= 4; i++)
        {
            var held = Step(Pad(stick), pointerX: 320);
            Assert.True(held.held && !held.up && MathF.Abs(held.x - (200f + perFrame * i)) < 0.01f, $"stick {stick}, frame {i}: {held}, expected {200f + perFrame * i}");
        }
        // Back to the middle: the aim stops without a shot.
        Assert.Equal((false, false, false, 320f), Step(Pad(0.05f), pointerX: 320));
    }

    [Fact]
    public void APadPluggedInOrPulledOut_IsTakenUpOrLetGoAtOnce()
    {
        Assert.Equal((false, false, false, 200f), Step(GamepadState.None));
        // Plugged in with the d-pad already held: it aims from that poll on.
        Assert.Equal((true, true, false, 200f), Step(Pad(right: true)));
        var aimed = Step(Pad(right: true));
        Assert.True(aimed.held && aimed.x > 200f, $"the d-pad did not aim right: {aimed}");
        // Pulled out mid-aim: nothing is held any more, and the aim stops without a shot.
        Assert.Equal((false, false, false, 200f), Step(GamepadState.None));
        Assert.Empty(_frame.KeysHeld);
        // A state that says "not connected" holds nothing, whatever else it carries.
        Step(new GamepadState(false, 1f, 0, DpadLeft: true, South: true));
        Assert.Empty(_frame.KeysHeld);
        Assert.False(_frame.MouseHeld);
    }
}
