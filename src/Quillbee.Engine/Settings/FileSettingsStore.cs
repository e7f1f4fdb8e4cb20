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
/// changes in memory only and says so in the log. Merging the two copies' writes was not chosen: each copy
/// caches every value, so a merge would let the stale copy undo the other's progress (an unlocked level going
/// back down), which is worse than one copy not saving.
/// </para>
/// </summary>
public sealed class FileSettingsStore : ISettingsStore, IDisposable
{
    public const string FILE_NAME = "settings.json";
    public const string LOCK_NAME = "settings.lock";
    private const string TEMP_SUFFIX = ".tmp";
    private const string DAMAGED_INFIX = ".damaged-";

    private readonly Dictionary<string, SettingsValue> _values;
    private readonly string _tempPath;
    private readonly IWallClock _clock;
    private FileStream? _lock;
    private bool _closed;
    private bool _unsaved;

    /// <summary>Opens (or starts) the store in <paramref name="folder"/>, creating the folder when missing.</summary>
    public FileSettingsStore(string folder, IWallClock? clock = null)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FILE_NAME);
        _tempPath = FilePath + TEMP_SUFFIX;
        _clock = clock ?? new SystemWallClock();
        _lock = TryTakeLock(Folder);
        _values = Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>
    /// True when another running copy owns the folder, or the folder cannot be written: the store then keeps its
    /// changes in memory only.
    /// </summary>
    public bool IsReadOnly => _lock == null;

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

    private static FileStream? TryTakeLock(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(Path.Combine(folder, LOCK_NAME), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // The process id only helps a person who finds the folder locked; the lock itself is the OS's.
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            stream.Flush();
            return stream;
        }
        catch (IOException e) when (File.Exists(Path.Combine(folder, LOCK_NAME)))
        {
            Log.Warning($"settings: another copy of the game is using {folder} ({e.Message}); this copy reads the saved values but will not save its changes");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: the data folder {folder} cannot be written ({e.Message}); this run's changes will not be saved");
            return null;
        }
    }

    private Dictionary<string, SettingsValue> Load()
    {
        if (!IsReadOnly && File.Exists(_tempPath))
        {
            // A write that was cut off before its rename; the file it was meant to replace is still whole.
            TryDelete(_tempPath);
        }
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return new Dictionary<string, SettingsValue>(StringComparer.Ordinal);
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: {FilePath} could not be read ({e.Message}); starting with defaults");
            return new Dictionary<string, SettingsValue>(StringComparer.Ordinal);
        }

        if (SettingsFile.TryParse(bytes, out var values, out var problem)) return values;

        if (IsReadOnly)
        {
            Log.Warning($"settings: {FilePath} is damaged ({problem}); starting with defaults and leaving the file as it is");
            return new Dictionary<string, SettingsValue>(StringComparer.Ordinal);
        }
        var aside = MoveAside();
        Log.Warning(aside == null
            ? $"settings: {FilePath} is damaged ({problem}); starting with defaults, the damaged file could not be moved aside"
            : $"settings: {FilePath} is damaged ({problem}); starting with defaults, the damaged file is kept as {Path.GetFileName(aside)}");
        return new Dictionary<string, SettingsValue>(StringComparer.Ordinal);
    }

    private string? MoveAside()
    {
        var stamp = _clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = FilePath + DAMAGED_INFIX + stamp;
        for (var n = 2; File.Exists(target); n++) target = $"{FilePath}{DAMAGED_INFIX}{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            FolderFlush.Flush(Folder);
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
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(_tempPath, FilePath, overwrite: true);
            _unsaved = false;
            if (!FolderFlush.Flush(Folder)) Log.Warning($"settings: {Folder} could not be flushed after saving '{key}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the player is never interrupted over a save.
            _unsaved = true;
            Log.Error($"settings: '{key}' could not be saved to {FilePath}: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless; the next save overwrites it.
        }
    }
}
