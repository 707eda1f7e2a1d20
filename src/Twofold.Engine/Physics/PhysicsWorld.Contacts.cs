using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Twofold.Engine;

// Contact reports: collected in the step, delivered after it in the bodies' id order.
public sealed partial class PhysicsWorld
{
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
        Arbiter? read = null;
        // A kept arbiter is read only while it is still this pair's (a removed one has no data left).
        if (known is not null && !known.Handle.IsZero && Joins(known, a, b))
            read = known;
        else
        {
            foreach (var arb in a.Contacts)
            {
                if (!Joins(arb, a, b)) continue;
                read = arb;
                break;
            }
        }
        if (read is not null) Points(c, a, read);
        c.SetApproachSpeed(ApproachSpeed(a, b, read));
        if (c.contactCount == 0)
        {
            // No manifold yet: the midpoint of the two centres stands in.
            c.Points[0] = new ContactPoint((Rigidbody.ToV(a.Position) + Rigidbody.ToV(b.Position)) * 0.5f, Vector3.UnitY);
            c.contactCount = 1;
        }
    }

    /// <summary>
    /// The closing speed along the contact's normal (the first point's, turned to point from a to b), from the
    /// velocities the bodies brought into the step; with no manifold, along the line between their centres.
    /// </summary>
    private static float ApproachSpeed(RigidBody a, RigidBody b, Arbiter? arb)
    {
        if (a.Tag is not BoxCollider ca || b.Tag is not BoxCollider cb) return 0;
        var between = b.Position - a.Position;
        JVector n = between;
        if (arb is not null && !arb.Handle.IsZero)
        {
            ref var cd = ref arb.Handle.Data;
            if ((cd.UsageMask & ContactData.MaskContactAll) != 0)
            {
                n = (cd.UsageMask & ContactData.MaskContact0) != 0 ? cd.Contact0.Normal
                    : (cd.UsageMask & ContactData.MaskContact1) != 0 ? cd.Contact1.Normal
                    : (cd.UsageMask & ContactData.MaskContact2) != 0 ? cd.Contact2.Normal
                    : cd.Contact3.Normal;
            }
        }
        float len = n.Length();
        if (len < 1e-6f) return 0;
        n *= 1f / len;
        if (JVector.Dot(n, between) < 0) n = -n;
        var closing = ca.StepStartVelocity - cb.StepStartVelocity;
        // A static body (a wall, the floor) brings no velocity of its own.
        return Math.Max(0f, JVector.Dot(closing, n));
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
}
