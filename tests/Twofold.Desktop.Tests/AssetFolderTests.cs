namespace Twofold.Desktop.Tests;

public sealed class AssetFolderTests
{
    /// <summary>Which folders exist (relative to a root), where the executable runs from, and where the assets are found.</summary>
    [Theory]
    [InlineData("game/assets", "game", "game/assets")]
    [InlineData("Twofold.app/Contents/Resources/assets", "Twofold.app/Contents/MacOS", "Twofold.app/Contents/Resources/assets")]
    // Assets beside the executable win, even inside a bundle.
    [InlineData("Twofold.app/Contents/MacOS/assets,Twofold.app/Contents/Resources/assets", "Twofold.app/Contents/MacOS", "Twofold.app/Contents/MacOS/assets")]
    // A folder that only looks like a bundle's from its own name is not one.
    [InlineData("x/Resources/assets", "x/MacOS", "x/MacOS/assets")]
    // Nothing anywhere: the folder beside the executable, for the log to name.
    [InlineData("", "Twofold.app/Contents/MacOS", "Twofold.app/Contents/MacOS/assets")]
    public void TheAssetsAreFoundBesideTheExecutableOrInAMacBundlesResources(string existing, string executableDir, string expected)
    {
        var root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "asset-folder-cases"));
        string Full(string relative) => Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
        var folders = existing.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Full).ToHashSet();
        foreach (var baseDir in new[] { Full(executableDir) + Path.DirectorySeparatorChar, Full(executableDir) })
            Assert.Equal(Full(expected), AssetFolder.For(baseDir, folders.Contains));
    }
}
