using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Twofold.Engine;

/// <summary>The live scene: its objects, their components, the frame steps and the physics world.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<(GameObject obj, float due)> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentRemoval = new();
    private readonly List<InvokeEntry> _invokes = new();
    private readonly List<Coroutine> _coroutines = new();
    private readonly List<Component> _updatables = new();
    private readonly List<GameObject> _dueScratch = new();
    private static readonly Dictionary<Type, bool> UpdatesByType = new();
    private readonly List<Coroutine> _coScratch = new();
    private readonly List<Transform> _leftParents = new();
    // Components by the types that have been asked for, each list in creation order.
    private readonly Dictionary<Type, List<Component>> _byType = new();
    private long _nextIndex;

    private sealed class InvokeEntry
    {
        public required Component Target;
        public required string Name;
        public required MethodInfo Method;
        public float Due;
        public bool Cancelled;
    }

    internal Scene(string name)
    {
        this.name = name;
        Physics = new PhysicsWorld(this);
    }

    public string name { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>
    /// Bumped whenever the scene's structure changes: an object or component made, enabled, disabled,
    /// activated, re-parented or removed. What is derived from the structure alone (which objects are active,
    /// the interface's widgets) is kept while this is unchanged.
    /// </summary>
    internal long StructureVersion { get; private set; }

    internal void StructureChanged() => StructureVersion++;
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Objects and components made in this scene so far: a frame that leaves it unchanged made none.</summary>
    internal long CreatedCount => _nextIndex;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var o = new GameObject(this, name, _nextIndex++);
        _objects.Add(o);
        if (parent is not null) o.transform.SetParent(parent, false);
        return o;
    }

    public GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = CreateObject(template.Name + "(Clone)");
        o.transform.SetPositionAndRotation(position, rotation);
        template.Build(o);
        if (parent is not null) o.transform.SetParent(parent, true);
        return o;
    }

    /// <summary>The first active object of that name, in creation order.</summary>
    public GameObject? Find(string objName)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.name == objName && o.activeInHierarchy) return o;
        return null;
    }

    public GameObject? FindWithTag(string objTag)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.tag == objTag && o.activeInHierarchy) return o;
        return null;
    }

    /// <summary>The live components that are a <typeparamref name="T"/>, in creation order; a walk allocates nothing.</summary>
    public ComponentQuery<T> AllComponents<T>() where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var list))
        {
            // The first ask for a type lists what is there; from then on each new component joins its types' lists.
            list = new List<Component>();
            foreach (var c in _components)
                if (c is T) list.Add(c);
            _byType[typeof(T)] = list;
        }
        return new ComponentQuery<T>(list);
    }

    internal void Attach(GameObject o, Component c)
    {
        c.gameObject = o;
        c.CreationIndex = _nextIndex++;
        _components.Add(c);
        StructureChanged();
        foreach (var (type, list) in _byType)
            if (type.IsInstanceOfType(c)) list.Add(c);
        if (OverridesUpdate(c.GetType())) _updatables.Add(c);
        _pendingStart.Add(c);
        c.Awake();
    }

    internal void Destroy(GameObject obj, float delay)
    {
        if (obj.DestroyRequested && delay > 0) return;
        _pendingDestroy.Add((obj, Time.time + Math.Max(0, delay)));
        if (delay > 0) return;
        obj.DestroyRequested = true;
        // Physics lets go at once: a frame may hold more steps, and a dying body must not block them.
        Withdraw(obj);
    }

    private void Withdraw(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is BoxCollider col) Physics.Withdraw(col);
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) Withdraw(children[i].gameObject);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.RemovalRequested) return;
        c.RemovalRequested = true;
        _pendingComponentRemoval.Add(c);
        if (c is BoxCollider col) Physics.Withdraw(col);
        else if (c is Rigidbody rb) Physics.DetachSoon(rb);
    }

    // ---- frame steps, driven by the host ----

    internal void RunStarts()
    {
        // Components added while starting are started in the same pass, in creation order.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed || c.Started) continue;
            // Removed before its first frame: it never starts, so it cannot act on a scene it is leaving.
            if (c.RemovalRequested || c.gameObject.DestroyRequested) continue;
            c.Started = true;
            try { c.Start(); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.Start failed: {ex}"); }
        }
        _pendingStart.Clear();
    }

    // Only components with a per-frame step are visited each frame.
    private static bool OverridesUpdate(Type t)
    {
        lock (UpdatesByType)
        {
            if (!UpdatesByType.TryGetValue(t, out var yes))
            {
                var m = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                yes = m is not null && m.DeclaringType != typeof(Component);
                UpdatesByType[t] = yes;
            }
            return yes;
        }
    }

    internal void RunUpdates()
    {
        // Nothing leaves this list before the frame ends, and components added meanwhile start next frame,
        // so the list is walked in place up to its length at the start.
        int count = _updatables.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updatables[i];
            if (!c.Started || c.IsDestroyed || c.RemovalRequested || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            try { c.Update(); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.Update failed: {ex}"); }
        }
    }

    internal void DispatchCollision(GameObject target, Collision collision, bool enter)
    {
        if (target.IsDestroyed) return;
        var comps = target.Listeners;
        int hook = enter ? Component.HookEnter : Component.HookStay;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & hook) == 0 || c.IsDestroyed || c.RemovalRequested || !c.enabled) continue;
            try
            {
                if (enter) c.OnCollisionEnter(collision);
                else c.OnCollisionStay(collision);
            }
            catch (Exception ex) { Log.Error($"{c.GetType().Name} contact handler failed: {ex}"); }
            if (comps.Count <= i || comps[i] != c) i = IndexOf(comps, c);
        }
    }

    private static int IndexOf(List<Component> list, Component c)
    {
        for (int k = 0; k < list.Count; k++) if (list[k] == c) return k;
        return list.Count;
    }

    internal void DispatchTrigger(GameObject target, BoxCollider other)
    {
        if (target.IsDestroyed) return;
        var comps = target.Listeners;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & Component.HookTrigger) == 0 || c.IsDestroyed || c.RemovalRequested || !c.enabled) continue;
            try { c.OnTriggerStay(other); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.OnTriggerStay failed: {ex}"); }
        }
    }

    internal void ScheduleInvoke(Component target, string methodName, MethodInfo method, float delay)
        => _invokes.Add(new InvokeEntry { Target = target, Name = methodName, Method = method, Due = Time.time + Math.Max(0, delay) });

    internal bool IsInvoking(Component target, string methodName)
    {
        foreach (var e in _invokes)
            if (!e.Cancelled && e.Target == target && e.Name == methodName) return true;
        return false;
    }

    internal void CancelInvoke(Component target, string? methodName)
    {
        foreach (var e in _invokes)
            if (e.Target == target && (methodName is null || e.Name == methodName)) e.Cancelled = true;
    }

    internal void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        // Calls due now, in the order they were asked for; calls scheduled meanwhile wait for the next frame.
        int n = _invokes.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _invokes[i];
            if (e.Cancelled || e.Due > Time.time + 1e-6f) continue;
            e.Cancelled = true;
            if (Component.IsGone(e.Target) || e.Target.RemovalRequested) continue;
            try { e.Method.Invoke(e.Target, null); }
            catch (TargetInvocationException ex) { Log.Error($"{e.Target.GetType().Name}.{e.Name} failed: {ex.InnerException}"); }
        }
        _invokes.RemoveAll(x => x.Cancelled);
    }

    internal Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        Advance(co);
        if (!co.Finished) _coroutines.Add(co);
        return co;
    }

    internal void StopCoroutines(Component owner)
    {
        foreach (var co in _coroutines)
            if (co.Owner == owner) co.Stopped = true;
    }

    private static void Advance(Coroutine co)
    {
        co.WaitsForEndOfFrame = false;
        co.NotBeforeFrame = Time.frameCount + 1;
        bool more;
        try { more = co.Routine.MoveNext(); }
        catch (Exception ex)
        {
            Log.Error($"routine of {co.Owner.GetType().Name} failed: {ex}");
            more = false;
        }
        if (!more)
        {
            co.Finished = true;
            return;
        }
        switch (co.Routine.Current)
        {
            case WaitForSeconds w: co.WakeTime = Time.time + w.Seconds; break;
            case WaitForEndOfFrame: co.WaitsForEndOfFrame = true; co.NotBeforeFrame = Time.frameCount; break;
            default: co.WakeTime = Time.time; break; // next frame
        }
    }

    internal void RunCoroutines(bool endOfFrame)
    {
        if (_coroutines.Count == 0) return;
        _coScratch.Clear();
        _coScratch.AddRange(_coroutines);
        foreach (var co in _coScratch)
        {
            if (co.Finished || co.Stopped) continue;
            if (Component.IsGone(co.Owner) || co.Owner.gameObject.IsDestroyed) { co.Stopped = true; continue; }
            if (endOfFrame != co.WaitsForEndOfFrame) continue;
            if (!endOfFrame && co.WakeTime > Time.time + 1e-6f) continue;
            if (Time.frameCount < co.NotBeforeFrame) continue;
            Advance(co);
        }
        _coroutines.RemoveAll(c => c.Finished || c.Stopped);
    }

    /// <summary>Completes the destruction asked for during the frame.</summary>
    internal void CompleteDestruction()
    {
        bool removed = false;
        if (_pendingComponentRemoval.Count > 0)
        {
            // Index loop: an OnDestroy may ask for more removals, done in this same pass.
            for (int i = 0; i < _pendingComponentRemoval.Count; i++)
            {
                var c = _pendingComponentRemoval[i];
                if (c.IsDestroyed) continue;
                FinishComponent(c);
                c.gameObject.RemoveComponentNow(c);
            }
            _pendingComponentRemoval.Clear();
            removed = true;
        }
        if (_pendingDestroy.Count > 0)
        {
            // The due ones in the order they were asked for; the rest keep their order.
            var due = _dueScratch;
            due.Clear();
            int kept = 0;
            for (int i = 0; i < _pendingDestroy.Count; i++)
            {
                var entry = _pendingDestroy[i];
                if (entry.due <= Time.time + 1e-6f) due.Add(entry.obj);
                else _pendingDestroy[kept++] = entry;
            }
            _pendingDestroy.RemoveRange(kept, _pendingDestroy.Count - kept);
            if (due.Count > 0)
            {
                foreach (var obj in due) DestroyNow(obj);
                due.Clear();
                DropLeftChildren();
                _objects.RemoveAll(o => o.IsDestroyed);
                removed = true;
            }
        }
        if (!removed) return;
        // One order-keeping sweep for all that went this frame, rather than a search for each.
        _components.RemoveAll(c => c.IsDestroyed);
        _updatables.RemoveAll(c => c.IsDestroyed);
        foreach (var list in _byType.Values) list.RemoveAll(c => c.IsDestroyed);
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.transform.children.ToArray()) DestroyNow(child.gameObject);
        foreach (var c in obj.Components.ToArray()) FinishComponent(c);
        obj.IsDestroyed = true;
        // The parent drops its destroyed children in one sweep afterwards (a board container has hundreds).
        if (obj.transform.DetachKeepingPose() is { } parent && !parent.ChildLeft)
        {
            parent.ChildLeft = true;
            _leftParents.Add(parent);
        }
    }

    private void DropLeftChildren()
    {
        foreach (var p in _leftParents) p.DropDetachedChildren();
        _leftParents.Clear();
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        try { c.OnDestroy(); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name}.OnDestroy failed: {ex}"); }
        c.IsDestroyed = true;
        c.RemovalRequested = true;
        if (c is BoxCollider col)
        {
            Physics.Unregister(col);
            if (c.gameObject.Collider == col) c.gameObject.Collider = null;
        }
        // It leaves the scene's lists in the sweep at the end of CompleteDestruction.
    }

    internal void FocusChanged(bool hasFocus) => Tell(c => c.OnApplicationFocus(hasFocus), nameof(Component.OnApplicationFocus));

    internal void Quit() => Tell(c => c.OnApplicationQuit(), nameof(Component.OnApplicationQuit));

    // Every component still alive hears it; one that throws is logged and the rest still hear it.
    private void Tell(Action<Component> call, string what)
    {
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            try { call(c); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.{what} failed: {ex}"); }
        }
    }

    /// <summary>Tears the whole scene down (scene reload): no quit calls, every body leaves the world.</summary>
    internal void Unload()
    {
        foreach (var o in _objects.ToArray())
            if (o.transform.parent is null) DestroyNow(o);
        DropLeftChildren();
        _objects.Clear();
        _components.Clear();
        _updatables.Clear();
        _byType.Clear();
        _invokes.Clear();
        _coroutines.Clear();
        _pendingStart.Clear();
        _pendingDestroy.Clear();
        Physics.Dispose();
    }
}

