using System.Diagnostics;
using Twofold.Engine;
using Twofold.Tests;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The real game on data folders that cannot be used as asked: held by another game, a file, read-only; links
/// planted beside the saves; and games that end without closing (killed, or their display gone) after a new best.
/// </summary>
public sealed class SaveFolderWindowTests
{
    private static string[] Args(string data, params string[] more) =>
        ["--data-dir", data, "--seed", "4", "--fixed-step", "--mute", "--no-msaa", .. more];

    /// <summary>Every file in a folder and its bytes, to tell that nothing was written (the lock file, always empty and held, apart).</summary>
    private static Dictionary<string, byte[]> Contents(string dir) =>
        Directory.GetFiles(dir).Where(f => Path.GetFileName(f) != DataFolderLock.FileName).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    private static void AssertSame(Dictionary<string, byte[]> before, string dir)
    {
        var after = Contents(dir);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before)
        {
            // A game still running goes on adding to its own log; nothing else may touch it (a second start rotating it would).
            if (name == LogFile.FileName) Assert.True(after[name].AsSpan().StartsWith(bytes), $"{name} was not only added to");
            else Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed");
        }
    }

    /// <summary>A finished game's folder: a board and a store written by a short game that closed.</summary>
    private static void PlayAndClose(string workDir, string data)
    {
        var first = GameProcess.Run(workDir, Args(data, "--autoplay", "2", "--quit-after", "200"));
        Assert.True(first.ExitCode == 0, first.Errors);
    }

    private static string NoticeOf(string layoutPath)
    {
        var layout = UiLayout.Load(layoutPath);
        return layout.Entries.SingleOrDefault(e => e.Name == SaveNotice.Name + "Text")?.Text ?? "";
    }

    [WindowFact]
    public void ASecondGameOnAHeldFolderSaysSo_AndWritesNothing()
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        using var first = RunningGame.StartToFirstFrame(tmp.Path, Args(data));
        // The first game's settings are written at its first frame; from then on it is idle.
        Thread.Sleep(500);
        var before = Contents(data);
        var shot = Path.Combine(tmp.Path, "second.png");
        var second = GameProcess.Run(tmp.Path, Args(data, "--screenshot", shot, "--frames", "5", "--lang", "en"));
        Assert.True(second.ExitCode == AlreadyRunningWindow.ExitCode, $"exit {second.ExitCode}: {second.Errors}");
        Assert.Contains("another game holds the data folder", second.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("banner", second.Errors, StringComparison.Ordinal);   // the game itself never started
        Assert.True(File.Exists(shot), "the second start showed no window");
        AssertSame(before, data);
        first.Stop();
    }

    [WindowFact]
    public void ADataDirThatIsAFileRunsWithoutSaving_AndTheDefaultSaveIsUntouched()
    {
        using var tmp = new TempDir();
        // The default folder of this run, with a game in it, lies in the test's own folder.
        var xdg = Path.Combine(tmp.Path, "xdg");
        var home = Path.Combine(tmp.Path, "home");
        Directory.CreateDirectory(home);
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var defaultFolder = Path.Combine(xdg, Program.ApplicationName);
        var made = GameProcess.Run(tmp.Path, ["--seed", "4", "--fixed-step", "--mute", "--no-msaa", "--autoplay", "2", "--quit-after", "200"], env);
        Assert.True(made.ExitCode == 0, made.Errors);
        Assert.True(File.Exists(Path.Combine(defaultFolder, DataManager.FileName)), made.Errors);
        var before = Contents(defaultFolder);

        var file = Path.Combine(tmp.Path, "not-a-folder");
        File.WriteAllText(file, "mine");
        var layout = Path.Combine(tmp.Path, "layout.tsv");
        var run = GameProcess.Run(tmp.Path, Args(file, "--autoplay", "3", "--screenshot", Path.Combine(tmp.Path, "off.png"), "--frames", "300",
            "--ui-layout", layout, "--lang", "en"), env);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("is a file, not a folder; the game runs without saving", run.Errors, StringComparison.Ordinal);
        Assert.Equal("Not saving: can't use the data folder", NoticeOf(layout));
        Assert.Equal("mine", File.ReadAllText(file));
        AssertSame(before, defaultFolder);
        Assert.Equal(["home", "layout.tsv", "not-a-folder", "off.png", "xdg"], Directory.GetFileSystemEntries(tmp.Path).Select(Path.GetFileName).Order());
    }

    [WindowFact]
    public void AReadOnlyFolderShowsTheNotice_AndLosesNothing()
    {
        if (OperatingSystem.IsWindows()) return;
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        PlayAndClose(tmp.Path, data);
        var before = Contents(data);
        bool root = Environment.UserName == "root";
        // Root writes through any mode: a read-only mount is what stops it.
        if (root)
        {
            Command.Run("mount", "--bind", data, data);
            Command.Run("mount", "-o", "remount,ro,bind", data);
        }
        else File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var layout = Path.Combine(tmp.Path, "layout.tsv");
            var run = GameProcess.Run(tmp.Path, Args(data, "--autoplay", "3", "--screenshot", Path.Combine(tmp.Path, "ro.png"), "--frames", "300",
                "--ui-layout", layout, "--lang", "en"));
            Assert.True(run.ExitCode == 0, run.Errors);
            Assert.Contains("could not save the board", run.Errors, StringComparison.Ordinal);
            Assert.Equal(root ? "Can't save: the folder is read-only" : "Can't save: no permission to write", NoticeOf(layout));
            AssertSame(before, data);
        }
        finally
        {
            if (root) Command.Run("umount", data);
            else File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // The board that was saved before comes back whole.
        var again = GameProcess.Run(tmp.Path, Args(data, "--quit-after", "5"));
        Assert.True(again.ExitCode == 0, again.Errors);
        Assert.DoesNotContain("skipped", again.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Links planted where the game writes: at the damaged store's copy before the start, at both temporary names
    /// while it plays. The files they point to stay as they were.
    /// </summary>
    [WindowFact]
    public void LinksPlantedBesideTheSavesAreNeverWrittenThrough()
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        Directory.CreateDirectory(data);
        string Victim(string name)
        {
            var path = Path.Combine(tmp.Path, name);
            File.WriteAllText(path, "another user's file");
            return path;
        }
        var prefs = Path.Combine(data, PreferenceStore.FileName);
        File.WriteAllText(prefs, "{\"bombNum\":2,\"cubeScore\":\"damaged\"}");
        var bad = Victim("bad-victim");
        File.CreateSymbolicLink(prefs + DamagedFile.Suffix, bad);
        var board = Path.Combine(data, DataManager.FileName);

        using var game = RunningGame.StartToFirstFrame(tmp.Path, Args(data, "--autoplay", "6"));
        var boardTmp = Victim("board-victim");
        var prefsTmp = Victim("prefs-victim");
        PlantWhileItPlays(board + SafeFile.TemporarySuffix, boardTmp);
        PlantWhileItPlays(prefs + SafeFile.TemporarySuffix, prefsTmp);
        var planted = File.Exists(board) ? File.ReadAllText(board) : "";
        // Shots save the board and the store; wait for two of them.
        var wait = Stopwatch.StartNew();
        int saves = 0;
        string last = planted;
        while (saves < 2 && wait.Elapsed < TimeSpan.FromSeconds(60))
        {
            var now = File.Exists(board) ? File.ReadAllText(board) : "";
            if (now != last) { saves++; last = now; }
            Thread.Sleep(5);
        }
        var log = game.Stop();
        Assert.True(saves >= 2, $"the game saved {saves} boards:\n{log}");
        foreach (var victim in new[] { bad, boardTmp, prefsTmp }) Assert.Equal("another user's file", File.ReadAllText(victim));
        Assert.Null(new FileInfo(prefs + DamagedFile.Suffix).LinkTarget);
        Assert.Equal("{\"bombNum\":2,\"cubeScore\":\"damaged\"}", File.ReadAllText(prefs + DamagedFile.Suffix));
        Assert.False(Path.Exists(board + SafeFile.TemporarySuffix));
        Assert.False(Path.Exists(prefs + SafeFile.TemporarySuffix));
        Assert.Equal(2, CrashRecoveryWindowTests.Key(File.ReadAllText(prefs), "bombNum"));
    }

    /// <summary>A link at a temporary name the running game may be writing this instant: planted as soon as the name is free.</summary>
    private static void PlantWhileItPlays(string link, string target)
    {
        var wait = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                File.CreateSymbolicLink(link, target);
                return;
            }
            catch (IOException) when (Path.Exists(link) && wait.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Waits until the store on disk shows a score, then ends the game with <paramref name="end"/>; answers the store then.</summary>
    private static string EndAfterAScore(string data, Process p, Action end)
    {
        var prefs = Path.Combine(data, PreferenceStore.FileName);
        var wait = Stopwatch.StartNew();
        string text = "";
        while (wait.Elapsed < TimeSpan.FromSeconds(90) && !p.HasExited)
        {
            try { text = File.Exists(prefs) ? File.ReadAllText(prefs) : ""; }
            catch (IOException) { }
            if (CrashRecoveryWindowTests.Key(text, "cubeScore") > 0) break;
            Thread.Sleep(2);
        }
        Assert.True(CrashRecoveryWindowTests.Key(text, "cubeScore") > 0, "the game scored nothing before the wait ended");
        end();
        Assert.True(p.WaitForExit(30_000), "the game did not end");
        return File.ReadAllText(prefs);
    }

    private static void AssertBestsHold(string prefs)
    {
        Assert.True(CrashRecoveryWindowTests.Key(prefs, "BestScore") >= CrashRecoveryWindowTests.Key(prefs, "cubeScore"), $"the best score is behind the score: {prefs}");
        Assert.True(CrashRecoveryWindowTests.Key(prefs, "TopCube") >= CrashRecoveryWindowTests.Key(prefs, "largestCubeNum"), $"the top cube is behind the largest: {prefs}");
    }

    [WindowFact]
    public void KilledAfterANewBest_TheBestIsKept()
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        using var p = Process.Start(GameProcess.StartInfo(tmp.Path, Args(data, "--autoplay", "12")))!;
        _ = p.StandardOutput.ReadToEndAsync();
        var log = p.StandardError.ReadToEndAsync();
        try
        {
            var prefs = EndAfterAScore(data, p, () => Assert.Equal(0, GameProcess.Signal(p.Id, GameProcess.SigKill)));
            AssertBestsHold(prefs);
            // And a start on what the kill left shows it.
            var again = GameProcess.Run(tmp.Path, Args(data, "--quit-after", "5"));
            Assert.True(again.ExitCode == 0, again.Errors);
            Assert.True(CrashRecoveryWindowTests.Key(File.ReadAllText(Path.Combine(data, PreferenceStore.FileName)), "BestScore") >= CrashRecoveryWindowTests.Key(prefs, "BestScore"));
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>The game's X server goes away mid-game: Xlib ends the game at once, after it saved as a close does.</summary>
    [WindowFact]
    public void ALostDisplaySavesTheGameBeforeItEnds()
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        using var display = PrivateDisplay.Start(800, 1000);
        var psi = GameProcess.StartInfo(tmp.Path, Args(data, "--autoplay", "12"));
        psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        var log = p.StandardError.ReadToEndAsync();
        try
        {
            var prefs = EndAfterAScore(data, p, display.Dispose);
            var errors = log.Result;
            Assert.Contains("the connection to the display was lost; saving", errors, StringComparison.Ordinal);
            AssertBestsHold(prefs);
            Assert.False(Path.Exists(Path.Combine(data, DataManager.FileName + SafeFile.TemporarySuffix)), errors);
            // The quit's save: the board and its counters, the shots fired counted in both.
            var again = GameProcess.Run(tmp.Path, Args(data, "--quit-after", "5"));
            Assert.True(again.ExitCode == 0, again.Errors);
            Assert.DoesNotContain("skipped", again.Errors, StringComparison.Ordinal);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
