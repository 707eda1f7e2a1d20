using System.Numerics;
using Jitter2.Dynamics;

namespace Twofold.Engine;

/// <summary>A box collider. Without a rigid body on the object it is an immovable collider that follows the transform.</summary>
public sealed class BoxCollider : Component
{
    private Vector3 _size = Vector3.One;
    private float _reach = ReachOf(Vector3.One);

    /// <summary>Local size before the object's scale.</summary>
    public Vector3 size
    {
        get => _size;
        set { _size = value; _reach = ReachOf(value); ShapeDirty = true; }
    }

    public bool isTrigger { get; set; }

    /// <summary>Keeps the box at its own size whatever the object's scale (an appearance animation only changes the look).</summary>
    public bool ignoreScale { get; set; }

    internal Vector3 EffectiveSize => ignoreScale ? _size : _size * transform.lossyScale;

    /// <summary>
    /// How far the box reaches from its centre along any axis, however it is turned (half its diagonal), with
    /// room for rounding: <see cref="WorldBounds"/> never reaches further. For a box that keeps its own size.
    /// </summary>
    internal float Reach => _reach;

    private static float ReachOf(Vector3 size) => (size * 0.5f).Length() * 1.001f + 1e-6f;

    /// <summary>Floors and walls: never move, never sleep-block their neighbours.</summary>
    public bool isStatic { get; set; }

    internal RigidBody? Body { get; set; }
    /// <summary>In the physics world's lists (until its destruction completes).</summary>
    internal bool Registered { get; set; }
    /// <summary>Its object or the collider itself is being destroyed: it no longer collides.</summary>
    internal bool Withdrawn { get; set; }
    internal Rigidbody? Attached { get; set; }
    internal bool PoseDirty { get; set; } = true;
    internal bool BoundsDirty
    {
        get => _boundsDirty;
        set
        {
            _boundsDirty = value;
            if (value) _centreKnown = false;
        }
    }
    private bool _boundsDirty = true;
    private bool _centreKnown;
    private Vector3 _centre;

    /// <summary>The world centre, kept like the bounds until the object moves: a resting body far from every zone is looked at cheaply.</summary>
    internal Vector3 CachedCentre
    {
        get
        {
            if (!_centreKnown)
            {
                _centre = transform.position;
                _centreKnown = true;
            }
            return _centre;
        }
    }
    private (Vector3 min, Vector3 max) _cachedBounds;

    /// <summary>World bounds, recomputed only after the object moved: a sleeping pile costs nothing to test.</summary>
    internal (Vector3 min, Vector3 max) CachedBounds
    {
        get
        {
            if (BoundsDirty || !ignoreScale)
            {
                _cachedBounds = WorldBounds;
                BoundsDirty = false;
            }
            return _cachedBounds;
        }
    }

    /// <summary>Whether <see cref="CachedBounds"/> meets the box between the two corners (touching counts).</summary>
    internal bool BoundsMeet(float minX, float minY, float minZ, float maxX, float maxY, float maxZ)
    {
        var (lo, hi) = CachedBounds;
        return !(lo.X > maxX || hi.X < minX || lo.Y > maxY || hi.Y < minY || lo.Z > maxZ || hi.Z < minZ);
    }

    internal bool ShapeDirty { get; set; } = true;
    internal Vector3 BuiltSize { get; set; }
    /// <summary>The physics step whose lasting contacts count as first contacts for this collider (it just got a body).</summary>
    internal long FreshStep { get; set; } = -1;
    /// <summary>The step in which a contact of this body began (a first contact), so the lasting-contact walk looks its pairs up only then.</summary>
    internal long BeganStep { get; set; } = -1;
    /// <summary>The body's velocity as the last step began: how fast it came at what it then touched.</summary>
    internal Jitter2.LinearMath.JVector StepStartVelocity;

    /// <summary>Axis-aligned world bounds of the (rotated, scaled) box.</summary>
    public (Vector3 min, Vector3 max) WorldBounds
    {
        get
        {
            var half = EffectiveSize * 0.5f;
            var rot = transform.rotation;
            var c = transform.position;
            var ax = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), rot));
            var ay = Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), rot));
            var az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), rot));
            var e = ax + ay + az;
            return (c - e, c + e);
        }
    }

    protected internal override void Awake()
    {
        gameObject.Collider ??= this;
        gameObject.scene.Physics.Register(this);
    }
}
