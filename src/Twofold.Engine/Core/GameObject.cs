namespace Twofold.Engine;

/// <summary>A scene object: a name, a tag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal GameObject(Scene scene, string name, long creationIndex)
    {
        this.scene = scene;
        this.name = name;
        CreationIndex = creationIndex;
        transform = new Transform(this);
    }

    public Scene scene { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    internal long CreationIndex { get; }

    /// <summary>Set when destruction has completed (end of the frame it was asked for).</summary>
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set { _isDestroyed = value; scene.StructureChanged(); }
    }
    private bool _isDestroyed;

    internal bool DestroyRequested
    {
        get => _destroyRequested;
        set { _destroyRequested = value; scene.StructureChanged(); }
    }
    private bool _destroyRequested;

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and under active parents; kept between changes of the scenes' structure, as it is asked for every component every frame.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (_activeKnownAt == scene.StructureVersion) return _activeInHierarchy;
            bool active = _activeSelf && (transform.parent?.gameObject.activeInHierarchy ?? true);
            _activeInHierarchy = active;
            _activeKnownAt = scene.StructureVersion;
            return active;
        }
    }
    private bool _activeInHierarchy;
    private long _activeKnownAt = -1;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        scene.StructureChanged();
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// The components whose types have a contact or trigger handler, in the same order: contacts are delivered
    /// down this list, so a cube's other components are not touched for each of its hundred-odd reports a step.
    /// </summary>
    internal List<Component> Listeners { get; } = new();

    public bool CompareTag(string t) => tag == t;

    /// <summary>True when the object is gone: destroyed, or never there.</summary>
    public static bool IsGone(GameObject? o) => o is null || o.IsDestroyed;

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {name}");
        var c = new T();
        _components.Add(c);
        Hooks |= c.Hooks;
        if (c.Hooks != 0) Listeners.Add(c);
        scene.Attach(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var comps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_components);
        // A sealed type is matched by its exact type, a compare of two type handles; contact handlers ask
        // for their partner's components hundreds of thousands of times a minute.
        if (ExactType<T>.Sealed)
        {
            for (int i = 0; i < comps.Length; i++)
                if (comps[i].GetType() == typeof(T) && !comps[i].RemovalRequested) return (T)(object)comps[i];
            return null;
        }
        for (int i = 0; i < comps.Length; i++)
            if (!comps[i].RemovalRequested && comps[i] is T t) return t;
        return null;
    }

    private static class ExactType<T>
    {
        public static readonly bool Sealed = typeof(T).IsSealed && !typeof(T).IsInterface;
    }

    internal void RemoveComponentNow(Component c)
    {
        _components.Remove(c);
        if (c.Hooks != 0) Listeners.Remove(c);
        scene.StructureChanged();
        int hooks = 0;
        foreach (var k in _components) hooks |= k.Hooks;
        Hooks = hooks;
    }

    /// <summary>
    /// The contact and trigger handlers its components' types have (<see cref="Component.Hooks"/>, all together):
    /// an object without one is skipped when contacts are delivered.
    /// </summary>
    internal int Hooks { get; private set; }

    /// <summary>The object's box collider, if it has one (kept so moving an object is cheap).</summary>
    internal BoxCollider? Collider { get; set; }

    internal void OnTransformMoved()
    {
        if (Collider is { } col)
        {
            col.PoseDirty = true;
            col.BoundsDirty = true;
        }
    }

    public override string ToString() => $"{name} ({tag})";
}
