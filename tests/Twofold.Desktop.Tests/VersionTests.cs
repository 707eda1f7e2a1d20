using System.Xml.Linq;

namespace Twofold.Desktop.Tests;

public sealed class VersionTests
{
    /// <summary>The version the build files state, once, for every project and the release archives.</summary>
    internal static string StatedVersion()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        Assert.True(dir is not null, "Directory.Build.props not found above the tests");
        var version = XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props")).Descendants("Version").Single().Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        return version;
    }

    [Fact]
    public void TheGamePrintsTheVersionTheBuildStates_AndOpensNoWindow()
    {
        using var tmp = new TempDir();
        // No display at all: the version is printed before the window would be asked for.
        var run = GameProcess.Run(tmp.Path, ["--version"], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal($"Twofold {StatedVersion()}", run.Output.Trim());
    }
}
