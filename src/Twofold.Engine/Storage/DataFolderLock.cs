namespace Twofold.Engine;

/// <summary>
/// One game per data folder: an advisory lock on a lock file in the folder, held for as long as the game runs and
/// dropped by the system when the process ends, however it ends. On Linux and macOS .NET takes it with flock on a
/// file opened without sharing; on Windows the open itself refuses a second opener.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the folder's lock. Null when another process holds it. A folder where no lock file can be made (read-only)
    /// cannot be written either, so the game goes on there unlocked, with a log line.
    /// </summary>
    public static DataFolderLock? TryTake(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            // Nothing is ever written through it, but a link planted at its name would lock (and create) elsewhere.
            if (File.Exists(path) && new FileInfo(path).LinkTarget is not null) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        try
        {
            return Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                // A read-only folder: its lock file, where there is one, still locks.
                return Open(path, FileMode.Open, FileAccess.Read);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            Log.Warning($"could not lock {path} ({ex.Message}); going on without the lock");
            return new DataFolderLock(null);
        }
    }

    /// <summary>The lock, or null when another process holds it. Throws when the file cannot be opened at all.</summary>
    private static DataFolderLock? Open(string path, FileMode mode, FileAccess access)
    {
        try
        {
            return new DataFolderLock(new FileStream(path, Options(mode, access)));
        }
        catch (IOException ex) when (HeldElsewhere(ex))
        {
            return null;
        }
    }

    /// <summary>
    /// Whether an open failed on the lock: .NET reports flock's "would block" as the errno itself on Unix (11 on
    /// Linux, 35 on macOS), and Windows a sharing or lock violation.
    /// </summary>
    private static bool HeldElsewhere(IOException ex)
    {
        int code = ex.HResult;
        if (OperatingSystem.IsWindows()) return (code & 0xFFFF) is 32 or 33;
        return code == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11);
    }

    private static FileStreamOptions Options(FileMode mode, FileAccess access)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows() && mode != FileMode.Open) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    /// <summary>Whether a lock is held (false in a folder where none could be made).</summary>
    public bool Held => _file is not null;

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
