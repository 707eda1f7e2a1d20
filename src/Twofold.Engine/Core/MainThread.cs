namespace Twofold.Engine;

/// <summary>Work handed to the main thread from other threads; run at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly object Gate = new();
    private static readonly Queue<Action> Pending = new();
    // The queue's length, readable without the lock: nearly every frame there is nothing to run.
    private static volatile int _queued;

    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate)
        {
            Pending.Enqueue(action);
            _queued = Pending.Count;
        }
    }

    public static int PendingCount
    {
        get { lock (Gate) return Pending.Count; }
    }

    /// <summary>Runs what was queued before this call; actions queued meanwhile wait for the next frame.</summary>
    internal static void Drain()
    {
        if (_queued == 0) return;
        int n;
        lock (Gate) n = Pending.Count;
        for (int i = 0; i < n; i++)
        {
            Action a;
            lock (Gate)
            {
                if (Pending.Count == 0) return;
                a = Pending.Dequeue();
                _queued = Pending.Count;
            }
            try { a(); }
            catch (Exception ex) { Log.Error($"main-thread action failed: {ex}"); }
        }
    }

    internal static void Clear()
    {
        lock (Gate)
        {
            Pending.Clear();
            _queued = 0;
        }
    }
}
