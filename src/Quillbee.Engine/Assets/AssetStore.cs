namespace Quillbee.Engine.Assets;

/// <summary>
/// The game's content, read from a content folder by one loader per kind of file. Assets load on first use and
/// stay loaded; <see cref="LoadAll"/> loads everything (validation does). Loaders run outside the store's lock,
/// so pictures decode side by side on worker threads; each asset still loads once, and everyone who asks for it
/// while it loads waits for that one load and gets the same object.
/// </summary>
public sealed class AssetStore : IAssetStore
{
    private readonly List<IAssetLoader> _loaders = new();
    private readonly Dictionary<(Type, string), object> _loaded = new();
    private readonly Dictionary<(Type, string), (IAssetLoader Loader, string Path)> _index = new();
    private readonly Dictionary<(Type, string), Pending> _loading = new();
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
        (Type, string) key = default;
        IAssetLoader? loader = null;
        var path = "";
        Pending? pending = null;
        var mine = false;
        lock (_gate)
        {
            foreach (var ((t, n), asset) in _loaded)
                if (n == name && type.IsAssignableFrom(t)) return asset;
            foreach (var ((t, n), e) in _index)
            {
                if (n != name || !type.IsAssignableFrom(t)) continue;
                key = (t, n);
                (loader, path) = e;
                if (!_loading.TryGetValue(key, out pending))
                {
                    pending = new Pending();
                    _loading[key] = pending;
                    mine = true;
                }
                else if (pending.Thread != Environment.CurrentManagedThreadId)
                {
                    pending.Waiting++;
                }
                break;
            }
        }
        if (pending == null || loader == null) return null;
        // A loader that asks, through other assets, for the one it is loading gets a load of its own, as it
        // always did: templates notice the circle that way and report it.
        if (!mine && pending.Thread == Environment.CurrentManagedThreadId) return loader.Load(path, this);
        #pragma warning disable RS0030 // the same asset is already loading on a worker: waiting for it is sooner than decoding it twice
        if (!mine) return pending.Done.Task.GetAwaiter().GetResult();
        #pragma warning restore RS0030
        object loaded;
        try
        {
            loaded = loader.Load(path, this);
        }
        catch (Exception e)
        {
            // A failed load is not remembered: the next ask tries the file again, as it always has.
            lock (_gate) _loading.Remove(key);
            pending.Done.SetException(e);
            throw;
        }
        lock (_gate)
        {
            _loading.Remove(key);
            if (!_loaded.TryGetValue(key, out var kept)) _loaded[key] = kept = loaded;
            pending.Done.SetResult(kept);
            return kept;
        }
    }

    /// <summary>A load under way: the thread that runs it, and its outcome for everyone else who asks.</summary>
    private sealed class Pending
    {
        public readonly int Thread = Environment.CurrentManagedThreadId;
        public int Waiting;
        public readonly TaskCompletionSource<object> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>How many assets of <paramref name="type"/> are held, for the soak's leak figures.</summary>
    internal int CountLoaded(Type type)
    {
        lock (_gate) return _loaded.Keys.Count(k => k.Item1 == type);
    }

    /// <summary>The names of the assets of <paramref name="type"/> held now, for the soak to say which ones came.</summary>
    internal IReadOnlyList<string> LoadedNames(Type type)
    {
        lock (_gate) return _loaded.Keys.Where(k => k.Item1 == type).Select(k => k.Item2).Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>How many asks are waiting for the load of <paramref name="name"/> under way (0 when none is).</summary>
    internal int WaitingFor(Type type, string name)
    {
        lock (_gate) return _loading.TryGetValue((type, name), out var p) ? p.Waiting : 0;
    }

    /// <summary>
    /// Starts loading <paramref name="name"/> on a worker thread, so that a later <see cref="Find"/> finds it
    /// loaded or waits for the load already under way. Only for loaders that make plain data (pictures, sounds,
    /// clips), never for those that build scene objects. A failure is left for that later ask to report.
    /// </summary>
    public Task Prefetch(Type type, string name) => Task.Run(() =>
    {
        try
        {
            Find(type, name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Debug($"assets: {name} is left to load when first asked for ({e.Message})");
        }
    });

    /// <summary>Whether an asset named <paramref name="name"/> of <paramref name="type"/> is known, loaded or not.</summary>
    public bool Has(Type type, string name)
    {
        lock (_gate)
        {
            foreach (var (t, n) in _index.Keys) if (n == name && type.IsAssignableFrom(t)) return true;
            foreach (var (t, n) in _loaded.Keys) if (n == name && type.IsAssignableFrom(t)) return true;
        }
        return false;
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

    /// <summary>The assets of <paramref name="type"/> loaded so far (none is loaded by asking; the memory benchmarks).</summary>
    public IReadOnlyList<object> LoadedOf(Type type)
    {
        lock (_gate) return _loaded.Where(kv => type.IsAssignableFrom(kv.Key.Item1)).Select(kv => kv.Value).ToArray();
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
            #pragma warning disable CA1031 // the fault is reported as an error of the content, with its place
            catch (Exception e)
            #pragma warning restore CA1031
            {
                errors.Add($"{path}: {e.Message}");
            }
        }
        return errors;
    }
}
