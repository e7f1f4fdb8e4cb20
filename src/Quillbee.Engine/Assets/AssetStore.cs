namespace Quillbee.Engine.Assets;

/// <summary>
/// The game's content, read from a content folder by one loader per kind of file. Assets load on first use and
/// stay loaded; <see cref="LoadAll"/> loads everything (validation does).
/// </summary>
public sealed class AssetStore : IAssetStore
{
    private readonly List<IAssetLoader> _loaders = new();
    private readonly Dictionary<(Type, string), object> _loaded = new();
    private readonly Dictionary<(Type, string), (IAssetLoader Loader, string Path)> _index = new();
    private readonly object _gate = new();

    public AssetStore(string contentRoot) => ContentRoot = contentRoot;

    public string ContentRoot { get; }

    public AssetStore AddLoader(IAssetLoader loader)
    {
        lock (_gate)
        {
            _loaders.Add(loader);
            var folder = Path.Combine(ContentRoot, loader.Folder);
            if (!Directory.Exists(folder)) return this;
            foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(file);
                if (loader.Accepts(name)) _index[(loader.AssetType, loader.NameOf(name))] = (loader, file);
            }
        }
        return this;
    }

    /// <summary>Puts an asset made in code into the store (tests, generated textures).</summary>
    public void Add(Type type, string name, object asset)
    {
        lock (_gate) _loaded[(type, name)] = asset;
    }

    public bool Handles(Type type)
    {
        lock (_gate)
        {
            foreach (var l in _loaders)
                if (type.IsAssignableFrom(l.AssetType) || l.AssetType.IsAssignableFrom(type)) return true;
            foreach (var key in _loaded.Keys)
                if (type.IsAssignableFrom(key.Item1)) return true;
        }
        return false;
    }

    public object? Find(Type type, string name)
    {
        lock (_gate)
        {
            foreach (var ((t, n), asset) in _loaded)
                if (n == name && type.IsAssignableFrom(t)) return asset;
            foreach (var ((t, n), entry) in _index)
            {
                if (n != name || !type.IsAssignableFrom(t)) continue;
                var asset = entry.Loader.Load(entry.Path, this);
                _loaded[(t, n)] = asset;
                return asset;
            }
        }
        return null;
    }

    /// <summary>Names of every known asset of <paramref name="type"/>.</summary>
    public IReadOnlyList<string> NamesOf(Type type)
    {
        lock (_gate)
        {
            var names = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (t, n) in _index.Keys) if (type.IsAssignableFrom(t)) names.Add(n);
            foreach (var (t, n) in _loaded.Keys) if (type.IsAssignableFrom(t)) names.Add(n);
            return names.ToArray();
        }
    }

    /// <summary>Loads every indexed asset; returns one message per file that failed (file and reason).</summary>
    public IReadOnlyList<string> LoadAll()
    {
        var errors = new List<string>();
        KeyValuePair<(Type, string), (IAssetLoader, string)>[] entries;
        lock (_gate) entries = _index.ToArray();
        foreach (var ((t, n), (_, path)) in entries)
        {
            try
            {
                if (Find(t, n) == null) errors.Add($"{path}: not loaded");
            }
            catch (Exception e)
            {
                errors.Add($"{path}: {e.Message}");
            }
        }
        return errors;
    }
}
