using System.Numerics;

namespace Twofold.Engine;

public readonly record struct ContactPoint(Vector3 point, Vector3 normal);

/// <summary>A contact report: the other object, its collider and the contact points.</summary>
public sealed class Collision
{
    internal readonly ContactPoint[] Points = new ContactPoint[4];

    public GameObject gameObject { get; internal set; } = null!;
    public BoxCollider collider { get; internal set; } = null!;
    public Rigidbody? rigidbody => gameObject.GetComponent<Rigidbody>();
    public Transform transform => gameObject.transform;
    public int contactCount { get; internal set; }
    public ContactPoint GetContact(int index) => index < contactCount ? Points[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public Vector3 relativeVelocity { get; internal set; }
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
