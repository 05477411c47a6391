using Quarry.Engine.Diagnostics;

namespace Quarry.Engine.Storage;

/// <summary>
/// Progress and settings that survive between runs: integers under case-sensitive keys.
/// Every change is written through at once, atomically (temp file, flush to disk, rename), so a
/// crash or power cut leaves either the old store or the new one, never a broken one. Problems
/// with the file are logged and the game carries on from defaults or from memory; no call throws
/// because of the disk. A store opened on a folder that another running game holds (see
/// <see cref="DataFolderLock"/>) only reads it: writing too would overwrite the other one's saves.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";
    internal const string TempFileName = FileName + ".tmp";
    // A real store is a few kilobytes. Anything this big is not ours, and reading it would only cost memory.
    internal const long MaxFileBytes = 8L * 1024 * 1024;
    private const int MaxSkippedLines = 20;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly IStoreFiles? _files;
    private readonly DebugLog? _log;
    private readonly string? _tempPath;
    private HashSet<string>? _unsavableKeys;
    private HashSet<string>? _oversizedKeys;
    // Set when a damaged file could not be moved aside: saving would destroy what is left of it.
    private bool _savingBlocked;
    private bool _saveFailing;
    // Failures that come and go (a flaky or shared disk) are logged the first time, with the
    // recovery, then once more to say they keep coming; never a line per save.
    private int _failureEpisodes;
    private bool _failureLogged;
    // Kept for the store's lifetime: while it is open, no other store may write this folder.
    private DataFolderLock? _folderLock;

    private KeyValueStore(string? filePath, IStoreFiles? files, DebugLog? log)
    {
        FilePath = filePath;
        _files = files;
        _log = log;
        if (filePath is not null)
            _tempPath = Path.Combine(Path.GetDirectoryName(filePath)!, TempFileName);
    }

    /// <summary>The store file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True while the latest change could not be written (full disk, read-only folder, damaged file kept, read only).</summary>
    public bool SaveFailing
    {
        get
        {
            lock (_gate)
                return _saveFailing || _savingBlocked || ReadOnly;
        }
    }

    /// <summary>True when another running game holds the data folder: this store reads it and never writes.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>A store that is never written anywhere, for tests and tools.</summary>
    public static KeyValueStore InMemory() => new(null, null, null);

    /// <summary>
    /// Opens "store.json" in the data folder, creating the folder, and an empty store when the
    /// file is missing so players can see where saves live. A damaged file is moved aside.
    /// The folder's lock is taken for the store's lifetime unless the caller already holds it
    /// (<paramref name="folderLock"/>); when another game holds it the store is <see cref="ReadOnly"/>.
    /// </summary>
    public static KeyValueStore OpenFile(string dataDir, DebugLog log, DataFolderLock? folderLock = null)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        return Open(dataDir, log, DiskStoreFiles.Instance, TimeProvider.System, folderLock ?? DataFolderLock.Acquire(dataDir));
    }

    /// <summary>The seam for tests: any file system, any clock; no lock unless one is given.</summary>
    internal static KeyValueStore Open(string dataDir, DebugLog log, IStoreFiles files, TimeProvider clock, DataFolderLock? folderLock = null)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        string dir;
        try
        {
            dir = Path.GetFullPath(dataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.Error($"<color=red>Progress cannot be saved</color>: the data folder {StoreJson.Quote(dataDir)} is not a usable path ({e.Message}). The game starts from defaults.");
            return InMemory();
        }

        var store = new KeyValueStore(Path.Combine(dir, FileName), files, log);
        if (folderLock is not null && !string.Equals(folderLock.FilePath, Path.Combine(dir, DataFolderLock.FileName), StringComparison.Ordinal))
            throw new ArgumentException($"the lock {folderLock.FilePath} is not the lock of {dir}", nameof(folderLock));
        store._folderLock = folderLock;
        if (folderLock?.State == DataFolderLockState.InUse)
        {
            store.ReadOnly = true;
            log.Error($"<color=red>Progress is not saved this run</color>: another copy of the game is using the data folder {dir} ({folderLock.Problem}). This one reads the saved progress and writes nothing, so the other one's saves stay whole.");
        }
        lock (store._gate)
            store.Load(dir, clock);
        if (folderLock?.State == DataFolderLockState.Unavailable && !store.SaveFailing)
            log.Warning($"The data folder could not be locked: {folderLock.Problem}. A second copy of the game started on it would not be noticed.");
        return store;
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>
    /// Raised after a set that changed a value, with the key and the new value, on the thread that set it
    /// and after the change is saved. Lets tools and tests see the order in which a game writes its keys.
    /// </summary>
    public event Action<string, int>? ValueChanged;

    /// <summary>
    /// Stores the value and writes the store. A set that would make the file larger than a store may
    /// be (<see cref="MaxFileBytes"/>, past which the next start would take the file for damage and
    /// set all of it aside) is refused with one log line; the value and the rest of the store stay as they were.
    /// </summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var had = _values.TryGetValue(key, out var old);
            if (had && old == value)
                return;
            if (!StoreJson.IsValidText(key))
            {
                _values[key] = value;
                WarnUnsavable(key);
                return;
            }
            // Every character takes at least one byte: a key this long cannot fit, however it is written.
            if (key.Length > MaxFileBytes)
            {
                RefuseOversized(key);
                return;
            }
            _values[key] = value;
            var bytes = StoreJson.Write(_values);
            if (bytes.Length > MaxFileBytes)
            {
                if (had)
                    _values[key] = old;
                else
                    _values.Remove(key);
                RefuseOversized(key);
                return;
            }
            Save(bytes);
        }
        ValueChanged?.Invoke(key, value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key) && StoreJson.IsValidText(key))
                Save();
        }
    }

    /// <summary>A copy of every key and value, for debugging tools and tests.</summary>
    public IReadOnlyDictionary<string, int> Snapshot()
    {
        lock (_gate)
            return new Dictionary<string, int>(_values, StringComparer.Ordinal).AsReadOnly();
    }

    /// <summary>Every key and value into <paramref name="into"/> (cleared first), in ordinal key order: the same order on every run.</summary>
    public void CopySortedTo(List<KeyValuePair<string, int>> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        lock (_gate)
            foreach (var e in _values) into.Add(e);
        into.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
    }

    // Called with the lock held, from Open only.
    private void Load(string dir, TimeProvider clock)
    {
        var files = _files!;
        var path = FilePath!;
        try
        {
            files.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveFailing = true;
            _log!.Error($"<color=red>Progress cannot be saved</color>: the data folder {dir} could not be created ({e.Message}). The game starts from defaults.");
            return;
        }

        // The other game may be writing its temp file right now; only the holder of the folder cleans up.
        if (!ReadOnly)
            RemoveStaleTemp();

        if (!files.FileExists(path))
        {
            if (ReadOnly)
                return;
            Save();
            if (!_saveFailing)
                _log!.Info($"Started a new store at {path}");
            return;
        }

        string damage;
        try
        {
            var length = files.FileLength(path);
            if (length > MaxFileBytes)
            {
                damage = $"it is {length} bytes, far more than a store ever holds";
            }
            else
            {
                var loaded = new Dictionary<string, int>(StringComparer.Ordinal);
                var skipped = new List<string>();
                if (StoreJson.TryRead(files.ReadAllBytes(path), loaded, skipped, out var reason))
                {
                    foreach (var pair in loaded)
                        _values[pair.Key] = pair.Value;
                    LogSkipped(skipped);
                    return;
                }
                damage = reason!;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damage = $"it could not be read ({e.Message})";
        }
        SetDamagedFileAside(dir, damage, clock);
    }

    private void RemoveStaleTemp()
    {
        if (!_files!.FileExists(_tempPath!))
            return;
        try
        {
            _files.Delete(_tempPath!);
            _log!.Info($"Removed an unfinished save ({TempFileName}) left by an earlier run; the last complete save is used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next save truncates it, and it is never read.
            _log!.Warning($"Could not remove the unfinished save {_tempPath} ({e.Message}); it is ignored.");
        }
    }

    private void SetDamagedFileAside(string dir, string damage, TimeProvider clock)
    {
        if (ReadOnly)
        {
            _log!.Error($"<color=red>Saved progress is damaged</color>: {FilePath} cannot be used because {damage}. The game that holds the data folder deals with it; this one starts from defaults.");
            return;
        }
        var aside = DamagedCopyName.MoveAside(_files!, FilePath!, dir, clock.GetLocalNow(), out var failure);
        if (aside is null)
        {
            _savingBlocked = true;
            _log!.Error($"<color=red>Saved progress is damaged</color>: {FilePath} cannot be used because {damage}, and it could not be moved aside ({failure}). The game starts from defaults and saves nothing this run, so the file stays as it is.");
            return;
        }
        _log!.Error($"<color=red>Saved progress is damaged</color>: {FilePath} cannot be used because {damage}. It was moved to {Path.GetFileName(aside)} and the game starts from defaults.");
        Save();
    }

    private void LogSkipped(List<string> skipped)
    {
        var shown = Math.Min(skipped.Count, MaxSkippedLines);
        for (var i = 0; i < shown; i++)
            _log!.Warning($"<color=red>Saved value skipped</color> in {FileName}: {skipped[i]}.");
        if (skipped.Count > shown)
            _log!.Warning($"<color=red>Saved values skipped</color> in {FileName}: {skipped.Count - shown} more entries like the ones above.");
    }

    private void RefuseOversized(string key)
    {
        if (_log is null || !(_oversizedKeys ??= new HashSet<string>(StringComparer.Ordinal)).Add(key))
            return;
        _log.Warning($"<color=red>Key refused</color>: {StoreJson.Quote(key)} ({key.Length} characters) would make the store larger than the {MaxFileBytes / (1024 * 1024)} MB it may hold. Its value was not stored; the rest of the store is unchanged.");
    }

    private void WarnUnsavable(string key)
    {
        if (_log is null || !(_unsavableKeys ??= new HashSet<string>(StringComparer.Ordinal)).Add(key))
            return;
        _log.Warning($"<color=red>Key cannot be saved</color>: {StoreJson.Quote(key)} is not valid Unicode text; its value is kept for this run only.");
    }

    // Called with the lock held.
    private void Save(byte[]? bytes = null)
    {
        if (_files is null || _savingBlocked || ReadOnly)
            return;
        bytes ??= StoreJson.Write(_values);
        try
        {
            _files.WriteDurably(_tempPath!, bytes);
            _files.Move(_tempPath!, FilePath!, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures: a full disk must not fill the log as well.
            if (!_saveFailing)
                LogFailureEpisode(e);
            _saveFailing = true;
            TryDelete(_tempPath!);
            return;
        }
        if (_saveFailing)
        {
            _saveFailing = false;
            if (_failureLogged)
                _log!.Info($"Progress saved again to {FilePath}");
        }
    }

    private void LogFailureEpisode(Exception e)
    {
        _failureEpisodes++;
        _failureLogged = _failureEpisodes == 1;
        if (_failureEpisodes == 1)
            _log!.Error($"<color=red>Progress could not be saved</color>: writing {FilePath} failed ({e.Message}). The game carries on with the values in memory and saves them with the next change that can be written.");
        else if (_failureEpisodes == 2)
            _log!.Error($"<color=red>Progress could not be saved</color> again: writing {FilePath} failed ({e.Message}). Saving keeps failing now and then; further failures and recoveries are not logged this run.");
    }

    private void TryDelete(string path)
    {
        try
        {
            if (_files!.FileExists(path))
                _files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next open to remove.
        }
    }
}
