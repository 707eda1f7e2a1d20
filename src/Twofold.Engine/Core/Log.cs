namespace Twofold.Engine;

/// <summary>The engine's log. Thread-safe: the advertising service logs from its own thread.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogEntry> Recent = new();
    private const int RecentCapacity = 2000;
    private static long _written;

    /// <summary>Where lines go besides the in-memory record; the desktop host points it at stderr.</summary>
    public static Action<LogEntry>? Sink { get; set; } = e => Console.Error.WriteLine($"[{e.Level}] {e.Message}");

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        Action<LogEntry>? sink;
        lock (Gate)
        {
            if (Recent.Count >= RecentCapacity) Recent.RemoveAt(0);
            Recent.Add(entry);
            _written++;
            sink = Sink;
        }
        sink?.Invoke(entry);
    }

    /// <summary>A copy of the lines kept in memory, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (Gate) return Recent.ToArray(); }
    }

    /// <summary>How many lines were ever written: a mark for <see cref="Since"/>, which stays right once old lines drop out.</summary>
    public static long Written
    {
        get { lock (Gate) return _written; }
    }

    /// <summary>The lines kept in memory that were written after <paramref name="mark"/> (a <see cref="Written"/>), oldest first.</summary>
    public static IReadOnlyList<LogEntry> Since(long mark)
    {
        lock (Gate)
        {
            // The record holds the last Recent.Count lines written; a count taken of it is no mark once it is full.
            long newer = Math.Clamp(_written - mark, 0, Recent.Count);
            return Recent.GetRange(Recent.Count - (int)newer, (int)newer).ToArray();
        }
    }

    public static void Clear()
    {
        lock (Gate) Recent.Clear();
    }
}
