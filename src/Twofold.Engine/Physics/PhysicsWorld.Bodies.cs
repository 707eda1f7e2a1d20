using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Twofold.Engine;

// Bodies: made, moved, reshaped and removed with their colliders, and the detection filter.
public sealed partial class PhysicsWorld
{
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
}
