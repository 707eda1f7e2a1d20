using Twofold.Engine;
using State = Twofold.Game.GameManager.GameState;

namespace Twofold.Game.Tests;

/// <summary>The window losing the focus pauses play the way the in-game settings button does.</summary>
public sealed class FocusPauseTests
{
    [Fact]
    public void LosingTheFocusDuringPlay_OpensTheInGameSettings_AndTheFocusComingBackLeavesThemOpen()
    {
        using var g = new ScreensGame();
        Assert.Equal(State.PLAY, g.State);

        g.Game.Host.SetFocus(false);
        g.Game.Step();
        Assert.True(g.Shown("playSettingPanel"));
        Assert.Equal(State.PAUSE, g.State);
        Assert.Equal(true, g.BoardFrozen);

        g.Game.Host.SetFocus(true);
        g.Step(1f);
        Assert.True(g.Shown("playSettingPanel"));
        Assert.Equal(State.PAUSE, g.State);

        // The player goes on from the panel as from the button's.
        g.Click("playSettingOkBtn");
        g.Step(0.2f);
        Assert.False(g.Shown("playSettingPanel"));
        Assert.Equal(State.PLAY, g.State);
        Assert.Equal(false, g.BoardFrozen);
    }

    /// <summary>
    /// Another panel already holds play (the quit panel, the item panel), or the game is over: the focus changes
    /// nothing. Within the 0.1 s a press stands play still (a second bomb while one waits), the panel opens,
    /// so the mode change that follows does not start play behind other windows.
    /// </summary>
    [Theory]
    [InlineData("quit", false)]
    [InlineData("item", false)]
    [InlineData("over", false)]
    [InlineData("swallow", true)]
    public void LosingTheFocus_WhilePlayIsAlreadyHeld(string held, bool opensSettings)
    {
        using var g = new ScreensGame();
        switch (held)
        {
            case "quit": g.Back(); break;
            case "item": g.Click("plusBombBtn"); break;
            case "over": g.Open("gameOverPanel"); break;
            case "swallow":
                g.Game.Cubes.BombItemNum = 2;
                g.Click("bombBtn");
                g.Click("bombBtn");
                break;
        }
        g.Game.Step();
        var before = g.State;

        g.Game.Host.SetFocus(false);
        g.Step(0.5f);
        Assert.Equal(opensSettings, g.Shown("playSettingPanel"));
        Assert.Equal(opensSettings ? State.PAUSE : before, g.State);
    }
}
