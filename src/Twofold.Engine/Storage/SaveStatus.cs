namespace Twofold.Engine;

/// <summary>
/// Whether the saves are landing, for the player to see: each file's last write counts, so a board that failed to
/// land still shows while a smaller file beside it was written. A failed file is written again at the next save, and
/// its problem goes as soon as one of its writes succeeds. Written from the file writer's thread, read by the frame.
/// </summary>
public sealed class SaveStatus
{
    private readonly object _gate = new();
    private readonly Dictionary<string, SaveProblem> _failing = new(StringComparer.Ordinal);
    private volatile SaveProblem _problem;

    /// <summary>A status whose saves are all off, or all working.</summary>
    public SaveStatus(bool off = false)
    {
        Off = off;
        _problem = off ? SaveProblem.Off : SaveProblem.None;
    }

    /// <summary>True when no data folder could be used, for the whole session.</summary>
    public bool Off { get; }

    /// <summary>The problem to show: the first failing file's, or none.</summary>
    public SaveProblem Problem => _problem;

    public void Failed(string path, Exception error) => Set(path, Classify(error));

    public void Succeeded(string path) => Set(path, SaveProblem.None);

    private void Set(string path, SaveProblem problem)
    {
        if (Off) return;
        lock (_gate)
        {
            if (problem == SaveProblem.None) _failing.Remove(path);
            else _failing[path] = problem;
            var now = SaveProblem.None;
            foreach (var p in _failing.Values) { now = p; break; }
            if (now == _problem) return;
            _problem = now;
        }
    }

    // errno values (Linux and macOS agree on these two) and Windows error codes, as .NET carries them in HResult.
    private const int NoSpace = 28, ReadOnlyFileSystem = 30, QuotaLinux = 122, QuotaMac = 69;
    private const int WinDiskFull = 0x70, WinHandleDiskFull = 0x27, WinWriteProtect = 0x13;

    /// <summary>What a failed write's exception says to the player.</summary>
    public static SaveProblem Classify(Exception error)
    {
        if (error is UnauthorizedAccessException) return SaveProblem.NoPermission;
        int code = error.HResult;
        // Windows errors come as 0x8007xxxx; on Unix the errno itself.
        if ((code & 0xFFFF0000) == 0x80070000) code &= 0xFFFF;
        if (OperatingSystem.IsWindows())
            return code switch
            {
                WinDiskFull or WinHandleDiskFull => SaveProblem.DiskFull,
                WinWriteProtect => SaveProblem.ReadOnly,
                _ => SaveProblem.Failed,
            };
        return code switch
        {
            NoSpace => SaveProblem.DiskFull,
            QuotaLinux when OperatingSystem.IsLinux() => SaveProblem.DiskFull,
            QuotaMac when OperatingSystem.IsMacOS() => SaveProblem.DiskFull,
            ReadOnlyFileSystem => SaveProblem.ReadOnly,
            _ => SaveProblem.Failed,
        };
    }
}
