using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Twofold.Engine;

// Trigger zones: each staying collider reported once a step.
public sealed partial class PhysicsWorld
{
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
}
