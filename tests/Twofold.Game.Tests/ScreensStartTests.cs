using System.Reflection;
using System.Text;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game.Tests;

/// <summary>The interface's start: the stored settings on the toggles and the music, the activation date, the language and every label's text.</summary>
public sealed class ScreensStartTests
{
    /// <summary>Stored settings (−1: never stored) and what both panels' toggles and the music show at start.</summary>
    [Theory]
    [InlineData(-1, -1, -1)]
    [InlineData(0, 1, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 0)]
    [InlineData(0, 0, 0)]
    public void TheStoredSettings_SetBothPanelsToggles_AndTheMusic_WithoutNotifying(int music, int sound, int vibration)
    {
        using var g = new ScreensGame(prefs: p =>
        {
            if (music >= 0) p.SetInt("musicFlag", music);
            if (sound >= 0) p.SetInt("soundFlag", sound);
            if (vibration >= 0) p.SetInt("vibFlag", vibration);
        });
        var ui = g.Ui;
        bool m = music != 0, s = sound != 0, v = vibration != 0;
        Assert.Equal((m, m), (ui.musicToggle!.isOn, ui.musicToggle_PlaySetting!.isOn));
        Assert.Equal((s, s), (ui.soundToggle!.isOn, ui.soundToggle_PlaySetting!.isOn));
        Assert.Equal((v, v), (ui.vibToggle!.isOn, ui.vibToggle_PlaySetting!.isOn));
        Assert.Equal((m ? 1 : 0, s ? 1 : 0, v ? 1 : 0), (ui.MusicFlag, ui.SoundFlag, ui.VibFlag));
        Assert.Equal(m, AudioManager._instance!.music.isPlaying);
        Assert.DoesNotContain(ScreensGame.Trace(), line => line.StartsWith("ui: toggle", StringComparison.Ordinal));
    }

    [Fact]
    public void TheStart_ShowsThePlayScreenAndTheHint_AndNothingElse()
    {
        using var g = new ScreensGame();
        // The scene is built as the start sequence leaves it, so the only change is the hint the game start asks for.
        Assert.Equal(new[] { "ui: show Movetoaim" }, ScreensGame.Trace());
        Assert.True(g.Shown("playPanel"));
        Assert.False(g.Ui.isLocked || g.Ui.maxFlag);
        Assert.Contains(Log.Entries, e => e.Message == "start" && e.Level == LogLevel.Info);
    }

    /// <summary>The device's clock against the activation date 2021-5-21 (local midnight), read through the host.</summary>
    [Theory]
    [InlineData("2021-05-20T23:59:59", false)]
    [InlineData("2019-01-01T12:00:00", false)]
    [InlineData("2021-05-21T00:00:00", true)]
    [InlineData("2026-12-23T12:00:00", true)]
    public void TheActivationDate_DecidesWhetherAdvertisingOffersAreActive(string clock, bool active)
    {
        using var g = new ScreensGame(clock: DateTime.Parse(clock, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(active, g.Ui.adTime);
    }

    /// <summary>
    /// Before the activation date the paid buttons grant at once, with no advertisement, and "noThanks" shows no
    /// interstitial. The id of the grant asked for stays until the next press, as with an advertisement.
    /// </summary>
    [Theory]
    [InlineData("over", "overContinueBtn", "gameOverPanel", 3)]
    [InlineData("open:rewardPanel", "claimBtn", "rewardPanel", 2)]
    [InlineData("click:plusLightBulbBtn", "getItemBtn", "plusPanel", 1)]
    [InlineData("open:rewardPanel", "noThanksBtn", "rewardPanel", 0)]
    public void BeforeTheActivationDate_PaidButtonsGrantAtOnce_AndNoAdvertisementShows(string setup, string button, string panel, int grant)
    {
        using var g = new ScreensGame(clock: new DateTime(2021, 5, 20, 18, 0, 0));
        ScreensCommandTests.Arrange(g, setup);
        g.Click(button);
        g.Ads.WaitIdle();
        g.Step(0.2f);
        // The grant ran at once: its panel is closed and play goes on.
        Assert.False(g.Shown(panel));
        Assert.Equal(GameManager.GameState.PLAY, g.State);
        Assert.Equal(grant, g.Ui._rewardID);
        Assert.Equal((0, 0), (g.Shows(AdFormat.Rewarded), g.Shows(AdFormat.Interstitial)));
    }

    /// <summary>The system language as the engine reports it, with the scene's default English and, to show where the default is used, Korean.</summary>
    [Theory]
    [InlineData(SystemLanguage.English, Language.Korean, Language.English)]
    [InlineData(SystemLanguage.Korean, Language.English, Language.Korean)]
    [InlineData(SystemLanguage.ChineseSimplified, Language.English, Language.Chinese)]
    [InlineData(SystemLanguage.ChineseTraditional, Language.English, Language.English)]
    [InlineData(SystemLanguage.ChineseTraditional, Language.Korean, Language.Korean)]
    [InlineData(SystemLanguage.Chinese, Language.English, Language.English)]
    [InlineData(SystemLanguage.Chinese, Language.Korean, Language.Korean)]
    [InlineData(SystemLanguage.Other, Language.English, Language.English)]
    [InlineData(SystemLanguage.Other, Language.Korean, Language.Korean)]
    public void TheSystemLanguage_ChoosesTheLanguageOfEveryLabel(SystemLanguage system, Language configured, Language expected)
    {
        using var game = new TestGame(load: false);
        game.Host.SystemLanguage = system;
        game.Host.LoadScene(PlayScene.Name);
        UIManager._instance!.defaultLanguage = configured;
        game.Step();
        var ui = UIManager._instance;
        Assert.Equal(expected, ui.defaultLanguage);
        var pack = LanguageManager.LoadToPack(expected)!;
        Assert.Equal(pack.GetString("Play"), ui.playBtnText!.text);
        Assert.Equal(pack.GetString("Quit"), ui.quitText!.text);
        // The privacy button and note are the game's own texts, in the chosen language too.
        Assert.Equal(pack.GetString("Privacy"), ui.privacyBtnText!.text);
        Assert.Equal(pack.GetString("Privacy note").Replace("#n", "\n", StringComparison.Ordinal), ui.privacyText!.text);
    }

    /// <summary>Every label of the table with its key, in the table's order.</summary>
    private static readonly (string field, string key)[] Table =
    {
        ("playBtnText", "Play"), ("settingBtnText", "Options"), ("maxScoreBtnText", "Highscores"), ("okBtnText", "OK"),
        ("musicToggleText", "Music"), ("soundToggleText", "Sound"), ("vibToggleText", "Vibration"), ("cubeScore", "Score"),
        ("largestCubeNum", "TopCube"), ("MovetoaimText", "Move to aim"), ("menuBtnText", "Main Menu"),
        ("levelRestartBtnText", "Restart level"), ("musicToggleText_PlaySetting", "Music"), ("soundToggleText_PlaySetting", "Sound"),
        ("vibToggleText_PlaySetting", "Vibration"), ("playSettingOkBtnText", "OK"), ("cubeCreatedText", "Cube created"),
        ("rewardText", "Your reward"), ("claimText", "Claim"), ("noThanksBtnText", "No, thanks"), ("createdCubeText", "Cube created"),
        ("noticeText", "2048"), ("noticeOkBtnText", "Great"), ("gameOverText", "Congratulations"), ("overCubeScore", "Score"),
        ("overLargestCubeNum", "TopCube"), ("overHighscoresBtnText", "Highscores"), ("overContinueBtnText", "Continue"),
        ("overRestartBtnText", "No, thanks"), ("plusText", "Watch ad and get"), ("getItemBtnText", "NoADS"), ("quitText", "Quit"),
        ("quitYesBtnText", "Yes"), ("quitNoBtnText", "No"),
    };

    private static readonly string[] Keys =
    {
        "Play", "Options", "Highscores", "OK", "Music", "Sound", "Vibration", "Score", "TopCube", "Move to aim", "Main Menu",
        "Restart level", "Cube created", "Your reward", "Claim", "No, thanks", "2048", "4096", "8192", "16k", "32k", "64k", "128k",
        "256k", "Great", "Congratulations", "Continue", "Watch ad and get", "Get item", "NoADS", "Quit", "Yes", "No",
    };

    /// <summary>
    /// A language file of our own in the data directory, each text naming its key: every label shows the text of
    /// its own key; a key the file lacks shows "BAD KEY" in its labels only; no file at all shows "INIT FAIL" everywhere.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Great")]
    [InlineData("Music")]
    [InlineData("(no file)")]
    public void EveryLabel_ShowsTheTextOfItsKey_AndAMissingKeyOnlyInItsOwnLabels(string missing)
    {
        using var game = new TestGame(load: false);
        try
        {
            if (missing != "(no file)")
            {
                Directory.CreateDirectory(Path.Combine(game.DataDir, "lang"));
                var text = new StringBuilder();
                foreach (var key in Keys.Where(k => k != missing)) text.Append(key).Append(" = T:").Append(key).Append('\n');
                File.WriteAllText(Path.Combine(game.DataDir, "lang", "English.txt"), text.ToString());
            }
            LanguageManager.LanguagePackDirectory = "/lang/";
            game.Host.LoadScene(PlayScene.Name);
            game.Step();
            var ui = UIManager._instance!;
            foreach (var (field, key) in Table)
            {
                var label = (Label)typeof(UIManager).GetField(field, BindingFlags.Instance | BindingFlags.Public)!.GetValue(ui)!;
                string expected = missing == "(no file)" ? LanguageManager.InitFail : key == missing ? "BAD KEY" : "T:" + key;
                // The score and top-cube labels have the number after the text from the first frame of play on.
                if (field is "cubeScore" or "largestCubeNum") Assert.Equal(expected + "0", label.text);
                else Assert.Equal(expected, label.text);
            }
        }
        finally
        {
            LanguageManager.LanguagePackDirectory = LanguageManager.InitialDirectory;
        }
    }

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Korean)]
    [InlineData(SystemLanguage.ChineseSimplified)]
    public void TheShippedLanguages_FillEveryLabelOfEveryPanel(SystemLanguage system)
    {
        using var game = new TestGame(load: false);
        game.Host.SystemLanguage = system;
        game.Host.LoadScene(PlayScene.Name);
        game.Step();
        var empty = game.Scene.AllComponents<Label>().ToList()
            .Where(l => l.text.Length == 0 || l.text.Contains("BAD KEY", StringComparison.Ordinal) || l.text.Contains(LanguageManager.InitFail, StringComparison.Ordinal))
            // Filled when their panels open.
            .Where(l => l.name is not ("rewardCubeNumText" or "noticeCubeNumText" or "bestScoreText" or "bestCubeText" or "saveNoticeText"))
            .Select(l => l.name);
        Assert.Empty(empty);
    }
}
