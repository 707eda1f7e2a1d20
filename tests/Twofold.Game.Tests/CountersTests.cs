using Twofold.Engine;

namespace Twofold.Game.Tests;

public class CountersTests
{
    [Fact]
    public void EmptyStoreStartsFromDefaults()
    {
        using var g = new TestGame();
        g.Step();
        var c = g.Cubes;
        Assert.Equal((0, 0, 0, 0, 0, 0), (c.cubeScore, c.largestCubeNum, c.fireNum, c.BombItemNum, c.HeartItemNum, c.LightItemNum));
        var ui = UIManager._instance!;
        Assert.Equal((1, 1, 1), (ui.musicFlag, ui.soundFlag, ui.vibFlag));
    }

    [Fact]
    public void CountersAreReadBeforeTheFirstFrame()
    {
        using var g = new TestGame(prefs: p =>
        {
            p.SetInt("largestCubeNum", 64); p.SetInt("cubeScore", 300); p.SetInt("fireNum", 160);
            p.SetInt("bombNum", 2); p.SetInt("heartNum", 1); p.SetInt("lightNum", 5);
            p.SetInt("musicFlag", 0); p.SetInt("soundFlag", 0); p.SetInt("vibFlag", 0);
        });
        g.Step();
        var c = g.Cubes;
        Assert.Equal((300, 64, 160, 2, 1, 5), (c.cubeScore, c.largestCubeNum, c.fireNum, c.BombItemNum, c.HeartItemNum, c.LightItemNum));
        var ui = UIManager._instance!;
        Assert.Equal((0, 0, 0), (ui.musicFlag, ui.soundFlag, ui.vibFlag));
    }

    private static readonly string[] SixKeys = { "largestCubeNum", "cubeScore", "bombNum", "heartNum", "lightNum", "fireNum" };

    private static (int, int, int, int, int, int) Six(CubeManager c) =>
        (c.largestCubeNum, c.cubeScore, c.BombItemNum, c.HeartItemNum, c.LightItemNum, c.fireNum);

    // null: every read fails; a key: only that one does, the reads before it having answered.
    [Theory]
    [InlineData(null)]
    [InlineData("largestCubeNum")]
    [InlineData("cubeScore")]
    [InlineData("bombNum")]
    [InlineData("heartNum")]
    [InlineData("lightNum")]
    [InlineData("fireNum")]
    public void FailedReadGivesZerosForAllSix(string? failing)
    {
        using var g = new TestGame(prefs: p => { for (int i = 0; i < SixKeys.Length; i++) p.SetInt(SixKeys[i], 10 + i); });
        g.Step();
        var c = g.Cubes;
        Assert.Equal((10, 11, 12, 13, 14, 15), Six(c));

        if (failing is null) g.Host.Prefs.FailReads = true;
        else g.Host.Prefs.FailReadsOf = failing;
        c.ReadCounters();
        g.Host.Prefs.FailReads = false;
        g.Host.Prefs.FailReadsOf = null;

        Assert.Equal((0, 0, 0, 0, 0, 0), Six(c));
        // Zeros in play only: the stored counters are not overwritten.
        Assert.All(SixKeys.Select((k, i) => (k, i)), e => Assert.Equal(10 + e.i, g.Host.Prefs.GetInt(e.k)));
    }

    [Fact]
    public void FailedReadAtStartStartsTheGameFromZeros()
    {
        using var g = new TestGame(load: false, prefs: p => { foreach (var k in SixKeys) p.SetInt(k, 40); p.FailReadsOf = "fireNum"; });
        g.Host.LoadScene(PlayScene.Name);
        g.Step();
        g.Host.Prefs.FailReadsOf = null;
        Assert.Equal((0, 0, 0, 0, 0, 0), Six(g.Cubes));
        Assert.NotNull(g.PlayerCube);
    }

    // (stored best or -1 for absent, current value, expected stored value or -1 for absent)
    [Theory]
    [InlineData(-1, 2, -1)]
    [InlineData(-1, 4, 4)]
    [InlineData(2, 2, 2)]
    [InlineData(300, 500, 500)]
    [InlineData(300, 200, 300)]
    public void BestsAreWrittenAtQuitOnlyWhenBeaten(int storedBest, int current, int expected)
    {
        using var g = new TestGame(prefs: p =>
        {
            if (storedBest >= 0) { p.SetInt("TopCube", storedBest); p.SetInt("BestScore", storedBest); }
        });
        g.Step();
        g.Cubes.largestCubeNum = current;
        g.Cubes.cubeScore = current;
        g.Cubes.fireNum = 12;
        g.Host.Quit();
        var prefs = new PreferenceStore(g.DataDir);
        int Read(string k) => prefs.HasKey(k) ? prefs.GetInt(k) : -1;
        Assert.Equal(expected, Read("TopCube"));
        Assert.Equal(expected, Read("BestScore"));
        Assert.Equal(current, Read("largestCubeNum"));
        Assert.Equal(current, Read("cubeScore"));
        Assert.Equal(12, Read("fireNum"));
    }

    [Fact]
    public void OnlyTheElevenKeysAreEverWritten()
    {
        using var g = new TestGame();
        g.Run(1f);
        g.Cubes.BombItemNum = 1; g.Cubes.HeartItemNum = 1; g.Cubes.LightItemNum = 1;
        UIManager._instance!.MusicFlag = 0; UIManager._instance.SoundFlag = 0; UIManager._instance.VibFlag = 0;
        g.Cubes.largestCubeNum = 8; g.Cubes.cubeScore = 10;
        g.Host.Quit();
        var known = new HashSet<string> { "largestCubeNum", "cubeScore", "fireNum", "bombNum", "heartNum", "lightNum", "TopCube", "BestScore", "musicFlag", "soundFlag", "vibFlag" };
        Assert.All(new PreferenceStore(g.DataDir).Values.Keys, k => Assert.Contains(k, known));
    }

    [Fact]
    public void QuitBeforeTheFirstFrameKeepsTheSavedBoardAndCounters()
    {
        var dir = Path.Combine(Path.GetTempPath(), "twofold-early-" + Guid.NewGuid().ToString("N"));
        using (var g = new TestGame(dataDir: dir, prefs: p => { p.SetInt("cubeScore", 300); p.SetInt("largestCubeNum", 64); p.SetInt("fireNum", 40); }))
        {
            g.Step();
            g.Host.Quit();
        }
        var board = File.ReadAllText(Path.Combine(dir, DataManager.FileName));
        // Closed while still starting: nothing was loaded, so nothing may be written over what was saved.
        using (var early = new TestGame(dataDir: dir))
            early.Host.Quit();
        Assert.Equal(board, File.ReadAllText(Path.Combine(dir, DataManager.FileName)));
        var prefs = new PreferenceStore(dir);
        Assert.Equal((300, 64, 40), (prefs.GetInt("cubeScore"), prefs.GetInt("largestCubeNum"), prefs.GetInt("fireNum")));
        Directory.Delete(dir, true);
    }

    private static (int score, int top, int shots) Stored(string dir)
    {
        var p = new PreferenceStore(dir);
        return (p.GetInt("cubeScore"), p.GetInt("largestCubeNum"), p.GetInt("fireNum"));
    }

    private static (int score, int top, int shots) Running(CubeManager c) => (c.cubeScore, c.largestCubeNum, c.fireNum);

    /// <summary>
    /// Shots that merge, and after every frame the process "dies": the data folder as it stands then is kept, and
    /// a new game starts from it. Its counters are the ones the game had at its last snapshot, and its board is
    /// that snapshot.
    /// </summary>
    [Fact]
    public void KilledAtAnyFrameTheCountersMatchTheLastSnapshot()
    {
        // What the data folder held after each frame, each distinct state once, with the counters of the last save.
        var states = new Dictionary<string, (string board, string prefs, (int, int, int) saved)>();
        // 2s and 4s only, so shots straight ahead merge.
        using (var g = new TestGame(seed: 4, draws: Enumerable.Repeat(0.1f, 40).ToArray()))
        {
            g.Step();
            (int, int, int)? atSave = null;
            DataManager.BeforeReplace = () => atSave = Running(g.Cubes);
            try
            {
                for (int shot = 0; shot < 6; shot++)
                {
                    g.UntilReady();
                    g.Tap();
                    for (int f = 0; f < 90; f++)
                    {
                        g.Step();
                        if (atSave is null) continue;
                        var board = File.ReadAllText(Path.Combine(g.DataDir, DataManager.FileName));
                        var prefsPath = Path.Combine(g.DataDir, PreferenceStore.FileName);
                        var prefs = File.Exists(prefsPath) ? File.ReadAllText(prefsPath) : "";
                        states.TryAdd(board + prefs, (board, prefs, atSave.Value));
                    }
                }
            }
            finally { DataManager.BeforeReplace = null; }
            Assert.True(g.Cubes.cubeScore > 0 && g.Cubes.fireNum >= 5, $"the shots should land and merge (score {g.Cubes.cubeScore}, shots {g.Cubes.fireNum})");
        }
        Assert.True(states.Count >= 6, $"only {states.Count} distinct states");

        // A new game on each state, as after a kill at that frame: the counters stored are those of its board.
        foreach (var (board, prefs, saved) in states.Values)
        {
            var dir = Path.Combine(Path.GetTempPath(), "twofold-killed-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, DataManager.FileName), board);
            if (prefs.Length > 0) File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), prefs);
            using (var again = new TestGame(dataDir: dir))
            {
                again.Step();
                Assert.Equal(saved, Running(again.Cubes));
                Assert.Equal(board.Split('\n').Length - 1, again.Cubes.cubeList.Count);
            }
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void CountersGoWithTheBoardOrNotAtAll()
    {
        using var g = new TestGame();
        g.Step();
        var dm = DataManager._instance!;
        g.Cubes.cubeScore = 120; g.Cubes.largestCubeNum = 64; g.Cubes.fireNum = 9;
        dm.SaveData();
        Assert.Equal((120, 64, 9), Stored(g.DataDir));

        // A snapshot that did not land takes its counters with it.
        g.Cubes.cubeScore = 200; g.Cubes.fireNum = 10;
        DataManager.BeforeReplace = () => throw new IOException("disk full");
        try { dm.SaveData(); }
        finally { DataManager.BeforeReplace = null; }
        Assert.Equal((120, 64, 9), Stored(g.DataDir));

        // Unchanged counters are not written again: the store's file is left alone.
        dm.SaveData();
        var prefs = Path.Combine(g.DataDir, PreferenceStore.FileName);
        File.Delete(prefs);
        dm.SaveData();
        Assert.False(File.Exists(prefs));
        g.Cubes.largestCubeNum = 128;
        dm.SaveData();
        Assert.Equal((200, 128, 10), Stored(g.DataDir));

        // Nor at quit: a board that could not be written keeps the counters of the board on disk.
        g.Cubes.cubeScore = 260; g.Cubes.fireNum = 11;
        DataManager.BeforeReplace = () => throw new IOException("disk full");
        try { g.Host.Quit(); }
        finally { DataManager.BeforeReplace = null; }
        Assert.Equal((200, 128, 10), Stored(g.DataDir));
        Assert.Equal(260, new PreferenceStore(g.DataDir).GetInt("BestScore"));
    }
}
