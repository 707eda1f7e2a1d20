/*
 * Drives the play scene through ScreensGame as a player would, by clicks, the back key and Enter,
 * and checks what each command changes. Most tests begin with Arrange, which turns a short setup
 * string into clicks and opened panels and then lets 0.2 s pass. Results are read from the shown
 * panels, the game state, the board's freeze, the traced log lines, the advertisement counts and
 * the preference file. The log is shared, so tests that read the trace clear it after arranging
 * and before the press under test.
 */
using Twofold.Engine;
using Twofold.Engine.UI;
using State = Twofold.Game.GameManager.GameState;

namespace Twofold.Game.Tests;

/// <summary>The two command tables, each row pressed through the real scene's buttons and toggles.</summary>
public sealed class ScreensCommandTests
{
    /// <summary>
    /// Play starts on the board, so the main menu is reached through the play settings. Longer
    /// setups append further steps after a space.
    /// </summary>
    private const string ToMenu = "click:playSettingBtn click:menuBtn";

    /// <summary>
    /// Rows of the button table that show and hide panels: how the panel got open, the button pressed, what is
    /// shown and hidden after, the game state at once and 0.2 s later, and the board (frozen or awake).
    /// </summary>
    public static TheoryData<string, string, string, string, State, State, bool> PanelRows => new()
    {
        { ToMenu, "playBtn", "playPanel", "menuPanel", State.PAUSE, State.PLAY, false },
        { ToMenu, "settingBtn", "settingPanel menuPanel", "", State.PAUSE, State.PAUSE, true },
        { ToMenu + " click:settingBtn", "okBtn", "menuPanel", "settingPanel", State.PAUSE, State.PAUSE, false },
        { ToMenu, "maxScoreBtn", "maxScorePanel menuPanel", "", State.PAUSE, State.PAUSE, true },
        { ToMenu + " click:maxScoreBtn", "maxScoreCloseBtn", "menuPanel", "maxScorePanel", State.PAUSE, State.PAUSE, true },
        { "over", "overHighscoresBtn", "maxScorePanel gameOverPanel", "", State.END, State.END, true },
        { "", "playSettingBtn", "playSettingPanel playPanel", "", State.PAUSE, State.PAUSE, true },
        { "click:playSettingBtn", "playSettingOkBtn", "playPanel", "playSettingPanel", State.PAUSE, State.PLAY, false },
        { "click:playSettingBtn", "menuBtn", "menuPanel", "playPanel playSettingPanel maxPanel maxScorePanel settingPanel", State.PAUSE, State.PAUSE, true },
        { "max", "maxMenuBtn", "menuPanel", "maxPanel playPanel", State.END, State.END, true },
        { "open:rewardPanel", "noThanksBtn", "playPanel", "rewardPanel", State.PAUSE, State.PLAY, false },
        { "open:noticePanel", "noticeOkBtn", "playPanel", "noticePanel", State.PAUSE, State.PLAY, false },
        { "click:plusBombBtn", "closeBtn", "playPanel", "plusPanel", State.PAUSE, State.PLAY, false },
        { "back", "quitNoBtn", "playPanel", "quitPanel", State.PAUSE, State.PLAY, false },
        { "", "plusBombBtn", "plusPanel playPanel", "", State.PAUSE, State.PAUSE, true },
        { "", "plusHeartBtn", "plusPanel", "", State.PAUSE, State.PAUSE, true },
        { "", "plusLightBulbBtn", "plusPanel", "", State.PAUSE, State.PAUSE, true },
        { ToMenu, "privacyBtn", "privacyPanel menuPanel", "", State.PAUSE, State.PAUSE, true },
        { ToMenu + " click:privacyBtn", "privacyCloseBtn", "menuPanel", "privacyPanel", State.PAUSE, State.PAUSE, true },
    };

    /// <summary>
    /// The state is checked twice because resuming is delayed: playBtn still shows PAUSE right
    /// after the click and PLAY 0.2 s later. The freeze has its own column since it does not follow
    /// from the state: okBtn ends in PAUSE with the board awake, maxScoreCloseBtn in PAUSE with it
    /// frozen.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanelRows))]
    public void EachPanelButton_ShowsAndHidesItsPanels_AndPausesOrResumesPlay(string setup, string button, string shown, string hidden,
        State now, State later, bool frozen)
    {
        using var g = new ScreensGame();
        Arrange(g, setup);
        // Taken from the button itself, so the rows need not repeat it and the trace is held
        // against what the button really sends.
        var command = g.Game.Scene.Objects.Single(o => o.name == button).GetComponent<Button>()!.command;
        Log.Clear();

        g.Click(button);
        Assert.Equal(now, g.State);
        Assert.Contains("ui: command " + command, ScreensGame.Trace());
        g.Step(0.2f);

        // A column left empty yields no words and checks nothing.
        foreach (var p in Words(shown)) Assert.True(g.Shown(p), $"{p} is hidden after {button}");
        foreach (var p in Words(hidden)) Assert.False(g.Shown(p), $"{p} is shown after {button}");
        Assert.Equal(later, g.State);
        Assert.Equal(frozen, g.BoardFrozen);
    }

    /// <summary>
    /// Play from the ordinary menu goes back to the same board, as the playBtn row above shows.
    /// With maxFlag up it goes to END instead, and the scene is replaced.
    /// </summary>
    [Fact]
    public void TheMainMenuReachedFromTheMaximumScreen_RestartsOnPlay_WhereTheOtherReturnsToTheBoard()
    {
        using var g = new ScreensGame();
        Arrange(g, "max");
        g.Click("maxMenuBtn");
        Assert.True(g.Ui.maxFlag);
        // Kept to tell a reload by identity: a restart puts another scene object in place, a
        // resume keeps this one.
        var before = g.Game.Scene;
        g.Click("playBtn");
        Assert.Equal(State.END, g.State);
        // Has to outlast GameManager.RestartDelay, so a longer delay needs a longer wait here and
        // in the restart test below.
        g.Step(1.5f);
        Assert.NotSame(before, g.Game.Scene);
        // Asked of the static instance after the reload, so the flag must not carry over into the
        // new game.
        Assert.False(UIManager._instance!.maxFlag);
    }

    /// <summary>The three ways to a restart: each hides its panel and reloads the scene after the board's slide.</summary>
    [Theory]
    [InlineData("click:playSettingBtn", "levelRestartBtn", "playSettingPanel")]
    [InlineData("over", "overRestartBtn", "gameOverPanel")]
    public void RestartButtons_HideTheirPanel_AndStartANewGame(string setup, string button, string panel)
    {
        using var g = new ScreensGame();
        Arrange(g, setup);
        var before = g.Game.Scene;
        g.Click(button);
        // Checked before the reload, because a new scene starts with its panels hidden and would
        // pass whatever the button did.
        Assert.False(g.Shown(panel));
        Assert.Equal(State.END, g.State);
        g.Step(1.5f);
        Assert.NotSame(before, g.Game.Scene);
    }

    /// <summary>While advertisements are in use, the paid buttons only note their grant and show the rewarded advertisement.</summary>
    [Theory]
    [InlineData("over", "overContinueBtn", "gameOverPanel", 3)]
    [InlineData("open:rewardPanel", "claimBtn", "rewardPanel", 2)]
    [InlineData("click:plusBombBtn", "getItemBtn", "plusPanel", 1)]
    public void PaidButtons_ShowTheRewardedAdvertisement_AndLeaveTheirPanelOpen(string setup, string button, string panel, int grant)
    {
        // Pressing a paid button must not grant anything by itself: the panel stays open and the
        // state stays as it was. The grant is only noted in _rewardID, as 3 for continuing, 2 for
        // the claim and 1 for an item.
        using var g = new ScreensGame();
        Arrange(g, setup);
        // A precondition of every row: these expectations hold only while advertisements are in
        // use.
        Assert.True(g.Ui.adTime);
        var state = g.State;
        g.Click(button);
        // The shows are counted once the advertisements are idle and one more frame has run, not
        // straight after the click.
        g.Ads.WaitIdle();
        g.Game.Step();
        Assert.Equal(grant, g.Ui._rewardID);
        Assert.Equal(1, g.Shows(AdFormat.Rewarded));
        Assert.True(g.Shown(panel));
        Assert.Equal(state, g.State);
    }

    [Fact]
    public void NoThanks_ShowsAnInterstitial_WhileAdvertisementsAreInUse()
    {
        // Declining the reward must show exactly one interstitial and must not start the rewarded
        // advertisement that claimBtn would.
        using var g = new ScreensGame();
        Arrange(g, "open:rewardPanel");
        g.Click("noThanksBtn");
        Assert.Equal(1, g.Shows(AdFormat.Interstitial));
        Assert.Equal(0, g.Shows(AdFormat.Rewarded));
    }

    [Fact]
    public void QuitYes_QuitsTheApplication()
    {
        using var g = new ScreensGame();
        g.Back();
        // Back only opens the quit question. Checking this first proves that the request below
        // comes from the button.
        Assert.False(g.Game.Host.QuitRequested);
        g.Click("quitYesBtn");
        Assert.True(g.Game.Host.QuitRequested);
    }

    /// <summary>Commands neither table lists: near misses of real ones, sent by a button of the scene bound to each handler.</summary>
    [Theory]
    [InlineData("Play")]
    [InlineData("play ")]
    [InlineData("")]
    [InlineData("music1")]
    [InlineData("PLAYSETTING")]
    [InlineData("quit")]
    public void UnlistedCommands_DoNothing(string command)
    {
        // Matching has to be exact in case, spaces and length. "music1" is a real command, but of
        // the toggle table, so it tests that the button handler does not accept it.
        using var g = new ScreensGame();
        var ui = g.Ui;
        var canvas = g.Game.Scene.Find(PlaySceneUi.CanvasName)!.GetComponent<Canvas>()!;
        var button = Widget.Create<Button>(canvas, "strayButton", new(200, 120), new(0, 0));
        button.Bind(ui.BtnClick, command);
        // Placed 300 below the button, more than the height of 120, so the two do not overlap and
        // each gets its own click.
        var toggle = Widget.Create<Toggle>(canvas, "strayToggle", new(200, 120), new(0, -300));
        // The toggle handler does know "music1", so for that row the toggle sends a miscased form
        // instead.
        toggle.command = command == "music1" ? "Music1" : command;
        toggle.onValueChanged = ui.ToggleClick;
        // Any release ends the move-to-aim hint, a stray button's too: it has gone before the snapshot.
        ui.movetoaimFlag = false;
        // Lets the two new widgets and the hidden hint take effect, so they are the same in both
        // snapshots.
        g.Game.Step();
        var before = Snapshot(g);
        Log.Clear();

        g.Click("strayButton");
        g.Click("strayToggle");
        g.Step(0.2f);
        Assert.Equal(before, Snapshot(g));
        Assert.Empty(ScreensGame.Trace());
        Assert.False(g.Game.Host.QuitRequested);
    }

    /// <summary>
    /// Flattens what a command could change into one string: the active objects, state, freeze,
    /// item counts, settings, noted grant and maxFlag. Anything new that a command can alter has to
    /// be added here, or UnlistedCommands_DoNothing will not notice it.
    /// </summary>
    private static string Snapshot(ScreensGame g)
    {
        var shown = g.Game.Scene.Objects.Where(o => o.activeInHierarchy).Select(o => o.name);
        var c = g.Game.Cubes;
        return string.Join(" ", shown) + $" | {g.State} {g.BoardFrozen} {c.BombItemNum} {c.HeartItemNum} {c.LightItemNum} " +
               $"{g.Ui.musicFlag}{g.Ui.soundFlag}{g.Ui.vibFlag} {g.Ui._rewardID} {g.Ui.maxFlag}";
    }

    /// <summary>Each toggle: its setting off and on again, stored at once, the other panel's toggle following, the music with it.</summary>
    [Theory]
    [InlineData(ToMenu + " click:settingBtn", "musicToggle", "musicToggle_PlaySetting", "musicFlag")]
    [InlineData("click:playSettingBtn", "musicToggle_PlaySetting", "musicToggle", "musicFlag")]
    [InlineData(ToMenu + " click:settingBtn", "soundToggle", "soundToggle_PlaySetting", "soundFlag")]
    [InlineData("click:playSettingBtn", "soundToggle_PlaySetting", "soundToggle", "soundFlag")]
    [InlineData(ToMenu + " click:settingBtn", "vibToggle", "vibToggle_PlaySetting", "vibFlag")]
    [InlineData("click:playSettingBtn", "vibToggle_PlaySetting", "vibToggle", "vibFlag")]
    public void EachToggle_StoresItsSetting_AndTheOtherPanelsToggleAgrees(string setup, string toggle, string twin, string key)
    {
        using var g = new ScreensGame();
        Arrange(g, setup);
        var music = AudioManager._instance!.music;
        // Confirms that the setting starts on, which the loop relies on: the first click turns it
        // off and the second on again.
        Assert.True(music.isPlaying);
        var command = g.Game.Scene.Objects.Single(o => o.name == toggle).GetComponent<Toggle>()!.command;
        // The twin sits in a panel that is closed at this point. Scene.Objects holds inactive
        // objects too, so it is still found.
        var other = g.Game.Scene.Objects.Single(o => o.name == twin).GetComponent<Toggle>()!;

        foreach (bool on in new[] { false, true })
        {
            Log.Clear();
            g.Click(toggle);
            // A new store reads the file again, so this shows what was written and not what the
            // game holds in memory. The default of -1 keeps a missing key apart from a stored 0.
            int stored = new PreferenceStore(g.Game.DataDir).GetInt(key, -1);
            Assert.Equal(on ? 1 : 0, stored);
            Assert.Equal(on, other.isOn);
            // Exactly one line is expected: the twin has to follow silently, since a command of
            // its own would add a second.
            Assert.Equal(new[] { $"ui: toggle {command} {(on ? "on" : "off")}" }, ScreensGame.Trace());
            // Only the music setting may stop the music. Sound and vibration leave it playing.
            if (key == "musicFlag") Assert.Equal(on, music.isPlaying);
            else Assert.True(music.isPlaying);
        }
    }

    /// <summary>Enter presses the main button of the topmost panel shown, and nothing while only the board is up.</summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(ToMenu, "play")]
    [InlineData(ToMenu + " click:settingBtn", "settingOk")]
    [InlineData(ToMenu + " click:maxScoreBtn", "maxScorePanelClose")]
    [InlineData(ToMenu + " click:privacyBtn", PlaySceneUi.PrivacyCloseCommand)]
    [InlineData("click:playSettingBtn", "playSettingOk")]
    [InlineData("over", "over_restart")]
    [InlineData("over click:overHighscoresBtn", "maxScorePanelClose")]
    [InlineData("open:rewardPanel", "claim")]
    [InlineData("open:noticePanel", "great")]
    [InlineData("click:plusHeartBtn", "plusGetItem")]
    [InlineData("back", "quitNo")]
    [InlineData("max", "mainMenuMax")]
    public void Enter_PressesTheMainButtonOfTheTopmostPanel(string setup, string command)
    {
        // The panel on top decides: with the high scores open over the game over, Enter closes the
        // scores and does not restart. On the quit question it answers no, so a stray Enter keeps
        // the game running.
        using var g = new ScreensGame();
        Arrange(g, setup);
        Log.Clear();
        UiDriver.TapKey(g.Game.Host, KeyCode.Enter);
        // Drops other traced lines, so the comparison is with commands alone. An empty expectation
        // means that none may be sent.
        var commands = ScreensGame.Trace().Where(l => l.StartsWith("ui: command ", StringComparison.Ordinal)).ToList();
        Assert.Equal(command.Length == 0 ? Array.Empty<string>() : new[] { "ui: command " + command }, commands);
    }

    /// <summary>
    /// The high-score panel shows the stored bests, or this game's own once it has beaten them, beside this
    /// game's score; from the main menu and from the game over alike.
    /// </summary>
    [Theory]
    [InlineData(ToMenu, "maxScoreBtn", 3400, 2048, 120, 64, 3400, 2048)]
    [InlineData("over", "overHighscoresBtn", 3400, 2048, 120, 64, 3400, 2048)]
    [InlineData(ToMenu, "maxScoreBtn", 900, 128, 1500, 512, 1500, 512)]
    [InlineData("over", "overHighscoresBtn", -1, -1, 30, 16, 30, 16)]
    public void TheHighScorePanel_ShowsTheBests(string setup, string button, int storedBest, int storedTop, int score, int top, int best, int topCube)
    {
        // The larger value wins: a stored 3400 stays above a score of 120, while 1500 replaces a
        // stored 900. The last row uses -1 to leave both keys unset, as on a first run, and then
        // this game's 30 and 16 are shown.
        using var g = new ScreensGame(prefs: p =>
        {
            if (storedBest >= 0) p.SetInt("BestScore", storedBest);
            if (storedTop >= 0) p.SetInt("TopCube", storedTop);
        });
        // Set before Arrange, so the scores are in place when the panels open and fill their
        // labels.
        g.Game.Cubes.cubeScore = score;
        g.Game.Cubes.largestCubeNum = top;
        Arrange(g, setup);
        g.Click(button);
        Assert.Equal(LanguageManager.GetText("Score") + best, g.Ui.bestScoreText!.text);
        Assert.Equal(LanguageManager.GetText("TopCube") + topCube, g.Ui.bestCubeText!.text);
        Assert.Equal(LanguageManager.GetText("Score") + score, g.Ui.maxPanelScore!.text);
    }

    /// <summary>
    /// Carries out the steps from left to right, each on the screen the one before has left. The
    /// closing 0.2 s runs even for an empty setup and gives delayed changes time to land before the
    /// test acts.
    /// </summary>
    internal static void Arrange(ScreensGame g, string setup)
    {
        foreach (var step in Words(setup))
        {
            // Splits at the first colon: "click:menuBtn" becomes "click" and "menuBtn", while
            // "over" has no colon and becomes "over" with an empty argument.
            var (verb, what) = step.IndexOf(':') is var i and >= 0 ? (step[..i], step[(i + 1)..]) : (step, "");
            // A misspelt verb throws with the step as its message, so a bad row fails instead of
            // testing the wrong screen.
            switch (verb)
            {
                case "click": g.Click(what); break;
                case "open": g.Open(what); break;
                case "over": g.Open("gameOverPanel"); break;
                case "max": g.Open("maxPanel"); break;
                case "back": g.Back(); break;
                default: throw new ArgumentException(step);
            }
        }
        g.Step(0.2f);
    }

    /// <summary>
    /// Empty entries are dropped, so an empty string gives no words at all instead of one blank
    /// word, which Arrange would reject.
    /// </summary>
    private static string[] Words(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
