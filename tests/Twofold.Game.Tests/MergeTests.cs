using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

public class MergeTests
{
    /// <summary>
    /// About 1.195. Tests with a twin divide the horizontal offset by twice this, about 2.389, to
    /// get the expected hop speed; the upward part is 7 in either case.
    /// </summary>
    private static readonly float ArcHalfTime = MathF.Sqrt(2f * 7f / 9.81f);

    /// <summary>A fresh game whose waiting cube is a 2 with a 4 queued, on an emptied board.</summary>
    private static TestGame EmptyBoard()
    {
        // The draws are used in order: 0.1 makes the waiting cube a 2, 0.8 queues a 4, and 0.05
        // selects layout 1.
        var g = new TestGame(draws: new[] { 0.1f, 0.8f, 0.05f });
        // The layout is laid in the first step, so clearing before it would leave the starting
        // cubes on the board.
        g.Step();
        g.ClearBoard();
        return g;
    }

    /// <summary>
    /// Compares the straight-line distance between the points, not each component, and a distance
    /// equal to the tolerance passes.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void StraightShotOfTwoIntoRestingTwoMakesOneFourAtTheFasterOnesPlace()
    {
        using var g = EmptyBoard();
        var target = g.PlaceCube(2, 0, 0);
        // Lets the target come to rest before the baselines are read and the shot is fired.
        g.Run(0.5f);
        int score = g.Cubes.cubeScore, fired = g.Cubes.fireNum, queued = g.Cubes.tempNextCubeValue;
        Assert.Equal(4, queued);
        Engine.Random.Scripted.Enqueue(0.1f); // the value queued after this shot: 2

        var shot = g.Shoot();
        // The probe records both speeds at the touch, because afterwards the merge has destroyed
        // both cubes and their speeds can no longer tell which was faster.
        var speeds = shot.AddComponent<SpeedProbe>();
        speeds.Other = target;
        g.Step(3);
        // Sliding on the floor is not a landing.
        Assert.Equal("PlayerCube", shot.name);
        Assert.Equal(fired, g.Cubes.fireNum);

        Assert.True(g.StepUntil(() => g.CubesOf(4).Count > 0, 120), "no merge");
        // CubesOf leaves the waiting cube out: the next player cube is already a 4 at this point,
        // yet only the merged one is counted.
        var four = Assert.Single(g.CubesOf(4));
        Assert.Empty(g.CubesOf(2));
        Assert.True(shot.IsDestroyed && target.IsDestroyed);
        Assert.DoesNotContain(shot, g.Cubes.cubeList);
        Assert.DoesNotContain(target, g.Cubes.cubeList);

        // The new cube stands where the faster of the two was, turned as it was. A head-on touch without bounce
        // leaves both at nearly one speed, so which one that is follows the solver's last digits: read it back.
        var (faster, slower) = speeds.Own >= speeds.Others ? (shot, target) : (target, shot);
        // This also fails if the probe never fired: its speeds would still be NaN, and no
        // comparison with NaN is true.
        Assert.True(Math.Max(speeds.Own, speeds.Others) > 5f, $"speeds at the touch: {speeds.Own} and {speeds.Others}");
        AssertNear(faster.transform.position, four.transform.position);
        // The old cubes' places must lie clearly apart, or the position check above would pass
        // whichever of them had been chosen.
        Assert.True(Vector3.Distance(slower.transform.position, four.transform.position) > 0.5f);
        Assert.Equal(faster.transform.rotation, four.transform.rotation);
        Assert.Equal("Cube(Clone)", four.name);
        // Starting cubes carry an Animation, as the layout tests require, but a merged cube does
        // not.
        Assert.Null(four.GetComponent<Animation>());
        var cc = four.GetComponent<CubeController>()!;
        // The countdown still holds its full starting value, because stepping stopped in the frame
        // of the merge.
        Assert.Equal(g.Cubes.cubeRisingTime, cc.risingTime, 3);
        Assert.Same(g.Cubes.getCubeMaterial(4), four.GetComponent<Renderer>()!.material);
        // No 4 ahead: the plain hop, forward 2.5 from this far back.
        AssertNear(new Vector3(0, 7, 2.5f), four.GetComponent<Rigidbody>()!.velocity);

        // A merge adds the value it makes, not the sum of points for each cube, so two 2s add 4
        // once.
        Assert.Equal(score + 4, g.Cubes.cubeScore);
        Assert.Equal(4, g.Cubes.largestCubeNum);
        Assert.Equal(fired + 1, g.Cubes.fireNum);
        Assert.Single(g.Spawned("MergeBurst"));
        var label = Assert.Single(g.Spawned("CubeNum"));
        // The sprite index follows the same pattern as the material slots, so a 4 uses index 1.
        Assert.Same(g.Cubes.cubeNumSprites[1], label.GetComponent<SpriteRenderer>()!.sprite);
        AssertNear(four.transform.position + new Vector3(0, 3, 0), label.transform.position);

        var next = g.PlayerCube!;
        Assert.NotSame(shot, next);
        Assert.Equal(queued, next.GetComponent<CubeController>()!.cubeValue);
        Assert.Equal(2, g.Cubes.tempNextCubeValue);
        // A waiting cube carries no Rigidbody, though a fired one does. The tests on pairs that
        // cannot merge rely on this.
        Assert.Null(next.GetComponent<Rigidbody>());
    }

    /// <summary>Notes its object's speed and another's when it first touches that other.</summary>
    private sealed class SpeedProbe : Component
    {
        public GameObject? Other;
        /// <summary>
        /// NaN means not measured yet, which a speed of zero could not express.
        /// </summary>
        public float Own = float.NaN, Others = float.NaN;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Only the first touch of the chosen object counts. A later contact would overwrite
            // the speeds with those left after the impact.
            if (collision.gameObject != Other || !float.IsNaN(Own)) return;
            Own = GetComponent<Rigidbody>()!.velocity.Length();
            Others = Other.GetComponent<Rigidbody>()!.velocity.Length();
        }
    }

    /// <summary>Merges two cubes once, in its first update.</summary>
    private sealed class MergeInUpdate : Component
    {
        public GameObject? One, Another;

        protected internal override void Update()
        {
            if (One is null || Another is null) return;
            CubeManager._instance!.CreateRisingCube(One, Another);
            // Clearing both fields limits this to one merge, as later updates return at the null
            // check. The same check covers the time between adding the component and setting its
            // fields.
            One = Another = null;
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 4)]
    [InlineData(64, 64)]
    public void TopValueGrowsOnlyPastItself(int before, int after)
    {
        using var g = EmptyBoard();
        var a = g.PlaceCube(2, -0.5f, 2);
        var b = g.PlaceCube(2, 0.5f, 2);
        // Set just before the direct call, so nothing else can move it. The pair makes a 4, which
        // raises 0 to 4 but leaves an equal 4 and a larger 64 alone.
        g.Cubes.largestCubeNum = before;
        g.Cubes.CreateRisingCube(a, b);
        Assert.Equal(after, g.Cubes.largestCubeNum);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void RisingEightThatLandsBesideARestingEightMergesOnlyAfterItsRisingTime(float risingTime)
    {
        using var g = EmptyBoard();
        // Has to be set before the merge, since the new cube takes its countdown from this value
        // when it is made.
        g.Cubes.cubeRisingTime = risingTime;
        // Two 4s merge within a frame, as after a contact, and the 8 hops toward its twin from where the first stood:
        // the second is held at speed 0, so it is never the faster one.
        var one = g.PlaceCube(4, 0, -0.45f);
        var another = g.PlaceCube(4, -1.5f, -0.45f);
        another.GetComponent<Rigidbody>()!.isKinematic = true;
        var twin = g.PlaceCube(8, 0, 2);
        g.Run(0.5f);
        var merger = g.Scene.CreateObject("Merger").AddComponent<MergeInUpdate>();
        (merger.One, merger.Another) = (one, another);
        g.Step();
        // Two 8s are on the board now, and the one that is not the twin is the one just made.
        var rising = g.CubesOf(8).Single(o => o != twin);
        var cc = rising.GetComponent<CubeController>()!;

        bool touched = false;
        while (cc.risingTime > 0)
        {
            Assert.Empty(g.CubesOf(16));
            // Besides checking the rule, this ends the loop with a failure if the cube merged
            // early and its countdown could no longer be relied on to reach zero.
            Assert.False(rising.IsDestroyed);
            // The centres of two cubes standing face to face are 1 apart, and 0.02 is slack for
            // the solver.
            touched |= Vector3.Distance(rising.transform.position, twin.transform.position) < 1.02f;
            g.Step();
        }
        // With a long rising time it has come to rest against its twin while still rising.
        if (risingTime > 2f) Assert.True(touched, "the rising cube never reached its twin");
        Assert.True(g.StepUntil(() => g.CubesOf(16).Count == 1, 90), "the chain did not continue");
        Assert.Empty(g.CubesOf(8));
        // The score starts at zero and placed cubes add nothing, so the two merges account for all
        // 24 points.
        Assert.Equal(8 + 16, g.Cubes.cubeScore);
    }

    /// <summary>Other cubes of 16 as (x, z) pairs; the new 16 is made at (-0.5, 2). -1 means no twin.</summary>
    [Theory]
    [InlineData(new[] { 2f, 3f }, 0)]
    [InlineData(new[] { 0.5f, 1.9f }, -1)]
    [InlineData(new[] { 1.5f, 2f }, 0)]
    [InlineData(new[] { 2f, 3f, -1f, 2.5f }, 1)]
    [InlineData(new[] { 0.2f, 1.99f, 2f, 5f }, 1)]
    public void HopGoesTowardTheNearestTwinThatIsNotBehind(float[] others, int twinIndex)
    {
        using var g = EmptyBoard();
        g.PlaceCube(32, 0, 2.6f); // a nearby cube of another value is no twin
        var placed = new List<GameObject>();
        // The array is read two entries at a time, so twinIndex counts cubes and not array
        // entries: index 1 is the cube at others[2], others[3].
        for (int i = 0; i < others.Length; i += 2) placed.Add(g.PlaceCube(16, others[i], others[i + 1]));
        var one = g.PlaceCube(8, -0.5f, 2);
        var another = g.PlaceCube(8, 0.5f, 2);

        // Nothing has stepped, so both cubes have zero speed and the tie keeps the first one's
        // place, (-0.5, 2). The hop velocity can also be read before gravity changes it.
        g.Cubes.CreateRisingCube(one, another);

        var made = g.Cubes.cubeList[^1];
        AssertNear(new Vector3(-0.5f, 0.5f, 2), made.transform.position, 1e-6f);
        var expected = new Vector3(0, 7, 2.5f);
        if (twinIndex >= 0)
        {
            // For others {2, 3} the offset is (2.5, 1), giving speeds of about 1.046 in x and
            // 0.419 in z. A twin at the same z of 2 still counts as ahead, but one at 1.99 is
            // passed over for a farther one at z 5.
            var d = placed[twinIndex].transform.position - made.transform.position;
            expected = new Vector3(d.X / (2 * ArcHalfTime), 7, d.Z / (2 * ArcHalfTime));
        }
        AssertNear(expected, made.GetComponent<Rigidbody>()!.velocity);
    }

    /// <summary>
    /// The forward speed falls in steps as the pair lies deeper, and each threshold belongs to the
    /// deeper band: 4.5 gives 0.5 while 4.49 gives 1, and 3.5 gives 1.5 while 3.49 gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(6f, 0.5f)]
    [InlineData(4.5f, 0.5f)]
    [InlineData(4.49f, 1f)]
    [InlineData(4f, 1f)]
    [InlineData(3.99f, 1.5f)]
    [InlineData(3.5f, 1.5f)]
    [InlineData(3.49f, 2.5f)]
    [InlineData(-4f, 2.5f)]
    public void WithoutATwinTheHopIsUpAndForwardByDepth(float z, float forward)
    {
        using var g = EmptyBoard();
        var one = g.PlaceCube(4, -0.5f, z);
        var another = g.PlaceCube(4, 0.5f, z);
        g.Cubes.CreateRisingCube(one, another);
        AssertNear(new Vector3(0, 7, forward), g.Cubes.cubeList[^1].GetComponent<Rigidbody>()!.velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WaitingPlayerCubeIsNeverATwin(bool boardTwin)
    {
        using var g = EmptyBoard();
        g.SetPlayerValue(16);
        // The pair sits behind the spawn, so the waiting 16 is ahead of it and nearest.
        var one = g.PlaceCube(8, -1.49f, -4.4f);
        var another = g.PlaceCube(8, -0.5f, -4.4f);
        var twin = boardTwin ? g.PlaceCube(16, 2f, 3f) : null;
        // The expected count is the new 16 plus the board twin, if there is one. The waiting 16 is
        // not counted.
        Assert.True(g.StepUntil(() => g.CubesOf(16).Count == (boardTwin ? 2 : 1), 60), "no merge");
        var made = g.CubesOf(16).Single(o => o != twin);

        // Without a board twin the plain hop is expected even though the waiting 16 stands ahead,
        // which shows that it was ignored.
        var expected = new Vector3(0, 7, 2.5f);
        if (twin is not null)
        {
            var d = twin.transform.position - made.transform.position;
            expected = new Vector3(d.X / (2 * ArcHalfTime), 7, d.Z / (2 * ArcHalfTime));
        }
        // The tolerance is looser because this merge comes out of stepped physics, so positions
        // read afterwards can differ slightly from those the hop was worked out from.
        AssertNear(expected, made.GetComponent<Rigidbody>()!.velocity, 1e-3f);
        Assert.True(one.IsDestroyed && another.IsDestroyed);
    }

    [Fact]
    public void EqualSpeedsKeepThePlaceAndTurnOfTheFirstCube()
    {
        using var g = EmptyBoard();
        var one = g.PlaceCube(2, 1f, 1f);
        // The 30 degree turn makes the two rotations differ, so the test can tell whose was kept.
        one.transform.rotation = MathUtil.Euler(0, 30, 0);
        var another = g.PlaceCube(2, 2f, 1f);
        g.Cubes.CreateRisingCube(one, another);
        var made = g.Cubes.cubeList[^1];
        Assert.Equal(one.transform.position, made.transform.position);
        Assert.Equal(one.transform.rotation, made.transform.rotation);
        // The call itself makes both old bodies kinematic, so physics no longer moves them.
        Assert.True(one.GetComponent<Rigidbody>()!.isKinematic && another.GetComponent<Rigidbody>()!.isKinematic);
    }

    [Theory]
    [InlineData(GameManager.GameState.PLAY)]
    [InlineData(GameManager.GameState.PAUSE)]
    [InlineData(GameManager.GameState.END)]
    public void RisingTimeRunsOnlyWhilePlaying(GameManager.GameState state)
    {
        using var g = EmptyBoard();
        g.Cubes.CreateRisingCube(g.PlaceCube(2, -0.5f, 2), g.PlaceCube(2, 0.5f, 2));
        var cc = g.Cubes.cubeList[^1].GetComponent<CubeController>()!;
        // The state is changed only after the merge, so all three cases start from the same
        // countdown of 0.5.
        GameManager._instance!.gameState = state;
        g.Step(6);
        // Six frames are taken off while playing. In PAUSE and END the countdown must still stand
        // at 0.5.
        float expected = state == GameManager.GameState.PLAY ? 0.5f - 6 * TestGame.Frame : 0.5f;
        Assert.Equal(expected, cc.risingTime, 4);
    }

    [Fact]
    public void CubesOfDifferentValuesOnlyKnock()
    {
        using var g = EmptyBoard();
        var four = g.PlaceCube(4, -0.55f, 2);
        var eight = g.PlaceCube(8, 0.55f, 2);
        four.name = "Cube(Clone)";
        g.TakePlayed();
        StrikeTogether(four, eight);
        g.Step(3);
        Assert.False(four.IsDestroyed || eight.IsDestroyed);
        Assert.Null(four.GetComponent<CubeController>()!.collidedGO);
        Assert.Equal("Cube", four.name);
        // Both sides hear the contact, on the first report and again while they touch: the strike knocks once.
        Assert.Equal(new[] { ("Sound2", "hit") }, g.TakePlayed());
    }

    /// <summary>Sends two cubes side by side into each other, 2 units a second each.</summary>
    private static void StrikeTogether(GameObject left, GameObject right)
    {
        left.GetComponent<Rigidbody>()!.velocity = new Vector3(2f, 0, 0);
        right.GetComponent<Rigidbody>()!.velocity = new Vector3(-2f, 0, 0);
    }

    // ---- special cubes ----

    [Theory]
    [InlineData(101)]
    [InlineData(102)]
    [InlineData(103)]
    public void EqualSpecialCubesLeaveTogetherWithOneEffect(int value)
    {
        using var g = EmptyBoard();
        var a = g.PlaceCube(value, -0.495f, 2f);
        // The depths differ on purpose: the effect belongs at the farther z, about 2.2, and not at
        // the middle, 2.1.
        var b = g.PlaceCube(value, 0.495f, 2.2f);
        int score = g.Cubes.cubeScore;
        g.Step(2);

        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.DoesNotContain(a, g.Cubes.cubeList);
        Assert.DoesNotContain(b, g.Cubes.cubeList);
        // Both cubes run the rule for the one contact; the pair still shows one effect.
        var effect = Assert.Single(g.Spawned("MergeBurst"));
        var pa = a.transform.position;
        var pb = b.transform.position;
        AssertNear(new Vector3((pa.X + pb.X) / 2, (pa.Y + pb.Y) / 2, MathF.Max(pa.Z, pb.Z)), effect.transform.position);
        Assert.Null(effect.transform.parent);
        // Special pairs vanish without scoring, so no number label may appear either.
        Assert.Equal(score, g.Cubes.cubeScore);
        Assert.Empty(g.Spawned("CubeNum"));
    }

    [Fact]
    public void ASpecialCubeTouchingTwoOfItsKindPairsOnce()
    {
        using var g = EmptyBoard();
        var left = g.PlaceCube(101, -0.99f, 2f);
        var middle = g.PlaceCube(101, 0f, 2f);
        var right = g.PlaceCube(101, 0.99f, 2f);
        g.Step(2);
        Assert.True(middle.IsDestroyed);
        // The middle cube touches both neighbours at once, and the contact handled first decides
        // which of them goes. The test therefore counts one loss without naming the side.
        Assert.Equal(1, (left.IsDestroyed ? 1 : 0) + (right.IsDestroyed ? 1 : 0));
        Assert.Single(g.Spawned("MergeBurst"));
        Assert.Single(g.CubesOf(101));
    }

    [Theory]
    [InlineData(101, 102)]
    [InlineData(103, 4)]
    public void SpecialCubeAgainstAnotherValueStays(int special, int other)
    {
        using var g = EmptyBoard();
        var a = g.PlaceCube(special, -0.55f, 2f);
        var b = g.PlaceCube(other, 0.55f, 2f);
        b.name = "Cube(Clone)";
        g.TakePlayed();
        StrikeTogether(a, b);
        g.Step(3);
        Assert.False(a.IsDestroyed || b.IsDestroyed);
        Assert.Empty(g.Spawned("MergeBurst"));
        Assert.Null(a.GetComponent<CubeController>()!.collidedGO);
        // The special cube's side does nothing; an ordinary cube knocks and takes the board name.
        bool ordinary = !Util.IsSpecial(other);
        Assert.Equal(ordinary ? "Cube" : "Cube(Clone)", b.name);
        Assert.Equal("Cube", a.name);
        Assert.Equal(ordinary, g.TakePlayed().Contains(("Sound2", "hit")));
    }

    // ---- a pair that cannot merge ----

    /// <summary>A board cube of the value, rolled back into the waiting cube until they touch, then a few more frames.</summary>
    private static GameObject RollIntoWaiting(TestGame g, int value)
    {
        var waiting = g.PlayerCube!;
        var board = g.PlaceCube(value, 0, -2.2f);
        var probe = board.AddComponent<ContactProbe>();
        g.Step();
        board.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, -3f);
        // Proves that the two really met. Otherwise the callers' checks that nothing merged would
        // also pass for cubes that never touched.
        Assert.True(g.StepUntil(() => probe.Reports.Any(r => r.other == waiting), 60), "no contact");
        g.Step(3);
        return board;
    }

    [Fact]
    public void BoardCubeThatTouchesTheWaitingCubeOfItsValueIsNotMarked()
    {
        using var g = EmptyBoard();
        var waiting = g.PlayerCube!;
        var board = RollIntoWaiting(g, 2);

        Assert.False(board.IsDestroyed || waiting.IsDestroyed);
        // The waiting cube was not fired: it neither lands nor changes its name.
        Assert.Same(waiting, g.PlayerCube);
        Assert.True(g.Player.IsWaiting);
        Assert.Equal(0, g.Cubes.fireNum);
        Assert.Single(g.Scene.Objects, o => !o.IsDestroyed && o.name == "PlayerCube");
        Assert.Null(board.GetComponent<CubeController>()!.collidedGO);
        Assert.Null(waiting.GetComponent<CubeController>()!.collidedGO);
        Assert.Empty(g.CubesOf(4));

        // Still free: a cube of 2 that comes to it later merges with it.
        board.transform.position = new Vector3(0, 0.5f, 2f);
        // The cube is stopped at its new place, so the next one placed 0.99 away meets it by
        // overlap and not by leftover motion.
        board.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        g.Step();
        g.PlaceCube(2, 0.99f, 2f);
        Assert.True(g.StepUntil(() => board.IsDestroyed, 10), "the freed cube never merged");
        Assert.Contains(g.CubesOf(4), o => o.transform.position.Z > 1f);
    }

    [Fact]
    public void BoardSpecialThatTouchesTheWaitingSpecialLeavesBothInPlay()
    {
        using var g = EmptyBoard();
        var waiting = g.PlayerCube!;
        waiting.GetComponent<CubeController>()!.cubeValue = 102;
        var board = RollIntoWaiting(g, 102);
        Assert.False(board.IsDestroyed || waiting.IsDestroyed);
        Assert.Same(waiting, g.PlayerCube);
        // A matching special pair on the board is taken out of cubeList, so staying in the list
        // shows that this pair was not paid out.
        Assert.Contains(waiting, g.Cubes.cubeList);
        Assert.Null(waiting.GetComponent<CubeController>()!.collidedGO);
    }

    [Fact]
    public void PairWithoutABodyIsLeftUnmarkedWhenTheRuleRunsDirectly()
    {
        // The rule itself, for the case physics delivers only to one side: no body, no marks, nothing made.
        using var g = EmptyBoard();
        var waiting = g.PlayerCube!;
        var board = g.PlaceCube(2, 0, -2.5f);
        var rule = board.GetComponent<CubeController>()!;
        // The contact is built by hand, so the rule runs once, on the board cube's side only, with
        // a waiting cube that has no Rigidbody.
        var contact = new Collision { gameObject = waiting, collider = waiting.GetComponent<BoxCollider>()! };
        // Taken after both cubes exist, so any cube the rule made would raise the count.
        int count = g.Cubes.cubeList.Count;
        rule.OnCollisionEnter(contact);
        Assert.Null(rule.collidedGO);
        Assert.Null(waiting.GetComponent<CubeController>()!.collidedGO);
        Assert.Equal(count, g.Cubes.cubeList.Count);
        Assert.Equal(0, g.Cubes.cubeScore);
    }
}
