using Quarry.Engine.Diagnostics;

namespace Quarry.Engine.Storage;

/// <summary>
/// A <see cref="SettingsDocument"/> kept in a file beside the store ("settings.json" in the data
/// folder), written as the store is: temp file flushed to disk, then renamed over the old one, so a
/// crash leaves the old settings or the new ones. A damaged, oversized or hostile file is moved
/// aside ("settings.damaged-DATE-TIME.json") with one log line and the game starts from defaults;
/// if it cannot be moved, nothing is written this run, so the file stays for the player to look at.
/// No call throws because of the disk.
/// </summary>
public sealed class SettingsFile
{
    public const string DefaultFileName = "settings.json";
    // Settings are a few kilobytes; anything this large is not ours.
    internal const long MaxFileBytes = 256 * 1024;

    private readonly IStoreFiles? _files;
    private readonly DebugLog? _log;
    private readonly string? _tempPath;
    private bool _savingBlocked;
    private bool _saveFailing;

    private SettingsFile(string? path, IStoreFiles? files, DebugLog? log, bool readOnly)
    {
        FilePath = path;
        _files = files;
        _log = log;
        ReadOnly = readOnly;
        if (path is not null) _tempPath = path + ".tmp";
        Document = new SettingsDocument { Log = log };
    }

    /// <summary>The file, or null for settings that live only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>The values as read (or defaults); change them, then <see cref="Save"/>.</summary>
    public SettingsDocument Document { get; private set; }

    /// <summary>Another running game holds the data folder: read, never written.</summary>
    public bool ReadOnly { get; }

    /// <summary>True while the latest save could not be written (or saving is blocked, or read only).</summary>
    public bool SaveFailing => _saveFailing || _savingBlocked || ReadOnly;

    /// <summary>True when the file was found damaged at open and set aside.</summary>
    public bool WasDamaged { get; private set; }

    public static SettingsFile InMemory(DebugLog? log = null) => new(null, null, log, false);

    /// <summary>Settings kept in memory only, starting from a saved document (a recording's); damaged bytes give defaults, with one log line.</summary>
    public static SettingsFile InMemory(ReadOnlySpan<byte> json, DebugLog? log)
    {
        var file = InMemory(log);
        if (json.IsEmpty) return file;
        if (SettingsDocument.TryParse(json, out var doc, out var damage))
        {
            doc!.Log = log;
            file.Document = doc;
        }
        else
        {
            log?.Error($"<color=red>Settings are damaged</color>: {damage}. Default settings are used.");
        }
        return file;
    }

    /// <summary>Opens (or starts) the settings file in the data folder.</summary>
    public static SettingsFile Open(string dataDir, DebugLog log, bool readOnly = false, string fileName = DefaultFileName) =>
        Open(dataDir, log, DiskStoreFiles.Instance, TimeProvider.System, readOnly, fileName);

    internal static SettingsFile Open(string dataDir, DebugLog log, IStoreFiles files, TimeProvider clock, bool readOnly = false, string fileName = DefaultFileName)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        if (fileName.Length == 0 || Path.GetFileName(fileName) != fileName)
            throw new ArgumentException("the settings file is named without a folder", nameof(fileName));
        string dir;
        try
        {
            dir = Path.GetFullPath(dataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.Error($"<color=red>Settings cannot be saved</color>: the data folder {StoreJson.Quote(dataDir)} is not a usable path ({e.Message}). Default settings are used.");
            return InMemory(log);
        }
        var file = new SettingsFile(Path.Combine(dir, fileName), files, log, readOnly);
        file.Load(dir, clock);
        return file;
    }

    private void Load(string dir, TimeProvider clock)
    {
        var files = _files!;
        var path = FilePath!;
        try
        {
            files.CreateDirectory(dir);
            if (!ReadOnly && files.FileExists(_tempPath!)) files.Delete(_tempPath!);
            if (!files.FileExists(path)) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveFailing = true;
            _log!.Error($"<color=red>Settings cannot be read</color>: {path} ({e.Message}). Default settings are used.");
            return;
        }

        string damage;
        try
        {
            var length = files.FileLength(path);
            if (length > MaxFileBytes)
            {
                damage = $"it is {length} bytes, far more than settings ever take";
            }
            else if (SettingsDocument.TryParse(files.ReadAllBytes(path), out var doc, out var reason))
            {
                doc!.Log = _log;
                Document = doc;
                return;
            }
            else
            {
                damage = reason!;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damage = $"it could not be read ({e.Message})";
        }

        WasDamaged = true;
        var name = Path.GetFileName(path);
        if (ReadOnly)
        {
            _log!.Error($"<color=red>Settings are damaged</color>: {name} cannot be used because {damage}. Default settings are used.");
            return;
        }
        var aside = DamagedCopyName.MoveAside(files, path, dir, clock.GetLocalNow(), out var failure);
        if (aside is null)
        {
            _savingBlocked = true;
            _log!.Error($"<color=red>Settings are damaged</color>: {name} cannot be used because {damage}, and it could not be moved aside ({failure}). Default settings are used and nothing is saved this run.");
            return;
        }
        _log!.Error($"<color=red>Settings are damaged</color>: {name} cannot be used because {damage}. It was moved to {Path.GetFileName(aside)}; default settings are used.");
    }

    /// <summary>Writes the document now; false (with one log line per run of failures) when it could not be written.</summary>
    public bool Save()
    {
        if (_files is null) return true;
        if (_savingBlocked || ReadOnly) return false;
        var bytes = Document.ToJson();
        try
        {
            _files.WriteDurably(_tempPath!, bytes);
            _files.Move(_tempPath!, FilePath!, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailing)
                _log?.Error($"<color=red>Settings could not be saved</color>: writing {FilePath} failed ({e.Message}). They stay in effect for this run.");
            _saveFailing = true;
            try { if (_files.FileExists(_tempPath!)) _files.Delete(_tempPath!); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
        if (_saveFailing)
        {
            _saveFailing = false;
            _log?.Info($"Settings saved again to {FilePath}");
        }
        return true;
    }
}
