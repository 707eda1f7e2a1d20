using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Twofold.Engine;

// The fixed step.
public sealed partial class PhysicsWorld
{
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

        // What each body brings into the step, before contacts stop it: a contact's approach speed comes from these.
        foreach (var col in _colliders)
            if (col.Body is { } moving) col.StepStartVelocity = moving.Velocity;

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
}
