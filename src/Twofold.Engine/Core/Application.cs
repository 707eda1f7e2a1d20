namespace Twofold.Engine;

public enum SystemLanguage { English, Korean, ChineseSimplified, ChineseTraditional, Chinese, Other }

/// <summary>What the running host tells the game about the application and the machine.</summary>
public static class Application
{
    /// <summary>The persistent data directory (snapshot, preference store).</summary>
    public static string persistentDataPath => GameHost.Current?.DataDirectory ?? DataPaths.DefaultPersistentDataPath();

    /// <summary>The application data directory: plain data files the game reads and writes beside its saves.</summary>
    public static string dataPath => persistentDataPath;

    public static SystemLanguage systemLanguage => GameHost.Current?.SystemLanguage ?? SystemLanguage.English;

    /// <summary>The local clock's current date and time, as the host supplies it.</summary>
    public static DateTime Now => GameHost.Current?.Clock() ?? DateTime.Now;

    public static bool isQuitting => GameHost.Current?.IsQuitting ?? false;

    /// <summary>Asks the host to quit at the end of this frame, the way closing the window does.</summary>
    public static void Quit() => GameHost.Current?.RequestQuit();
}

/// <summary>Work handed to the main thread from other threads; run at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly object Gate = new();
    private static readonly Queue<Action> Pending = new();

    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate) Pending.Enqueue(action);
    }

    public static int PendingCount
    {
        get { lock (Gate) return Pending.Count; }
    }

    /// <summary>Runs what was queued before this call; actions queued meanwhile wait for the next frame.</summary>
    internal static void Drain()
    {
        int n;
        lock (Gate) n = Pending.Count;
        for (int i = 0; i < n; i++)
        {
            Action a;
            lock (Gate)
            {
                if (Pending.Count == 0) return;
                a = Pending.Dequeue();
            }
            try { a(); }
            catch (Exception ex) { Log.Error($"main-thread action failed: {ex}"); }
        }
    }

    internal static void Clear()
    {
        lock (Gate) Pending.Clear();
    }
}
