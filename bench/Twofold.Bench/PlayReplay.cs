using System.Diagnostics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Twofold.Engine;

namespace Twofold.Bench;

/// <summary>
/// Jitter2 alone doing the physics of a played game: a recording of every body's state at the start of each
/// step of a real run, replayed on a bare world in the same solve mode. Before each step the bare world is
/// brought to the recorded state (bodies made and removed, poses, velocities, motion types, masses, sizes,
/// sleep), writing only what differs; only the steps are timed. Bodies are made in the game's creation order,
/// so the deterministic solver meets them in the same order and the replay follows the game step for step.
/// </summary>
public sealed class PlayReplay : IDisposable
{
    public struct BodyState
    {
        public ulong Id, ShapeId;
        public MotionType Motion;
        public bool Active;
        public float Mass;
        public JVector Size, Position, Velocity, AngularVelocity, DeltaVelocity, DeltaAngularVelocity;
        public JQuaternion Orientation;
        public (float, float) Damping;
    }

    private readonly List<BodyState[]> _steps;
    private readonly World _world = new();
    private readonly Dictionary<ulong, RigidBody> _bodies = new();
    private readonly HashSet<ulong> _seen = new();
    private readonly List<ulong> _gone = new();
    private readonly Dictionary<ulong, ulong> _shapeOf = new();
    private readonly List<(ulong id, int index, bool isShape)> _made = new();
    private readonly HashSet<ulong> _reshaped = new();

    private readonly int _timedFrom;

    private PlayReplay(List<BodyState[]> steps, int timedFrom)
    {
        _steps = steps;
        _timedFrom = timedFrom;
        _world.Gravity = new JVector(0, -9.81f, 0);
        _world.SolveMode = SolveMode.Deterministic;
    }

    /// <summary>The timed steps: those of the play.</summary>
    public int Steps => _steps.Count - _timedFrom;

    /// <summary>Timed steps at which some moving body had drifted more than a millimetre from the game's pose.</summary>
    public int DriftedSteps { get; private set; }

    /// <summary>
    /// Records the state of every body of <paramref name="world"/> at the start of each of its steps while
    /// <paramref name="prepare"/> (laying and settling the board) and then <paramref name="play"/> run. The
    /// replay goes through the steps of both, so its contacts have the same history as the game's; only
    /// those of the play are timed.
    /// </summary>
    public static PlayReplay Record(World world, Action prepare, Action play)
    {
        var steps = new List<BodyState[]>();
        void Snap(TimeStep ts)
        {
            var list = new List<BodyState>();
            foreach (var b in world.RigidBodies)
            {
                if (b == world.NullBody || b.Shapes.Count == 0 || b.Shapes[0] is not BoxShape box) continue;
                list.Add(new BodyState
                {
                    Id = b.RigidBodyId,
                    ShapeId = box.ShapeId,
                    Motion = b.MotionType,
                    Active = b.IsActive,
                    Mass = b.MotionType == MotionType.Dynamic ? b.Mass : 0,
                    Size = box.Size,
                    Position = b.Position,
                    Orientation = b.Orientation,
                    Velocity = b.Velocity,
                    AngularVelocity = b.AngularVelocity,
                    DeltaVelocity = b.Data.DeltaVelocity,
                    DeltaAngularVelocity = b.Data.DeltaAngularVelocity,
                    Damping = b.Damping,
                });
            }
            list.Sort(static (x, y) => x.Id.CompareTo(y.Id));
            steps.Add(list.ToArray());
        }
        world.PreStep += Snap;
        int timedFrom;
        try
        {
            prepare();
            timedFrom = steps.Count;
            play();
        }
        finally { world.PreStep -= Snap; }
        return new PlayReplay(steps, timedFrom);
    }

    /// <summary>Replays every recorded step on a fresh bare world; returns the seconds spent inside the steps alone.</summary>
    public double Run()
    {
        Reset();
        long inside = 0;
        for (int i = 0; i < _steps.Count; i++)
        {
            if (Apply(_steps[i]) && i >= _timedFrom) DriftedSteps++;
            long t0 = Stopwatch.GetTimestamp();
            _world.Step(Time.FixedStep, multiThread: false);
            if (i >= _timedFrom) inside += Stopwatch.GetTimestamp() - t0;
        }
        return (double)inside / Stopwatch.Frequency;
    }

    private void Reset()
    {
        foreach (var b in _bodies.Values) _world.Remove(b);
        _bodies.Clear();
        _shapeOf.Clear();
        DriftedSteps = 0;
    }

    /// <summary>Brings the bare world to the recorded state; true when a moving body had drifted.</summary>
    private bool Apply(BodyState[] states)
    {
        _seen.Clear();
        foreach (var s in states) _seen.Add(s.Id);
        _gone.Clear();
        foreach (var id in _bodies.Keys) if (!_seen.Contains(id)) _gone.Add(id);
        _gone.Sort();
        foreach (var id in _gone)
        {
            _world.Remove(_bodies[id]);
            _bodies.Remove(id);
            _shapeOf.Remove(id);
        }

        // New bodies and new shapes in the order the game made them: the solver orders its work by these ids.
        _made.Clear();
        for (int i = 0; i < states.Length; i++)
        {
            ref readonly var s = ref states[i];
            if (!_bodies.ContainsKey(s.Id)) _made.Add((s.Id, i, false));
            if (!_shapeOf.TryGetValue(s.Id, out var shape) || shape != s.ShapeId) _made.Add((s.ShapeId, i, true));
        }
        _made.Sort(static (x, y) => x.id.CompareTo(y.id));
        foreach (var (_, i, isShape) in _made)
        {
            ref readonly var s = ref states[i];
            if (!isShape)
            {
                var nb = _world.CreateRigidBody();
                nb.Friction = PhysicsWorld.Friction;
                nb.Restitution = PhysicsWorld.Restitution;
                _bodies.Add(s.Id, nb);
                continue;
            }
            var b = _bodies[s.Id];
            b.ClearShapes(MassInertiaUpdateMode.Preserve);
            b.AddShape(new BoxShape(s.Size.X, s.Size.Y, s.Size.Z), MassInertiaUpdateMode.Preserve);
            _shapeOf[s.Id] = s.ShapeId;
            _reshaped.Add(s.Id);
        }

        bool drifted = false;
        foreach (ref readonly var s in states.AsSpan())
        {
            var b = _bodies[s.Id];
            bool fresh = _reshaped.Remove(s.Id);
            if (b.MotionType != s.Motion) { b.MotionType = s.Motion; fresh = true; }
            // As the engine does: mass and inertia from the shape, scaled to the mass, whenever either changes.
            if (s.Motion == MotionType.Dynamic && (fresh || b.Mass != s.Mass)) b.SetMassInertia(s.Mass);
            if (b.Damping != s.Damping) b.Damping = s.Damping;
            if (!fresh && s.Motion == MotionType.Dynamic && (b.Position - s.Position).LengthSquared() > 1e-6f) drifted = true;
            if (b.Position != s.Position) b.Position = s.Position;
            if (b.Orientation != s.Orientation) b.Orientation = s.Orientation;
            if (b.Velocity != s.Velocity) b.Velocity = s.Velocity;
            if (b.AngularVelocity != s.AngularVelocity) b.AngularVelocity = s.AngularVelocity;
            if (b.Data.DeltaVelocity != s.DeltaVelocity) b.Data.DeltaVelocity = s.DeltaVelocity;
            if (b.Data.DeltaAngularVelocity != s.DeltaAngularVelocity) b.Data.DeltaAngularVelocity = s.DeltaAngularVelocity;
            if (b.IsActive != s.Active && s.Motion != MotionType.Static) b.SetActivationState(s.Active);
        }
        return drifted;
    }

    public void Dispose() => _world.Dispose();
}
