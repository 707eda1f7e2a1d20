namespace Twofold.Engine;

/// <summary>
/// An unreadable save file is moved aside as "name.bad" before a fresh one is written, so what the player had
/// is kept for a look later instead of being overwritten.
/// </summary>
public static class DamagedFile
{
    /// <summary>Moves <paramref name="path"/> to path + ".bad" (replacing an older one) and logs what was done.</summary>
    /// <param name="problem">What was wrong with the file, for the log.</param>
    /// <param name="consequence">What the game does instead, for the log.</param>
    public static void SetAside(string path, string problem, string consequence)
    {
        var bad = path + ".bad";
        try
        {
            File.Move(path, bad, overwrite: true);
            Log.Warning($"{problem}; set aside as {bad}, {consequence}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{problem} and could not be set aside as {bad} ({ex.Message}); {consequence}");
        }
    }
}
