namespace Twofold.Engine;

/// <summary>Where an application keeps its files on this machine.</summary>
public static class DataPaths
{
    /// <summary>XDG data dir on Linux, the user's application data folder elsewhere, with the application's own folder in it.</summary>
    public static string DefaultPersistentDataPath(string applicationName)
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, applicationName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), applicationName);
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
