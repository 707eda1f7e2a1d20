using Twofold.Engine;
using Twofold.Engine.UI;
using static Twofold.Game.Tests.FlowFixture;

namespace Twofold.Game.Tests;

/// <summary>The game over raised by the real dead line: the panel, its two texts, shown once.</summary>
public sealed class GameOverTests : IDisposable
{
    public GameOverTests()
    {
        LanguageManager.ResetState();
        UiTrace.Enabled = true;
        Log.Clear();
    }

    public void Dispose()
    {
        UiTrace.Enabled = false;
        LanguageManager.ResetState();
    }

    /// <summary>The scene's game-over panel and its two labels; stand-ins where the scene has none yet.</summary>
    private static (GameObject panel, Label score, Label top) Panel(TestGame g)
    {
        var ui = UIManager._instance!;
        if (ui.gameOverPanel is null)
        {
            var canvas = UiDriver.AddCanvas(g.Scene);
            var panel = Widget.Create<Panel>(canvas, "gameOverPanel", new(400, 400));
            ui.gameOverPanel = panel.gameObject;
            ui.overCubeScore = Widget.Create<Label>(panel, "overCubeScore", new(300, 60));
            ui.overLargestCubeNum = Widget.Create<Label>(panel, "overLargestCubeNum", new(300, 60));
            panel.gameObject.SetActive(false);
        }
        return (ui.gameOverPanel, ui.overCubeScore!, ui.overLargestCubeNum!);
    }

    [Theory]
    [InlineData(0, 0, "Score: 0", "Top cube: 0")]
    [InlineData(123456, 2048, "Score: 123456", "Top cube: 2048")]
    public void PanelShowsTheLocalizedTextsFollowedByTheNumbersAndOnlyOnce(int score, int top, string scoreText, string topText)
    {
        using var g = new TestGame();
        g.ClearBoard();
        LanguageManager.LoadLanguageFile(Language.English);
        var (panel, scoreLabel, topLabel) = Panel(g);
        g.Cubes.cubeScore = score;
        g.Cubes.largestCubeNum = top;
        g.PlaceCube(2, -2f, InDeadZone);
        Assert.True(RunUntil(g, Uneven, () => State == GameManager.GameState.END, 200));

        Assert.True(panel.activeSelf);
        Assert.Equal((scoreText, topText), (scoreLabel.text, topLabel.text));

        // A second cube comes into the zone after a stray return to play: no second game over, no second panel.
        BoardController._instance!.WakeUp();
        Manager.gameState = GameManager.GameState.PLAY;
        g.PlaceCube(4, 1f, InDeadZone);
        g.Run(1f);
        Assert.Single(Log.Entries, e => e.Message == "ui: show gameOverPanel");
    }
}
