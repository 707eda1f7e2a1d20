namespace Twofold.Engine;

/// <summary>
/// Replaces a file whole without ever writing through a name that is already there: the new content goes to a
/// temporary file that is created new (a stale one, or a link planted at its name, is removed first, and the
/// create fails if anything appears there meanwhile), and only a rename puts it in place. A rename replaces a
/// link at the final name rather than the file it points to, so no write reaches outside the folder.
/// </summary>
public static class SafeFile
{
    public const string TemporarySuffix = ".tmp";

    /// <summary>Only the player reads and writes the saves.</summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes <paramref name="dir"/> (and the folders above it) when missing: mode 0700 where there are modes.</summary>
    internal static void CreatePrivateDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Writes <paramref name="content"/> to path + ".tmp" and renames it over <paramref name="path"/>. Throws the
    /// write's <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it fails, after removing the
    /// temporary file, so a full disk leaves no empty file behind. <paramref name="durable"/> flushes the data to the
    /// disk before the rename; <paramref name="beforeRename"/> runs between the two steps (the kill test holds a save open there).
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> content, bool durable, Action? beforeRename = null)
    {
        var tmp = path + TemporarySuffix;
        // A folder removed while the game runs is made again, private as at the start.
        var dir = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(dir)) CreatePrivateDirectory(dir);
        RemoveStale(tmp);
        bool created = false;
        try
        {
            using (var stream = new FileStream(tmp, CreateNew()))
            {
                created = true;
                stream.Write(content);
                if (durable) stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke();
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (created && ex is IOException or UnauthorizedAccessException)
        {
            // Ours, made a moment ago in a folder only the player can write: removing it by name removes what we wrote.
            try { File.Delete(tmp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Removes what is at <paramref name="tmp"/>, a link itself rather than what it points to; nothing there is fine.</summary>
    private static void RemoveStale(string tmp)
    {
        // File.Exists is true for a link whatever it points to, and Delete unlinks the name.
        if (File.Exists(tmp)) File.Delete(tmp);
    }

    private static FileStreamOptions CreateNew()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        return options;
    }
}
