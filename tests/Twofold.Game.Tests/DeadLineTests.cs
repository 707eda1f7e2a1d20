using System.Numerics;
using Twofold.Engine;
using static Twofold.Game.Tests.FlowFixture;

namespace Twofold.Game.Tests;

/// <summary>
/// The dead line on the real board: cubes resting in the zone at the red stripe, stay reports from the real
/// physics, one step of 0.02 s per report.
/// </summary>
public sealed class DeadLineTests
{
    private const float OneStep = Time.FixedStep;

    private static TestGame EmptyBoard()
    {
        var g = new TestGame();
        g.ClearBoard();
        return g;
    }

    private static void Steps(TestGame g, int n)
    {
        for (int i = 0; i < n; i++) g.Host.Frame(OneStep);
    }

    public static TheoryData<string, int, int> Crowds => new()
    {
        // pace, cubes in the zone, the stay step whose report ends the game
        { "even", 1, 11 }, { "uneven", 1, 11 }, { "even", 2, 6 }, { "uneven", 2, 6 },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void GameEndsAtTheFirstStepWhoseSummedStayExceedsAFifthOfASecond(string pace, int cubes, int endingStep)
    {
        using var g = EmptyBoard();
        var placed = Enumerable.Range(0, cubes).Select(i => g.PlaceCube(2 << i, -2f + 1.5f * i, InDeadZone)).ToList();
        var log = Listen(g, "DeadLine");
        Assert.True(RunUntil(g, Pace(pace), () => State == GameManager.GameState.END, 300), "the game never ended");

        var steps = log.CubeSteps();
        long endedAt = log.Reports.First(r => r.state == GameManager.GameState.END).step;
        // Ten steps of one cube (or five of two) make exactly 0.2 s, which is not yet over the line.
        Assert.Equal(endingStep, steps.IndexOf(endedAt) + 1);
        Assert.All(log.Reports.Where(r => r.step < endedAt), r => Assert.Equal(GameManager.GameState.PLAY, r.state));
        Assert.True(Dead.gameOverFlag);
        Assert.Equal(0f, Dead.time);
        // The board is frozen at once, so the zone hears no more of it.
        Assert.All(placed, c => Assert.Equal(RigidbodyConstraints.FreezeAll, c.GetComponent<Rigidbody>()!.constraints));
        int heard = log.Reports.Count;
        Frames(g, Pace(pace), 20);
        Assert.Equal(heard, log.Reports.Count);
    }

    [Theory]
    [InlineData("Cube", true)]
    [InlineData("Cube(Clone)", true)]
    [InlineData("PlayerCube", false)]
    [InlineData("Prop", false)]
    public void OnlyBoardCubesCountAndOnlyByTheirName(string name, bool counts)
    {
        using var g = EmptyBoard();
        g.PlaceCube(4, 0.5f, InDeadZone).name = name;
        Steps(g, 40);
        Assert.Equal(counts ? GameManager.GameState.END : GameManager.GameState.PLAY, State);
        if (!counts) Assert.Equal(0f, Dead.time);
    }

    [Theory]
    [InlineData(false, 6)]
    [InlineData(true, 11)]
    public void StaySurvivesACubeLeavingAndOnlyAShotResetsIt(bool shotBetween, int stepsOfTheNextCube)
    {
        using var g = EmptyBoard();
        var log = Listen(g, "DeadLine");
        var first = g.PlaceCube(8, -2f, InDeadZone);
        Assert.True(RunUntil(g, new[] { OneStep }, () => log.CubeSteps().Count == 5, 20));
        g.Cubes.cubeList.Remove(first);
        Component.Destroy(first);
        Steps(g, 30);
        Assert.InRange(Dead.time, 0.099f, 0.101f);

        if (shotBetween)
        {
            var fired = g.Shoot();
            Assert.Equal(0f, Dead.time);
            Assert.True(g.StepUntil(() => fired.name == "Cube", 120), "the shot never landed");
        }

        log.Reports.Clear();
        g.PlaceCube(16, -2f, InDeadZone);
        Assert.True(RunUntil(g, new[] { OneStep }, () => State == GameManager.GameState.END, 40), "the game never ended");
        Assert.Equal(stepsOfTheNextCube, log.CubeSteps().Count);
    }

    [Fact]
    public void PauseAddsToTheSumAFrozenBoardAddsNothingAndPlayEndsTheGameAtTheFirstReport()
    {
        using var g = EmptyBoard();
        var log = Listen(g, "DeadLine");
        g.PlaceCube(2, 0.5f, InDeadZone);
        Manager.gameState = GameManager.GameState.PAUSE;
        Steps(g, 30);
        Assert.InRange(Dead.time, 0.59f, 0.61f);
        Assert.Equal(GameManager.GameState.PAUSE, State);
        Assert.False(Dead.gameOverFlag);

        // A panel's freeze: the board's cubes detect nothing, so nothing is reported.
        var board = BoardController._instance!;
        board.Sleep();
        float held = Dead.time;
        int heard = log.Reports.Count;
        Steps(g, 20);
        Assert.Equal((held, heard), (Dead.time, log.Reports.Count));

        board.WakeUp();
        Manager.gameState = GameManager.GameState.PLAY;
        log.Reports.Clear();
        Steps(g, 1);
        Assert.Equal(GameManager.GameState.END, log.Reports[0].state);
        Assert.True(Dead.gameOverFlag);
    }

    [Fact]
    public void AfterAGameOverTheZoneNeitherCountsNorEndsTheGameAgainAndTheHintStaysOff()
    {
        using var g = EmptyBoard();
        g.PlaceCube(2, 0.5f, InDeadZone);
        Assert.True(RunUntil(g, Even, () => State == GameManager.GameState.END, 60));

        // A stray return to play without a continue (a mode change already on its way), the cube still there.
        BoardController._instance!.WakeUp();
        Manager.gameState = GameManager.GameState.PLAY;
        var log = Listen(g, "HintZone");
        Steps(g, 40);
        Assert.Equal(GameManager.GameState.PLAY, State);
        Assert.Equal(0f, Dead.time);
        Assert.NotEmpty(log.CubeSteps());
        Assert.False(Hint.flag);
    }
}
