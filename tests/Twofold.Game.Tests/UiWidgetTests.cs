/*
 * Exercises the widget layer through simulated clicks and stepped frames, with no game scene
 * behind it. Each test builds its own UiScene, creates widgets on that scene's canvas, wires up
 * handlers or clips, then acts through UiDriver or the host and reads the result from the widget,
 * a list or the log. The tests that click or animate step the scene once after setup and before
 * they do so. The log is reached through static members, so the test that inspects it clears it
 * first.
 */
using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game.Tests;

/// <summary>Toggles, image fill, how buttons reach their handlers, and animation clips played by name.</summary>
public sealed class UiWidgetTests
{
    [Fact]
    public void AToggle_NotifiesOnEveryChange_AndNeverOnASilentSetOrTheSameState()
    {
        using var ui = new UiScene();
        var t = Widget.Create<Toggle>(ui.Canvas, "Music", new(120, 60));
        var heard = new List<(string command, bool state)>();
        t.command = "music1";
        // The handler reads isOn while it is being called, so each entry also proves that the new
        // state was already in place when the notification went out.
        t.onValueChanged = c => heard.Add((c, t.isOn));
        ui.Step();

        UiDriver.Click(ui.Host, "Music");
        Assert.Equal([("music1", true)], heard);
        // The click left the toggle on, so this assignment repeats the current state and must add
        // nothing to the list.
        t.isOn = true;                   // no change
        t.SetIsOnWithoutNotify(false);   // silent
        Assert.False(t.isOn);
        Assert.Single(heard);
        // The silent set left the toggle off, so this is a real change and is heard as true; the
        // click after it flips the state and is heard as false.
        t.isOn = true;
        UiDriver.Click(ui.Host, "Music");
        Assert.Equal([("music1", true), ("music1", true), ("music1", false)], heard);

        // Not interactable: it still takes the press, and nothing changes.
        t.interactable = false;
        UiDriver.Click(ui.Host, "Music");
        Assert.False(t.isOn);
        Assert.Equal(3, heard.Count);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.033f, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void AnImagesFill_StaysWithinZeroAndOne(float set, float expected)
    {
        using var ui = new UiScene();
        var image = Widget.Create<Image>(ui.Canvas, "Mask", new(100, 100));
        image.fillAmount = set;
        Assert.Equal(expected, image.fillAmount);
    }

    [Fact]
    public void AFillDrainedByOneThirtiethASecond_ReachesExactlyZero()
    {
        using var ui = new UiScene();
        var image = Widget.Create<Image>(ui.Canvas, "Mask", new(100, 100));
        // A full image loses about 0.0333 a second and needs some 30 seconds to empty. The
        // comparison below has no tolerance, so the setter has to stop at 0 and leave neither a
        // tiny remainder nor a negative value.
        for (int i = 0; i < 1805; i++) image.fillAmount += TestGame.Frame * -0.033333335f;
        Assert.Equal(0f, image.fillAmount);
    }

    private sealed class Controller : Component
    {
        public readonly List<string> Commands = new();
        public void BtnClick(string command)
        {
            // Throws before the command is added, so the list holds only the calls that completed.
            if (command == "boom") throw new InvalidOperationException("boom");
            Commands.Add(command);
        }
    }

    [Fact]
    public void AButtonBoundByMethodName_SendsItsCommand_AndABadBindingOrAFailingHandlerIsLoggedNotThrown()
    {
        using var ui = new UiScene();
        var controller = ui.Scene.CreateObject("UI").AddComponent<Controller>();
        // The three buttons are 100 wide and centred 150 apart, which leaves gaps of 50, so a
        // click on one cannot land on its neighbour.
        var play = Widget.Create<Button>(ui.Canvas, "PlayBtn", new(100, 100), new(-150, 0));
        play.Bind(controller, "BtnClick", "play");
        var boom = Widget.Create<Button>(ui.Canvas, "BoomBtn", new(100, 100), new(0, 0));
        boom.Bind(controller, "BtnClick", "boom");
        var wrong = Widget.Create<Button>(ui.Canvas, "WrongBtn", new(100, 100), new(150, 0));
        // Cleared before the bad binding and before any click, so the error entries looked for
        // below can only come from those steps.
        Log.Clear();
        wrong.Bind(controller, "NoSuchMethod", "x");
        ui.Step();

        UiDriver.Click(ui.Host, "PlayBtn");
        UiDriver.Click(ui.Host, "BoomBtn");
        UiDriver.Click(ui.Host, "WrongBtn");
        UiDriver.Click(ui.Host, "PlayBtn");
        Assert.Equal(["play", "play"], controller.Commands);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("NoSuchMethod", StringComparison.Ordinal));
        // The exception text is boom without quotes; matching the quoted form shows that the log
        // entry itself names the command.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"boom\"", StringComparison.Ordinal));

        // A handler whose component is gone is not called.
        Component.Destroy(controller);
        ui.Step();
        UiDriver.Click(ui.Host, "PlayBtn");
        Assert.Equal(2, controller.Commands.Count);
    }

    [Fact]
    public void ClipsPlayByName_AndAPulseOnLocalScaleGrowsTheButtonAboutItsPivot()
    {
        using var ui = new UiScene();
        var bomb = Widget.Create<Button>(ui.Canvas, "bombBtn", new(100, 100));
        var anim = bomb.AddComponent<Animation>();
        var pulse = new AnimationCurve((0f, 1f), (0.2f, 1.3f), (0.4f, 1f));
        // The clip's own name is "pulse" but it is added as "bombBtnHint", and the added name is
        // the one that Play and IsPlaying are given below.
        anim.AddClip(new AnimationClip("pulse", (AnimatedProperty.LocalScaleX, pulse), (AnimatedProperty.LocalScaleY, pulse)), "bombBtnHint");
        var sink = new AnimationCurve((0f, 0f), (1f, -2f));
        anim.AddClip(new AnimationClip("sink", (AnimatedProperty.LocalPositionZ, sink)), "sink");
        ui.Step();
        var rest = bomb.rectTransform.screenRect;

        Assert.False(anim.Play("noSuchClip"));
        Assert.False(anim.isPlaying);
        Assert.True(anim.Play("bombBtnHint"));
        // Stops at the curve's peak: a scale of 1.3 at 0.2 s makes the 100 wide button 130 wide,
        // while its centre must stay put.
        ui.Host.Run(0.2f);
        Assert.True(anim.IsPlaying("bombBtnHint"));
        var big = bomb.rectTransform.screenRect;
        Assert.Equal(130f, big.width, 1);
        Assert.Equal(rest.center.X, big.center.X, 3);
        Assert.Equal(rest.center.Y, big.center.Y, 3);
        // That makes 0.5 s in all, past the last key at 0.4 s, so the clip has ended and its final
        // scale of 1 gives back the resting rectangle.
        ui.Host.Run(0.3f);
        Assert.False(anim.isPlaying);
        Assert.Equal(rest, bomb.rectTransform.screenRect);

        // Another clip by name replaces the one playing; its curve is on local z only.
        anim.Play("bombBtnHint");
        anim.Play("sink");
        // Halfway through a curve that runs from 0 to -2 in one second, which puts local z at -1.
        ui.Host.Run(0.5f);
        Assert.Equal(-1f, bomb.transform.localPosition.Z, 1);
        Assert.False(anim.IsPlaying("bombBtnHint"));
    }
}
