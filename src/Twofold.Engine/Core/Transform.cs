using System.Numerics;

namespace Twofold.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private readonly List<Transform> _children = new();

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> children => _children;
    public int childCount => _children.Count;
    public string name => gameObject.name;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkMoved(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkMoved(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 position
    {
        get => parent is null ? _localPosition : parent.TransformPoint(_localPosition);
        set { _localPosition = parent is null ? value : parent.InverseTransformPoint(value); MarkMoved(); }
    }

    public Quaternion rotation
    {
        get => parent is null ? _localRotation : Quaternion.Normalize(parent.rotation * _localRotation);
        set
        {
            _localRotation = parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
            MarkMoved();
        }
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    public Vector3 lossyScale => parent is null ? _localScale : parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 local) => position + Vector3.Transform(lossyScale * local, rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = lossyScale;
        var v = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        return new Vector3(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
    }

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.World ? delta : Vector3.Transform(delta, rotation);
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    /// <summary>
    /// The same as <see cref="SetPositionAndRotation"/>, number for number, with the parent's pose read once and
    /// the move marked once: physics sets every awake body's pose each step.
    /// </summary>
    internal void SetWorldPose(Vector3 pos, Quaternion rot)
    {
        if (parent is null)
        {
            _localRotation = Quaternion.Normalize(rot);
            _localPosition = pos;
        }
        else
        {
            var inverse = Quaternion.Inverse(parent.rotation);
            _localRotation = Quaternion.Normalize(inverse * rot);
            var s = parent.lossyScale;
            var v = Vector3.Transform(pos - parent.position, inverse);
            _localPosition = new Vector3(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
        }
        MarkMoved();
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        var pos = position;
        var rot = rotation;
        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
        gameObject.scene.StructureChanged();
        if (worldPositionStays)
        {
            rotation = rot;
            position = pos;
        }
        else MarkMoved();
    }

    /// <summary>Set while destroyed children wait to be dropped from the list.</summary>
    internal bool ChildLeft { get; set; }

    /// <summary>
    /// A destroyed object leaves its parent keeping its world pose, as <see cref="SetParent"/> would; the
    /// parent's list is swept later by <see cref="DropDetachedChildren"/>. Returns the parent it left.
    /// </summary>
    internal Transform? DetachKeepingPose()
    {
        if (parent is not { } old) return null;
        var pos = position;
        var rot = rotation;
        parent = null;
        gameObject.scene.StructureChanged();
        rotation = rot;
        position = pos;
        return old;
    }

    internal void DropDetachedChildren()
    {
        _children.RemoveAll(c => c.parent != this);
        ChildLeft = false;
        gameObject.scene.StructureChanged();
    }

    /// <summary>A direct child by name, or a path "a/b".</summary>
    public Transform? Find(string path)
    {
        // One name needs no splitting: the aim line looks its start up every frame.
        if (path.IndexOf('/') < 0)
        {
            foreach (var c in _children)
                if (c.gameObject.name == path) return c;
            return null;
        }
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current!._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    private void MarkMoved()
    {
        gameObject.OnTransformMoved();
        foreach (var c in _children) c.MarkMoved();
    }
}
