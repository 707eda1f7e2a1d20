using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The bomb hint: pulses the bomb button while cubes crowd the hint zone.</summary>
public sealed class Prompt : Component
{
    public const string HintClip = "bombBtnHint";
    /// <summary>Seconds of a crowded zone before the first hint.</summary>
    public const float HintAfter = 3f;
    /// <summary>Where the timer goes after a hint or a reset: the next hint comes 8 s later.</summary>
    public const float AfterHint = -5f;

    public static Prompt? _instance;

    /// <summary>The bomb button's object; it carries the animation "bombBtnHint".</summary>
    public GameObject? bombButton;
    /// <summary>The last report from the zone was a board cube's.</summary>
    public bool flag;
    public float time;

    protected override void Awake()
    {
        if (IsGone(_instance)) _instance = this;
    }

    protected override void Start()
    {
        if (IsGone(_instance)) _instance = this;
        flag = false;
        time = 0;
    }

    /// <summary>Every report overwrites the flag, so the last one of a step decides; an emptied zone keeps it.</summary>
    protected override void OnTriggerStay(BoxCollider other)
    {
        flag = DeadLine._instance is not { gameOverFlag: true } && DeadLine.IsBoardCube(other.gameObject.name);
    }

    protected override void Update()
    {
        if (GameManager._instance is not { gameState: GameManager.GameState.PLAY }) return;
        if (!flag)
        {
            time = 0;
            return;
        }
        time += Time.deltaTime;
        if (time < HintAfter) return;
        Hint()?.Play(HintClip);
        time = AfterHint;
    }

    /// <summary>A bomb was put in place: the hint stops, and comes again at the earliest 8 s later.</summary>
    public void reset()
    {
        if (Hint() is { } hint && hint.IsPlaying(HintClip)) hint.Stop();
        time = AfterHint;
    }

    private Animation? Hint() =>
        bombButton is { IsDestroyed: false } button ? button.GetComponent<Animation>() : null;
}
