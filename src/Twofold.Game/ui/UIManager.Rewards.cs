using System.Globalization;
using Twofold.Engine;

namespace Twofold.Game;

// The reward, notice, maximum and item panels and the three grants.
public sealed partial class UIManager
{
    // rewardID: the item the reward panel offers.
    private const int RewardBomb = 1, RewardHeart = 2, RewardLight = 3;

    /// <summary>Delay before play resumes after a panel's choice or a grant, in seconds.</summary>
    public const float GrantResumeDelay = 0.1f;

    // The notice panel's values, each with its text key (also its short value text) and its cube picture.
    private static readonly (int Value, string Key, int Picture)[] Notices =
    [
        (2048, "2048", 4), (4096, "4096", 5), (8192, "8192", 6), (16384, "16k", 7),
        (32768, "32k", 8), (65536, "64k", 9), (131072, "128k", 10), (262144, "256k", 11),
    ];

    /// <summary>Fills the reward panel with the drawn item and the cube that earned it, pauses play and shows it.</summary>
    public void RewardUIComplete(string rewardName, int newValue)
    {
        int item = rewardName switch { "bomb" => RewardBomb, "heart" => RewardHeart, "light" => RewardLight, _ => 0 };
        if (item == 0) Log.Warning($"RewardUIComplete: unknown item \"{rewardName}\"; the panel keeps its item");
        else
        {
            rewardID = item;
            if (RewardPicture(bonusImgs, item - 1, nameof(bonusImgs)) is { } picture)
            {
                if (bonusImg is not null) bonusImg.picture = picture;
                if (claimBonusImg is not null) claimBonusImg.picture = picture;
            }
        }

        if (Util.IsSpecial(newValue))
        {
            // The special cubes' pictures follow the twelve ordinary ones: 101 at 12, 102 at 13, 103 at 14.
            SetRewardCube(rewardCubeImg, rewardCubeNumText, newValue - 101 + 12, "");
        }
        else if (newValue >= ScoreManager.FirstMilestone)
        {
            int index = Util.getExponent(newValue) - 7;
            // 524288 and above have no reward picture; index 12 on is the special cubes'.
            if (index > 11) Log.Warning($"RewardUIComplete: no cube picture for {newValue}; the panel keeps its cube");
            else SetRewardCube(rewardCubeImg, rewardCubeNumText, index, newValue.ToString(CultureInfo.InvariantCulture));
        }

        PauseForPanel();
        adsbtntext();
        SetShown(rewardPanel, true);
    }

    /// <summary>The notice panel for a value of its table; any other value opens it with the texts it had.</summary>
    public void NoticeUIComplete(int value)
    {
        foreach (var (v, key, picture) in Notices)
        {
            if (v != value) continue;
            if (noticeText is not null) noticeText.text = LanguageManager.GetText(key);
            SetRewardCube(noticeCubeImg, noticeCubeNumText, picture, key);
            break;
        }
        PauseForPanel();
        SetShown(noticePanel, true);
    }

    /// <summary>The top value is reached: the maximum screen ends the game. The board stays as it is, unfrozen.</summary>
    public void MaxUI()
    {
        SetShown(maxPanel, true);
        if (GameManager._instance is { } gm) gm.gameState = GameManager.GameState.END;
    }

    /// <summary>Sets the continue, claim and get-item buttons' texts by whether a rewarded advertisement is ready.</summary>
    public void adsbtntext()
    {
        bool none = !adload && adTime;
        if (none) Log.Info("ad load........");
        if (overContinueBtnText is not null) overContinueBtnText.text = LanguageManager.GetText(none ? "NoADS" : "Continue");
        if (claimText is not null) claimText.text = LanguageManager.GetText(none ? "NoADS" : "Claim");
        if (getItemBtnText is not null) getItemBtnText.text = LanguageManager.GetText(none ? "NoADS" : "Get item");
    }

    /// <summary>
    /// The item panel's grant: the offered item is used at once, or goes to stock while one of its kind is
    /// active. Which item is offered is read from the panel's picture.
    /// </summary>
    public void getItemTools()
    {
        SetShown(plusPanel, false);
        var cubes = CubeManager._instance;
        var offered = plusBonusImg?.picture;
        if (cubes is null) Log.Warning("getItemTools: no cube registry; nothing granted");
        else if (offered is null) Log.Warning("getItemTools: the item panel shows no item; nothing granted");
        else if (IsOfferedItem(offered, 0))
        {
            if (isLocked) cubes.BombItemNum = cubes.BombItemNum + 1;
            else
            {
                cubes.CreateBomb();
                if (!IsGone(Prompt._instance)) Prompt._instance!.reset();
            }
        }
        else if (IsOfferedItem(offered, 1))
        {
            if (isLocked) cubes.HeartItemNum = cubes.HeartItemNum + 1;
            else cubes.CreateHeart();
        }
        else if (IsOfferedItem(offered, 2))
        {
            if (bulbIsLocked) cubes.LightItemNum = cubes.LightItemNum + 1;
            else
            {
                lightBulbFlag = true;
                SetShown(lightBulbMask?.gameObject, true);
            }
        }
        else Log.Warning($"getItemTools: the item panel shows {offered.name}, which is no item; nothing granted");
        Resume();
    }

    /// <summary>The reward panel's grant: one more of the drawn item, always to stock.</summary>
    public void getClaimTools()
    {
        SetShown(rewardPanel, false);
        if (CubeManager._instance is { } cubes)
        {
            switch (rewardID)
            {
                case RewardLight: cubes.LightItemNum = cubes.LightItemNum + 1; break;
                case RewardHeart: cubes.HeartItemNum = cubes.HeartItemNum + 1; break;
                case RewardBomb: cubes.BombItemNum = cubes.BombItemNum + 1; break;
            }
        }
        Resume();
    }

    /// <summary>The game-over panel's grant: the game goes on.</summary>
    public void gameCointinue()
    {
        SetShown(gameOverPanel, false);
        GameManager._instance?.GameContinue();
    }

    private void PauseForPanel()
    {
        // A reward earned in the step that ended the game opens over the game-over panel: the game stays over.
        if (GameManager._instance is { } gm && !GameEnded) gm.gameState = GameManager.GameState.PAUSE;
        BoardController._instance?.Sleep();
    }

    private static bool GameEnded => GameManager._instance is { gameState: GameManager.GameState.END };

    /// <summary>Closing a panel over an ended game leaves its board frozen, as the game over left it.</summary>
    private void WakeUnlessEnded()
    {
        if (!GameEnded) BoardController._instance?.WakeUp();
    }

    private bool IsOfferedItem(Material picture, int index) => index < bonusImgs.Length && ReferenceEquals(picture, bonusImgs[index]);

    private void SetRewardCube(Engine.UI.Image? image, Engine.UI.Label? number, int picture, string text)
    {
        if (image is not null && RewardPicture(cubeImgs, picture, nameof(cubeImgs)) is { } p) image.picture = p;
        if (number is not null) number.text = text;
    }

    private static Material? RewardPicture(Material[] pictures, int index, string what)
    {
        if (index >= 0 && index < pictures.Length) return pictures[index];
        Log.Warning($"{what} has no entry {index.ToString(CultureInfo.InvariantCulture)}");
        return null;
    }
}
