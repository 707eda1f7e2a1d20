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
}
