namespace Twofold.Desktop;

/// <summary>Where the game's shipped files (fonts and their licences) are.</summary>
internal static class AssetFolder
{
    public static string Path { get; } = For(AppContext.BaseDirectory, Directory.Exists);

    /// <summary>
    /// The assets folder beside the executable; inside a macOS bundle, where the executable is in Contents/MacOS,
    /// the bundle's Contents/Resources/assets. The folder beside the executable when neither exists, so that the
    /// log names where the files were looked for.
    /// </summary>
    internal static string For(string baseDirectory, Func<string, bool> exists)
    {
        var beside = System.IO.Path.Combine(baseDirectory, "assets");
        if (exists(beside)) return beside;
        var executableDir = new DirectoryInfo(System.IO.Path.TrimEndingDirectorySeparator(baseDirectory));
        if (executableDir is { Name: "MacOS", Parent: { Name: "Contents" } contents })
        {
            var resources = System.IO.Path.Combine(contents.FullName, "Resources", "assets");
            if (exists(resources)) return resources;
        }
        return beside;
    }
}
