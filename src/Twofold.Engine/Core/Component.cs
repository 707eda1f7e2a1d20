using System.Collections;
using System.Reflection;

namespace Twofold.Engine;

/// <summary>Base of every behaviour attached to a scene object. The scene calls the virtual steps.</summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Changed();
        }
    }
    private bool _enabled = true;

    // A component not yet on an object (in its constructor) belongs to no scene yet.
    private void Changed() => gameObject?.scene.StructureChanged();

    internal bool Started { get; set; }
    internal bool RemovalRequested
    {
        get => _removalRequested;
        set { _removalRequested = value; Changed(); }
    }
    private bool _removalRequested;
    internal long CreationIndex { get; set; }

    /// <summary>Set when the component or its object has been destroyed (completed at the end of a frame).</summary>
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set { _isDestroyed = value; Changed(); }
    }
    private bool _isDestroyed;

    /// <summary>True when the component is gone: destroyed, or never there. Instance slots treat gone as empty.</summary>
    public static bool IsGone(Component? c) => c is null || c.IsDestroyed;

    // Contact and trigger handlers are called only on components that have them: an awake board reports
    // a hundred contacts a step, and most components of a cube listen to none.
    internal const int HookEnter = 1, HookStay = 2, HookTrigger = 4;
    private static readonly Dictionary<Type, int> HooksByType = new();
    private int _hooks = -1;

    /// <summary>Which of the contact and trigger handlers this component's type overrides.</summary>
    internal int Hooks => _hooks >= 0 ? _hooks : _hooks = HooksOf(GetType());

    private static int HooksOf(Type t)
    {
        lock (HooksByType)
        {
            if (HooksByType.TryGetValue(t, out var hooks)) return hooks;
            hooks = (Overrides(t, nameof(OnCollisionEnter), typeof(Collision)) ? HookEnter : 0)
                | (Overrides(t, nameof(OnCollisionStay), typeof(Collision)) ? HookStay : 0)
                | (Overrides(t, nameof(OnTriggerStay), typeof(BoxCollider)) ? HookTrigger : 0);
            HooksByType[t] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type t, string method, Type argument)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { argument });
        return m is not null && m.DeclaringType != typeof(Component);
    }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnTriggerStay(BoxCollider other) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>The application's window gained (true) or lost (false) the keyboard focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    protected static Scene ActiveScene => GameHost.Current?.Scene ?? throw new InvalidOperationException("no scene is running");

    // Object and component lifetime, as components ask for it.
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.scene.Destroy(obj, delay);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        component.gameObject.scene.DestroyComponent(component);
    }

    public static GameObject Instantiate(Prefab template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => ActiveScene.Instantiate(template, position, rotation, parent);

    public static GameObject? Find(string name) => ActiveScene.Find(name);
    public static GameObject? FindWithTag(string tag) => ActiveScene.FindWithTag(tag);

    // Delayed calls by name and resumable routines.
    public void Invoke(string methodName, float delay)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null)
        {
            Log.Error($"Invoke: {GetType().Name} has no method {methodName}");
            return;
        }
        gameObject.scene.ScheduleInvoke(this, methodName, m, delay);
    }

    public bool IsInvoking(string methodName) => gameObject.scene.IsInvoking(this, methodName);
    public void CancelInvoke(string methodName) => gameObject.scene.CancelInvoke(this, methodName);
    public void CancelInvoke() => gameObject.scene.CancelInvoke(this, null);

    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.scene.StartCoroutine(this, routine);
    public void StopCoroutine(Coroutine routine) => routine.Stopped = true;
    public void StopAllCoroutines() => gameObject.scene.StopCoroutines(this);
}
