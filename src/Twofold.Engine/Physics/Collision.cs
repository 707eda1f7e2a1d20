using System.Numerics;
using Jitter2.Dynamics;

namespace Twofold.Engine;

/// <summary>A contact report: the other object, its collider and the contact points.</summary>
public sealed class Collision
{
    internal readonly ContactPoint[] Points = new ContactPoint[4];

    public GameObject gameObject { get; internal set; } = null!;
    public BoxCollider collider { get; internal set; } = null!;
    public Rigidbody? rigidbody => gameObject.GetComponent<Rigidbody>();
    public Transform transform => gameObject.transform;
    private int _contactCount;

    public int contactCount
    {
        get { Resolve(); return _contactCount; }
        internal set => _contactCount = value;
    }

    public ContactPoint GetContact(int index)
    {
        Resolve();
        return index < _contactCount ? Points[index] : throw new ArgumentOutOfRangeException(nameof(index));
    }
    public Vector3 relativeVelocity { get; internal set; }

    /// <summary>
    /// How fast the two bodies were closing along the contact's normal as the step began, in units a second;
    /// 0 when they were not closing. A strike has the speed it came in with; a contact at rest has about none,
    /// even while the solver presses the bodies together. The same for both sides of a contact.
    /// </summary>
    public float approachSpeed
    {
        get { Resolve(); return _approachSpeed; }
    }
    private float _approachSpeed;
    internal void SetApproachSpeed(float speed) => _approachSpeed = speed;

    // The points are read from the physics only when a handler asks for them: most contact handlers look at
    // the other object alone. Until then the report remembers where to read them, or which report to copy.
    private RigidBody? _a, _b;
    private Arbiter? _arbiter;
    private Collision? _copyOf;
    private bool _pending;

    /// <summary>The points are those of the pair (<paramref name="a"/> the older body), read on first use.</summary>
    internal void ReadLater(RigidBody a, RigidBody b, Arbiter? arbiter)
    {
        _a = a; _b = b; _arbiter = arbiter; _copyOf = null;
        _pending = true;
    }

    /// <summary>The points are those of <paramref name="other"/>, read on first use.</summary>
    internal void CopyLater(Collision other)
    {
        _a = _b = null; _arbiter = null; _copyOf = other;
        relativeVelocity = other.relativeVelocity;
        _pending = true;
    }

    /// <summary>Reads the points now: before the physics changes under them, or the bodies leave.</summary>
    internal void Resolve()
    {
        if (!_pending) return;
        _pending = false;
        if (_copyOf is { } other)
        {
            other.Resolve();
            Array.Copy(other.Points, Points, other._contactCount);
            _contactCount = other._contactCount;
            _approachSpeed = other._approachSpeed;
        }
        else PhysicsWorld.FillPoints(this, _a!, _b!, _arbiter);
        _a = _b = null; _arbiter = null; _copyOf = null;
    }
}
