using System.Diagnostics;
using Twofold.Engine;
using Twofold.Tests;

namespace Twofold.Game.Tests;

/// <summary>
/// The saves on real files: links planted beside them are never written through, a best never falls whoever
/// writes the store, and a full disk is shown on screen, leaves no scratch file, and clears when space comes back.
/// </summary>
public sealed class SaveSafetyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("twofold-safety-").FullName;

    public SaveSafetyTests() => Log.Clear();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>A file outside the data folder that a planted link points at; it must come through untouched.</summary>
    private string Target(string name)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "the other user's file");
        return path;
    }

    private static void AssertUntouched(string target) => Assert.Equal("the other user's file", File.ReadAllText(target));

    /// <summary>Links at each name a save writes or sets aside, planted while the game runs; then a shot's save and a quit's.</summary>
    [Theory]
    [InlineData(DataManager.FileName + SafeFile.TemporarySuffix)]
    [InlineData(PreferenceStore.FileName + SafeFile.TemporarySuffix)]
    [InlineData(DataManager.FileName)]
    [InlineData(PreferenceStore.FileName)]
    public void ALinkPlantedAtASaveNameIsReplaced_NeverWrittenThrough(string name)
    {
        var target = Target("victim");
        using (var g = new TestGame(dataDir: Data))
        {
            g.UntilReady();
            var planted = Path.Combine(Data, name);
            File.Delete(planted);
            File.CreateSymbolicLink(planted, target);
            g.Cubes.BombItemNum = 3;   // a change of the store, written at once
            DataManager._instance!.SaveData();
            g.Host.Quit();
        }
        AssertUntouched(target);
        foreach (var file in new[] { DataManager.FileName, PreferenceStore.FileName })
            Assert.Null(new FileInfo(Path.Combine(Data, file)).LinkTarget);
        Assert.False(Path.Exists(Path.Combine(Data, DataManager.FileName + SafeFile.TemporarySuffix)));
        Assert.False(Path.Exists(Path.Combine(Data, PreferenceStore.FileName + SafeFile.TemporarySuffix)));
        Assert.Equal(3, new PreferenceStore(Data).GetInt("bombNum"));
    }

    /// <summary>A damaged store, or a snapshot with nothing readable, is kept as ".bad": a link at that name is replaced, not written through.</summary>
    [Theory]
    [InlineData(PreferenceStore.FileName, "{\"bombNum\":3,\"cubeScore\":\"x\"}")]   // a copy is kept, the file stays
    [InlineData(PreferenceStore.FileName, "not json at all")]                     // the file is moved aside
    [InlineData(DataManager.FileName, "garbage\nmore garbage\n")]                 // the board is moved aside
    public void ALinkAtTheDamagedCopysNameIsNotWrittenThrough(string file, string damaged)
    {
        var target = Target("victim");
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, file), damaged);
        File.CreateSymbolicLink(Path.Combine(Data, file + DamagedFile.Suffix), target);
        using (var g = new TestGame(dataDir: Data)) g.Step();
        AssertUntouched(target);
        var bad = Path.Combine(Data, file + DamagedFile.Suffix);
        Assert.Null(new FileInfo(bad).LinkTarget);
        Assert.Equal(damaged, File.ReadAllText(bad));
    }

    [Fact]
    public void AStaleCopyOfTheStoreNeverLowersABest()
    {
        // Two games on one folder (where no lock could be had): the one that writes last knew an older best.
        var strong = new PreferenceStore(Data);
        var weak = new PreferenceStore(Data);
        foreach (var p in new[] { strong, weak }) p.KeepHighest(CubeManager.BestScoreKey, CubeManager.TopCubeKey);
        strong.SetInts((CubeManager.BestScoreKey, 256), (CubeManager.TopCubeKey, 64));
        weak.SetInts((CubeManager.BestScoreKey, 140), (CubeManager.TopCubeKey, 128), ("bombNum", 1));
        var stored = new PreferenceStore(Data);
        Assert.Equal((256, 128, 1), (stored.GetInt(CubeManager.BestScoreKey), stored.GetInt(CubeManager.TopCubeKey), stored.GetInt("bombNum")));
        Assert.Equal(256, weak.GetInt(CubeManager.BestScoreKey));
    }

    [Fact]
    public void ABestIsStoredInTheFrameItIsBeaten()
    {
        using var g = new TestGame(dataDir: Data, prefs: p => p.SetInts((CubeManager.BestScoreKey, 100), (CubeManager.TopCubeKey, 32)));
        g.UntilReady();
        g.Cubes.cubeScore = 90;
        g.Step();
        Assert.Equal(100, new PreferenceStore(Data).GetInt(CubeManager.BestScoreKey));
        g.Cubes.cubeScore = 120;
        g.Cubes.largestCubeNum = 64;
        g.Step();
        // No save, no quit: a kill now keeps both.
        var stored = new PreferenceStore(Data);
        Assert.Equal((120, 64), (stored.GetInt(CubeManager.BestScoreKey), stored.GetInt(CubeManager.TopCubeKey)));
    }

    private static string? NoticeText(TestGame g) =>
        g.Scene.Find(SaveNotice.Name + "Strip") is { activeInHierarchy: true } ? g.Scene.Find(SaveNotice.Name + "Text")?.GetComponent<Engine.UI.Label>()?.text : null;

    /// <summary>
    /// A full disk (a small file system, filled): the shot's save fails, the notice says why, no empty scratch file
    /// stays and the saved board is whole; once there is room the next save lands and the notice goes.
    /// </summary>
    [RootFact]
    public void AFullDiskIsShown_LeavesNothingBehind_AndClearsWhenASaveLands()
    {
        Directory.CreateDirectory(Data);
        using var disk = SmallDisk.Mount(Data, "64k");
        using var g = new TestGame(dataDir: Data);
        g.UntilReady();
        DataManager._instance!.SaveData();
        var saved = File.ReadAllBytes(g.SnapshotPath);
        Assert.Null(NoticeText(g));

        var filler = Path.Combine(Data, "filler");
        disk.Fill(filler);
        for (int i = 0; i < 5; i++) g.PlaceCube(2 << i, -1.8f + i * 0.9f, 1.5f);
        DataManager._instance!.SaveData();
        g.Cubes.BombItemNum = 5;
        g.Step();
        Assert.Equal(SaveProblem.DiskFull, g.Host.Saves.Problem);
        Assert.Equal("Can't save: the disk is full", NoticeText(g));
        Assert.Equal(saved, File.ReadAllBytes(g.SnapshotPath));
        foreach (var file in new[] { g.SnapshotPath, Path.Combine(Data, PreferenceStore.FileName) })
            Assert.False(Path.Exists(file + SafeFile.TemporarySuffix), $"an empty scratch file was left beside {file} on the full disk");

        // Tried again at the next save, which now lands.
        File.Delete(filler);
        DataManager._instance!.SaveData();
        g.Step();
        Assert.Equal(SaveProblem.None, g.Host.Saves.Problem);
        Assert.Null(NoticeText(g));
        Assert.NotEqual(saved, File.ReadAllBytes(g.SnapshotPath));
        Assert.Equal(5, new PreferenceStore(Data).GetInt("bombNum"));
    }
}

/// <summary>A test that needs root (to mount a small file system); skipped elsewhere, with the reason.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") Skip = "needs root on Linux to mount a small file system";
    }
}

/// <summary>A tmpfs of a given size mounted on a folder for one test.</summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string _at;

    private SmallDisk(string at) => _at = at;

    public static SmallDisk Mount(string at, string size)
    {
        Command.Run("mount", "-t", "tmpfs", "-o", $"size={size},mode=0700", "tmpfs", at);
        return new SmallDisk(at);
    }

    /// <summary>Writes <paramref name="path"/> until the disk is full.</summary>
    public void Fill(string path)
    {
        using var f = new FileStream(path, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, BufferSize = 0 });
        foreach (int size in new[] { 4096, 1 })
        {
            var block = new byte[size];
            try { while (true) f.Write(block); }
            catch (IOException) { }
        }
    }

    public void Dispose() => Command.Run("umount", "-l", _at);
}
