using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Twofold.Engine;

namespace Twofold.Bench;

/// <summary>Jitter2 stepping the same bodies as a scene, with nothing of the engine or the game around it.</summary>
public sealed class JitterAlone : IDisposable
{
    private readonly World _world = new();

    /// <summary>Copies every box of the scene (static ones stay static) at its current pose.</summary>
    public JitterAlone(Scene scene)
    {
        _world.Gravity = new JVector(0, -9.81f, 0);
        // The game runs the deterministic solver; the baseline does the same work.
        _world.SolveMode = SolveMode.Deterministic;
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed) continue;
            var col = o.GetComponent<BoxCollider>();
            if (col is null || col.isTrigger) continue;
            var rb = o.GetComponent<Rigidbody>();
            var s = col.ignoreScale ? col.size : col.size * o.transform.lossyScale;
            var b = _world.CreateRigidBody();
            b.AddShape(new BoxShape(s.X, s.Y, s.Z));
            b.Friction = PhysicsWorld.Friction;
            b.Restitution = PhysicsWorld.Restitution;
            var p = o.transform.position;
            var q = o.transform.rotation;
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
            if (col.isStatic) b.MotionType = MotionType.Static;
            else if (rb is null) b.MotionType = MotionType.Kinematic;
            else
            {
                b.SetMassInertia(rb.mass);
                b.Damping = (Math.Min(1f, rb.drag * Time.FixedStep), Math.Min(1f, rb.angularDrag * Time.FixedStep));
            }
        }
    }

    public int Bodies => _world.RigidBodies.Count - 1;

    public void Step() => _world.Step(Time.FixedStep, multiThread: false);

    public void Settle(float maxSeconds = 12f)
    {
        for (float t = 0; t < maxSeconds; t += Time.FixedStep)
        {
            Step();
            if (t > 1.5f && AllAsleep()) break;
        }
    }

    public bool AllAsleep()
    {
        foreach (var b in _world.RigidBodies)
            if (b.MotionType == MotionType.Dynamic && b.IsActive) return false;
        return true;
    }

    public void Dispose() => _world.Dispose();
}
