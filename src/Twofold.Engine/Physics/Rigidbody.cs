using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Twofold.Engine;

/// <summary>A dynamic body over the object's box collider.</summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _heldVelocity, _heldAngular;
    private JVector _heldDelta, _heldDeltaAngular;

    internal BoxCollider? Collider { get; set; }
    private RigidBody? Body => Collider?.Body;

    public float mass
    {
        get => _mass;
        set { _mass = value > 0 && float.IsFinite(value) ? value : 1e-7f; Apply(); }
    }

    public float drag
    {
        get => _drag;
        set { _drag = Math.Max(0, value); Apply(); }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0, value); Apply(); }
    }

    /// <summary>A kinematic body stands still for physics; its last velocity stays readable.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            if (value) Hold();
            _isKinematic = value;
            Apply();
            if (!value) Release();
        }
    }

    public bool detectCollisions
    {
        get => _detectCollisions;
        set
        {
            _detectCollisions = value;
            if (!value) gameObject.scene.Physics.UseFilter();
            if (Collider is { } c) gameObject.scene.Physics.RefreshFilter(c);
        }
    }

    /// <summary>FreezeAll holds the body exactly where it is and restores its motion when lifted.</summary>
    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            bool wasFrozen = Frozen;
            bool frozen = (value & RigidbodyConstraints.FreezeAll) == RigidbodyConstraints.FreezeAll;
            if (frozen && !wasFrozen) Hold();
            _constraints = value;
            if (frozen == wasFrozen) return;
            Apply();
            if (!frozen) Release();
        }
    }

    private bool Frozen => (_constraints & RigidbodyConstraints.FreezeAll) == RigidbodyConstraints.FreezeAll;
    internal bool Moves => !_isKinematic && !Frozen;

    public Vector3 velocity
    {
        get => Body is { } b && Moves ? ToV(b.Velocity) : _heldVelocity;
        set
        {
            if (Body is { } b && Moves) b.Velocity = ToJ(value);
            else _heldVelocity = value;
        }
    }

    public Vector3 angularVelocity
    {
        get => Body is { } b && Moves ? ToV(b.AngularVelocity) : _heldAngular;
        set
        {
            if (Body is { } b && Moves) b.AngularVelocity = ToJ(value);
            else _heldAngular = value;
        }
    }

    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;

    public bool IsSleeping() => Body is { } b && !b.IsActive;
    public void Sleep() { if (Body is { } b) b.SetActivationState(false); }
    public void WakeUp() { if (Body is { } b) b.SetActivationState(true); }

    /// <summary>
    /// Plain force acts for one physics step (change of velocity F/m × step); impulse changes momentum at once.
    /// Both are applied as impulses now, so the next step already moves with the new velocity.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || !Moves) return;
        var j = ToImpulse(force, mode);
        b.ApplyImpulse(ToJ(j));
        b.SetActivationState(true);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || !Moves) return;
        var j = ToImpulse(force, mode);
        b.ApplyImpulse(ToJ(j), ToJ(worldPoint));
        b.SetActivationState(true);
    }

    private Vector3 ToImpulse(Vector3 f, ForceMode mode) => mode switch
    {
        ForceMode.Force => f * Time.FixedStep,
        ForceMode.Impulse => f,
        ForceMode.VelocityChange => f * _mass,
        ForceMode.Acceleration => f * _mass * Time.FixedStep,
        _ => f,
    };

    protected internal override void Awake()
    {
        var col = gameObject.GetComponent<BoxCollider>();
        if (col is not null) gameObject.scene.Physics.AttachRigidbody(col, this);
    }

    protected internal override void OnDestroy()
    {
        if (Collider is { } c && !c.IsDestroyed) gameObject.scene.Physics.DetachRigidbody(c, this);
    }

    internal void Apply()
    {
        if (Body is not { } b) return;
        var type = Moves ? MotionType.Dynamic : MotionType.Kinematic;
        if (b.MotionType != type)
        {
            // Jitter2 may drop the body's contacts when its kind changes.
            gameObject.scene.Physics.BeforeContactsChange();
            b.MotionType = type;
        }
        if (type == MotionType.Dynamic) b.SetMassInertia(_mass);
        else
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        float step = Time.FixedStep;
        b.Damping = (Math.Min(1f, _drag * step), Math.Min(1f, _angularDrag * step));
    }

    private void Hold()
    {
        if (Body is not { } b || !Moves) return;
        _heldVelocity = ToV(b.Velocity);
        _heldAngular = ToV(b.AngularVelocity);
        _heldDelta = b.Data.DeltaVelocity;
        _heldDeltaAngular = b.Data.DeltaAngularVelocity;
    }

    private void Release()
    {
        if (Body is not { } b || !Moves) return;
        b.Velocity = ToJ(_heldVelocity);
        b.AngularVelocity = ToJ(_heldAngular);
        b.Data.DeltaVelocity = _heldDelta;
        b.Data.DeltaAngularVelocity = _heldDeltaAngular;
        b.SetActivationState(true);
    }

    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
}
