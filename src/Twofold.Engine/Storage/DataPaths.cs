namespace Twofold.Engine;

/// <summary>Where an application keeps its files on this machine.</summary>
public static class DataPaths
{
    /// <summary>
    /// XDG data dir on Linux, the user's application data folder elsewhere, with the application's own folder in it;
    /// null when there is no usable home to put it in (a missing or relative HOME), never a path relative to the
    /// current directory.
    /// </summary>
    public static string? DefaultPersistentDataPath(string applicationName)
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, applicationName);
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home)) return null;
            return Path.Combine(home, ".local", "share", applicationName);
        }
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.IsPathFullyQualified(appData) ? Path.Combine(appData, applicationName) : null;
    }

    /// <summary>
    /// The folder the saves go to: <paramref name="asked"/> when given (and nothing else, even when it cannot be
    /// used), else the platform's default. The folder is made when missing, private to the player. Never throws;
    /// a folder that cannot be used comes back as <see cref="DataLocation.None"/> with the reason, and is logged.
    /// </summary>
    public static DataLocation Resolve(string? asked, string applicationName)
    {
        string? dir = string.IsNullOrWhiteSpace(asked) ? DefaultPersistentDataPath(applicationName) : asked;
        if (dir is null)
            return Refuse("no data folder: HOME is not set to a full path (and XDG_DATA_HOME is not either)");
        string what = string.IsNullOrWhiteSpace(asked) ? "the data folder" : "the data folder given with --data-dir";
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Refuse($"{what} {dir} is not a usable path ({ex.Message})");
        }
        return PrivateFolder(full, what) is { } problem ? Refuse(problem) : DataLocation.Usable(full);
    }

    private static DataLocation Refuse(string problem)
    {
        Log.Error($"{problem}; the game runs without saving");
        return DataLocation.None(problem);
    }

    /// <summary>Makes <paramref name="dir"/> when missing (mode 0700) and checks that only its user can write it; null when it can be used.</summary>
    private static string? PrivateFolder(string dir, string what)
    {
        try
        {
            if (File.Exists(dir) && !Directory.Exists(dir)) return $"{what} {dir} is a file, not a folder";
            SafeFile.CreatePrivateDirectory(dir);
            if (OperatingSystem.IsWindows()) return null;

            switch (FolderOwner.IsOwnedByUser(dir))
            {
                case false: return $"{what} {dir} belongs to another user";
                case null: Log.Warning($"could not tell who owns {dir}; using it"); break;
            }
            // Ours, but others may write in it: they could swap the saves. Taking their write access away is ours to do.
            var mode = File.GetUnixFileMode(dir);
            const UnixFileMode othersWrite = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
            if ((mode & othersWrite) != 0)
            {
                File.SetUnixFileMode(dir, mode & ~othersWrite);
                Log.Warning($"{dir} could be written by other users; it no longer can");
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{what} {dir} cannot be used ({ex.Message})";
        }
    }

    /// <summary>
    /// Whether a name can be one folder's name on every platform: not empty, no separators or characters
    /// a file system refuses, not "." or "..", no leading or trailing blanks.
    /// </summary>
    public static bool IsUsableFolderName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name != name.Trim()) return false;
        if (name is "." or ".." || name.EndsWith('.')) return false;
        foreach (char c in name)
            if (c < 32 || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return false;
        return true;
    }
}
