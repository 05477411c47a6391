namespace Quarry.Engine.Storage;

public enum DataFolderLockState
{
    /// <summary>This run holds the folder: it alone writes the store and the log there.</summary>
    Held,
    /// <summary>Another running game (or another store in this process) holds it.</summary>
    InUse,
    /// <summary>The lock file could not be made (a read-only or missing folder); nobody can be kept out.</summary>
    Unavailable,
}

/// <summary>
/// "quarry.lock" in the data folder, held open with an exclusive lock for as long as this object
/// lives. Two games writing one store would each overwrite the other's progress; the second one to
/// start sees the lock and stays out. The operating system drops the lock when the process ends,
/// however it ends, so a crash never leaves the folder locked. The file itself stays; it holds nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quarry.lock";

    private FileStream? _stream;

    private DataFolderLock(string filePath, DataFolderLockState state, string? problem, FileStream? stream)
    {
        FilePath = filePath;
        State = state;
        Problem = problem;
        _stream = stream;
    }

    public string FilePath { get; }

    public DataFolderLockState State { get; }

    /// <summary>Why the lock is not held, for the log; null when it is.</summary>
    public string? Problem { get; }

    public bool Held => State == DataFolderLockState.Held && _stream is not null;

    /// <summary>Creates the folder if needed and takes the lock; never throws for the disk's sake.</summary>
    public static DataFolderLock Acquire(string dataDir)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        var path = FileName;
        try
        {
            var dir = Path.GetFullPath(dataDir);
            path = Path.Combine(dir, FileName);
            Directory.CreateDirectory(dir);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(path, DataFolderLockState.Held, null, stream);
        }
        catch (IOException e) when (IsLockedElsewhere(e))
        {
            return new DataFolderLock(path, DataFolderLockState.InUse, $"{path} is locked by another running copy of the game", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolderLock(path, DataFolderLockState.Unavailable, $"{path} could not be locked ({e.Message})", null);
        }
    }

    // The error of a file someone else holds locked: a sharing or lock violation on Windows, "would
    // block" from the non-blocking lock elsewhere. Anything else (a read-only disk) is not a second game.
    private static bool IsLockedElsewhere(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
