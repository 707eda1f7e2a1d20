namespace Twofold.Engine;

/// <summary>
/// An event whose listeners are configured in the scene. Advertising events raise it from the service's
/// thread, so the listener list is replaced whole (copy on write) and a raise walks the copy it read.
/// </summary>
public sealed class EventHook
{
    private Action[] _listeners = [];
    private readonly object _gate = new();

    public int ListenerCount => Volatile.Read(ref _listeners).Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate) _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        lock (_gate)
        {
            int i = Array.IndexOf(_listeners, listener);
            if (i < 0) return;
            var next = new List<Action>(_listeners);
            next.RemoveAt(i);
            _listeners = next.ToArray();
        }
    }

    public void Invoke()
    {
        foreach (var listener in Volatile.Read(ref _listeners))
        {
            try { listener(); }
            catch (Exception ex) { Log.Error($"event listener failed: {ex}"); }
        }
    }
}
