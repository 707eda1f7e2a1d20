using System.Numerics;

namespace Twofold.Engine;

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

    internal void CopyPointsFrom(Collision other)
    {
        Array.Copy(other.Points, Points, other.contactCount);
        contactCount = other.contactCount;
        relativeVelocity = other.relativeVelocity;
    }
}
