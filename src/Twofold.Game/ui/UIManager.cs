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

    // ---- images ----
    public Image? claimBonusImg, rewardCubeImg, bonusImg, noticeCubeImg, plusBonusImg;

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

    protected override void Awake()
    {
        if (IsGone(_instance)) _instance = this;
    }

    protected override void Start()
    {
        musicFlag = PlayerPrefs.GetInt("musicFlag", 1);
        soundFlag = PlayerPrefs.GetInt("soundFlag", 1);
        vibFlag = PlayerPrefs.GetInt("vibFlag", 1);
        if (AudioManager._instance?.music is { } music)
        {
            if (musicFlag == 1) music.Play();
            else music.Stop();
        }
    }

    /// <summary>Shows or hides a panel or object; every change is one line of the interface trace.</summary>
    public static void SetShown(GameObject? panel, bool shown)
    {
        if (panel is null || panel.activeSelf == shown) return;
        panel.SetActive(shown);
        UiTrace.Write((shown ? "show " : "hide ") + panel.name);
    }

    /// <summary>Every button of every panel sends its command here.</summary>
    public void BtnClick(string command) { }

    /// <summary>The six setting toggles send their command here when their state changes.</summary>
    public void ToggleClick(string command) { }

    /// <summary>Back to play; always run as a delayed call by name, 0.1 s after the player's choice.</summary>
    public void ChangeMode()
    {
        if (GameManager._instance is { } gm) gm.gameState = GameManager.GameState.PLAY;
    }

    /// <summary>Chooses the language and fills every fixed label.</summary>
    public void LoadTextData() { }
}
