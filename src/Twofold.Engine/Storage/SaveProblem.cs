namespace Twofold.Engine;

/// <summary>Why the game's files are not being kept, as the player is told it.</summary>
public enum SaveProblem
{
    None,
    /// <summary>No data folder could be used: nothing is saved this session.</summary>
    Off,
    DiskFull,
    ReadOnly,
    NoPermission,
    /// <summary>Any other failed write.</summary>
    Failed,
}
