/*
 * Fires the waiting cube, or a bomb or heart in its place, at cubes, the far wall or a loose prop,
 * and checks what the hit does to the board, score, item lock, effects, sounds and next cube. Most
 * tests take the same path: EmptyBoard scripts the random draws, PlaceCube sets the targets,
 * ArmItem swaps in an item where one is needed, and Shoot is followed by stepping until the shot
 * resolves. AssertNextCubeGiven then checks the hand-over, and the 4 and 2 it is used with come
 * from the draws scripted in EmptyBoard, so the two must change together.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

public class ImpactTests
{
    /// <summary>An emptied board with a 2 waiting and a 4 queued; the draw after the next shot queues a 2.</summary>
    private static TestGame EmptyBoard()
    {
        var g = new TestGame(draws: new[] { 0.1f, 0.8f, 0.05f });
        g.Step();
        g.ClearBoard();
        // Spent when the shot resolves and the queued 4 moves up; it makes the 2 that
        // AssertNextCubeGiven expects in tempNextCubeValue.
        Engine.Random.Scripted.Enqueue(0.1f);
        return g;
    }

    /// <summary>
    /// PlayerCube is read after the step, once the change has taken effect. Callers must hold this
    /// object before they shoot, because the hand-over check compares it with the cube that waits
    /// afterwards.
    /// </summary>
    private static GameObject ArmItem(TestGame g, bool heart)
    {
        if (heart) g.Cubes.CreateHeart(); else g.Cubes.CreateBomb();
        g.Step();
        return g.PlayerCube!;
    }

    /// <summary>
    /// The value is the one that was queued before the shot; fired is the object that must no
    /// longer be waiting.
    /// </summary>
    private static void AssertNextCubeGiven(TestGame g, GameObject fired, int value)
    {
        var next = g.PlayerCube;
        Assert.NotNull(next);
        Assert.NotSame(fired, next);
        Assert.Equal(PlayerCubeController.PlayerCubeState.CUBE, next!.GetComponent<PlayerCubeController>()!.playerCubeState);
        Assert.Equal(value, next.GetComponent<CubeController>()!.cubeValue);
        Assert.Equal(2, g.Cubes.tempNextCubeValue);
        // A shot resolved twice would hand out two cubes, and PlayerCube alone would not show the
        // second.
        Assert.Single(g.Scene.Objects, o => !o.IsDestroyed && o.name == "PlayerCube");
    }

    /// <summary>
    /// The 2 equals the cube that waited before the bomb, and 102 is no power of two; neither may
    /// change the outcome.
    /// </summary>
    [Theory]
    [InlineData(1024)]
    [InlineData(2)]
    [InlineData(102)]
    public void BombDestroysOnlyTheCubeItHits(int value)
    {
        using var g = EmptyBoard();
        var target = g.PlaceCube(value, 0, 1);
        // A twin to the side: cubes are one unit wide, so 0.6 lies between the two, and a blast
        // that reached past the struck cube would show here.
        var neighbour = g.PlaceCube(value, 1.6f, 1);
        g.Cubes.cubeScore = 300;
        g.Cubes.largestCubeNum = 512;
        var bomb = ArmItem(g, heart: false);
        Assert.True(UIManager._instance!.isLocked);
        // Drops the sounds made so far, so that the exact list compared below holds only those of
        // the shot.
        g.TakePlayed();

        g.Shoot();
        Assert.True(UIManager._instance!.isLocked, "the lock holds while the bomb flies");
        Assert.True(g.StepUntil(() => bomb.IsDestroyed, 120), "the bomb never went off");

        Assert.True(target.IsDestroyed);
        Assert.DoesNotContain(target, g.Cubes.cubeList);
        Assert.False(neighbour.IsDestroyed);
        // Score and largest cube keep the values set above, and fireNum stays 0 because an item
        // does not count as a shot; a plain landing makes it 1.
        Assert.Equal((300, 512, 0), (g.Cubes.cubeScore, g.Cubes.largestCubeNum, g.Cubes.fireNum));
        var blast = Assert.Single(g.Spawned("BombBlast"));
        Assert.Equal(target.transform.position, blast.transform.position);
        Assert.Equal(Quaternion.Identity, blast.transform.rotation);
        Assert.Equal(new[] { ("Sound1", "bombFired"), ("Sound1", "bombExplode") }, g.TakePlayed());
        Assert.False(UIManager._instance!.isLocked);
        // GetComponent passes over a component whose removal was asked for, so null is as good as
        // a set flag here.
        Assert.True(bomb.GetComponent<PlayerCubeController>() is null or { isDestroyed: true });
        AssertNextCubeGiven(g, bomb, 4);
    }

    [Theory]
    [InlineData(false, "BombBlast", "bombExplode")]
    [InlineData(true, "HeartBurst", "heartLanded")]
    public void ItemOnTheFarWallGoesOffAtTheContactPoint(bool heart, string effect, string clip)
    {
        using var g = EmptyBoard();
        // Stands well off the middle line, so the item passes it and it can show that a wall hit
        // leaves board cubes unchanged.
        var aside = g.PlaceCube(8, -2.2f, -1f);
        var item = ArmItem(g, heart);
        g.TakePlayed();
        g.Shoot();
        Assert.True(g.StepUntil(() => item.IsDestroyed, 120), "the item never reached the wall");

        var fx = Assert.Single(g.Spawned(effect));
        var p = fx.transform.position;
        // The far wall's inner face is at z = 6.5; the item came straight down the middle.
        Assert.InRange(p.Z, 6.2f, 6.8f);
        // The contact may lie anywhere on the item's front, so X and Y are checked as ranges.
        Assert.InRange(p.X, -0.6f, 0.6f);
        Assert.InRange(p.Y, 0f, 1.2f);
        Assert.Equal(Quaternion.Identity, fx.transform.rotation);
        // The sparkle belongs to a struck cube, so a heart on the wall gives only its burst; a
        // bomb must leave no heart effect.
        Assert.Empty(g.Spawned(heart ? "HeartSparkle" : "HeartBurst"));
        Assert.Contains(("Sound1", clip), g.TakePlayed());
        Assert.False(aside.IsDestroyed);
        Assert.Equal(8, aside.GetComponent<CubeController>()!.cubeValue);
        Assert.False(UIManager._instance!.isLocked);
        AssertNextCubeGiven(g, item, 4);
    }

    /// <summary>
    /// Values such as 101 and 103 are left as they are, and so is 524288 (2 to the 19th), the top
    /// value. A 262144 that doubles into 524288 is the one row with no next cube.
    /// </summary>
    [Theory]
    [InlineData(64, 128, true)]
    [InlineData(2, 4, true)]
    [InlineData(101, 101, true)]
    [InlineData(103, 103, true)]
    [InlineData(524288, 524288, true)]
    [InlineData(262144, 524288, false)]
    public void HeartDoublesTheCubeItHits(int value, int after, bool nextCube)
    {
        using var g = EmptyBoard();
        var target = g.PlaceCube(value, 0, 1);
        g.Cubes.cubeScore = 10;
        g.Cubes.largestCubeNum = 100;
        var heart = ArmItem(g, heart: true);
        g.TakePlayed();
        g.Shoot();
        Assert.True(g.StepUntil(() => heart.IsDestroyed, 120), "the heart never landed");

        bool doubled = after != value;
        var cc = target.GetComponent<CubeController>()!;
        Assert.False(target.IsDestroyed);
        Assert.Equal(after, cc.cubeValue);
        Assert.Same(g.Cubes.getCubeMaterial(after), target.GetComponent<Renderer>()!.material);
        // The new value is added to the score: 64 gives 10 + 128 = 138 and a largest cube of 128.
        // A 2 gives 14 and leaves the largest at 100, and a 101 changes neither.
        Assert.Equal(10 + (doubled ? after : 0), g.Cubes.cubeScore);
        Assert.Equal(doubled ? Math.Max(100, after) : 100, g.Cubes.largestCubeNum);
        Assert.Equal(0, g.Cubes.fireNum);

        var labels = g.Spawned("CubeNum");
        // The label needs both a doubling and a game that goes on, so reaching 524288 shows none.
        if (doubled && nextCube)
        {
            var label = Assert.Single(labels);
            // The sprites start at exponent 1, so a 4 (exponent 2) uses index 1.
            Assert.Same(g.Cubes.cubeNumSprites[Util.getExponent(after) - 1], label.GetComponent<SpriteRenderer>()!.sprite);
            Assert.InRange(label.transform.position.Y - target.transform.position.Y, 2.2f, 3.8f);
        }
        else Assert.Empty(labels);

        var sparkle = Assert.Single(g.Spawned("HeartSparkle"));
        var burst = Assert.Single(g.Spawned("HeartBurst"));
        Assert.Equal(burst.transform.position + new Vector3(0, 1, 0), sparkle.transform.position);
        Assert.Contains(("Sound1", "heartLanded"), g.TakePlayed());
        Assert.False(UIManager._instance!.isLocked);

        if (nextCube) AssertNextCubeGiven(g, heart, 4);
        else
        {
            // With the top value reached nothing is handed out: no cube waits, and the queued 4
            // stays queued.
            Assert.Null(g.PlayerCube);
            Assert.Equal(4, g.Cubes.tempNextCubeValue);
        }
    }

    [Fact]
    public void HeartOnSixtyFourShowsTheLabelOfExponentSevenAndKicksTheCube()
    {
        using var g = EmptyBoard();
        // Past the first 50 shots a 128 earns no reward, so no reward panel freezes the kick.
        g.Cubes.fireNum = ScoreManager.ShotThreshold;
        var target = g.PlaceCube(64, 0, 1);
        var heart = ArmItem(g, heart: true);
        g.Shoot();
        Assert.True(g.StepUntil(() => heart.IsDestroyed, 120));
        var label = Assert.Single(g.Spawned("CubeNum"));
        Assert.Same(g.Cubes.cubeNumSprites[6], label.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal("+128", label.GetComponent<SpriteRenderer>()!.sprite!.Text);
        Assert.Equal("128", target.GetComponent<Renderer>()!.text);
        // The push lifts the doubled cube off the floor.
        float top = 0;
        // The peak is kept because the cube may be down again after 30 steps. Its centre rests at
        // 0.5, so the limit of 0.6 is passed only by a real lift.
        for (int i = 0; i < 30; i++) { g.Step(); top = MathF.Max(top, target.transform.position.Y); }
        Assert.True(top > 0.6f, $"the doubled cube rose only to {top}");
        // The label goes after two seconds.
        g.Run(2.1f);
        Assert.Empty(g.Spawned("CubeNum"));
    }

    /// <summary>A shot between an 8 and a 16 that touch it in the same step; frames run one past the first cube contact.</summary>
    private static (GameObject left, GameObject right, GameObject shot, ContactProbe probe) ShootBetweenTwoCubes(TestGame g, bool bomb, bool handlerOff)
    {
        // One unit wide and centred at -0.5 and 0.5, the two meet on the shot's middle line with
        // level faces, so it strikes both together. Their values differ from each other and from
        // the shot's 2, so no merge gets in the way.
        var left = g.PlaceCube(8, -0.5f, 0.5f);
        var right = g.PlaceCube(16, 0.5f, 0.5f);
        g.Run(0.3f);
        var shot = bomb ? ArmItem(g, heart: false) : g.PlayerCube!;
        var probe = shot.AddComponent<ContactProbe>();
        g.TakePlayed();
        g.Shoot();
        // Switched off only after firing, so the launch is the same with and without the handler.
        if (handlerOff) shot.GetComponent<PlayerCubeController>()!.enabled = false;
        Assert.True(g.StepUntil(() => probe.Reports.Any(r => r.enter && r.other.tag == "Cube"), 120), "no contact");
        g.Step();
        return (left, right, shot, probe);
    }

    [Theory]
    [InlineData(PlayerCubeController.PlayerCubeState.BOMB)]
    [InlineData(PlayerCubeController.PlayerCubeState.CUBE)]
    public void TwoContactsInOneStepResolveTheShotOnce(PlayerCubeController.PlayerCubeState state)
    {
        bool bomb = state == PlayerCubeController.PlayerCubeState.BOMB;
        // A gone bomb hears of nothing more, so a first run with its handler off shows that it does meet both cubes in one step.
        if (bomb)
        {
            // Disposed at the end of this block, before the second game starts, because the
            // managers are reached through static instances.
            using var check = EmptyBoard();
            var (_, _, _, checkProbe) = ShootBetweenTwoCubes(check, bomb, handlerOff: true);
            var both = checkProbe.Reports.Where(r => r.enter && r.other.tag == "Cube").ToList();
            Assert.True(both.Count == 2 && both[0].step == both[1].step, "the fixture must hit both cubes in one physics step");
        }
        using var g = EmptyBoard();
        var (left, right, shot, probe) = ShootBetweenTwoCubes(g, bomb, handlerOff: false);

        var cubeHits = probe.Reports.Where(r => r.enter && r.other.tag == "Cube").ToList();
        // The bomb is gone after its first contact and hears of one cube, while a plain shot lives
        // on and hears of both.
        if (bomb) Assert.Single(cubeHits);
        else Assert.True(cubeHits.Count == 2 && cubeHits[0].step == cubeHits[1].step, "the fixture must hit both cubes in one physics step");
        Assert.Single(g.Scene.Objects, o => !o.IsDestroyed && o.name == "PlayerCube");
        if (bomb)
        {
            // Which of the two contacts is handled first does not matter; exactly one cube must
            // go.
            Assert.Equal(1, (left.IsDestroyed ? 1 : 0) + (right.IsDestroyed ? 1 : 0));
            Assert.Single(g.Spawned("BombBlast"));
            Assert.Single(g.TakePlayed(), p => p.clip == "bombExplode");
            Assert.Equal(0, g.Cubes.fireNum);
        }
        else
        {
            Assert.False(left.IsDestroyed || right.IsDestroyed);
            // Two contacts count as one shot. The fired object itself becomes a board cube:
            // renamed, without controller and trail, with mass and angular drag at 1, and listed
            // in cubeList.
            Assert.Equal(1, g.Cubes.fireNum);
            Assert.Equal("Cube", shot.name);
            Assert.Null(shot.GetComponent<PlayerCubeController>());
            Assert.Null(shot.GetComponent<TrailRenderer>());
            var rb = shot.GetComponent<Rigidbody>()!;
            Assert.Equal((1f, 1f), (rb.mass, rb.angularDrag));
            Assert.Contains(shot, g.Cubes.cubeList);
        }
        AssertNextCubeGiven(g, shot, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ItemTouchingSomethingElseOpensTheLockAndFliesOn(bool heart)
    {
        using var g = EmptyBoard();
        // It spans x from 0.05 to 0.65, in the way but off centre, and is light, so the item can
        // push past it to the 8 behind.
        var prop = g.PlaceProp("Prop", new Vector3(0.35f, 0.4f, -1.5f), new Vector3(0.6f, 0.6f, 0.6f));
        prop.AddComponent<Rigidbody>().mass = 0.2f;
        var target = g.PlaceCube(8, 0, 3);
        var item = ArmItem(g, heart);
        var probe = item.AddComponent<ContactProbe>();
        g.Shoot();
        Assert.True(g.StepUntil(() => probe.Reports.Any(r => r.other == prop), 120), "the prop was never touched");
        Assert.False(UIManager._instance!.isLocked);
        Assert.False(item.IsDestroyed);
        // The touch opens the lock without using the item up, so a later hit can still resolve it.
        Assert.False(item.GetComponent<PlayerCubeController>()!.isDestroyed);

        Assert.True(g.StepUntil(() => item.IsDestroyed, 120), "the item never resolved after the prop");
        Assert.NotNull(g.PlayerCube);
        // Zero stands for a destroyed target: the heart turns the 8 into 16, the bomb removes it.
        Assert.Equal(heart ? 16 : 0, target.IsDestroyed ? 0 : target.GetComponent<CubeController>()!.cubeValue);
    }

    [Fact]
    public void PlainShotLeavesTheItemLockAlone()
    {
        using var g = EmptyBoard();
        // Set by hand, as no item is waiting; a plain landing must not open a lock it does not
        // own.
        UIManager._instance!.isLocked = true;
        var shot = g.Shoot();
        // The new name marks the landing. No cube was placed to strike, yet the shot still counts
        // in fireNum.
        Assert.True(g.StepUntil(() => shot.name == "Cube", 120));
        Assert.True(UIManager._instance!.isLocked);
        Assert.Equal(1, g.Cubes.fireNum);
    }

    [Fact]
    public void WaitingItemTouchedByACubeDoesNotGoOff()
    {
        using var g = EmptyBoard();
        var bomb = ArmItem(g, heart: false);
        var board = g.PlaceCube(4, 0, -1.6f);
        // Sends the cube back towards the waiting bomb. At 4 units per second, half a second is
        // ample for the gap of about 0.9 between them.
        board.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, -4f);
        g.Run(0.5f);
        Assert.False(board.IsDestroyed);
        Assert.False(bomb.IsDestroyed);
        Assert.Same(bomb, g.PlayerCube);
        Assert.True(UIManager._instance!.isLocked);
    }

    /// <summary>
    /// A 2 matches the waiting cube and merges with it into a 4; an 8 does not, and the shot must
    /// land all the same.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void ShotThatAlreadyTouchesACubeWhenFiredStillLands(int value)
    {
        // A cube resting against the waiting one: the contact began before the shot had a body.
        using var g = EmptyBoard();
        // The cube stands over the red line: the dead line is off, or the game would be over before the shot.
        DeadLine._instance!.enabled = false;
        var board = g.PlaceCube(value, 0, -2.505f);
        g.Run(0.5f);
        var shot = g.PlayerCube!;
        Assert.False(board.IsDestroyed);
        g.Shoot();
        // Three steps are enough only if the contact that already exists is noticed; no new one
        // begins at the moment of firing.
        g.Step(3);

        Assert.Equal(1, g.Cubes.fireNum);
        AssertNextCubeGiven(g, shot, 4);
        // CubesOf must leave out the waiting cube, which is a 4 by now, or the row with 8 would
        // find one too.
        Assert.Equal(value == 2, g.CubesOf(4).Count == 1);
    }
}
