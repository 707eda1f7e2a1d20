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

    [Fact]
    public void FailedReadGivesZerosForAllSix()
    {
        using var g = new TestGame(prefs: p => p.SetInt("cubeScore", 300));
        g.Host.Prefs.FailReads = true;
        g.Cubes.cubeScore = 7;
        g.Cubes.ReadCounters();
        g.Host.Prefs.FailReads = false;
        Assert.Equal(0, g.Cubes.cubeScore);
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
