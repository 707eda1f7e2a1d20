using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The dead-line zone at the red stripe: board cubes lingering in it end the game.</summary>
public sealed class DeadLine : Component
{
    public static DeadLine? _instance;

    /// <summary>Seconds that board cubes have spent in the zone since the last shot, summed over cubes.</summary>
    public float time;
    public bool gameOverFlag;
}
