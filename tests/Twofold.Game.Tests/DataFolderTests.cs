/*
 * Checks how the save folder is chosen, protected and locked, using real files and real
 * environment variables. xUnit makes a new instance for each case, so each starts with its own
 * empty _dir and a cleared log, and Dispose undoes both the folder and the environment. Two tests
 * call DataPaths.Resolve and look at the path and its mode bits, one plays a whole TestGame
 * without a usable folder, and two take DataFolderLock directly.
 */
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>
/// Where the saves go: the asked-for folder or the platform's, never another one in its place, private to the
/// player, and held by one game at a time.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("twofold-folder-").FullName;
    /// <summary>
    /// Values the variables had before the test, null for one that was not set. The environment
    /// belongs to the whole process, so changes left behind would reach later tests.
    /// </summary>
    private readonly Dictionary<string, string?> _env = new();

    public DataFolderTests() => Log.Clear();

    public void Dispose()
    {
        // Setting null deletes the variable, which is how one that was unset at the start becomes
        // unset again.
        foreach (var (k, v) in _env) Environment.SetEnvironmentVariable(k, v);
        Directory.Delete(_dir, true);
    }

    private void SetEnv(string name, string? value)
    {
        // Only the first change of a name stores its value; storing on a later change would keep
        // the test's own value and restore that.
        if (!_env.ContainsKey(name)) _env[name] = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    /// <summary>
    /// (asked, XDG_DATA_HOME, HOME) → the folder used, or null for none. "F" is a plain file, "F/x" a folder under it,
    /// "D" a folder; "cwd" is relative to the current directory. The default is never used in place of an asked one.
    /// </summary>
    [Theory]
    [InlineData("D/saves", "D/xdg", "D/home", "D/saves")]
    [InlineData("F", "D/xdg", "D/home", null)]
    [InlineData("F/saves", "D/xdg", "D/home", null)]
    [InlineData(null, "D/xdg", "D/home", "D/xdg/Twofold")]
    [InlineData(null, null, "D/home", "D/home/.local/share/Twofold")]
    [InlineData(null, "cwd", "D/home", "D/home/.local/share/Twofold")]
    [InlineData(null, null, null, null)]
    [InlineData(null, null, "", null)]
    [InlineData(null, null, "cwd", null)]
    [InlineData(null, "F", "D/home", null)]
    public void TheFolderIsTheOneAskedForOrTheDefault_NeverAnother(string? asked, string? xdg, string? home, string? used)
    {
        File.WriteAllText(Path.Combine(_dir, "F"), "not a folder");
        // Turns the short names of the table into paths: "D/xdg" becomes a folder under _dir,
        // while null and "" pass unchanged so that unset and empty variables can be told apart.
        string? Real(string? p) => p switch
        {
            null or "" => p,
            "cwd" => "relative/place",
            _ => Path.Combine(_dir, p),
        };
        SetEnv("XDG_DATA_HOME", Real(xdg));
        SetEnv("HOME", Real(home));
        var cwd = Directory.GetCurrentDirectory();
        var location = DataPaths.Resolve(Real(asked), "Twofold");
        // The expected paths follow the Linux rules, so elsewhere the case only shows that Resolve
        // returns without throwing.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(Real(used), location.Directory);
        Assert.Equal(used is not null, location.CanSave);
        if (used is null)
        {
            Assert.NotNull(location.Problem);
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("runs without saving", StringComparison.Ordinal));
        }
        else Assert.True(Directory.Exists(location.Directory));
        // A relative XDG_DATA_HOME or HOME would show up here as "relative", and an empty HOME
        // joined with ".local" as ".local".
        Assert.False(Directory.Exists(Path.Combine(cwd, "relative")), "a folder was made under the current directory");
        Assert.False(Directory.Exists(Path.Combine(cwd, ".local")), "a folder was made under the current directory");
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(_dir, "F")));
    }

    [Fact]
    public void AFolderMadeForTheSavesIsPrivate_AndOneOthersCouldWriteIsClosedToThem()
    {
        if (OperatingSystem.IsWindows()) return;
        var made = DataPaths.Resolve(Path.Combine(_dir, "new", "saves"), "Twofold");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(made.Directory!));

        var shared = Path.Combine(_dir, "shared");
        Directory.CreateDirectory(shared);
        // Sets mode 777. Resolve must take write from group and others but leave them read and
        // execute, giving 755, whereas a folder it makes itself gets 700.
        File.SetUnixFileMode(shared, (UnixFileMode)0b111_111_111);
        var used = DataPaths.Resolve(shared, "Twofold");
        Assert.Equal(shared, used.Directory);
        Assert.Equal((UnixFileMode)0b111_101_101, File.GetUnixFileMode(shared));
    }

    [Fact]
    public void AHostWithoutAFolderPlaysAndWritesNothing()
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "mine");
        using (var g = new TestGame(dataDir: file))
        {
            Assert.Null(g.Host.DataDirectory);
            Assert.Equal(SaveProblem.Off, g.Host.Saves.Problem);
            g.UntilReady();
            g.Host.Prefs.SetInt("bombNum", 4);
            DataManager._instance!.SaveData();
            g.Host.Quit();
        }
        Assert.Equal("mine", File.ReadAllText(file));
        // The file is still the only entry in _dir, so neither the changed preference nor SaveData
        // nor Quit wrote anything beside it.
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void OneLockPerFolder_FreedWhenItsHolderLetsGo()
    {
        using (var first = DataFolderLock.TryTake(_dir))
        {
            Assert.True(first is { Held: true });
            // A second take while the first is held gives null rather than waiting or throwing,
            // even within one process.
            Assert.Null(DataFolderLock.TryTake(_dir));
        }
        using var again = DataFolderLock.TryTake(_dir);
        Assert.True(again is { Held: true });
    }

    [Fact]
    public void ALinkPlantedAtTheLockFileIsNotFollowed()
    {
        var target = Path.Combine(_dir, "elsewhere");
        File.WriteAllText(target, "precious");
        var dir = Path.Combine(_dir, "data");
        Directory.CreateDirectory(dir);
        File.CreateSymbolicLink(Path.Combine(dir, DataFolderLock.FileName), target);
        using var held = DataFolderLock.TryTake(dir);
        Assert.True(held is { Held: true });
        // LinkTarget is null for anything that is not a link, so the lock has to be held on
        // something other than the planted link, and the target must keep its text.
        Assert.Null(new FileInfo(Path.Combine(dir, DataFolderLock.FileName)).LinkTarget);
        Assert.Equal("precious", File.ReadAllText(target));
    }
}
