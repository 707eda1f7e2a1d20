using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Twofold.Engine;

/// <summary>
/// The scene's bridge to Jitter2: one body per box collider, stepped single-threaded at the fixed step,
/// contact and trigger reports delivered to components after each step.
/// Runs repeat in every process: the solver runs in Jitter2's deterministic mode, and contacts are reported
/// sorted by the bodies' ids (creation order), never in the order Jitter2 met them, which follows hashes.
/// </summary>
public sealed partial class PhysicsWorld : IBroadPhaseFilter, IDisposable
{
    public const float Friction = 0.6f;
    public const float Restitution = 0f;

    private readonly Scene _scene;
    private readonly World _world;
    private readonly List<BoxCollider> _colliders = new();
    private readonly List<BoxCollider> _triggers = new();
    private readonly List<Pair> _began = new();
    private readonly List<Pair> _lasting = new();
    // The pairs that began in this step: their first report is the only one.
    private readonly HashSet<(ulong, ulong)> _reported = new();
    private readonly HashSet<(ulong, ulong)> _restored = new();
    private readonly Collision _scratchA = new(), _scratchB = new();
    private readonly Action<Arbiter> _onBegin;
    // Changes asked for while contacts are being delivered wait until the delivery is over (they would
    // change the contact lists being walked), and are done before the next step.
    private readonly List<(BoxCollider col, Rigidbody? detach)> _deferred = new();
    private bool _dispatching;
    private bool _compact;

    // Bumped whenever arbiters may leave the world outside a step: an arbiter kept from the lasting-contact
    // walk is read only while this is unchanged.
    private long _arbiterEpoch;
    private ulong[] _sortKeys = new ulong[64];
    private int[] _sortOrder = new int[64];

    /// <summary>Two touching bodies, the older (smaller id) first; sorted by the two ids.</summary>
    private readonly struct Pair : IComparable<Pair>
    {
        public readonly RigidBody A, B;
        public readonly ulong IdA, IdB;
        public readonly bool Enter;
        /// <summary>The pair's arbiter as the walk found it, or null.</summary>
        public readonly Arbiter? Arbiter;

        public Pair(RigidBody x, RigidBody y, bool enter, Arbiter? arbiter = null)
        {
            if (x.RigidBodyId > y.RigidBodyId) (x, y) = (y, x);
            A = x; B = y;
            IdA = x.RigidBodyId; IdB = y.RigidBodyId;
            Enter = enter;
            Arbiter = arbiter;
        }

        public int CompareTo(Pair other) => IdA != other.IdA ? IdA.CompareTo(other.IdA) : IdB.CompareTo(other.IdB);
    }

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new World();
        _world.Gravity = new JVector(0, -9.81f, 0);
        _world.SolveMode = SolveMode.Deterministic;
        _onBegin = OnBegin;
    }

    public Vector3 gravity
    {
        get => Rigidbody.ToV(_world.Gravity);
        set => _world.Gravity = Rigidbody.ToJ(value);
    }

    internal World World => _world;

    /// <summary>Jitter2's repeatable solve order (the default); off only to measure what it costs.</summary>
    internal bool Deterministic
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }
    /// <summary>
    /// Bytes allocated inside Jitter2 while stepping (its step, and the moves of bodies that wake them) on the
    /// stepping thread. The library makes room as contacts and islands form (a bare Jitter2 world does the
    /// same), so the game's own share of a frame is the rest.
    /// </summary>
    internal long LibraryBytes { get; private set; }

    public int BodyCount => _world.RigidBodies.Count - 1; // less the world's null body
    public long Steps { get; private set; }

    public void Dispose()
    {
        _world.Dispose();
        _colliders.Clear();
        _triggers.Clear();
    }
}
