using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The interface controller: for now the flags that play reads and the three settings.</summary>
public sealed class UIManager : Component
{
    public static UIManager? _instance;

    /// <summary>Shows the move-to-aim hint until the first release of the pointer.</summary>
    public bool movetoaimFlag;
    /// <summary>A bomb or heart waits or flies: item buttons use no item.</summary>
    public bool isLocked;
    /// <summary>The light-bulb mode runs.</summary>
    public bool bulbIsLocked;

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
}
