using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Twofold.Engine;

/// <summary>
/// The scene's bridge to Jitter2: one body per box collider, stepped single-threaded at the fixed step,
/// contact and trigger reports delivered to components after each step.
/// Runs repeat in every process: the solver runs in Jitter2's deterministic mode, and contacts are reported
/// sorted by the bodies' ids (creation order), never in the order Jitter2 met them, which follows hashes.
/// </summary>
public sealed class PhysicsWorld : IBroadPhaseFilter, IDisposable
{
    public const float Friction = 0.6f;
    public const float Restitution = 0f;

    private readonly Scene _scene;
    private readonly World _world;
    private readonly List<BoxCollider> _colliders = new();
    private readonly List<BoxCollider> _triggers = new();
    private readonly List<(RigidBody a, RigidBody b)> _began = new();
    private readonly List<(RigidBody a, RigidBody b, bool enter)> _lasting = new();
    private readonly HashSet<(ulong, ulong)> _reported = new();
    private readonly HashSet<(ulong, ulong)> _restored = new();
    private readonly Collision _scratchA = new(), _scratchB = new();
    private readonly Action<Arbiter> _onBegin;
    // Changes asked for while contacts are being delivered wait until the delivery is over (they would
    // change the contact lists being walked), and are done before the next step.
    private readonly List<(BoxCollider col, Rigidbody? detach)> _deferred = new();
    private bool _dispatching;
    private bool _compact;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new World();
        _world.Gravity = new JVector(0, -9.81f, 0);
        _world.BroadPhaseFilter = this;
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

    internal void Register(BoxCollider col)
    {
        if (col.Registered) return;
        col.Registered = true;
        // The trigger flag is usually set right after the component is added; bodies are settled at the next sync.
        _colliders.Add(col);
        CreateBody(col);
    }

    private void CreateBody(BoxCollider col)
    {
        var b = _world.CreateRigidBody();
        b.Tag = col;
        b.Friction = Friction;
        b.Restitution = Restitution;
        b.MotionType = col.isStatic ? MotionType.Static : MotionType.Kinematic;
        col.Body = b;
        col.ShapeDirty = true;
        col.PoseDirty = true;
        b.BeginCollide += _onBegin;
        var rb = col.gameObject.GetComponent<Rigidbody>();
        if (rb is not null) AttachRigidbody(col, rb);
        RebuildShape(col);
        PushPose(col);
    }

    internal void AttachRigidbody(BoxCollider col, Rigidbody rb)
    {
        col.Attached = rb;
        rb.Collider = col;
        // Touches that began while the object had no body are news to it: the next step reports them as first contacts.
        col.FreshStep = Steps + 1;
        if (col.Body is null) return;
        rb.Apply();
        col.Body.SetActivationState(true);
    }

    internal void DetachRigidbody(BoxCollider col, Rigidbody rb)
    {
        // A body added to the object since the removal was asked for stays.
        if (col.Attached != rb) return;
        col.Attached = null;
        rb.Collider = null;
        if (col.Body is { } b && b.IsValid)
        {
            b.MotionType = col.isStatic ? MotionType.Static : MotionType.Kinematic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>
    /// The broad phase only filters new pairs; turning detection off also drops the contacts the body
    /// already has. Called outside the step, where removing arbiters is allowed.
    /// </summary>
    internal void RefreshFilter(BoxCollider col)
    {
        if (col.Body is not { } b || !b.IsValid) return;
        if (col.Attached is { detectCollisions: false })
        {
            var current = new List<Arbiter>(b.Contacts);
            current.Sort(static (x, y) => Key(x.Body1, x.Body2).CompareTo(Key(y.Body1, y.Body2)));
            foreach (var arb in current) _world.Remove(arb);
        }
        b.SetActivationState(true);
    }

    /// <summary>
    /// The collider's object is being destroyed: it stops colliding now, before the next step of this
    /// frame, though its destruction completes at the end of the frame. Contacts delivered after this
    /// one in the same step do not name it.
    /// </summary>
    internal void Withdraw(BoxCollider col)
    {
        if (!col.Registered || col.Withdrawn) return;
        col.Withdrawn = true;
        if (_dispatching) _deferred.Add((col, null));
        else RemoveBody(col);
    }

    /// <summary>The rigid body is being removed: its collider stops moving with physics now.</summary>
    internal void DetachSoon(Rigidbody rb)
    {
        if (rb.Collider is not { } col) return;
        if (_dispatching) _deferred.Add((col, rb));
        else DetachRigidbody(col, rb);
    }

    private void RunDeferred()
    {
        for (int i = 0; i < _deferred.Count; i++)
        {
            var (col, detach) = _deferred[i];
            if (col.Withdrawn) RemoveBody(col);
            else if (detach is not null) DetachRigidbody(col, detach);
        }
        _deferred.Clear();
    }

    /// <summary>Destruction completed: the collider leaves the lists (compacted before the next step, order kept).</summary>
    internal void Unregister(BoxCollider col)
    {
        if (!col.Registered) return;
        col.Registered = false;
        _compact = true;
        RemoveBody(col);
    }

    private void RemoveBody(BoxCollider col)
    {
        if (col.Body is { } b && b.IsValid)
        {
            b.BeginCollide -= _onBegin;
            _world.Remove(b);
        }
        col.Body = null;
    }

    /// <summary>A held contact was put back: Jitter2 announces it as new, but for the game it goes on.</summary>
    internal void Restored(RigidBody a, RigidBody b) => _restored.Add(Key(a, b));

    private void OnBegin(Arbiter arb)
    {
        // Raised on both bodies of a pair; keep one entry per pair, the older body first.
        var a = arb.Body1; var b = arb.Body2;
        var key = Key(a, b);
        if (_restored.Contains(key)) return;
        if (_reported.Add(key)) _began.Add(a.RigidBodyId < b.RigidBodyId ? (a, b) : (b, a));
    }

    private static (ulong, ulong) Key(RigidBody a, RigidBody b)
        => a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private static int ByIds((RigidBody a, RigidBody b) x, (RigidBody a, RigidBody b) y)
        => x.a.RigidBodyId != y.a.RigidBodyId ? x.a.RigidBodyId.CompareTo(y.a.RigidBodyId) : x.b.RigidBodyId.CompareTo(y.b.RigidBodyId);

    /// <summary>One fixed step: push moved transforms, step, pull poses, then report contacts and triggers.</summary>
    internal void Step()
    {
        if (_compact)
        {
            _colliders.RemoveAll(c => !c.Registered);
            _triggers.RemoveAll(c => !c.Registered);
            _compact = false;
        }
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            var col = _colliders[i];
            if (col.Withdrawn) continue;
            if (col.isTrigger)
            {
                _colliders.RemoveAt(i);
                if (col.Body is { } tb) { tb.BeginCollide -= _onBegin; _world.Remove(tb); col.Body = null; }
                _triggers.Add(col);
                continue;
            }
            var lossy = col.EffectiveSize;
            if (col.ShapeDirty || Vector3.DistanceSquared(lossy, col.BuiltSize) > 1e-8f) RebuildShape(col);
            if (col.PoseDirty)
            {
                // Moving a body wakes it, and Jitter2 may make room in its islands then: its bytes, as in its step.
                long pushed = GC.GetAllocatedBytesForCurrentThread();
                PushPose(col);
                LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - pushed;
            }
        }

        _began.Clear();
        _reported.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(Time.FixedStep, multiThread: false);
        LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _restored.Clear();
        Steps++;

        foreach (var col in _colliders)
        {
            if (col.Attached is not { } rb || !rb.Moves || col.Body is not { } b) continue;
            if (!b.IsActive) continue;
            col.transform.SetPositionAndRotation(Rigidbody.ToV(b.Position), ToQ(b.Orientation));
            col.PoseDirty = false;
        }

        _dispatching = true;
        try
        {
            DispatchContacts();
            DispatchTriggers();
        }
        finally
        {
            _dispatching = false;
            RunDeferred();
        }
    }

    private void DispatchContacts()
    {
        // First contacts, by the bodies' ids.
        _began.Sort(static (x, y) => ByIds(x, y));
        for (int i = 0; i < _began.Count; i++)
        {
            var (a, b) = _began[i];
            Report(a, b, enter: true);
        }
        // Lasting contacts: every pair still touching with at least one side awake, once per step, by the bodies' ids.
        _lasting.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var col = _colliders[i];
            if (col.Withdrawn || col.Body is not { } body || col.Attached is null) continue;
            // A sleeping body's pairs are reached from its awake partner, if it has one.
            if (!body.IsActive && col.FreshStep != Steps) continue;
            foreach (var arb in body.Contacts)
            {
                var key = Key(arb.Body1, arb.Body2);
                if (!_reported.Add(key)) continue;
                bool fresh = IsFresh(arb.Body1) || IsFresh(arb.Body2);
                if (!fresh && !IsAwake(arb.Body1) && !IsAwake(arb.Body2)) continue;
                var (lo, hi) = arb.Body1.RigidBodyId < arb.Body2.RigidBodyId ? (arb.Body1, arb.Body2) : (arb.Body2, arb.Body1);
                _lasting.Add((lo, hi, fresh));
            }
        }
        _lasting.Sort(static (x, y) => ByIds((x.a, x.b), (y.a, y.b)));
        for (int i = 0; i < _lasting.Count; i++)
        {
            var (a, b, enter) = _lasting[i];
            Report(a, b, enter);
        }
    }

    private bool IsFresh(RigidBody b) => b.Tag is BoxCollider c && c.FreshStep == Steps;

    // A resting pile is asleep: its pairs are not reported again until something wakes it.
    private static bool IsAwake(RigidBody b) => b.MotionType == MotionType.Dynamic && b.IsActive;

    private void Report(RigidBody a, RigidBody b, bool enter)
    {
        if (!a.IsValid || !b.IsValid) return;
        if (a.Tag is not BoxCollider ca || b.Tag is not BoxCollider cb) return;
        // Checked once a contact: one delivered after an object's removal does not name it, while both sides
        // of the same contact hear of it even when the first side's handler removed either object.
        if (ca.Withdrawn || cb.Withdrawn || ca.gameObject.IsDestroyed || cb.gameObject.IsDestroyed) return;
        Fill(_scratchA, cb, a, b);
        Fill(_scratchB, ca, a, b);
        _scene.DispatchCollision(ca.gameObject, _scratchA, enter);
        _scene.DispatchCollision(cb.gameObject, _scratchB, enter);
    }

    private static void Fill(Collision c, BoxCollider other, RigidBody a, RigidBody b)
    {
        c.gameObject = other.gameObject;
        c.collider = other;
        c.contactCount = 0;
        c.relativeVelocity = Rigidbody.ToV(a.Velocity - b.Velocity);
        foreach (var arb in a.Contacts)
        {
            if (!((arb.Body1 == a && arb.Body2 == b) || (arb.Body1 == b && arb.Body2 == a))) continue;
            ref var cd = ref arb.Handle.Data;
            var n = 0;
            // The points on the older body of the pair, whichever side of the arbiter it is.
            bool first = arb.Body1 == a;
            AddPoint(c, ref n, cd.UsageMask, ContactData.MaskContact0, a.Position + (first ? cd.Contact0.RelativePosition1 : cd.Contact0.RelativePosition2));
            AddPoint(c, ref n, cd.UsageMask, ContactData.MaskContact1, a.Position + (first ? cd.Contact1.RelativePosition1 : cd.Contact1.RelativePosition2));
            AddPoint(c, ref n, cd.UsageMask, ContactData.MaskContact2, a.Position + (first ? cd.Contact2.RelativePosition1 : cd.Contact2.RelativePosition2));
            AddPoint(c, ref n, cd.UsageMask, ContactData.MaskContact3, a.Position + (first ? cd.Contact3.RelativePosition1 : cd.Contact3.RelativePosition2));
            c.contactCount = n;
            break;
        }
        if (c.contactCount == 0)
        {
            // No manifold yet: the midpoint of the two centres stands in.
            c.Points[0] = new ContactPoint((Rigidbody.ToV(a.Position) + Rigidbody.ToV(b.Position)) * 0.5f, Vector3.UnitY);
            c.contactCount = 1;
        }
    }

    private static void AddPoint(Collision c, ref int n, uint mask, uint bit, JVector p)
    {
        if ((mask & bit) == 0) return;
        c.Points[n++] = new ContactPoint(Rigidbody.ToV(p), Vector3.UnitY);
    }

    private void DispatchTriggers()
    {
        foreach (var trig in _triggers)
        {
            if (trig.IsDestroyed || trig.Withdrawn || !trig.enabled || !trig.gameObject.activeInHierarchy) continue;
            var (tmin, tmax) = trig.CachedBounds;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var other = _colliders[i];
                if (other.Attached is null || other.isTrigger || other.Withdrawn || other.gameObject.IsDestroyed) continue;
                if (!other.Attached.detectCollisions) continue;
                var (omin, omax) = other.CachedBounds;
                if (omin.X > tmax.X || omax.X < tmin.X || omin.Y > tmax.Y || omax.Y < tmin.Y || omin.Z > tmax.Z || omax.Z < tmin.Z) continue;
                _scene.DispatchTrigger(trig.gameObject, other);
            }
        }
    }

    private static void RebuildShape(BoxCollider col)
    {
        if (col.Body is not { } b) return;
        var s = col.EffectiveSize;
        var safe = new Vector3(Math.Max(0.01f, MathF.Abs(s.X)), Math.Max(0.01f, MathF.Abs(s.Y)), Math.Max(0.01f, MathF.Abs(s.Z)));
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        b.AddShape(new BoxShape(safe.X, safe.Y, safe.Z), MassInertiaUpdateMode.Preserve);
        col.BuiltSize = s;
        col.ShapeDirty = false;
        col.Attached?.Apply();
    }

    private static void PushPose(BoxCollider col)
    {
        if (col.Body is not { } b) return;
        b.Position = Rigidbody.ToJ(col.transform.position);
        var q = col.transform.rotation;
        b.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
        if (b.MotionType != MotionType.Static) b.SetActivationState(true);
        col.Attached?.PoseReplaced();
        col.PoseDirty = false;
    }

    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb)
        {
            if (sa.RigidBody.Tag is BoxCollider ca && ca.Attached is { detectCollisions: false }) return false;
            if (sb.RigidBody.Tag is BoxCollider cb && cb.Attached is { detectCollisions: false }) return false;
        }
        return true;
    }

    public void Dispose()
    {
        _world.Dispose();
        _colliders.Clear();
        _triggers.Clear();
    }
}
