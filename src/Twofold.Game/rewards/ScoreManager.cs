using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Milestone checks on new cube values: item rewards, and the maximum screen at the top value.</summary>
public sealed class ScoreManager : Component
{
    /// <summary>Below this a new value earns nothing.</summary>
    public const int FirstMilestone = 128;
    /// <summary>From this many landed shots on, 128 and 256 no longer earn a reward.</summary>
    public const int ShotThreshold = 50;
    public const int MaxValue = CubeManager.TopValue;
    public const float BombBound = 0.33f;
    public const float HeartBound = 0.66f;

    public static ScoreManager? _instance;

    public bool WatchVideo;
    /// <summary>The last value passed to <see cref="RewardCheck"/>, kept even when it earns nothing.</summary>
    public int newValue;
    /// <summary>The item of the last draw: "bomb", "heart" or "light".</summary>
    public string rewardName = "";

    protected override void Awake()
    {
        if (IsGone(_instance)) _instance = this;
    }

    protected override void Start() => WatchVideo = false;

    /// <summary>
    /// Told of every merged value of 128 or more and every value a heart doubled. The panel opens from a
    /// delayed call, after the contact that made the value has been handled; the call reads
    /// <see cref="newValue"/> when it runs, so two checks in one frame both show the later value.
    /// </summary>
    public void RewardCheck(int value)
    {
        newValue = value;
        if (value < FirstMilestone) return;
        switch (Milestone(value, CubeManager._instance?.fireNum ?? 0))
        {
            case Outcome.Reward: Invoke(nameof(Reward), 0f); break;
            case Outcome.Max: Invoke(nameof(Max), 0f); break;
        }
    }

    public enum Outcome { None, Reward, Max }

    /// <summary>What a new value earns after <paramref name="fireNum"/> landed shots.</summary>
    public static Outcome Milestone(int value, int fireNum)
    {
        if (value == 128 || value == 256) return fireNum < ShotThreshold ? Outcome.Reward : Outcome.None;
        if (value == 512 || value >= 1024 && value < MaxValue) return Outcome.Reward;
        if (value == MaxValue) return Outcome.Max;
        return Outcome.None;
    }

    public void Reward()
    {
        DrawItem();
        UIManager._instance?.RewardUIComplete(rewardName, newValue);
    }

    /// <summary>Two equal special cubes met: a reward at once, for their value; <see cref="newValue"/> is left alone.</summary>
    public void RewardAnimal(int cubeValue)
    {
        DrawItem();
        UIManager._instance?.RewardUIComplete(rewardName, cubeValue);
    }

    public void Max() => UIManager._instance?.MaxUI();

    /// <summary>No milestone rule raises the notice panel; it is here for the scene to bind.</summary>
    public void Notice() => UIManager._instance?.NoticeUIComplete(newValue);

    private void DrawItem()
    {
        float r = Engine.Random.value;
        rewardName = r <= BombBound ? "bomb" : r <= HeartBound ? "heart" : "light";
    }
}
