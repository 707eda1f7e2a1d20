namespace Twofold.Engine;

/// <summary>
/// An unreadable save file is moved aside as "name.bad" before a fresh one is written, so what the player had
/// is kept for a look later instead of being overwritten.
/// </summary>
public static class DamagedFile
{
    public const string Suffix = ".bad";

    /// <summary>Moves <paramref name="path"/> to path + ".bad" (replacing an older one) and logs what was done.</summary>
    /// <param name="problem">What was wrong with the file, for the log.</param>
    /// <param name="consequence">What the game does instead, for the log.</param>
    public static void SetAside(string path, string problem, string consequence)
    {
        var bad = path + Suffix;
        try
        {
            // A rename: a link at the ".bad" name is replaced, never written through.
            File.Move(path, bad, overwrite: true);
            Log.Warning($"{problem}; set aside as {bad}, {consequence}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{problem} and could not be set aside as {bad} ({ex.Message}); {consequence}");
        }
    }

    /// <summary>
    /// Keeps <paramref name="content"/>, the file at <paramref name="path"/> as it was read, as path + ".bad" (replacing an
    /// older one), leaving the file in place. Written as any save is, so nothing is written through a name already there.
    /// </summary>
    public static void KeepCopy(string path, ReadOnlySpan<byte> content)
    {
        var bad = path + Suffix;
        try
        {
            SafeFile.Replace(bad, content, durable: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not keep a copy of {path} as {bad} ({ex.Message})");
        }
    }

    /// <summary>A temporary file that a killed write left: what it was to become never landed (the file it was to replace is whole), so it goes.</summary>
    public static void RemoveLeftover(string tmp)
    {
        try
        {
            if (!File.Exists(tmp)) return;
            File.Delete(tmp);
            Log.Warning($"removed {tmp}, left by a write that did not finish; the file before it stays");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not remove {tmp}, left by a write that did not finish ({ex.Message})");
        }
    }
}
