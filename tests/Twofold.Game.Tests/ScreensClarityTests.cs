using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game.Tests;

/// <summary>
/// What the screens tell the player beyond the rules' labels: panels stacked one over another, the "ad" tags
/// on the buttons a rewarded viewing pays for, the game over's new best, and the aim hint during a restart.
/// </summary>
public sealed class ScreensClarityTests : IDisposable
{
    public ScreensClarityTests() => LanguageManager.ResetState();

    public void Dispose() => LanguageManager.ResetState();

    /// <summary>The drawn colour of every shown panel, walking the interface in drawing order.</summary>
    private static Dictionary<string, Color> DrawnColours(ScreensGame g)
    {
        var shown = new List<Widget>();
        UiTree.Collect(g.Game.Scene, shown);
        bool layerBeneath = false;
        var colours = new Dictionary<string, Color>();
        foreach (var p in shown.OfType<Panel>())
            colours[p.gameObject.name] = UiTree.DrawnColor(p, ref layerBeneath);
        return colours;
    }

    public static TheoryData<string, string, bool> Stacks => new()
    {
        // The way there (buttons clicked in turn, "gameOver" the game over), the panel opened last, whether it lies over another.
        { "gameOver overHighscoresBtn", "maxScorePanel", true },
        { "playSettingBtn menuBtn settingBtn", "settingPanel", false },
        { "playSettingBtn menuBtn privacyBtn", "privacyPanel", false },
        { "playSettingBtn menuBtn maxScoreBtn", "maxScorePanel", false },
        { "playSettingBtn", "playSettingPanel", false },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void APanelOpenedOverAnother_AllButHidesIt_AndEveryBoxIsOpaque(string way, string top, bool overAnother)
    {
        using var g = new ScreensGame();
        foreach (var step in way.Split(' '))
        {
            if (step == "gameOver") g.Open("gameOverPanel");
            else g.Click(step);
        }
        g.Step(0.2f);

        var colours = DrawnColours(g);
        var backdrop = colours[top];
        // The main menu is a screen, not a panel over one: a panel on it dims it as over the board.
        Assert.Equal(overAnother ? 0.92f : 0.55f, backdrop.a, 3);
        if (overAnother) Assert.Equal(0.55f, colours["gameOverPanel"].a, 3);
        foreach (var (name, colour) in colours.Where(c => c.Key.EndsWith("Box", StringComparison.Ordinal)))
            Assert.True(colour.a == 1f, $"{name} is drawn see-through ({colour.a})");
    }

    [Fact]
    public void AdTags_MarkEveryButtonAViewingPaysFor_TakeNoPress_AndGoBeforeTheActivationDate()
    {
        string[] paid = ["overContinueBtn", "claimBtn", "getItemBtn", "plusBombBtn", "plusHeartBtn", "plusLightBulbBtn"];
        using (var g = new ScreensGame())
        {
            var tagged = g.Ui.adBadges.Select(b => b.transform.parent!.gameObject.name).Order(StringComparer.Ordinal);
            Assert.Equal(paid.Order(StringComparer.Ordinal), tagged);
            Assert.All(g.Ui.adBadges, b => Assert.True(b.activeSelf));
            // A press on the tag is the button's: the plus opens the item panel.
            var tag = g.Ui.adBadges.Single(b => b.transform.parent!.gameObject.name == "plusHeartBtn");
            var at = tag.GetComponent<Image>()!.rectTransform.screenRect.center;
            Assert.Equal("plusHeartBtn", g.Game.Host.Ui.HitTest(g.Game.Scene, at)?.gameObject.name);
            UiDriver.Press(g.Game.Host, at);
            UiDriver.Release(g.Game.Host, at);
            Assert.True(g.Shown("plusPanel"));
        }
        using (var early = new ScreensGame(clock: new DateTime(2021, 5, 20, 18, 0, 0)))
            Assert.All(early.Ui.adBadges, b => Assert.False(b.activeSelf));
    }

    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(null, 40, true)]
    [InlineData(500, 924, true)]
    [InlineData(924, 924, false)]
    [InlineData(924, 300, false)]
    public void TheGameOver_SaysNewBest_OnlyWhenThisGameBeatTheStoredBest(int? stored, int score, bool newBest)
    {
        using var g = new ScreensGame(prefs: p =>
        {
            if (stored is { } s) p.SetInt("BestScore", s);
        });
        g.Game.Cubes.cubeScore = score;
        g.Open("gameOverPanel");
        Assert.Equal(newBest, g.Shown("newBestText"));
        Assert.Equal("New best!", g.Ui.newBestText!.text);

        // Continued and lost again with nothing added: the best it set at the first loss is not beaten.
        g.Ui.gameCointinue();
        g.Step(0.2f);
        g.Open("gameOverPanel");
        Assert.False(g.Shown("newBestText"));
    }

    [Fact]
    public void A_best_beaten_during_play_is_still_new_at_the_game_over()
    {
        using var g = new ScreensGame(prefs: p => p.SetInt("BestScore", 500));
        g.Game.Cubes.cubeScore = 924;
        // Play goes on for a while after the best is beaten; its frames store the new best as they go.
        g.Step(0.5f);
        Assert.Equal(924, PlayerPrefs.GetInt("BestScore", 0));
        g.Open("gameOverPanel");
        Assert.True(g.Shown("newBestText"));
    }

    [Fact]
    public void TheAimHint_GoesWhenARestartBegins_AndComesBackWithTheNewGame()
    {
        using var g = new ScreensGame();
        Assert.True(g.Shown("Movetoaim"));
        g.Click("playSettingBtn");
        g.Click("levelRestartBtn");
        for (float t = 0; t < GameManager.RestartDelay - 0.1f; t += 0.1f)
        {
            g.Step(0.1f);
            Assert.False(g.Shown("Movetoaim"), $"the hint shows {t:F1} s into the restart");
        }
        g.Step(0.5f);
        Assert.True(g.Shown("Movetoaim"));
    }
}
