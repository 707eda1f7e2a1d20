using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>
/// The board's freeze and resume on the real board: a cube sliding into a resting one that carries a third,
/// and a spinning cube in the air, frozen mid-motion and resumed, against the same board never frozen.
/// </summary>
public sealed class BoardFreezeTests
{
    // Uneven frames: a fast monitor, a hitch, a slow frame and one long frame that hits the step limit.
    private static readonly float[] Uneven = { 1f / 144f, 1f / 60f, 0.05f, 1f / 30f, 0.004f, 0.2f, 1f / 90f };
    private static readonly float[] Even = { 1f / 60f };

    public static TheoryData<string> Paces => new() { "even", "uneven" };

    // When the freeze comes (frames at the pace): the slider on its way, or pressing into the target.
    public static TheoryData<string, int, bool> Moments => new()
    {
        { "even", 12, false }, { "uneven", 12, false }, { "even", 40, true }, { "uneven", 19, true },
    };

    private static float[] Pace(string name) => name == "even" ? Even : Uneven;

    private sealed class Board : IDisposable
    {
        public readonly TestGame Game = new();
        public readonly GameObject Slider, Target, Top, Flyer;
        private int _frame;
        private readonly float[] _pace;

        public Board(float[] pace)
        {
            _pace = pace;
            // The first frame lays the starting layout; cleared before it, the board would keep that layout,
            // whose merges (512 and up) open the reward panel, and that freezes the board on its own.
            Game.Step();
            Game.ClearBoard();
            Slider = Game.PlaceCube(2, -1.5f, -0.5f);
            Target = Game.PlaceCube(64, -1.5f, 3.5f);
            Top = Game.PlaceCube(128, -1.5f, 3.5f, y: 1.5f);
            Flyer = Game.PlaceCube(8, 1.5f, 0f, y: 2f);
            Game.Step();
            Body(Slider).velocity = new Vector3(0.3f, 0, 7f);
            Body(Flyer).velocity = new Vector3(-0.4f, 5f, 1f);
            Body(Flyer).angularVelocity = new Vector3(2f, -3f, 1.5f);
        }

        public BoardController Controller => BoardController._instance!;
        public long Steps => Game.Scene.Physics.Steps;
        public GameObject[] Watched => new[] { Slider, Target, Top, Flyer };

        /// <summary>The watched bodies after every physics step taken while recording, in order.</summary>
        public readonly List<State[]> Path = new();
        public bool Recording;

        public void StartRecording()
        {
            var bodies = Watched.Select(o => Body(o).Collider!.Body!).ToArray();
            Game.Scene.Physics.World.PostStep += _ =>
            {
                if (Recording) Path.Add(bodies.Select(State.Of).ToArray());
            };
            Recording = true;
        }

        public void Frame()
        {
            Game.Host.Frame(_pace[_frame % _pace.Length]);
            _frame++;
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }

        public void Dispose() => Game.Dispose();
    }

    private readonly record struct State(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Angular)
    {
        public static State Of(GameObject o)
        {
            var rb = Body(o);
            return new State(o.transform.position, o.transform.rotation, rb.velocity, rb.angularVelocity);
        }

        public static State Of(Jitter2.Dynamics.RigidBody b)
        {
            var q = b.Orientation;
            return new State(Rigidbody.ToV(b.Position), new Quaternion(q.X, q.Y, q.Z, q.W), Rigidbody.ToV(b.Velocity), Rigidbody.ToV(b.AngularVelocity));
        }
    }

    private static Rigidbody Body(GameObject o) => o.GetComponent<Rigidbody>()!;

    /// <summary>The steps of a board never frozen, then of one frozen after some frames and resumed (frozen steps left out).</summary>
    private static (List<State[]> plain, List<State[]> frozen) Paths(string pace, Action<Board> freeze, int before = 12, int held = 25, int after = 90)
        => Paths(pace, freeze, out _, before, held, after);

    /// <param name="gap">How far the slider was from the target's centre at the freeze (1 is touching).</param>
    private static (List<State[]> plain, List<State[]> frozen) Paths(string pace, Action<Board> freeze, out float gap, int before = 12, int held = 25, int after = 90)
    {
        List<State[]> plain;
        using (var b = new Board(Pace(pace)))
        {
            b.StartRecording();
            b.Frames(before + after);
            plain = b.Path;
        }
        using (var b = new Board(Pace(pace)))
        {
            b.StartRecording();
            b.Frames(before);
            var poses = b.Watched.Select(o => (o.transform.position, o.transform.rotation)).ToArray();
            long stepsAtFreeze = b.Steps;
            gap = b.Target.transform.position.Z - b.Slider.transform.position.Z;
            b.Recording = false;
            freeze(b);
            b.Frames(held);
            Assert.True(b.Steps > stepsAtFreeze + 10, "the physics hardly stepped while frozen");
            Assert.Equal(poses, b.Watched.Select(o => (o.transform.position, o.transform.rotation)).ToArray());
            b.Controller.WakeUp();
            b.Recording = true;
            b.Frames(after);
            return (plain, b.Path);
        }
    }

    private static void AssertSamePath(List<State[]> plain, List<State[]> frozen)
    {
        int n = Math.Min(plain.Count, frozen.Count);
        Assert.True(n > 60, $"only {n} steps to compare");
        for (int step = 0; step < n; step++)
            for (int i = 0; i < plain[step].Length; i++)
                Assert.True(plain[step][i] == frozen[step][i], $"body {i} left its path at step {step}: {plain[step][i]} vs {frozen[step][i]}");
        // The slider must really have met the target within the compared steps, or the contacts were not tested.
        Assert.True(plain[n - 1][1].Position.Z > 3.6f, $"the target never moved: {plain[n - 1][1].Position}");
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void ResumedBoardFollowsExactlyThePathOfABoardNeverFrozen(string pace, int before, bool pressing)
    {
        var (plain, frozen) = Paths(pace, b => b.Controller.Sleep(), out float gap, before);
        Assert.Equal(pressing, gap < 1.0f);
        AssertSamePath(plain, frozen);
    }

    [Theory]
    [MemberData(nameof(Paces))]
    public void SecondFreezeWithoutResumeKeepsTheMotionOfTheFirst(string pace)
    {
        var (plain, frozen) = Paths(pace, b =>
        {
            b.Controller.Sleep();
            b.Frames(5);
            b.Controller.Sleep();
        });
        AssertSamePath(plain, frozen);
    }

    [Fact]
    public void FrozenBodiesStandStillWithoutCollidingAndGetTheirExactVelocitiesBack()
    {
        using var b = new Board(Even);
        b.Frames(6);
        var before = b.Watched.Select(o => (Body(o).velocity, Body(o).angularVelocity)).ToArray();
        b.Controller.Sleep();
        foreach (var o in b.Watched)
        {
            var rb = Body(o);
            Assert.Equal(RigidbodyConstraints.FreezeAll, rb.constraints);
            Assert.False(rb.detectCollisions);
            Assert.Equal(Vector3.Zero, rb.velocity);
        }
        // A cube dropped onto the frozen stack passes through it to the floor: the frozen board does not collide.
        var dropped = b.Game.PlaceCube(4, b.Top.transform.position.X, b.Top.transform.position.Z, y: b.Top.transform.position.Y + 1.2f);
        b.Frames(60);
        Assert.True(dropped.transform.position.Y < 0.6f, $"the dropped cube rested on a frozen one at {dropped.transform.position.Y}");

        b.Controller.WakeUp();
        Assert.Equal(before, b.Watched.Select(o => (Body(o).velocity, Body(o).angularVelocity)).ToArray());
        foreach (var o in b.Watched)
        {
            Assert.Equal(RigidbodyConstraints.None, Body(o).constraints);
            Assert.True(Body(o).detectCollisions);
        }
    }

    [Fact]
    public void ResumedCubeGoesOnTouchingTheFloorWithoutAFreshFirstContact()
    {
        using var b = new Board(Even);
        var probe = b.Target.AddComponent<ContactProbe>();
        b.Frames(6);
        b.Controller.Sleep();
        b.Frames(5);
        long resumedAt = b.Steps;
        b.Controller.WakeUp();
        b.Frames(5);
        var after = probe.Reports.Where(r => r.step > resumedAt && r.other.name == "Floor").ToList();
        Assert.NotEmpty(after);
        Assert.DoesNotContain(after, r => r.enter);
    }

    [Fact]
    public void CubeMovedWhileFrozenResumesWhereItWasPut()
    {
        using var b = new Board(Even);
        b.Frames(6);
        b.Controller.Sleep();
        b.Frames(3);
        var put = new Vector3(2f, 0.5f, -2f);
        b.Target.transform.position = put;
        b.Frames(3);
        b.Controller.WakeUp();
        b.Frames(10);
        Assert.True(Vector3.Distance(put, b.Target.transform.position) < 0.05f, $"the cube went back to {b.Target.transform.position}");
        // The top cube it carried was held in the air: it falls from where it was.
        Assert.True(b.Top.transform.position.Y < 1.4f, $"the top cube still rests on nothing at {b.Top.transform.position.Y}");
    }

    [Fact]
    public void FiredPlayerCubeKeepsFlyingThroughAFreezeAndItsVelocityIsOnlyLogged()
    {
        using var g = new TestGame();
        g.ClearBoard();
        var fired = g.Shoot();
        Assert.Equal(GameNames.PlayerCube, fired.name);
        var rb = Body(fired);
        var v = rb.velocity;
        Assert.True(v.Z > 5f, $"not fired: {v}");
        float z = fired.transform.position.Z;

        BoardController._instance!.Sleep();
        g.Step(3);
        Assert.True(fired.transform.position.Z > z + 0.5f, "the fired cube stopped at the freeze");
        Assert.Equal(RigidbodyConstraints.None, rb.constraints);
        Assert.True(rb.detectCollisions);

        Log.Clear();
        var flying = rb.velocity;
        BoardController._instance.WakeUp();
        Assert.Equal(flying, rb.velocity);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith("velocity = "));
    }

    [Fact]
    public void ResumeWithoutFreezeOnlyWakesAndASecondResumeThrowsNoStaleMotion()
    {
        using var b = new Board(Even);
        b.Frames(6);
        // No freeze since the controller was made: the board goes on untouched.
        var now = b.Watched.Select(State.Of).ToArray();
        b.Controller.WakeUp();
        Assert.Equal(now, b.Watched.Select(State.Of).ToArray());

        b.Controller.Sleep();
        b.Frames(3);
        b.Controller.WakeUp();
        // Resumed back to back, as a restart does, the motion is the same either way.
        var resumed = b.Watched.Select(State.Of).ToArray();
        b.Controller.WakeUp();
        Assert.Equal(resumed, b.Watched.Select(State.Of).ToArray());

        // Later the board has moved on: the slider has hit the target. Another resume leaves that alone.
        b.Frames(60);
        var later = b.Watched.Select(State.Of).ToArray();
        Assert.NotEqual(resumed[0].Velocity, later[0].Velocity);
        b.Controller.WakeUp();
        Assert.Equal(later.Select(s => s.Velocity), b.Watched.Select(o => Body(o).velocity));
        Assert.Equal(later.Select(s => s.Angular), b.Watched.Select(o => Body(o).angularVelocity));
    }

    [Fact]
    public void CubeMadeWhileFrozenIsResumedWithItsOwnMotionAndADestroyedOneIsSkipped()
    {
        using var b = new Board(Even);
        b.Frames(6);
        var slider = (Body(b.Slider).velocity, Body(b.Slider).angularVelocity);
        b.Controller.Sleep();
        b.Frames(2);

        // One body gone completely, one whose destruction is still pending in this frame.
        Component.Destroy(b.Flyer);
        b.Frames(2);
        var made = b.Game.PlaceCube(16, 0.5f, -2f);
        b.Game.Step();
        Component.Destroy(b.Target);
        Body(made).velocity = new Vector3(0, 0, 3f);
        var madeVelocity = Body(made).velocity;

        Log.Clear();
        b.Controller.WakeUp();
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(slider, (Body(b.Slider).velocity, Body(b.Slider).angularVelocity));
        Assert.Equal(madeVelocity, Body(made).velocity);
        Assert.Equal(RigidbodyConstraints.None, Body(made).constraints);
        b.Frames(30);
        Assert.True(b.Slider.transform.position.Z > 1f, "the slider did not go on");
    }
}
