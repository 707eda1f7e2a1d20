/*
 * Checks the preference store by counting its file writes and by reading back what reached the
 * disk. Most tests start from Settled, the last from a whole game, and both work in the test's own
 * temporary directory. A test notes FileWrites as a baseline, acts, then compares. Opening a
 * second PreferenceStore on the same directory shows what the file holds, not what the first store
 * has in memory.
 */
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>The preference store writes its file when a value changes, and only then.</summary>
public sealed class PreferenceWriteTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so no two share this directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a directory that was never created
        // passes here too.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, PreferenceStore.FileName);

    /// <summary>
    /// Writes the three flags first, so the file exists before a test reads its time stamp. The
    /// Unchanged rows repeat exactly these values.
    /// </summary>
    private PreferenceStore Settled()
    {
        var p = new PreferenceStore(_dir);
        p.SetInts(("musicFlag", 1), ("soundFlag", 1), ("vibFlag", 0));
        return p;
    }

    public static TheoryData<string, Action<PreferenceStore>> Unchanged => new()
    {
        { "the same value again", p => p.SetInt("musicFlag", 1) },
        { "the three settings again, together", p => p.SetInts(("musicFlag", 1), ("soundFlag", 1), ("vibFlag", 0)) },
        { "the three settings again, one by one", p => { p.SetInt("musicFlag", 1); p.SetInt("soundFlag", 1); p.SetInt("vibFlag", 0); } },
        { "a key that is not there, deleted", p => p.DeleteKey("TopCube") },
        { "a flush with nothing new", p => p.Save() },
    };

    [Theory]
    [MemberData(nameof(Unchanged))]
    public void UnchangedValuesLeaveTheFileAlone(string what, Action<PreferenceStore> again)
    {
        var p = Settled();
        int writes = p.FileWrites;
        var stamp = File.GetLastWriteTimeUtc(FilePath);
        var text = File.ReadAllText(FilePath);

        for (int i = 0; i < 5000; i++) again(p);

        Assert.True(writes == p.FileWrites, $"{what}: {p.FileWrites - writes} writes");
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(FilePath));
        Assert.Equal(text, File.ReadAllText(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void EachChangeIsWrittenAtOnce()
    {
        var p = Settled();
        int writes = p.FileWrites;
        p.SetInt("musicFlag", 0);
        // Only vibFlag differs here, yet the call counts as one write, giving four in all with the
        // two SetInt calls and the delete.
        p.SetInts(("soundFlag", 1), ("vibFlag", 1));
        p.DeleteKey("musicFlag");
        p.SetInt("bombNum", 0); // absent until now: storing the default is a change
        Assert.Equal(writes + 4, p.FileWrites);
        var reread = new PreferenceStore(_dir);
        Assert.False(reread.HasKey("musicFlag"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal((1, 1, 0), (reread.GetInt("soundFlag"), reread.GetInt("vibFlag"), reread.GetInt("bombNum", -1)));
    }

    [Fact]
    public void AFailedWriteIsTriedAgainByTheNextChangeOrTheFlushNotByEveryUnchangedSet()
    {
        var p = Settled();
        // A directory where the temporary file goes makes every write fail.
        var blocker = FilePath + ".tmp";
        Directory.CreateDirectory(blocker);
        Log.Clear();
        p.SetInt("musicFlag", 0);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);

        // Memory already holds 0, so these calls are no change and log no second error, while the
        // file still says 1.
        for (int i = 0; i < 100; i++) p.SetInt("musicFlag", 0);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(1, new PreferenceStore(_dir).GetInt("musicFlag"));

        Directory.Delete(blocker);
        // No value changes here: the flush alone writes the 0 left over from the failed attempt.
        p.Save();
        Assert.Equal(0, new PreferenceStore(_dir).GetInt("musicFlag"));
    }

    [Fact]
    public void TheGameStoringItsSettingsEveryFrameWritesOnlyWhenOneChanges()
    {
        // The interface's per-frame step stores the three settings every frame.
        using var g = new TestGame(dataDir: _dir);
        // Lets the game store its settings once before the baseline is taken.
        g.Step(2);
        var prefs = g.Host.Prefs;
        int writes = prefs.FileWrites;
        var stamp = File.GetLastWriteTimeUtc(FilePath);

        float[] pace = { 1f / 144f, 1f / 60f, 0.05f, 0.25f, 1f / 30f };
        for (int i = 0; i < 600; i++) g.Host.Frame(pace[i % pace.Length]);
        Assert.Equal(writes, prefs.FileWrites);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(FilePath));

        UIManager._instance!.MusicFlag = 0;
        g.Step(300);
        Assert.Equal(writes + 1, prefs.FileWrites);
        Assert.Equal(0, new PreferenceStore(_dir).GetInt("musicFlag"));
    }
}
