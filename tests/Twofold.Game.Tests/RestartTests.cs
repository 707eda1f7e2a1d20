/*
 * Drives restarts through the real buttons and frame by frame, using the pacing and state helpers
 * of FlowFixture. A reload is recognised by GameManager._instance no longer being the object saved
 * beforehand, so that reference must be taken before the reload can happen. Objects fetched
 * earlier belong to the old scene, and checks on the new game fetch theirs again. The tests then
 * compare three places that must agree: the live counters, the preference store and the saved
 * board. The kill test goes further and opens a second game on the same data folder.
 */
using Twofold.Engine;
using static Twofold.Game.Tests.FlowFixture;

namespace Twofold.Game.Tests;

/// <summary>
/// The restart on the real scene: the board-replacement slide, the reload 1.3 s later, what the new game starts
/// from, a bomb or heart kept, and a kill at any moment around it.
/// </summary>
public sealed class RestartTests
{
    /// <summary>
    /// Positions come from adding up many frame times, so they are compared within 0.002 rather
    /// than exactly.
    /// </summary>
    private static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < 2e-3f, $"{what}: expected {expected}, got {actual}");

    /// <summary>Frames at a pace until the scene has been reloaded; then a few more of the new game.</summary>
    private static void UntilReloaded(TestGame g, float[] pace, int moreFrames = 3)
    {
        // Call this after the restart is pressed but before the reload. Called later, it would
        // save the new manager as the old one and wait 400 frames for a change that never comes.
        var old = GameManager._instance;
        Assert.True(RunUntil(g, pace, () => GameManager._instance != old, 400), "the scene was never reloaded");
        Frames(g, pace, moreFrames);
    }

    [Theory]
    [InlineData("even")]
    [InlineData("uneven")]
    public void BoardsSlideForPointEightSecondsAndTheSceneIsReloadedAtTheFrameAfterOnePointThree(string paceName)
    {
        var pace = Pace(paceName);
        using var g = new TestGame();
        g.Step(3);
        var old = Manager;
        var board = g.Scene.FindWithTag(GameNames.PlaceTag)!.transform;
        var container = g.Cubes.cubeContainer;
        var fresh = g.Scene.FindWithTag(GameNames.Place2Tag)!.transform;
        var player = g.PlayerCube!;
        float playerZ = player.transform.position.Z;
        // The parts of the replacement board are switched off until the restart. The same check
        // after the click finds them on with no frame in between.
        Assert.All(fresh.children, part => Assert.False(part.gameObject.activeSelf));

        // From the in-game settings.
        g.Click("playSettingBtn");
        Assert.Equal(GameManager.GameState.PAUSE, State);
        g.Click("levelRestartBtn");
        Assert.Equal(GameManager.GameState.END, State);
        Assert.All(fresh.children, part => Assert.True(part.gameObject.activeSelf));

        float elapsed = 0, lastFrame = 0;
        bool pressedAgain = false;
        for (int i = 0; ; i++)
        {
            Assert.True(i < 400, "the scene was never reloaded");
            float dt = pace[i % pace.Length];
            g.Host.Frame(dt);
            // Leaving before the frame time is added keeps elapsed to the frames the old scene
            // lived through, which is what the range check after the loop measures.
            if (GameManager._instance != old) break;
            elapsed += dt;
            lastFrame = dt;
            // Progress is held at 1 once the slide time is over. At 0.4 s of 0.8 s it is 0.5,
            // which puts the old board at -17.5 and the fresh one at 17.5; from 0.8 s until the
            // reload they must rest at -35 and 0.
            float u = MathF.Min(1f, elapsed / GameManager.ReplaceBoardSeconds);
            Near(-35f * u, board.localPosition.Z, $"old board at {elapsed:F3} s");
            Near(-35f * u, container.localPosition.Z, $"cubes at {elapsed:F3} s");
            Near(35f * (1 - u), fresh.localPosition.Z, $"fresh board at {elapsed:F3} s");
            // The waiting cube hangs under the cube container, so its world position has to move
            // by the same distance as the container.
            Near(playerZ - 35f * u, player.transform.position.Z, $"player cube at {elapsed:F3} s");
            Assert.Equal(GameManager.GameState.END, old.gameState);
            // A second press while the slide runs changes nothing.
            if (!pressedAgain && elapsed >= 0.4f)
            {
                // If this second call started the delay again, the reload would come about 0.4 s
                // late and fail the range check below.
                old.GameRestart();
                pressedAgain = true;
            }
        }
        // The old scene lived through the first frame that reached 1.3 s, and not one frame more.
        Assert.InRange(elapsed, GameManager.RestartDelay - 1e-4f, GameManager.RestartDelay + lastFrame + 1e-4f);

        Frames(g, pace, 3);
        Assert.Equal(GameManager.GameState.PLAY, State);
        var ui = UIManager._instance!;
        Assert.True(ui.playPanel!.activeSelf);
        Assert.False(ui.playSettingPanel!.activeSelf);
        // Exactly 0 here shows that the new scene has a board in its normal place and carries over
        // no offset from the slide.
        Assert.Equal(0f, g.Scene.FindWithTag(GameNames.PlaceTag)!.transform.localPosition.Z);
        Assert.NotNull(g.PlayerCube);
        Assert.True(g.BoardCubes.Count >= 4, "no fresh layout");
    }

    /// <summary>
    /// The two bests are kept apart: in the second row the score rises from 300 to 500 while the
    /// top cube stays at 128. The last row ends with a score and top cube of 2 and expects neither
    /// key to be written.
    /// </summary>
    public static TheoryData<bool, int, int, int, int, int, int> Bests => new()
    {
        // after a game over?, stored BestScore and TopCube (-1: absent), the game's score and top cube, the bests after
        { true, -1, -1, 500, 64, 500, 64 },
        { false, 300, 128, 500, 64, 500, 128 },
        { false, 800, 32, 500, 64, 800, 64 },
        { true, -1, -1, 2, 2, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Bests))]
    public void NewGameStartsFromZeroOnAFreshLayoutKeepingBestsShotsAndItems(bool lost, int bestScore, int topCube, int score, int top, int newBest, int newTop)
    {
        using var g = new TestGame(prefs: p =>
        {
            if (bestScore >= 0) p.SetInt("BestScore", bestScore);
            if (topCube >= 0) p.SetInt("TopCube", topCube);
            p.SetInt("bombNum", 3); p.SetInt("heartNum", 1); p.SetInt("lightNum", 2); p.SetInt("fireNum", 40);
        });
        // With the board emptied, no merge can change the score and top cube set by hand below.
        g.ClearBoard();
        g.Cubes.cubeScore = score;
        g.Cubes.largestCubeNum = top;
        // Shots landed since the counters were last stored.
        g.Cubes.fireNum = 57;
        var prefs = g.Host.Prefs;
        if (lost)
        {
            g.PlaceCube(2, -2f, InDeadZone);
            Assert.True(RunUntil(g, Even, () => State == GameManager.GameState.END, 120));
            // Settled at the game over already, before any restart or quit.
            Assert.Equal((newBest, newTop), (prefs.GetInt("BestScore", -1), prefs.GetInt("TopCube", -1)));
            g.Click("overRestartBtn");
        }
        else
        {
            g.Click("playSettingBtn");
            g.Click("levelRestartBtn");
        }
        UntilReloaded(g, Even);
        var c = g.Cubes;
        // The shot count must be the live 57, not the 40 stored at the start, while score and top
        // cube start again from 0.
        Assert.Equal((0, 0, 57), (c.cubeScore, c.largestCubeNum, c.fireNum));
        // The default of -1 tells a stored zero from a missing key, so the zeros must really have
        // been written.
        Assert.Equal((0, 0, 57), (prefs.GetInt("cubeScore", -1), prefs.GetInt("largestCubeNum", -1), prefs.GetInt("fireNum", -1)));
        Assert.Equal((3, 1, 2), (c.BombItemNum, c.HeartItemNum, c.LightItemNum));
        Assert.Equal((newBest, newTop), (prefs.GetInt("BestScore", -1), prefs.GetInt("TopCube", -1)));
        // The board of the finished game must be gone from disk too, or the next start could bring
        // it back beside the zeroed score.
        Assert.Empty(SavedBoard.Read(g));
        Assert.True(g.BoardCubes.Count >= 4, "no fresh layout");
        Assert.Equal(GameManager.GameState.PLAY, State);

        // The new game's zeros never lower the bests at quit.
        g.Host.Quit();
        Assert.Equal((newBest, newTop), (prefs.GetInt("BestScore", -1), prefs.GetInt("TopCube", -1)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BombOrHeartWaitingAtTheRestartWaitsOnAFreshLayout(bool heart)
    {
        // With two of each in stock, the click leaves one of the kind used. Paying again at the
        // reload would leave none.
        using var g = new TestGame(prefs: p => { p.SetInt("bombNum", 2); p.SetInt("heartNum", 2); });
        g.UntilReady();
        g.Click(heart ? "heartBtn" : "bombBtn");
        g.Click("playSettingBtn");
        g.Click("levelRestartBtn");
        UntilReloaded(g, Uneven);
        // Kept waiting, not paid for twice.
        Assert.Equal(heart ? (2, 1) : (1, 2), (g.Cubes.BombItemNum, g.Cubes.HeartItemNum));

        var waiting = g.PlayerCube!.GetComponent<PlayerCubeController>()!;
        Assert.Equal(heart ? PlayerCubeController.PlayerCubeState.HEART : PlayerCubeController.PlayerCubeState.BOMB, waiting.playerCubeState);
        Assert.True(UIManager._instance!.isLocked);
        // The next cube's value must be drawn even though an item, not a cube, is waiting.
        Assert.NotEqual(0, g.Cubes.tempNextCubeValue);
        Assert.True(g.BoardCubes.Count >= 4, "the item waits on an empty board");
        // The layout lands as a fresh one does: clear of both zones, the game going on.
        var dead = Listen(g, "DeadLine");
        g.Run(4f);
        Assert.Empty(dead.Reports);
        Assert.Equal(GameManager.GameState.PLAY, State);
        // A resting cube has its centre near 0.5. One that fell through the floor or came to lie
        // on another would be outside this range.
        Assert.All(g.BoardCubes, o => Assert.InRange(o.transform.position.Y, 0.3f, 0.7f));
    }

    /// <summary>
    /// Stages in order: before the button, 0.5 s into the slide, after the restart step but before
    /// the new scene, just after the reload, and two seconds into the new game. The last three must
    /// come back as the new game, the first two as the lost one.
    /// </summary>
    public static TheoryData<string, bool> KillPoints => new()
    {
        { "lost", false }, { "sliding", false }, { "saved", false }, { "reloaded", false }, { "playing", false },
        { "lost", true }, { "saved", true }, { "reloaded", true },
    };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void KillAtAnyMomentAroundTheRestartLosesNothing(string killAt, bool bombWaits)
    {
        // Both games share this folder, as it is the only thing that survives the kill. A fresh
        // name for each run keeps the cases apart.
        var dir = Path.Combine(Path.GetTempPath(), "twofold-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            var g = new TestGame(dataDir: dir, prefs: p =>
            {
                p.SetInt("BestScore", 100); p.SetInt("TopCube", 16);
                p.SetInt("bombNum", 3); p.SetInt("heartNum", 1); p.SetInt("lightNum", 2);
            });
            g.ClearBoard();
            // The 128 marks the old board, and finding it again later tells which game was
            // restored. The 2 in the dead zone is there to end the game.
            g.PlaceCube(128, 1.5f, 3f);
            g.PlaceCube(2, -2f, InDeadZone);
            // CreateBomb is called directly and not through its button, so the stock stays at 3
            // and the same counts hold with or without a waiting bomb.
            if (bombWaits) g.Cubes.CreateBomb();
            g.Cubes.cubeScore = 500;
            g.Cubes.largestCubeNum = 128;
            g.Cubes.fireNum = 57;
            // As the last shot did: the board and its counters on disk.
            DataManager._instance!.SaveData();
            Assert.True(RunUntil(g, Even, () => State == GameManager.GameState.END, 120));

            bool restarted = killAt is "saved" or "reloaded" or "playing";
            if (killAt != "lost")
            {
                var old = Manager;
                g.Click("overRestartBtn");
                switch (killAt)
                {
                    case "sliding": g.Run(0.5f); break;
                    // Once the call is no longer pending, GameRestartInternal has run. The check
                    // after the switch makes sure the old manager is still in place, so the kill
                    // falls between the restart step and the reload.
                    case "saved": Assert.True(g.StepUntil(() => !old.IsInvoking(nameof(GameManager.GameRestartInternal)), 120)); break;
                    case "reloaded": Assert.True(g.StepUntil(() => GameManager._instance != old, 120)); break;
                    case "playing": UntilReloaded(g, Even); g.Run(2f); break;
                }
                if (killAt == "saved") Assert.Same(old, GameManager._instance);
            }
            // Killed: no quit step, nothing flushed.
            g.Dispose();

            // No preferences are set up this time, so everything read below comes from disk.
            using var again = new TestGame(dataDir: dir);
            again.Step(2);
            var c = again.Cubes;
            // The bests rise from 100 and 16 at the game over itself, so they must hold at every
            // kill point, even before the restart is pressed.
            Assert.Equal((500, 128), (again.Host.Prefs.GetInt("BestScore"), again.Host.Prefs.GetInt("TopCube")));
            Assert.Equal((3, 1, 2, 57), (c.BombItemNum, c.HeartItemNum, c.LightItemNum, c.fireNum));
            Assert.Equal(restarted ? (0, 0) : (500, 128), (c.cubeScore, c.largestCubeNum));
            Assert.Equal(!restarted, again.CubesOf(128).Count == 1);
            // A fresh layout has at least four cubes; the lost board had the two placed above.
            Assert.True(again.BoardCubes.Count >= (restarted ? 4 : 2), "the board came back emptier than it was left");
            var waiting = again.PlayerCube!.GetComponent<PlayerCubeController>()!;
            Assert.Equal(bombWaits ? PlayerCubeController.PlayerCubeState.BOMB : PlayerCubeController.PlayerCubeState.CUBE, waiting.playerCubeState);
        }
        finally
        {
            // A folder that cannot be deleted must not turn a passed test into a failure.
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
