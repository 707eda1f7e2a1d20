using System.Globalization;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>
/// The interface controller: panels, the two command tables, the settings, the on-screen counters and the
/// light-bulb mode. Its widget references are set by the scene (see PlaySceneUi); the code never creates them.
/// </summary>
/// <remarks>The reward, notice, maximum and item panels' operations live in UIManager.Rewards.cs.</remarks>
public sealed partial class UIManager : Component
{
    public static UIManager? _instance;

    // ---- pictures ----
    /// <summary>Item pictures: 0 bomb, 1 heart, 2 light bulb.</summary>
    public Material[] bonusImgs = [];
    /// <summary>Cube pictures: 0..11 the values 128..262144, 12..14 the special cubes 101..103.</summary>
    public Material[] cubeImgs = [];

    // ---- panels (objects shown and hidden) ----
    public GameObject? menuPanel, playPanel, quitPanel, settingPanel, maxScorePanel, playSettingPanel,
        rewardPanel, noticePanel, gameOverPanel, maxPanel, plusPanel;
    /// <summary>The privacy note, opened from the main menu.</summary>
    public GameObject? privacyPanel;
    public const string PrivacyPanelName = "privacyPanel";

    // ---- scene objects ----
    /// <summary>The next-cube preview: an object with a renderer that takes the next value's material.</summary>
    public GameObject? nextCubeNotice;
    /// <summary>Over the light-bulb button; its fill is the light bulb's remaining time.</summary>
    public Image? lightBulbMask;
    /// <summary>The move-to-aim hint.</summary>
    public GameObject? Movetoaim;

    // ---- toggles ----
    public Toggle? musicToggle, soundToggle, vibToggle;
    public Toggle? musicToggle_PlaySetting, soundToggle_PlaySetting, vibToggle_PlaySetting;

    // ---- labels: the fixed texts (filled by LoadTextData) ----
    public Label? playBtnText, settingBtnText, maxScoreBtnText, okBtnText, musicToggleText, soundToggleText, vibToggleText,
        cubeScore, largestCubeNum, MovetoaimText, menuBtnText, levelRestartBtnText, musicToggleText_PlaySetting,
        soundToggleText_PlaySetting, vibToggleText_PlaySetting, playSettingOkBtnText, cubeCreatedText, rewardText,
        claimText, noThanksBtnText, createdCubeText, noticeText, noticeOkBtnText, gameOverText, overCubeScore,
        overLargestCubeNum, overHighscoresBtnText, overContinueBtnText, overRestartBtnText, plusText, getItemBtnText,
        quitText, quitYesBtnText, quitNoBtnText;

    // ---- labels: counts and numbers ----
    public Label? bombItemNum, heartItemNum, lightItemNum, maxPanelScore, rewardCubeNumText, noticeCubeNumText;
    /// <summary>The stored bests on the high-score panel ("BestScore", "TopCube").</summary>
    public Label? bestScoreText, bestCubeText;
    /// <summary>Panel titles and captions beyond the fixed table, filled after it from the same keys.</summary>
    public Label? settingTitleText, playSettingTitleText, maxScoreTitleText, maxTitleText, maxMenuBtnText, maxScoreCloseBtnText,
        privacyCloseBtnText;
    /// <summary>
    /// Labels that make the screens clearer, from keys of our own: the preview's "Next", the high-score panel's
    /// headings over the stored bests and this game's score, and the game over's new best.
    /// </summary>
    public Label? nextCubeText, bestTitleText, thisGameTitleText, newBestText;
    /// <summary>The privacy button and panel, from keys of our own beside the table's.</summary>
    public Label? privacyBtnText, privacyTitleText, privacyText;

    // ---- images ----
    public Image? claimBonusImg, rewardCubeImg, bonusImg, noticeCubeImg, plusBonusImg;
    /// <summary>The "ad" tags on the buttons a rewarded viewing pays for, shown while advertising offers are active.</summary>
    public readonly List<GameObject> adBadges = new();

    // ---- buttons the code never reads (kept for the scene's wiring and for tests) ----
    public Button? playBtn, settingBtn, maxScoreBtn, okBtn, playSettingBtn, bombBtn, plusBombBtn, heartBtn, plusHeartBtn,
        lightBulbBtn, plusLightBulbBtn, menuBtn, levelRestartBtn, privacyBtn, playSettingOkBtn, claimBtn, noThanksBtn,
        noticeOkBtn, closeBtn, getItemBtn, quitYesBtn, quitNoBtn;
    public Button? overContinueBtn, overRestartBtn, overHighscoresBtn;

    // ---- state ----
    public Language defaultLanguage = Language.English;
    public bool maxFlag;
    /// <summary>The item the reward panel offers: 1 bomb, 2 heart, 3 light bulb.</summary>
    public int rewardID;
    /// <summary>The light-bulb mode runs: a further light-bulb press uses no item.</summary>
    public bool bulbIsLocked;
    /// <summary>Shows the move-to-aim hint until the first release of the pointer.</summary>
    public bool movetoaimFlag;
    /// <summary>Advertising offers are active (false before the activation date).</summary>
    public bool adTime = true;
    public bool lightBulbFlag;
    /// <summary>A bomb or heart waits or flies: item buttons use no item.</summary>
    public bool isLocked;
    /// <summary>The rewarded flow pending: 1 get item, 2 claim, 3 continue.</summary>
    public int _rewardID;
    public int _movingIndex, _movingIndex1;

    public int musicFlag = 1;
    public int soundFlag = 1;
    public int vibFlag = 1;

    private volatile bool _adload;

    /// <summary>A rewarded advertisement is ready. Written from the advertising thread, so the field is volatile.</summary>
    public bool adload
    {
        get => _adload;
        set => _adload = value;
    }

    public int MusicFlag
    {
        get => musicFlag;
        set { musicFlag = value; PlayerPrefs.SetInt("musicFlag", value); }
    }

    public int SoundFlag
    {
        get => soundFlag;
        set { soundFlag = value; PlayerPrefs.SetInt("soundFlag", value); }
    }

    public int VibFlag
    {
        get => vibFlag;
        set { vibFlag = value; PlayerPrefs.SetInt("vibFlag", value); }
    }

    /// <summary>Before this moment on the device's clock, advertising offers are not active.</summary>
    public static readonly DateTime ActivationDate = new(2021, 5, 21);

    // What the per-frame step last wrote into each number label, so an unchanged number costs nothing.
    private NumberText _bombShown, _heartShown, _lightShown, _scoreShown, _topShown, _maxScoreShown;

    protected override void Awake()
    {
        if (IsGone(_instance)) _instance = this;
    }

    protected override void Start()
    {
        Log.Info("start");
        musicFlag = PlayerPrefs.GetInt("musicFlag", 1);
        soundFlag = PlayerPrefs.GetInt("soundFlag", 1);
        vibFlag = PlayerPrefs.GetInt("vibFlag", 1);
        SetShown(Movetoaim, false);
        maxFlag = false;

        var music = Music;
        if (musicFlag == 1) music?.Play();
        else music?.Stop();
        SetBoth(musicToggle, musicToggle_PlaySetting, musicFlag == 1);
        SetBoth(soundToggle, soundToggle_PlaySetting, soundFlag == 1);
        SetBoth(vibToggle, vibToggle_PlaySetting, vibFlag == 1);

        SetShown(playPanel, true);
        SetShown(menuPanel, false);
        SetShown(quitPanel, false);
        SetShown(settingPanel, false);
        SetShown(maxScorePanel, false);
        SetShown(playSettingPanel, false);
        SetShown(rewardPanel, false);
        SetShown(noticePanel, false);
        SetShown(gameOverPanel, false);
        SetShown(plusPanel, false);
        SetShown(maxPanel, false);
        SetShown(privacyPanel, false);

        LoadTextData();
        isLocked = false;

        // The device's clock, as the host reports it.
        if (Application.Now < ActivationDate) adTime = false;
        foreach (var badge in adBadges) badge.SetActive(adTime);
    }

    private static void SetBoth(Toggle? a, Toggle? b, bool on)
    {
        a?.SetIsOnWithoutNotify(on);
        b?.SetIsOnWithoutNotify(on);
    }

    private static AudioSource? Music => AudioManager._instance is { } am && !IsGone(am.music) ? am.music : null;
    private static CubeManager? Cubes => IsGone(CubeManager._instance) ? null : CubeManager._instance;
    private static BoardController? Board => IsGone(BoardController._instance) ? null : BoardController._instance;
    private static GameManager? Game => IsGone(GameManager._instance) ? null : GameManager._instance;
    private static GoogleAdMobController? Ads => IsGone(GoogleAdMobController.instance) ? null : GoogleAdMobController.instance;

    private static bool Playing => Game is { gameState: GameManager.GameState.PLAY };

    private static void SetState(GameManager.GameState state)
    {
        if (Game is { } gm) gm.gameState = state;
    }

    protected override void Update()
    {
        // Any release of the primary pointer ends the hint, a tap on a button included (the interface keeps that
        // press from play) and one that paused the game; the hint goes, and the banner comes back, once play runs.
        if (Input.primaryPointerReleased) movetoaimFlag = false;
        if (!Playing)
        {
            // The counters keep up under a panel: a merge in the moment before play resumes (which opens its own
            // reward panel) would otherwise leave the score on screen one merge behind.
            WriteCounters();
            return;
        }

        if (movetoaimFlag)
        {
            SetShown(Movetoaim, true);
            // The banner is made a few frames after the start, when the advertising service is up; hiding
            // it before then would hide nothing and use up the latch. Once the first hint has gone, later
            // hints leave the banner alone.
            if (_movingIndex == 0 && _movingIndex1 == 0 && Ads is { bannerView: not null } ads)
            {
                ads.HideBanner();
                _movingIndex = 1;
            }
        }
        else
        {
            SetShown(Movetoaim, false);
            if (_movingIndex1 == 0)
            {
                Ads?.ShowBanner();
                _movingIndex1 = 1;
            }
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetShown(quitPanel, true);
            SetState(GameManager.GameState.PAUSE);
            Board?.Sleep();
        }
        // A gamepad's Start (or P) pauses as the settings button does.
        else if (Input.GetKeyDown(KeyCode.Pause)) BtnClick("playSetting");

        PlayerPrefs.SetInt("musicFlag", musicFlag);
        PlayerPrefs.SetInt("soundFlag", soundFlag);
        PlayerPrefs.SetInt("vibFlag", vibFlag);

        WriteCounters();
        PlayLightBulb();
    }

    /// <summary>The item counts, the score and the top cube on screen.</summary>
    private void WriteCounters()
    {
        if (Cubes is not { } cubes) return;
        _bombShown.Write(bombItemNum, "", cubes.BombItemNum);
        _heartShown.Write(heartItemNum, "", cubes.HeartItemNum);
        _lightShown.Write(lightItemNum, "", cubes.LightItemNum);
        string score = LanguageManager.GetText("Score");
        _scoreShown.Write(cubeScore, score, cubes.cubeScore);
        _topShown.Write(largestCubeNum, LanguageManager.GetText("TopCube"), cubes.largestCubeNum);
        _maxScoreShown.Write(maxPanelScore, score, cubes.cubeScore);
    }

    /// <summary>The light bulb's preview and countdown: 1/30 of the mask per second of play.</summary>
    public void PlayLightBulb()
    {
        if (lightBulbMask is not { } mask) return;
        if (lightBulbFlag)
        {
            bulbIsLocked = true;
            SetShown(nextCubeNotice, true);
            mask.fillAmount += Time.deltaTime * -0.033333335f;
            if (Cubes is { } cubes && PreviewLook(cubes) is { } look) ShowPreview(look);
        }
        if (mask.fillAmount != 0) return;
        lightBulbFlag = false;
        bulbIsLocked = false;
        mask.fillAmount = 1f;
        SetShown(mask.gameObject, false);
        SetShown(nextCubeNotice, false);
    }

    // A value that names no cube (none queued yet) shows nothing rather than failing the frame.
    private static Material? PreviewLook(CubeManager cubes)
    {
        int v = cubes.tempNextCubeValue;
        bool known = Util.IsSpecial(v) || (v >= 2 && (v & (v - 1)) == 0);
        return known && cubes.cubeMaterials.Length >= 21 ? cubes.getCubeMaterial(v) : null;
    }

    private void ShowPreview(Material look)
    {
        if (nextCubeNotice is not { } preview) return;
        if (preview.GetComponent<Image>() is { } image) image.picture = look;
        else if (preview.GetComponent<Renderer>() is { } renderer) renderer.material = look;
    }

    /// <summary>Shows or hides a panel or object; every change is one line of the interface trace.</summary>
    public static void SetShown(GameObject? panel, bool shown)
    {
        if (panel is null || panel.activeSelf == shown) return;
        // A grant panel opened afresh has asked for nothing yet: a viewing asked from its last showing pays nothing.
        if (shown && _instance is { } ui && ui._rewardID != 0 && ReferenceEquals(panel, ui.GrantPanel(ui._rewardID))) ui._rewardID = 0;
        panel.SetActive(shown);
        UiTrace.Write((shown ? "show " : "hide ") + panel.name);
    }

    /// <summary>Every button of every panel sends its command here; anything the table does not list does nothing.</summary>
    public void BtnClick(string command)
    {
        var cubes = Cubes;
        switch (command)
        {
            case "play":
                if (maxFlag) Game?.GameRestart();
                else
                {
                    SetShown(menuPanel, false);
                    SetShown(playPanel, true);
                    Resume();
                }
                break;
            case "setting": SetShown(settingPanel, true); break;
            case "settingOk":
                SetShown(settingPanel, false);
                Board?.WakeUp();
                break;
            case "maxScorePanel":
            case "over_highscores":
                ShowHighScores();
                break;
            case "maxScorePanelClose": SetShown(maxScorePanel, false); break;
            case "playSetting":
                SetShown(playSettingPanel, true);
                Board?.Sleep();
                SetState(GameManager.GameState.PAUSE);
                break;
            case "playSettingOk":
                SetShown(playSettingPanel, false);
                Resume();
                break;
            case "restartLevel":
                SetShown(playSettingPanel, false);
                Game?.GameRestart();
                break;
            case "mainMenu": MainMenu(); break;
            case "mainMenuMax":
                maxFlag = true;
                MainMenu();
                break;
            case "over_restart":
                SetShown(gameOverPanel, false);
                Game?.GameRestart();
                break;
            case "over_continue": RewardedFlow(3); break;
            case "claim":
                Log.Info("=================claim");
                RewardedFlow(2);
                break;
            case "noThanks":
                Log.Info("=====================no thanks");
                SetShown(rewardPanel, false);
                WakeUnlessEnded();
                if (adTime) Ads?.ShowInterstitialAd();
                Resume();
                break;
            case "great":
                SetShown(noticePanel, false);
                Resume();
                break;
            case "plusGetItem":
                Log.Info("+++++++++++++++++++plusGetItem");
                RewardedFlow(1);
                break;
            case "plusClose":
                SetShown(plusPanel, false);
                Resume();
                break;
            case "quitYes": Application.Quit(); break;
            case "quitNo":
                SetShown(quitPanel, false);
                Resume();
                break;
            case "bomb":
                if (cubes is null) return;
                if (cubes.BombItemNum <= 0) OfferItem(0);
                else if (isLocked) Swallow();
                else
                {
                    cubes.CreateBomb();
                    cubes.BombItemNum = cubes.BombItemNum - 1;
                    if (!IsGone(Prompt._instance)) Prompt._instance!.reset();
                }
                break;
            case "heart":
                if (cubes is null) return;
                if (cubes.HeartItemNum <= 0) OfferItem(1);
                else if (isLocked) Swallow();
                else
                {
                    cubes.CreateHeart();
                    cubes.HeartItemNum = cubes.HeartItemNum - 1;
                }
                break;
            case "lightBulb":
                if (cubes is null) return;
                if (cubes.LightItemNum <= 0) OfferItem(2);
                else
                {
                    bool wasLocked = bulbIsLocked;
                    Swallow();
                    if (!wasLocked)
                    {
                        lightBulbFlag = true;
                        SetShown(lightBulbMask?.gameObject, true);
                        cubes.LightItemNum = cubes.LightItemNum - 1;
                    }
                }
                break;
            case "plusBomb": OfferItem(0); break;
            case "plusHeart": OfferItem(1); break;
            case "plusLight": OfferItem(2); break;
            // The privacy note of the main menu.
            case PlaySceneUi.PrivacyCommand: SetShown(privacyPanel, true); break;
            case PlaySceneUi.PrivacyCloseCommand: SetShown(privacyPanel, false); break;
            default: return;
        }
        UiTrace.Write("command " + command);
    }

    /// <summary>The six setting toggles send their command here when their state changes; the two panels' toggles always agree.</summary>
    public void ToggleClick(string command)
    {
        bool on;
        switch (command)
        {
            case "music1":
            case "music2":
                on = Mirror(command == "music1", musicToggle, musicToggle_PlaySetting);
                if (on) Music?.Play();
                else Music?.Stop();
                MusicFlag = on ? 1 : 0;
                break;
            case "sound1":
            case "sound2":
                on = Mirror(command == "sound1", soundToggle, soundToggle_PlaySetting);
                SoundFlag = on ? 1 : 0;
                break;
            case "vibration1":
            case "vibration2":
                on = Mirror(command == "vibration1", vibToggle, vibToggle_PlaySetting);
                VibFlag = on ? 1 : 0;
                break;
            default: return;
        }
        UiTrace.Write("toggle " + command + (on ? " on" : " off"));
    }

    /// <summary>The state of the toggle that was changed (the menu's when <paramref name="fromMenu"/>), copied to its twin on the other panel.</summary>
    private static bool Mirror(bool fromMenu, Toggle? menu, Toggle? play)
    {
        bool on = (fromMenu ? menu : play)?.isOn ?? false;
        (fromMenu ? play : menu)?.SetIsOnWithoutNotify(on);
        return on;
    }

    /// <summary>
    /// A desktop window that loses the focus during play pauses as the in-game settings button does, so play
    /// never runs on behind other windows; the panel stays open when the focus comes back.
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || Game is not { } gm || gm.gameState == GameManager.GameState.END || PausingPanelShown()) return;
        BtnClick("playSetting");
    }

    /// <summary>Back to play; always run as a delayed call by name, 0.1 s after the player's choice.</summary>
    public void ChangeMode()
    {
        if (GameManager._instance is not { } gm) return;
        // What happened in the 0.1 s since the choice wins: a game over or a restart keeps the game ended, and a
        // panel opened meanwhile (a merge's reward just after a resume) keeps it paused until that panel closes.
        if (gm.gameState == GameManager.GameState.END || PausingPanelShown()) return;
        gm.gameState = GameManager.GameState.PLAY;
    }

    private bool PausingPanelShown() =>
        Shown(rewardPanel) || Shown(noticePanel) || Shown(plusPanel) || Shown(playSettingPanel) || Shown(quitPanel)
        || Shown(gameOverPanel) || Shown(maxPanel) || Shown(menuPanel);

    private static bool Shown(GameObject? panel) => panel is { IsDestroyed: false, activeInHierarchy: true };

    // ---- the common steps of the command table ----

    /// <summary>Wakes the board and returns to play 0.1 s later.</summary>
    private void Resume()
    {
        WakeUnlessEnded();
        Invoke(nameof(ChangeMode), GrantResumeDelay);
    }

    /// <summary>Stands play still until the mode change 0.1 s later, so the press that led here is not play's.</summary>
    private void Swallow()
    {
        SetState(GameManager.GameState.PAUSE);
        Invoke(nameof(ChangeMode), GrantResumeDelay);
    }

    /// <summary>Pauses and opens the item panel on item 0 bomb, 1 heart or 2 light bulb.</summary>
    private void OfferItem(int item)
    {
        SetState(GameManager.GameState.PAUSE);
        Board?.Sleep();
        adsbtntext();
        SetShown(plusPanel, true);
        if (plusBonusImg is not null && item < bonusImgs.Length) plusBonusImg.picture = bonusImgs[item];
    }

    /// <summary>1 get item, 2 claim, 3 continue: after a rewarded advertisement, or at once while offers are not active.</summary>
    private void RewardedFlow(int grant)
    {
        _rewardID = grant;
        if (adTime)
        {
            Ads?.ShowRewardedAd();
            return;
        }
        Grant(grant);
    }

    /// <summary>The panel whose button asks for grant 1 get item, 2 claim or 3 continue.</summary>
    private GameObject? GrantPanel(int grant) => grant switch { 1 => plusPanel, 2 => rewardPanel, 3 => gameOverPanel, _ => null };

    /// <summary>
    /// The grant a rewarded viewing pays for, used up: 0 when none was asked for, or when the player has left the
    /// panel that asked (closed it, said no thanks, played on), so a late reward never pays into another screen.
    /// </summary>
    public int TakeAskedGrant()
    {
        int asked = _rewardID;
        _rewardID = 0;
        if (asked == 0) Log.Info("rewarded: no grant was asked for; nothing granted");
        else if (!Shown(GrantPanel(asked)))
        {
            Log.Info($"rewarded: the reward came after its panel was left; nothing granted (grant {Decimal(asked)})");
            return 0;
        }
        return asked;
    }

    /// <summary>Pays grant 1 get item, 2 claim or 3 continue; false, paying nothing, for any other.</summary>
    public bool Grant(int grant)
    {
        switch (grant)
        {
            case 1: getItemTools(); return true;
            case 2: getClaimTools(); return true;
            case 3: gameCointinue(); return true;
            default: return false;
        }
    }

    private void MainMenu()
    {
        SetShown(menuPanel, true);
        SetShown(playPanel, false);
        SetShown(maxPanel, false);
        SetShown(playSettingPanel, false);
        SetShown(maxScorePanel, false);
        SetShown(settingPanel, false);
        Board?.Sleep();
    }

    /// <summary>
    /// The high-score panel with the bests: those stored (a best is stored in the frame it is beaten), or this
    /// game's own when they run ahead of the store.
    /// </summary>
    private void ShowHighScores()
    {
        SetShown(maxScorePanel, true);
        var cubes = Cubes;
        int score = cubes?.cubeScore ?? 0, top = cubes?.largestCubeNum ?? 0;
        int bestScore = Math.Max(PlayerPrefs.GetInt(CubeManager.BestScoreKey, 0), score);
        int bestCube = Math.Max(PlayerPrefs.GetInt(CubeManager.TopCubeKey, 0), top);
        string scoreText = LanguageManager.GetText("Score");
        if (bestScoreText is not null) bestScoreText.text = scoreText + Decimal(bestScore);
        if (bestCubeText is not null) bestCubeText.text = LanguageManager.GetText("TopCube") + Decimal(bestCube);
        _maxScoreShown.Write(maxPanelScore, scoreText, score);
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- texts ----

    /// <summary>The language choice, then the fixed text of every label, in the table's order.</summary>
    public void LoadTextData()
    {
        var language = LanguageChoice.For(Application.systemLanguage, defaultLanguage);
        defaultLanguage = language;
        LanguageManager.LoadLanguageFile(language);

        Fill(playBtnText, "Play");
        Fill(settingBtnText, "Options");
        Fill(maxScoreBtnText, "Highscores");
        Fill(okBtnText, "OK");
        Fill(musicToggleText, "Music");
        Fill(soundToggleText, "Sound");
        Fill(vibToggleText, "Vibration");
        Fill(cubeScore, "Score");
        Fill(largestCubeNum, "TopCube");
        Fill(MovetoaimText, "Move to aim");
        Fill(menuBtnText, "Main Menu");
        Fill(levelRestartBtnText, "Restart level");
        Fill(musicToggleText_PlaySetting, "Music");
        Fill(soundToggleText_PlaySetting, "Sound");
        Fill(vibToggleText_PlaySetting, "Vibration");
        Fill(playSettingOkBtnText, "OK");
        Fill(cubeCreatedText, "Cube created");
        Fill(rewardText, "Your reward");
        Fill(claimText, "Claim");
        Fill(noThanksBtnText, "No, thanks");
        Fill(createdCubeText, "Cube created");
        Fill(noticeText, "2048");
        Fill(noticeOkBtnText, "Great");
        Fill(gameOverText, "Congratulations");
        Fill(overCubeScore, "Score");
        Fill(overLargestCubeNum, "TopCube");
        Fill(overHighscoresBtnText, "Highscores");
        Fill(overContinueBtnText, "Continue");
        Fill(overRestartBtnText, "No, thanks");
        Fill(plusText, "Watch ad and get");
        Fill(getItemBtnText, !adload && adTime ? "NoADS" : "Get item");
        Fill(quitText, "Quit");
        Fill(quitYesBtnText, "Yes");
        Fill(quitNoBtnText, "No");

        // The titles and captions our panels add, from the same keys.
        Fill(settingTitleText, "Options");
        Fill(playSettingTitleText, "Options");
        Fill(maxScoreTitleText, "Highscores");
        Fill(maxScoreCloseBtnText, "OK");
        Fill(privacyCloseBtnText, "OK");
        Fill(privacyBtnText, "Privacy");
        Fill(privacyTitleText, "Privacy");
        Fill(privacyText, "Privacy note");
        Fill(maxTitleText, "Congratulations");
        Fill(maxMenuBtnText, "Main Menu");
        Fill(nextCubeText, "Next");
        Fill(bestTitleText, "Best");
        Fill(thisGameTitleText, "This game");
        Fill(newBestText, "New best");
    }

    private static void Fill(Label? label, string key)
    {
        if (label is not null) label.text = LanguageManager.GetText(key);
    }

    /// <summary>A label showing a text and a number, written again only when either has changed.</summary>
    private struct NumberText
    {
        private string? _prefix, _written;
        private int _value;

        public void Write(Label? label, string prefix, int value)
        {
            if (label is null) return;
            if (_written is not null && ReferenceEquals(label.text, _written) && value == _value && string.Equals(prefix, _prefix)) return;
            _prefix = prefix;
            _value = value;
            _written = prefix + Decimal(value);
            label.text = _written;
        }
    }
}
