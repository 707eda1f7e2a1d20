using System.Numerics;
using System.Runtime.InteropServices;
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
            BeforeContactsChange();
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
        UseFilter();
        if (col.Body is not { } b || !b.IsValid) return;
        if (col.Attached is { detectCollisions: false })
        {
            var current = new List<Arbiter>(b.Contacts);
            current.Sort(static (x, y) => Key(x.Body1, x.Body2).CompareTo(Key(y.Body1, y.Body2)));
            BeforeContactsChange();
            foreach (var arb in current) _world.Remove(arb);
        }
        b.SetActivationState(true);
    }

    /// <summary>
    /// The broad-phase filter goes in once some body turns its detection off; until then Jitter2 meets every
    /// new pair without a call into the engine.
    /// </summary>
    internal void UseFilter()
    {
        if (_world.BroadPhaseFilter is null) _world.BroadPhaseFilter = this;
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

    /// <summary>
    /// Arbiters may leave the world: the report being delivered reads its points first (they are as they were
    /// before any handler ran), and arbiters kept from the walk are not read again.
    /// </summary>
    internal void BeforeContactsChange()
    {
        _arbiterEpoch++;
        ResolveReports();
    }

    private void ResolveReports()
    {
        _scratchA.Resolve();
        _scratchB.Resolve();
    }

    private void RemoveBody(BoxCollider col)
    {
        BeforeContactsChange();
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
        if (_restored.Count > 0 && _restored.Contains(key)) return;
        if (_reported.Add(key))
        {
            _began.Add(new Pair(a, b, enter: true));
            // Counted as the step that is running, as FreshStep is.
            if (a.Tag is BoxCollider ca) ca.BeganStep = Steps + 1;
            if (b.Tag is BoxCollider cb) cb.BeganStep = Steps + 1;
        }
    }

    private static (ulong, ulong) Key(RigidBody a, RigidBody b)
        => a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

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
            col.transform.SetWorldPose(Rigidbody.ToV(b.Position), ToQ(b.Orientation));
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
            // A handler may keep a report: its points are read before any body leaves.
            ResolveReports();
            RunDeferred();
        }
    }

    private void DispatchContacts()
    {
        // First contacts, by the bodies' ids.
        var began = CollectionsMarshal.AsSpan(_began);
        began.Sort();
        for (int i = 0; i < began.Length; i++) Report(began[i], -1);
        // Lasting contacts: every pair still touching with at least one side awake, once per step, by the bodies' ids.
        _lasting.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var col = _colliders[i];
            // A sleeping body's pairs are reached from its awake partner, if it has one.
            if (!Walked(col)) continue;
            var body = col.Body!;
            bool bodyFresh = col.FreshStep == Steps, bodyAwake = IsAwake(body);
            foreach (var arb in body.Contacts)
            {
                var other = arb.Body1 == body ? arb.Body2 : arb.Body1;
                var oc = other.Tag as BoxCollider;
                // A pair whose two sides are both walked is taken from its older side.
                if (other.RigidBodyId < body.RigidBodyId && oc is not null && Walked(oc)) continue;
                // A pair that began this step had its first report; only a pair of two bodies that began
                // something this step can be one (a pair with an untagged body is never delivered).
                if (col.BeganStep == Steps && oc?.BeganStep == Steps && _reported.Contains(Key(body, other))) continue;
                bool fresh = bodyFresh || oc?.FreshStep == Steps;
                if (!fresh && !bodyAwake && !IsAwake(other)) continue;
                _lasting.Add(new Pair(body, other, fresh, arb));
            }
        }
        var order = SortByIds(_lasting);
        long epoch = _arbiterEpoch;
        for (int i = 0; i < order.Length; i++) Report(_lasting[order[i]], epoch);
    }

    /// <summary>
    /// The pairs in the order of their ids, as indices into <paramref name="pairs"/>. While the ids fit in
    /// 24 bits and the pairs in 16 (always, in play), a pair's two ids and its index make one number and the
    /// numbers are sorted as they are; otherwise the pairs are compared.
    /// </summary>
    private ReadOnlySpan<int> SortByIds(List<Pair> pairs)
    {
        var span = CollectionsMarshal.AsSpan(pairs);
        int n = span.Length;
        if (_sortKeys.Length < n)
        {
            int size = Math.Max(n, 2 * _sortKeys.Length);
            _sortKeys = new ulong[size];
            _sortOrder = new int[size];
        }
        var keys = _sortKeys.AsSpan(0, n);
        var order = _sortOrder.AsSpan(0, n);
        bool packed = n <= 1 << 16;
        for (int i = 0; i < n && packed; i++)
        {
            if (span[i].IdB >= 1 << 24) packed = false;
            else keys[i] = span[i].IdA << 40 | span[i].IdB << 16 | (uint)i;
        }
        if (packed)
        {
            keys.Sort();
            for (int i = 0; i < n; i++) order[i] = (int)(keys[i] & 0xFFFF);
        }
        else SortByComparing(pairs, order);
        return order;
    }

    // Apart, so that the closure is made only when it is needed (a capture lives from the start of its method).
    private static void SortByComparing(List<Pair> pairs, Span<int> order)
    {
        for (int i = 0; i < order.Length; i++) order[i] = i;
        order.Sort((x, y) => pairs[x].CompareTo(pairs[y]));
    }

    /// <summary>Whether the lasting-contact walk visits this collider's contacts: a body awake, or new this step.</summary>
    private bool Walked(BoxCollider col)
        => !col.Withdrawn && col.Body is { } b && col.Attached is not null && (b.IsActive || col.FreshStep == Steps);

    // A resting pile is asleep: its pairs are not reported again until something wakes it.
    private static bool IsAwake(RigidBody b) => b.MotionType == MotionType.Dynamic && b.IsActive;

    private void Report(in Pair pair, long epoch)
    {
        var a = pair.A; var b = pair.B;
        bool enter = pair.Enter;
        if (!a.IsValid || !b.IsValid) return;
        if (a.Tag is not BoxCollider ca || b.Tag is not BoxCollider cb) return;
        // Checked once a contact: one delivered after an object's removal does not name it, while both sides
        // of the same contact hear of it even when the first side's handler removed either object.
        if (ca.Withdrawn || cb.Withdrawn || ca.gameObject.IsDestroyed || cb.gameObject.IsDestroyed) return;
        int hook = enter ? Component.HookEnter : Component.HookStay;
        bool hearA = (ca.gameObject.Hooks & hook) != 0, hearB = (cb.gameObject.Hooks & hook) != 0;
        if (!hearA && !hearB) return;
        // Both sides get the same points (on the older body) and relative velocity, taken before either handler runs.
        _scratchA.relativeVelocity = Rigidbody.ToV(a.Velocity - b.Velocity);
        _scratchA.ReadLater(a, b, epoch == _arbiterEpoch ? pair.Arbiter : null);
        _scratchA.gameObject = cb.gameObject;
        _scratchA.collider = cb;
        if (hearB) _scratchB.CopyLater(_scratchA);
        _scratchB.gameObject = ca.gameObject;
        _scratchB.collider = ca;
        if (hearA) _scene.DispatchCollision(ca.gameObject, _scratchA, enter);
        if (hearB) _scene.DispatchCollision(cb.gameObject, _scratchB, enter);
    }

    internal static void FillPoints(Collision c, RigidBody a, RigidBody b, Arbiter? known)
    {
        c.contactCount = 0;
        // A kept arbiter is read only while it is still this pair's (a removed one has no data left).
        if (known is not null && !known.Handle.IsZero && Joins(known, a, b))
            Points(c, a, known);
        else
        {
            foreach (var arb in a.Contacts)
            {
                if (!Joins(arb, a, b)) continue;
                Points(c, a, arb);
                break;
            }
        }
        if (c.contactCount == 0)
        {
            // No manifold yet: the midpoint of the two centres stands in.
            c.Points[0] = new ContactPoint((Rigidbody.ToV(a.Position) + Rigidbody.ToV(b.Position)) * 0.5f, Vector3.UnitY);
            c.contactCount = 1;
        }
    }

    private static void Points(Collision c, RigidBody a, Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        var n = 0;
        uint mask = cd.UsageMask;
        var origin = a.Position;
        // The points on the older body of the pair, whichever side of the arbiter it is.
        bool first = arb.Body1 == a;
        AddPoint(c, ref n, mask, ContactData.MaskContact0, origin, first, in cd.Contact0);
        AddPoint(c, ref n, mask, ContactData.MaskContact1, origin, first, in cd.Contact1);
        AddPoint(c, ref n, mask, ContactData.MaskContact2, origin, first, in cd.Contact2);
        AddPoint(c, ref n, mask, ContactData.MaskContact3, origin, first, in cd.Contact3);
        c.contactCount = n;
    }

    private static void AddPoint(Collision c, ref int n, uint mask, uint bit, JVector origin, bool first, in ContactData.Contact contact)
    {
        if ((mask & bit) == 0) return;
        var p = origin + (first ? contact.RelativePosition1 : contact.RelativePosition2);
        c.Points[n++] = new ContactPoint(Rigidbody.ToV(p), Vector3.UnitY);
    }

    /// <summary>Whether the arbiter is the one between <paramref name="a"/> and <paramref name="b"/>, either way round.</summary>
    private static bool Joins(Arbiter arb, RigidBody a, RigidBody b)
        => (arb.Body1 == a && arb.Body2 == b) || (arb.Body1 == b && arb.Body2 == a);

    private void DispatchTriggers()
    {
        foreach (var trig in _triggers)
        {
            if (trig.IsDestroyed || trig.Withdrawn || !trig.enabled || !trig.gameObject.activeInHierarchy) continue;
            // A zone nothing listens to is not tested.
            if ((trig.gameObject.Hooks & Component.HookTrigger) == 0) continue;
            // The zone's bounds as plain numbers: kept in vectors across the walk, they were spilled and read
            // back in a way the processor cannot forward, a stall for every body tested.
            var (tmin, tmax) = trig.CachedBounds;
            float minX = tmin.X, minY = tmin.Y, minZ = tmin.Z, maxX = tmax.X, maxY = tmax.Y, maxZ = tmax.Z;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var other = _colliders[i];
                if (other.Attached is not { } rb || other.isTrigger || other.Withdrawn) continue;
                // First what the collider itself knows, so that the many bodies nowhere near the zone cost no look
                // at their rigid body or object: kept bounds, or for a body that moved, its centre within a reach
                // that holds the box however it is turned (kept, like the bounds, until the body moves again).
                bool boundsMet = false;
                if (other.ignoreScale)
                {
                    if (!other.BoundsDirty)
                    {
                        if (!other.BoundsMeet(minX, minY, minZ, maxX, maxY, maxZ)) continue;
                        boundsMet = true;
                    }
                    else
                    {
                        var c = other.CachedCentre;
                        float r = other.Reach;
                        if (c.X - r > maxX || c.X + r < minX || c.Y - r > maxY || c.Y + r < minY || c.Z - r > maxZ || c.Z + r < minZ) continue;
                    }
                }
                if (!rb.detectCollisions) continue;
                if (!boundsMet && !other.BoundsMeet(minX, minY, minZ, maxX, maxY, maxZ)) continue;
                if (other.gameObject.IsDestroyed) continue;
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
