using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The dead-line zone at the red stripe: board cubes lingering in it end the game.</summary>
public sealed class DeadLine : Component
{
    /// <summary>Summed stay, in seconds, that a game over needs to exceed.</summary>
    public const float Limit = 0.2f;

    public static DeadLine? _instance;

    /// <summary>Seconds that board cubes have spent in the zone since the last shot, summed over cubes.</summary>
    public float time;
    /// <summary>A game over was raised and no continue has cleared it yet.</summary>
    public bool gameOverFlag;

    // Published at creation, not at the first frame: a shot in that frame already resets the time here.
    protected override void Awake()
    {
        if (IsGone(_instance)) _instance = this;
    }

    protected override void Start()
    {
        if (IsGone(_instance)) _instance = this;
        time = 0;
        gameOverFlag = false;
    }

    /// <summary>Once per physics step for every body in the zone; only board cubes count.</summary>
    protected override void OnTriggerStay(BoxCollider other)
    {
        if (!IsBoardCube(other.gameObject.name) || gameOverFlag) return;
        // Inside a physics report this is the physics step: the sum is per step and per cube.
        time += Time.deltaTime;
        if (time > Limit && GameManager._instance is { gameState: GameManager.GameState.PLAY } gm)
        {
            time = 0;
            gameOverFlag = true;
            gm.InvokeGameOver();
        }
    }

    /// <summary>Board cubes are known by name alone; whatever is named "PlayerCube" never counts.</summary>
    internal static bool IsBoardCube(string objectName) => objectName is GameNames.Cube or GameNames.CubeCopy;
}
