using Quillbee.Engine.Settings;

namespace Quillbee.Engine.Tests.Settings;

/// <summary>
/// A disk in memory that keeps only what was flushed when the power goes: a file's bytes survive a cut once the
/// file was flushed, a rename or removal once its folder was flushed. <see cref="CutAfter"/> makes the disk fail
/// at a chosen operation, as if the power went just before it; <see cref="Cut"/> then drops all that was not
/// flushed. Locks are held per disk, so two stores on one disk behave as two copies of the game.
/// </summary>
internal sealed class PowerCutDisk : ISettingsDisk
{
    private sealed class Node
    {
        public byte[] Written = [];
        public byte[] Flushed = [];
    }

    private Dictionary<string, Node> _names = new(StringComparer.Ordinal);
    private Dictionary<string, Node> _flushedNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> _folders = new(StringComparer.Ordinal);
    private readonly HashSet<string> _locks = new(StringComparer.Ordinal);
    private int _opsLeft = -1;

    /// <summary>Every operation that changes the disk, in order ("create PATH", "write PATH", "flush PATH", ...).</summary>
    public List<string> Changes { get; } = [];

    /// <summary>Paths whose reads fail as a file without read permission does.</summary>
    public HashSet<string> Unreadable { get; } = new(StringComparer.Ordinal);

    /// <summary>Paths that stand for a link or a non-regular file; the store must neither read nor write them.</summary>
    public Dictionary<string, SettingsEntry> Specials { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, decides per change (its description) whether it fails, and with what.</summary>
    public Func<string, Exception?>? Fault { get; set; }

    /// <summary>When set, a lock file cannot be made (a full disk).</summary>
    public Exception? LockFailure { get; set; }

    /// <summary>The power goes just before the (n+1)-th change from now: that change and all after it throw <see cref="PowerCut"/>.</summary>
    public void CutAfter(int changes) => _opsLeft = changes;

    /// <summary>The power comes back: every byte and entry not flushed is gone, and no process holds a lock.</summary>
    public void Cut()
    {
        _opsLeft = -1;
        _names = new Dictionary<string, Node>(_flushedNames, StringComparer.Ordinal);
        foreach (var node in _names.Values) node.Written = node.Flushed;
        _locks.Clear();
    }

    /// <summary>Puts a file in place as if it had been on the disk for long (written and flushed).</summary>
    public void Put(string path, byte[] bytes)
    {
        var node = new Node { Written = bytes, Flushed = bytes };
        _names[path] = node;
        _flushedNames[path] = node;
    }

    public byte[]? Contents(string path) => _names.TryGetValue(path, out var n) ? n.Written : null;

    public IEnumerable<string> Files => _names.Keys;

    public SettingsEntry Entry(string path)
    {
        if (Specials.TryGetValue(path, out var special)) return special;
        if (_names.ContainsKey(path)) return SettingsEntry.File;
        return _folders.Contains(path) ? SettingsEntry.Folder : SettingsEntry.Missing;
    }

    public byte[] Read(string path, long maxBytes)
    {
        if (Unreadable.Contains(path)) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        if (Specials.ContainsKey(path)) throw new IOException($"{path} is not a regular file");
        if (!_names.TryGetValue(path, out var node)) throw new FileNotFoundException(path);
        if (node.Written.Length > maxBytes) throw new IOException($"{path} is too large");
        return node.Written.ToArray();
    }

    public void CreateFolder(string path) => _folders.Add(path);

    public ISettingsFileHandle Create(string path)
    {
        Change("create " + path);
        var node = new Node();
        _names[path] = node;
        return new Handle(this, path, node);
    }

    public void Move(string from, string to)
    {
        Change($"move {from} {to}");
        if (!_names.Remove(from, out var node)) throw new FileNotFoundException(from);
        _names[to] = node;
    }

    public void Delete(string path)
    {
        Change("delete " + path);
        _names.Remove(path);
        Specials.Remove(path);
    }

    public bool FlushFolder(string folder)
    {
        Change("flush folder " + folder);
        _flushedNames = new Dictionary<string, Node>(_names, StringComparer.Ordinal);
        return true;
    }

    public ISettingsLock? TryLock(string path, out bool heldElsewhere)
    {
        if (LockFailure != null) throw LockFailure;
        heldElsewhere = !_locks.Add(path);
        if (heldElsewhere) return null;
        return new Lock(this, path);
    }

    private void Change(string what)
    {
        if (_opsLeft == 0) throw new PowerCut();
        if (Fault?.Invoke(what) is { } failure) throw failure;
        if (_opsLeft > 0) _opsLeft--;
        Changes.Add(what);
    }

    private sealed class Handle(PowerCutDisk disk, string path, Node node) : ISettingsFileHandle
    {
        public void Write(ReadOnlySpan<byte> bytes)
        {
            disk.Change("write " + path);
            node.Written = [.. node.Written, .. bytes];
        }

        public void FlushToDisk()
        {
            disk.Change("flush " + path);
            node.Flushed = node.Written;
        }

        public void Dispose()
        {
        }
    }

    private sealed class Lock(PowerCutDisk disk, string path) : ISettingsLock
    {
        public void Note(ReadOnlySpan<byte> text)
        {
        }

        public void Dispose() => disk._locks.Remove(path);
    }
}

/// <summary>The power went: thrown by <see cref="PowerCutDisk"/>, never caught by the store.</summary>
internal sealed class PowerCut : Exception
{
    public PowerCut() : base("the power went")
    {
    }
}
