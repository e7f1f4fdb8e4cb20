namespace Quillbee.Engine.Scenes;

/// <summary>
/// One persistent scene plus content scenes loaded beside it. Requests (plain loads, background loads,
/// background unloads) are carried out in the order they were made, at the end of the frame: an unload
/// requested before a load has destroyed its objects before the loaded scene becomes active.
/// Scene data is read on a worker thread; building and every callback happen on the main thread.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _queue = new();
    private readonly List<(Scene Scene, LoadMode Mode)> _loadedNotices = new();
    private readonly Dictionary<SceneOperation, LoadMode> _modes = new();
    private int _nextHandle = 1;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("Persistent", _nextHandle++, persistent: true) { IsLoaded = true, IsActivated = true };
        _loaded.Add(Persistent);
        ActiveScene = Persistent;
    }

    /// <summary>The scene that stays loaded for the whole run.</summary>
    public Scene Persistent { get; }

    /// <summary>Where objects created at run time without a parent go.</summary>
    public Scene ActiveScene { get; set; }

    public ISceneSource? Source { get; set; }

    /// <summary>
    /// When true a background load waits for its data at the end of the frame in which it was requested, so
    /// that a run is repeatable frame for frame (headless runs and tests).
    /// </summary>
    public bool DeterministicLoads { get; set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public int PendingRequests => _queue.Count;

    /// <summary>Raised on the main thread with the scene and its load mode once a loaded scene is active.</summary>
    public event Action<Scene, LoadMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when a load ends without a scene (unknown, unreadable or unbuildable), after its error is set.</summary>
    public event Action<SceneOperation>? LoadFailed;

    /// <summary>Builds the named scene's content into the persistent scene at once (start-up).</summary>
    public void LoadPersistentContent(string sceneName)
    {
        var source = Source ?? throw new InvalidOperationException("no scene source");
        if (!source.Has(sceneName)) throw new SceneLoadException($"{sceneName}: no such scene");
        var data = source.Read(sceneName);
        var holder = new Scene(sceneName, _nextHandle++, persistent: false);
        source.Build(data, holder);
        foreach (var root in holder.Roots.ToArray()) MoveToPersistent(root);
    }

    /// <summary>Moves a root object into the persistent scene so that it survives every scene change.</summary>
    public void MarkPersistent(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene == Persistent) return;
        MoveToPersistent(root);
    }

    private void MoveToPersistent(SceneObject root)
    {
        var wasActive = root.ActiveInHierarchy;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(Persistent);
        Persistent.AddRoot(root);
        if (!wasActive && root.ActiveInHierarchy) _runtime.OnHierarchyActiveChanged(root, true);
    }

    public Scene? GetLoaded(string name)
    {
        foreach (var s in _loaded)
            if (s.Name == name && !s.IsUnloading) return s;
        return null;
    }

    /// <summary>A plain load: carried out at the end of this frame; <see cref="SceneLoaded"/> arrives next frame.</summary>
    public SceneOperation LoadScene(string sceneName, LoadMode mode = LoadMode.Additive)
    {
        var op = new SceneOperation(sceneName, isUnload: false) { AllowActivation = true };
        _modes[op] = mode;
        plainLoads.Add(op);
        Enqueue(op, startRead: false);
        return op;
    }

    private readonly HashSet<SceneOperation> plainLoads = new();

    /// <summary>A background load: data is read off the main thread; activation waits for <see cref="SceneOperation.AllowActivation"/>.</summary>
    public SceneOperation LoadSceneInBackground(string sceneName, LoadMode mode = LoadMode.Additive)
    {
        var op = new SceneOperation(sceneName, isUnload: false);
        _modes[op] = mode;
        Enqueue(op, startRead: true);
        return op;
    }

    /// <summary>Starts unloading a scene; its handle reads invalid at once, its objects go when the request runs.</summary>
    public SceneOperation? UnloadSceneInBackground(SceneHandle handle)
    {
        if (!handle.IsValid || handle.Scene!.IsPersistent) return null;
        var scene = handle.Scene;
        scene.IsUnloading = true;
        var op = new SceneOperation(scene.Name, isUnload: true) { Scene = scene };
        Enqueue(op, startRead: false);
        return op;
    }

    /// <summary>Ends a failed load: its listeners hear of it, and the failure is logged unless one of them reports it itself.</summary>
    private void Fail(SceneOperation op)
    {
        op.Complete();
        LoadFailed?.Invoke(op);
        if (!op.FailureReported) Log.Error($"scene load failed: {op.Error}");
    }

    private void Enqueue(SceneOperation op, bool startRead)
    {
        if (!op.IsUnload)
        {
            var source = Source;
            // Reported with the frame's requests, as every failed load is (see Fail).
            if (source == null || !source.Has(op.SceneName)) op.Error = $"{op.SceneName}: no such scene";
            else if (startRead)
            {
                var name = op.SceneName;
                op.StartRead(() => source.Read(name), reportAtOnce: !DeterministicLoads);
            }
        }
        _queue.Add(op);
    }

    internal void BeginFrame()
    {
        if (_loadedNotices.Count == 0) return;
        var notices = _loadedNotices.ToArray();
        _loadedNotices.Clear();
        foreach (var (scene, mode) in notices)
            if (scene.IsLoaded) RaiseLoaded(scene, mode);
    }

    internal void ProcessRequests()
    {
        while (_queue.Count > 0)
        {
            var op = _queue[0];
            if (op.IsUnload)
            {
                _queue.RemoveAt(0);
                Unload(op);
                continue;
            }
            if (op.Error != null)
            {
                _queue.RemoveAt(0);
                _modes.Remove(op);
                plainLoads.Remove(op);
                Fail(op);
                continue;
            }
            var isPlain = plainLoads.Contains(op);
            if (!isPlain)
            {
                var read = op.ReadTask!;
                if (!read.IsCompleted)
                {
                    if (!DeterministicLoads) return;
                    // A read not yet started runs here, on this thread, instead of waiting for a worker to be free;
                    // one that fails is reported below as a failed load, not thrown out of the frame.
                    try
                    {
                        read.Wait();
                    }
                    catch (AggregateException)
                    {
                    }
                }
                if (read.IsFaulted)
                {
                    op.Error = $"{op.SceneName}: {read.Exception!.GetBaseException().Message}";
                    continue;
                }
                op.Progress = 0.9f;
                if (!op.AllowActivation) return;
            }
            _queue.RemoveAt(0);
            var mode = _modes[op];
            _modes.Remove(op);
            plainLoads.Remove(op);
            Scene scene;
            try
            {
                #pragma warning disable RS0030 // the read has completed by now (see above): this does not wait
                var data = isPlain ? Source!.Read(op.SceneName) : op.ReadTask!.Result;
                #pragma warning restore RS0030
                scene = BuildAndActivate(op.SceneName, data, mode);
            }
            #pragma warning disable CA1031 // a logged boundary: a scene that fails to build is a failed load, logged
            catch (Exception e)
            #pragma warning restore CA1031
            {
                op.Error = $"{op.SceneName}: {e.Message}";
                Fail(op);
                continue;
            }
            op.Scene = scene;
            if (isPlain)
            {
                _loadedNotices.Add((scene, mode));
                op.IsDone = true;
                op.Progress = 1f;
            }
            else
            {
                RaiseLoaded(scene, mode);
                op.Complete();
            }
        }
    }

    private Scene BuildAndActivate(string name, object data, LoadMode mode)
    {
        // Built before the old scenes go (nothing runs until activation), so a scene that fails to build leaves
        // the player where they were rather than with no content at all.
        var scene = new Scene(name, _nextHandle++, persistent: false);
        Source!.Build(data, scene);
        if (mode == LoadMode.Single)
            foreach (var s in _loaded.ToArray())
                if (!s.IsPersistent) UnloadNow(s);
        scene.IsLoaded = true;
        _loaded.Add(scene);
        scene.IsActivated = true;
        foreach (var root in scene.Roots.ToArray())
            if (root.ActiveInHierarchy) _runtime.OnHierarchyActiveChanged(root, true);
        return scene;
    }

    /// <summary>
    /// Takes every scene down at once as the app closes: the content scenes first, the newest first, then the
    /// persistent scene, so that each object's disable and destroy callbacks run while the game controller they
    /// report to is still there. Requests still queued are dropped.
    /// </summary>
    internal void UnloadAll()
    {
        _queue.Clear();
        _loadedNotices.Clear();
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            if (i >= _loaded.Count || _loaded[i].IsPersistent) continue;
            UnloadNow(_loaded[i]);
        }
        foreach (var root in Persistent.Roots.ToArray()) _runtime.DestroyNow(root);
        // Whatever a callback asked for on its way out is not carried out any more.
        _queue.Clear();
    }

    private void Unload(SceneOperation op)
    {
        UnloadNow(op.Scene!);
        op.Complete();
    }

    private void UnloadNow(Scene scene)
    {
        scene.IsUnloading = true;
        foreach (var root in scene.Roots.ToArray()) _runtime.DestroyNow(root);
        scene.IsLoaded = false;
        scene.IsActivated = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = Persistent;
        SceneUnloaded?.Invoke(scene);
    }

    private void RaiseLoaded(Scene scene, LoadMode mode)
    {
        try
        {
            SceneLoaded?.Invoke(scene, mode);
        }
        #pragma warning disable CA1031 // a logged boundary: a fault of one component, task or handler is logged and the game goes on
        catch (Exception e)
        #pragma warning restore CA1031
        {
            Log.Error($"scene-loaded handler failed: {e}");
        }
    }
}
