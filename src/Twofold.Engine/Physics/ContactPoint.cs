/*
 * Holds one world-space contact position; PhysicsWorld always gives UnitY as its normal.
 */
using System.Numerics;

namespace Twofold.Engine;

public readonly record struct ContactPoint(Vector3 point, Vector3 normal);
