namespace Twofold.Engine;

/// <summary>
/// Runs the game's file writes. Replacing a small file costs its caller 0.2 to 0.5 ms on ext4, which starts
/// writing the new data out when a rename replaces a file; a shot replaces two. In the background, the writes
/// run on one worker thread, one at a time and in the order they were asked for, so a frame never waits on
/// the disk and a later version of a file never lands before an earlier one. Inline, each write runs at once
/// on the caller, as tests that read the files right after a frame need.
/// </summary>
public sealed class FileWriter : IDisposable
{
    private readonly object _gate = new();
    private readonly Queue<Action> _jobs = new();
    private readonly List<Action> _posted = new();
    private readonly List<Action> _postedScratch = new();
    private volatile int _postedCount;
    private Thread? _worker;
    private bool _busy;
    private bool _stopped;

    public FileWriter(bool inBackground) => InBackground = inBackground;

    /// <summary>Whether writes wait for the worker; false runs each at once on the caller.</summary>
    public bool InBackground { get; }

    /// <summary>
    /// Runs <paramref name="write"/> after every write asked for before it. A write that throws is logged, and the
    /// ones after it still run. Once the writer is disposed, writes run at once on the caller.
    /// </summary>
    public void Run(Action write)
    {
        ArgumentNullException.ThrowIfNull(write);
        if (InBackground)
        {
            lock (_gate)
            {
                if (!_stopped)
                {
                    _jobs.Enqueue(write);
                    if (_worker is null)
                    {
                        _worker = new Thread(Work) { IsBackground = true, Name = "file writer" };
                        _worker.Start();
                    }
                    Monitor.PulseAll(_gate);
                    return;
                }
            }
            // A write after the end still happens, after those queued before it.
            Flush();
        }
        RunOne(write);
    }

    /// <summary>
    /// What a write hands back to the main thread, run by <see cref="RunPosted"/> (the host does at the start of
    /// each frame, and before a scene loads); inline, it runs at once.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!InBackground)
        {
            action();
            return;
        }
        lock (_gate)
        {
            _posted.Add(action);
            _postedCount = _posted.Count;
        }
    }

    /// <summary>Runs on the calling (main) thread what finished writes posted, in the order they posted it.</summary>
    public void RunPosted()
    {
        // Every frame asks; nearly every frame there is nothing, and the lock is not taken for that.
        if (_postedCount == 0) return;
        lock (_gate)
        {
            _postedScratch.AddRange(_posted);
            _posted.Clear();
            _postedCount = 0;
        }
        try
        {
            foreach (var action in _postedScratch)
            {
                try { action(); }
                catch (Exception ex) { Log.Error($"a file write's follow-up failed: {ex}"); }
            }
        }
        finally { _postedScratch.Clear(); }
    }

    /// <summary>Whether writes are queued or running.</summary>
    public bool Pending
    {
        get { lock (_gate) return _busy || _jobs.Count > 0; }
    }

    /// <summary>Waits until every write asked for so far has run. Called on the worker itself, returns at once.</summary>
    public void Flush()
    {
        if (Thread.CurrentThread == _worker) return;
        lock (_gate)
            while (_busy || _jobs.Count > 0) Monitor.Wait(_gate);
    }

    private void Work()
    {
        while (true)
        {
            Action write;
            lock (_gate)
            {
                while (_jobs.Count == 0 && !_stopped) Monitor.Wait(_gate);
                if (_jobs.Count == 0) return;
                write = _jobs.Dequeue();
                _busy = true;
            }
            RunOne(write);
            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private static void RunOne(Action write)
    {
        try { write(); }
        catch (Exception ex) { Log.Error($"a file write failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    /// <summary>Lets every queued write finish, then stops the worker.</summary>
    public void Dispose()
    {
        Thread? worker;
        lock (_gate)
        {
            _stopped = true;
            worker = _worker;
            Monitor.PulseAll(_gate);
        }
        if (worker is not null && worker != Thread.CurrentThread) worker.Join();
    }
}
