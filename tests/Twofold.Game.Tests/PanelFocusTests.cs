using Twofold.Engine;
using Twofold.Engine.UI;
using State = Twofold.Game.GameManager.GameState;

namespace Twofold.Game.Tests;

/// <summary>
/// The keys on the real panels: a focus on the topmost panel's buttons and switches, starting on its main
/// button; Tab, Shift+Tab and the arrows move it; Enter and Space press what it is on; none on the play screen.
/// </summary>
public sealed class PanelFocusTests
{
    private static string? Focused(ScreensGame s) => s.Game.Host.Ui.focused?.name;

    private static void Key(ScreensGame s, KeyCode key, bool shift = false)
    {
        var input = s.Game.Host.Input;
        if (shift) input.KeysHeld.Add(KeyCode.Shift);
        input.KeysDown.Add(key);
        s.Game.Step();
        input.KeysHeld.Remove(KeyCode.Shift);
    }

    [Fact]
    public void OnTheQuitPanel_TabShiftTabAndTheArrows_MoveTheFocus_AndEnterPressesIt()
    {
        using var s = new ScreensGame();
        Assert.Null(Focused(s));
        s.Back();
        Assert.True(s.Shown("quitPanel"));
        Assert.Equal("quitNoBtn", Focused(s));

        var path = new List<string?>();
        foreach (var (key, shift) in new[] { (KeyCode.Tab, false), (KeyCode.Tab, false), (KeyCode.Tab, true), (KeyCode.Right, false),
                     (KeyCode.Left, false), (KeyCode.Left, false), (KeyCode.Up, false) })
        {
            Key(s, key, shift);
            path.Add(Focused(s));
        }
        // Two buttons side by side: Tab wraps round, Right goes to No, Left back to Yes and no further, Up finds nothing.
        Assert.Equal(["quitYesBtn", "quitNoBtn", "quitYesBtn", "quitNoBtn", "quitYesBtn", "quitYesBtn", "quitYesBtn"], path);
        Assert.True(s.Shown("quitPanel"));
        Assert.False(s.Game.Host.QuitRequested);

        Key(s, KeyCode.Right);
        Key(s, KeyCode.Enter);
        Assert.False(s.Shown("quitPanel"));
        s.Step(0.2f);
        Assert.Equal(State.PLAY, s.State);
        Assert.Null(Focused(s));

        // Open again: the focus starts on the main button again; Space presses the focused one.
        s.Back();
        Assert.Equal("quitNoBtn", Focused(s));
        Key(s, KeyCode.Tab, shift: true);
        Key(s, KeyCode.Space);
        Assert.True(s.Game.Host.QuitRequested);
    }

    [Fact]
    public void OnTheInGameSettings_TheArrowsWalkTheButtonsAndSwitches_AndSpaceFlipsASwitch()
    {
        using var s = new ScreensGame();
        s.Click("playSettingBtn");
        Assert.Equal("playSettingOkBtn", Focused(s));
        var path = new List<string?>();
        foreach (var key in new[] { KeyCode.Up, KeyCode.Up, KeyCode.Up, KeyCode.Up, KeyCode.Down })
        {
            Key(s, key);
            path.Add(Focused(s));
        }
        Assert.Equal(["levelRestartBtn", "menuBtn", "vibToggle_PlaySetting", "soundToggle_PlaySetting", "vibToggle_PlaySetting"], path);

        Assert.Equal(1, s.Ui.VibFlag);
        Key(s, KeyCode.Space);
        Assert.Equal(0, s.Ui.VibFlag);
        Assert.False(s.Ui.vibToggle_PlaySetting!.isOn);
        Assert.Equal("vibToggle_PlaySetting", Focused(s));

        // Tab runs the panel's order: the three switches, then the three buttons, and round.
        Key(s, KeyCode.Tab);
        Assert.Equal("menuBtn", Focused(s));
        Key(s, KeyCode.Tab, shift: true);
        Key(s, KeyCode.Tab, shift: true);
        Key(s, KeyCode.Tab, shift: true);
        Assert.Equal("musicToggle_PlaySetting", Focused(s));
        Key(s, KeyCode.Tab, shift: true);
        Assert.Equal("playSettingOkBtn", Focused(s));

        // The mouse works beside it: a click on a switch is that switch's, and the focus stays where it was.
        s.Click("musicToggle_PlaySetting");
        Assert.Equal(0, s.Ui.MusicFlag);
        Assert.Equal("playSettingOkBtn", Focused(s));
        Key(s, KeyCode.Enter);
        Assert.False(s.Shown("playSettingPanel"));
        s.Step(0.2f);
        Assert.Equal(State.PLAY, s.State);
    }

    [Fact]
    public void APanelOpenedOverAnother_TakesTheFocus_AndGivesItBackWhenItCloses()
    {
        using var s = new ScreensGame();
        s.Click("playSettingBtn");
        s.Click("menuBtn");
        Assert.True(s.Shown("menuPanel"));
        Assert.Equal("playBtn", Focused(s));
        Key(s, KeyCode.Down);
        Assert.Equal("settingBtn", Focused(s));
        Key(s, KeyCode.Enter);
        Assert.True(s.Shown("settingPanel"));
        Assert.Equal("okBtn", Focused(s));
        Key(s, KeyCode.Enter);
        Assert.False(s.Shown("settingPanel"));
        // Back on the menu, which starts again on its main button.
        Assert.Equal("playBtn", Focused(s));
    }

    [Fact]
    public void ThePauseKey_InPlay_OpensTheInGameSettings_AsTheSettingsButtonDoes()
    {
        using var s = new ScreensGame();
        Key(s, KeyCode.Pause);
        Assert.True(s.Shown("playSettingPanel"));
        Assert.Equal(State.PAUSE, s.State);
        Assert.True(s.BoardFrozen);
        // On a panel it does nothing more.
        Key(s, KeyCode.Pause);
        Assert.Equal(1, ScreensGame.Trace().Count(t => t == "ui: show playSettingPanel"));
    }
}
