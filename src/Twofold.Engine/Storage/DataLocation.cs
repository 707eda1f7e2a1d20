namespace Twofold.Engine;

/// <summary>
/// Where the saves go, resolved once at start: a folder that only the player can write, or none, with why not.
/// Without one the game runs without saving and says so; it never falls back to another folder.
/// </summary>
/// <param name="Directory">The full path of the usable data folder, or null.</param>
/// <param name="Problem">Why no folder can be used (for the log), or null when <paramref name="Directory"/> is set.</param>
public sealed record DataLocation(string? Directory, string? Problem)
{
    public bool CanSave => Directory is not null;

    public static DataLocation Usable(string directory) => new(directory, null);

    public static DataLocation None(string problem) => new(null, problem);
}
