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

    private static (GameObject panel, Label score, Label top) Panel()
    {
        var ui = UIManager._instance!;
        return (ui.gameOverPanel!, ui.overCubeScore!, ui.overLargestCubeNum!);
    }

    [Theory]
    [InlineData(0, 0, "Score: 0", "Top cube: 0")]
    [InlineData(123456, 2048, "Score: 123456", "Top cube: 2048")]
    public void PanelShowsTheLocalizedTextsFollowedByTheNumbersAndOnlyOnce(int score, int top, string scoreText, string topText)
    {
        using var g = new TestGame();
        g.ClearBoard();
        LanguageManager.LoadLanguageFile(Language.English);
        var (panel, scoreLabel, topLabel) = Panel();
        Assert.False(panel.activeSelf);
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
