using System.Globalization;
using System.Text;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The game's log, kept in its data directory on every platform (a windowed Windows build has no console to
/// read it from): <c>twofold.log</c> for this run, the last run's kept as <c>twofold.log.1</c>. Each line is
/// written and flushed as it is logged, so a crash keeps everything before it; past <see cref="DefaultCap"/>
/// bytes a run's file takes no more lines (the console still does), so a fault that logs every frame cannot
/// fill the disk.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "twofold.log";
    public const string PreviousFileName = "twofold.log.1";
    public const long DefaultCap = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly FileStream _stream;
    private readonly long _cap;
    private readonly Action<LogEntry>? _console;
    private long _written;
    private bool _full;
    private bool _disposed;

    private LogFile(FileStream stream, long cap, Action<LogEntry>? console)
    {
        _stream = stream;
        _cap = cap;
        _console = console;
    }

    public string Path => _stream.Name;

    /// <summary>
    /// Starts this run's log in <paramref name="directory"/>: the lines logged so far first, then every later one,
    /// beside wherever the log already went. Null, with a line on the console, when the file cannot be made.
    /// </summary>
    public static LogFile? Open(string directory, long cap = DefaultCap)
    {
        var path = System.IO.Path.Combine(directory, FileName);
        FileStream stream;
        try
        {
            // A rename moves a link itself, never what it points at; whatever then still has the name (a
            // stale entry, another link) goes, and the new file is made afresh (O_EXCL: a link there fails it).
            try { File.Move(path, System.IO.Path.Combine(directory, PreviousFileName), overwrite: true); }
            catch (FileNotFoundException) { }
            catch (DirectoryNotFoundException) { }
            File.Delete(path);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Read | FileShare.Delete, BufferSize = 1 };
            // Private to the player, as the saves beside it are.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            stream = new FileStream(path, options);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"the log cannot be kept in {path}: {ex.Message}");
            return null;
        }
        var earlier = Log.Entries;
        var file = new LogFile(stream, cap, Log.Sink);
        Log.Sink = file.Write;
        foreach (var e in earlier) file.Append(e);
        return file;
    }

    private void Write(LogEntry e)
    {
        _console?.Invoke(e);
        Append(e);
    }

    private void Append(LogEntry e)
    {
        var line = Line(e.Level, e.Message);
        lock (_gate)
        {
            if (_disposed || _full) return;
            var bytes = Encoding.UTF8.GetBytes(line);
            try
            {
                if (_written + bytes.Length > _cap)
                {
                    _full = true;
                    bytes = Encoding.UTF8.GetBytes(Line(LogLevel.Warning, $"the log reached {_cap.ToString(CultureInfo.InvariantCulture)} bytes; later lines go to the console only"));
                }
                _stream.Write(bytes);
                _stream.Flush();
                _written += bytes.Length;
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // A full disk or a vanished folder: the log stops, the game does not.
                _full = true;
            }
        }
    }

    private static string Line(LogLevel level, string message) =>
        string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}\n");

    /// <summary>Closes the file; the log goes where it went before.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _stream.Dispose();
        }
        if (Log.Sink == Write) Log.Sink = _console;
    }
}
