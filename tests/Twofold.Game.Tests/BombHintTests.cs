using Twofold.Engine;
using static Twofold.Game.Tests.FlowFixture;

namespace Twofold.Game.Tests;

/// <summary>
/// The bomb hint on the real board: a cube resting against the hint zone just before the red stripe, the
/// hint timed by frame time, shown as the clip "bombBtnHint" playing on the bomb button.
/// </summary>
public sealed class BombHintTests
{
    /// <summary>The bomb button's animation, which the hint plays.</summary>
    private static Animation HintClip(TestGame g)
    {
        Assert.Same(UIManager._instance!.bombBtn!.gameObject, Hint.bombButton);
        var anim = Hint.bombButton!.GetComponent<Animation>()!;
        Assert.NotNull(anim.GetClip(Prompt.HintClip));
        return anim;
    }

    private static TestGame Crowded(out GameObject cube)
    {
        var g = new TestGame(prefs: p => p.SetInt("bombNum", 1));
        g.ClearBoard();
        cube = g.PlaceCube(4, 0.5f, InHintZone);
        return g;
    }

    /// <summary>Runs frames at a pace; returns, for every hint, the frame time summed since the cube was first reported.</summary>
    private static List<(float at, float frame)> Hints(TestGame g, float[] pace, float seconds, Animation anim)
    {
        var hints = new List<(float, float)>();
        float since = 0;
        bool arrived = false;
        for (int i = 0; since < seconds; i++)
        {
            float dt = pace[i % pace.Length];
            g.Host.Frame(dt);
            arrived |= Hint.flag;
            if (arrived) since += dt;
            if (Hint.time == Prompt.AfterHint)
            {
                Assert.True(anim.IsPlaying(Prompt.HintClip), "the hint did not play the clip");
                hints.Add((since, dt));
            }
        }
        return hints;
    }

    [Theory]
    [InlineData("even")]
    [InlineData("uneven")]
    public void HintComesThreeSecondsAfterACubeArrivesThenEveryEight(string pace)
    {
        using var g = Crowded(out _);
        var anim = HintClip(g);
        var hints = Hints(g, Pace(pace), 20f, anim);
        Assert.Equal(3, hints.Count);
        // Each in the frame that reaches its time: 3 s after the arrival, then 8 s after the hint before.
        for (int i = 0; i < 3; i++)
        {
            float wait = i == 0 ? hints[0].at : hints[i].at - hints[i - 1].at;
            Assert.InRange(wait, (i == 0 ? 3f : 8f) - 1e-3f, (i == 0 ? 3f : 8f) + hints[i].frame + 1e-3f);
        }
    }

    [Fact]
    public void ResetPutsTheNextHintEightSecondsOffAndAClearedFlagStartsTheWaitAgain()
    {
        using var g = Crowded(out var cube);
        var anim = HintClip(g);
        Assert.Single(Hints(g, Even, 3.1f, anim));
        Assert.True(anim.IsPlaying(Prompt.HintClip));
        // A bomb put in place from stock resets the hint.
        g.Click("bombBtn");
        Assert.Equal(PlayerCubeController.PlayerCubeState.BOMB, g.Player.playerCubeState);
        Assert.False(anim.IsPlaying(Prompt.HintClip));
        Assert.Empty(Hints(g, Even, 7.9f, anim));
        Assert.Single(Hints(g, Even, 0.2f, anim));

        // The zone empties: the flag keeps its last value, so the timer still runs.
        g.Cubes.cubeList.Remove(cube);
        Component.Destroy(cube);
        g.Step(30);
        Assert.True(Hint.flag);
        Assert.True(Hint.time > Prompt.AfterHint);

        // A fired bomb crossing the zone is the last report: the flag drops and the timer stands at 0.
        var board = new System.Numerics.Vector2(Screen.width / 2f, Screen.height * 0.6f);
        Assert.Null(g.Host.Ui.HitTest(g.Scene, board));
        g.Host.Input.MousePosition = board;
        g.Shoot();
        g.Step(30);
        Assert.False(Hint.flag);
        Assert.Equal(0f, Hint.time);

        // A cube comes back: the full 3 s again.
        g.PlaceCube(8, -1.5f, InHintZone);
        var again = Hints(g, Even, 3.5f, anim);
        Assert.InRange(Assert.Single(again).at, 3f - 1e-3f, 3f + TestGame.Frame + 1e-3f);
    }

    [Fact]
    public void TimerStandsStillWhileThePlayIsInterrupted()
    {
        using var g = Crowded(out _);
        var anim = HintClip(g);
        Assert.Empty(Hints(g, Even, 2f, anim));
        float before = Hint.time;
        Manager.gameState = GameManager.GameState.PAUSE;
        BoardController._instance!.Sleep();
        g.Run(10f);
        Assert.Equal(before, Hint.time);
        Assert.False(anim.IsPlaying(Prompt.HintClip));

        BoardController._instance.WakeUp();
        Manager.gameState = GameManager.GameState.PLAY;
        float waited = 0;
        Assert.True(g.StepUntil(() => { waited += TestGame.Frame; return Hint.time == Prompt.AfterHint; }, 120));
        Assert.InRange(waited, 3f - before - 2 * TestGame.Frame, 3f - before + 2 * TestGame.Frame);
    }

    // Draws for the two first values, then the layout: one row per starting layout.
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.15f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.65f)]
    [InlineData(0.8f)]
    [InlineData(0.95f)]
    public void NoStartingLayoutReachesEitherZone(float layoutDraw)
    {
        using var g = new TestGame(draws: new[] { 0.5f, 0.5f, layoutDraw });
        var dead = Listen(g, "DeadLine");
        var hint = Listen(g, "HintZone");
        g.Run(6f);
        Assert.True(g.BoardCubes.Count >= 4, "no layout was laid");
        Assert.Empty(dead.Reports);
        Assert.Empty(hint.Reports);
        Assert.Equal(GameManager.GameState.PLAY, State);
    }
}
