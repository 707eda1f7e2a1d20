using System.Numerics;
using System.Runtime.CompilerServices;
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
    private JVector _heldPosition;
    private JQuaternion _heldOrientation;
    private bool _heldPose, _heldRest;
    private float _heldSleepTime;
    private TimeSpan _heldDeactivationTime;
    // The touches a frozen body had, so that it resumes pressing on the same floor and cubes as before.
    private readonly List<HeldContact> _heldContacts = new();

    private readonly record struct HeldContact(ulong Key1, ulong Key2, RigidBody Body1, RigidBody Body2, ContactData Data);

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
            if (value && Moves) RestoreContacts();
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
            if (frozen && !wasFrozen) { Hold(); HoldContacts(); }
            _constraints = value;
            if (frozen == wasFrozen) return;
            Apply();
            if (frozen) return;
            Release();
            if (_detectCollisions) RestoreContacts();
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

    /// <summary>The object was moved while held: it resumes where it was put, without the touches it had.</summary>
    internal void PoseReplaced()
    {
        _heldPose = false;
        _heldContacts.Clear();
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
        // Jitter2 normalises a still body's orientation every step, which wears at its last bits.
        _heldPosition = b.Position;
        _heldOrientation = b.Orientation;
        _heldPose = true;
        // A held body stands still, and Jitter2 would count that as rest: on release the body would fall
        // asleep in mid-flight. It keeps the rest it had, and does not sleep while held.
        _heldSleepTime = SleepTime(b);
        _heldDeactivationTime = b.DeactivationTime;
        _heldRest = true;
        b.DeactivationTime = TimeSpan.MaxValue;
    }

    private void Release()
    {
        if (Body is not { } b || !Moves) return;
        b.Velocity = ToJ(_heldVelocity);
        b.AngularVelocity = ToJ(_heldAngular);
        b.Data.DeltaVelocity = _heldDelta;
        b.Data.DeltaAngularVelocity = _heldDeltaAngular;
        if (_heldRest)
        {
            b.DeactivationTime = _heldDeactivationTime;
            SleepTime(b) = _heldSleepTime;
            _heldRest = false;
        }
        if (_heldPose)
        {
            b.Position = _heldPosition;
            b.Orientation = _heldOrientation;
            _heldPose = false;
        }
        b.SetActivationState(true);
    }

    // Jitter2 keeps a body's time at rest in a field of its own; a hold must not add to it.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    private static extern ref float SleepTime(RigidBody body);

    /// <summary>
    /// Keeps the body's contacts as they are before the freeze drops them: a resting cube that came back
    /// without its floor contact would fall for one step, and one without its warm-started impulses
    /// would be pushed differently, so the resumed board would leave the path it was on.
    /// </summary>
    private void HoldContacts()
    {
        _heldContacts.Clear();
        if (Body is not { } b || !Moves) return;
        foreach (var arb in b.Contacts)
        {
            ref var data = ref arb.Handle.Data;
            _heldContacts.Add(new HeldContact(data.Key.Key1, data.Key.Key2, arb.Body1, arb.Body2, data));
        }
        // A stable order, so that the contacts come back in the same order in every process.
        _heldContacts.Sort(static (x, y) => x.Key1 != y.Key1 ? x.Key1.CompareTo(y.Key1) : x.Key2.CompareTo(y.Key2));
    }

    /// <summary>Puts the held contacts back while the body is about to move and collide again.</summary>
    private void RestoreContacts()
    {
        if (_heldContacts.Count == 0) return;
        if (Body is not { } b || !b.IsValid) { _heldContacts.Clear(); return; }
        var world = gameObject.scene.Physics.World;
        foreach (var h in _heldContacts)
        {
            var other = h.Body1 == b ? h.Body2 : h.Body1;
            if (!h.Body1.IsValid || !h.Body2.IsValid || !HasShape(h.Body1, h.Key1, h.Key2) || !HasShape(h.Body2, h.Key1, h.Key2)) continue;
            // A partner still frozen takes the contact back itself when it resumes.
            if (other.Tag is BoxCollider { Attached: { } partner } && partner != this && (partner.Frozen || !partner._detectCollisions))
            {
                if (!partner.HoldsContact(h.Key1, h.Key2)) partner._heldContacts.Add(h);
                continue;
            }
            if (world.GetArbiter(h.Key1, h.Key2, out _)) continue;
            world.GetOrCreateArbiter(h.Key1, h.Key2, h.Body1, h.Body2, out var arb);
            CopyContact(h.Data, ref arb.Handle.Data);
            gameObject.scene.Physics.Restored(h.Body1, h.Body2);
        }
        _heldContacts.Clear();
    }

    private bool HoldsContact(ulong key1, ulong key2)
    {
        foreach (var h in _heldContacts)
            if (h.Key1 == key1 && h.Key2 == key2) return true;
        return false;
    }

    // The contact's state, field by field: the record also holds its place in Jitter2's contact buffer,
    // which belongs to the new record and must not be overwritten.
    private static void CopyContact(in ContactData from, ref ContactData to)
    {
        to.UsageMask = from.UsageMask;
        to.Restitution = from.Restitution;
        to.Friction = from.Friction;
        to.CcdRelaxationFactor = from.CcdRelaxationFactor;
        to.Mode = from.Mode;
        to.Contact0 = from.Contact0;
        to.Contact1 = from.Contact1;
        to.Contact2 = from.Contact2;
        to.Contact3 = from.Contact3;
    }

    // A shape rebuilt while frozen has a new id: its old contact would be a stray.
    private static bool HasShape(RigidBody body, ulong key1, ulong key2)
    {
        foreach (var shape in body.Shapes)
            if (shape.ShapeId == key1 || shape.ShapeId == key2) return true;
        return false;
    }

    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
}
