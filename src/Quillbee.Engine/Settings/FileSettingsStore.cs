using System.Text;
using Quillbee.Engine.Platform;

namespace Quillbee.Engine.Settings;

/// <summary>
/// The settings store kept as one JSON file ("settings.json") in the data folder. The whole file is read once,
/// when the store opens; after that every read is served from memory and every write rewrites the file before
/// it returns: a temporary file is written and flushed to disk, renamed over the old file, and the folder is
/// flushed, so a process killed at any instant leaves either the old file or the new one, never a torn one.
/// <para>
/// One running copy of the game owns the folder: it holds an exclusive lock on "settings.lock" for as long as
/// the store is open. A second copy started beside it reads the values as they were at its start, keeps its own
/// changes in memory only and says so in the log; it touches no file of the folder (not the owner's temporary
/// file, not a damaged file). Merging the two copies' writes was not chosen: each copy
/// caches every value, so a merge would let the stale copy undo the other's progress (an unlocked level going
/// back down), which is worse than one copy not saving.
/// </para>
/// <para>
/// A store that could not read its file (permissions, a link, a folder in its place) does not save either, so
/// that the player's progress is never replaced by defaults; a damaged file is moved aside before anything is
/// saved over it. Links are refused in the data folder: nothing is read or written through one.
/// </para>
/// </summary>
public sealed class FileSettingsStore : ISettingsStore, IDisposable
{
    public const string FILE_NAME = "settings.json";
    public const string LOCK_NAME = "settings.lock";
    private const string TEMP_SUFFIX = ".tmp";
    private const string DAMAGED_INFIX = ".damaged-";
    /// <summary>Far above any real settings file; a larger one is not this game's.</summary>
    private const long MAX_FILE_BYTES = 16L << 20;

    private readonly Dictionary<string, SettingsValue> _values;
    private readonly string _tempPath;
    private readonly IWallClock _clock;
    private readonly ISettingsDisk _disk;
    private ISettingsLock? _lock;
    private bool _refused;
    private bool _closed;
    private bool _unsaved;

    /// <summary>Opens (or starts) the store in <paramref name="folder"/>, creating the folder when missing.</summary>
    public FileSettingsStore(string folder, IWallClock? clock = null)
        : this(folder, clock, SystemSettingsDisk.INSTANCE)
    {
    }

    internal FileSettingsStore(string folder, IWallClock? clock, ISettingsDisk disk)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FILE_NAME);
        _tempPath = FilePath + TEMP_SUFFIX;
        _clock = clock ?? new SystemWallClock();
        _disk = disk;
        _lock = TryTakeLock();
        _values = Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>
    /// True when another running copy owns the folder, the folder cannot be written, or the saved file could not
    /// be read: the store then keeps its changes in memory only.
    /// </summary>
    public bool IsReadOnly => _lock == null || _refused;

    /// <summary>True when another running copy of the game owns the folder: this copy keeps nothing it changes.</summary>
    public bool HeldByAnotherCopy { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.IsInt ? v.Int : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && !v.IsInt ? v.Text! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, SettingsValue.Of(value));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SettingsValue.Of(value));
    }

    /// <summary>
    /// A value the file already holds is not written again (a durable save costs milliseconds, and start-up writes
    /// switches back unchanged); after a save that failed, every write saves, so the file catches up.
    /// </summary>
    private void Set(string key, SettingsValue value)
    {
        if (!_unsaved && _values.TryGetValue(key, out var held) && held == value) return;
        _values[key] = value;
        Save(key);
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save(key);
    }

    /// <summary>Releases the folder for the next copy of the game. Values stay readable.</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
        _closed = true;
    }

    private ISettingsLock? TryTakeLock()
    {
        var lockPath = Path.Combine(Folder, LOCK_NAME);
        ISettingsLock? held;
        try
        {
            _disk.CreateFolder(Folder);
            var entry = _disk.Entry(lockPath);
            if (entry is not (SettingsEntry.Missing or SettingsEntry.File))
            {
                Log.Error($"settings: {lockPath} is {Describe(entry)}, which is not {(entry == SettingsEntry.Link ? "followed" : "used")}; this run's changes will not be saved");
                return null;
            }
            held = _disk.TryLock(lockPath, out var heldElsewhere);
            if (held == null)
            {
                HeldByAnotherCopy = heldElsewhere;
                Log.Warning(heldElsewhere
                    ? $"settings: another copy of the game is using {Folder}; this copy reads the saved values but will not save its changes"
                    : $"settings: {lockPath} could not be locked; this run's changes will not be saved");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: the data folder {Folder} cannot be written ({e.Message}); this run's changes will not be saved");
            return null;
        }
        try
        {
            // The process id only helps a person who finds the folder locked; the lock itself is the OS's. It is
            // written over the start of the file, never truncating it: the file may be another copy's to read.
            held.Note(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId,-15}\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings: the process id could not be written into {lockPath} ({e.Message})");
        }
        return held;
    }

    private Dictionary<string, SettingsValue> Load()
    {
        var empty = new Dictionary<string, SettingsValue>(StringComparer.Ordinal);
        if (!IsReadOnly && _disk.Entry(_tempPath) != SettingsEntry.Missing)
        {
            // A write that was cut off before its rename; the file it was meant to replace is still whole. (An empty
            // folder of that name goes too.)
            TryDelete(_tempPath);
            if (_disk.Entry(_tempPath) is var left and not SettingsEntry.Missing)
            {
                // Every save writes this file first: what cannot be removed would make each of them fail.
                _refused = true;
                Log.Error($"settings: {_tempPath} ({Describe(left)}) cannot be removed, and every save writes there first; this run's changes will not be saved");
            }
        }
        byte[] bytes;
        try
        {
            var entry = _disk.Entry(FilePath);
            if (entry == SettingsEntry.Missing) return empty;
            if (entry != SettingsEntry.File)
            {
                Refuse($"{FilePath} is {Describe(entry)}, which is not read");
                return empty;
            }
            bytes = _disk.Read(FilePath, MAX_FILE_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse($"{FilePath} could not be read ({e.Message})");
            return empty;
        }

        if (SettingsFile.TryParse(bytes, out var values, out var problem, out var dropped))
        {
            if (dropped.Count == 0) return values;
            // The next save leaves the dropped keys out, so the file as it was is kept beside it first.
            var copy = IsReadOnly ? null : CopyAside(bytes);
            if (!IsReadOnly && copy == null) _refused = true;
            var kept = IsReadOnly ? "" : copy != null
                ? $"; the file as it was is kept as {Path.GetFileName(copy)}"
                : "; the file as it was could not be copied aside, so this run's changes will not be saved over it";
            foreach (var d in dropped) Log.Warning($"settings: {d} in {FilePath}; the key is dropped{kept}");
            return values;
        }

        if (IsReadOnly)
        {
            Log.Warning($"settings: {FilePath} is damaged ({problem}); starting with defaults and leaving the file as it is");
            return empty;
        }
        var aside = MoveAside();
        if (aside == null)
        {
            _refused = true;
            Log.Warning($"settings: {FilePath} is damaged ({problem}); starting with defaults, the damaged file could not be moved aside, so this run's changes will not be saved over it");
        }
        else
        {
            Log.Warning($"settings: {FilePath} is damaged ({problem}); starting with defaults, the damaged file is kept as {Path.GetFileName(aside)}");
        }
        return empty;
    }

    /// <summary>The saved file is there but cannot be used: defaults for this run, and nothing saved over it.</summary>
    private void Refuse(string why)
    {
        var saving = IsReadOnly ? "" : "; this run's changes will not be saved, so that the file is not replaced";
        _refused = true;
        Log.Error($"settings: {why}; starting with defaults{saving}");
    }

    private static string Describe(SettingsEntry entry) => entry switch
    {
        SettingsEntry.Link => "a link",
        SettingsEntry.Folder => "a folder",
        _ => "not a regular file",
    };

    /// <summary>Writes <paramref name="bytes"/> (the file as read) under the name a damaged file is kept as; null when it cannot.</summary>
    private string? CopyAside(byte[] bytes)
    {
        var target = AsideName();
        try
        {
            for (var n = 2; _disk.Entry(target.Path) != SettingsEntry.Missing; n++) target.Path = $"{FilePath}{DAMAGED_INFIX}{target.Stamp}-{n}";
            using (var file = _disk.Create(target.Path))
            {
                file.Write(bytes);
                file.FlushToDisk();
            }
            _disk.FlushFolder(Folder);
            return target.Path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private (string Path, string Stamp) AsideName()
    {
        var stamp = _clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        return (FilePath + DAMAGED_INFIX + stamp, stamp);
    }

    private string? MoveAside()
    {
        var (target, stamp) = AsideName();
        try
        {
            for (var n = 2; _disk.Entry(target) != SettingsEntry.Missing; n++) target = $"{FilePath}{DAMAGED_INFIX}{stamp}-{n}";
            _disk.Move(FilePath, target);
            _disk.FlushFolder(Folder);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Save(string key)
    {
        if (_closed)
        {
            // Late writes at shutdown (a component's destruction) must not vanish without a trace.
            Log.Warning($"settings: '{key}' was changed after the store was closed; the change is not saved");
            return;
        }
        if (IsReadOnly) return;
        try
        {
            var bytes = SettingsFile.Format(_values);
            // Creating the temporary file through a link would empty the link's target.
            if (_disk.Entry(_tempPath) == SettingsEntry.Link) _disk.Delete(_tempPath);
            using (var file = _disk.Create(_tempPath))
            {
                file.Write(bytes);
                file.FlushToDisk();
            }
            _disk.Move(_tempPath, FilePath);
            _unsaved = false;
            if (!_disk.FlushFolder(Folder)) Log.Warning($"settings: {Folder} could not be flushed after saving '{key}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the player is never interrupted over a save.
            _unsaved = true;
            Log.Error($"settings: '{key}' could not be saved to {FilePath}: {e.Message}");
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            _disk.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless; the next save overwrites it.
        }
    }
}
