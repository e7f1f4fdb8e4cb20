using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Scenes;

/// <summary>
/// Scenes from the content folder's "scenes" files (<c>scenes/NAME.json</c>). <see cref="Read"/> reads and checks
/// a file on whatever thread the scene manager picks; <see cref="Build"/> makes its objects on the main thread.
/// A file with any error does not load: the exception names every fault with its file, object path and field.
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    public const string FOLDER = "scenes";

    private readonly string _folder;
    private readonly SceneFileReader _reader;
    private readonly SceneFileBuilder _builder;
    private readonly Dictionary<string, Task<SceneFileData?>> _ahead = new(StringComparer.Ordinal);

    public SceneFileSource(Runtime runtime, string contentRoot, ComponentTypes types, IAssetStore? assets = null)
    {
        _folder = Path.Combine(contentRoot, FOLDER);
        _reader = new SceneFileReader(types, assets);
        _builder = new SceneFileBuilder(runtime, assets);
    }

    public bool Has(string sceneName) => IsPlainName(sceneName) && File.Exists(PathOf(sceneName));

    /// <summary>
    /// Offers a read of <paramref name="sceneName"/> made ahead of time on another thread (at start-up, while the
    /// window opens). The next <see cref="Read"/> of that scene takes it, waiting for it if it is still running;
    /// a read ahead that failed, found errors or gave null is dropped and the file is read again, so that faults
    /// are reported as they always are. Only the next read takes it: later reads go to the file.
    /// </summary>
    public void Offer(string sceneName, Task<SceneFileData?> read)
    {
        lock (_ahead) _ahead[sceneName] = read;
    }

    public object Read(string sceneName)
    {
        if (!IsPlainName(sceneName)) throw new SceneLoadException($"'{sceneName}' is not a scene name");
        if (TakeAhead(sceneName) is { } ready) return ready;
        var data = _reader.ReadFile(PathOf(sceneName), $"{FOLDER}/{sceneName}.json", SceneFileKind.Scene);
        if (data.HasErrors) throw new SceneLoadException(data.Errors);
        return data;
    }

    public void Build(object data, Scene scene)
    {
        var errors = new List<ContentError>();
        _builder.BuildInto((SceneFileData)data, scene, errors);
        if (errors.Count > 0) throw new SceneLoadException(errors);
    }

    private SceneFileData? TakeAhead(string sceneName)
    {
        Task<SceneFileData?>? ahead;
        lock (_ahead)
            if (!_ahead.Remove(sceneName, out ahead)) return null;
        try
        {
            #pragma warning disable RS0030 // a scene file read ahead on a worker: waiting for it is still sooner than reading it again
            return ahead.GetAwaiter().GetResult() is { HasErrors: false } data ? data : null;
            #pragma warning restore RS0030
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Debug($"scenes: the read ahead of {sceneName} failed, reading it again: {e.Message}");
            return null;
        }
    }

    private string PathOf(string sceneName) => Path.Combine(_folder, sceneName + ".json");

    /// <summary>
    /// Scene names become file names, so one that could leave the folder ("../x", "a/b", an absolute path) is
    /// not a scene name at all.
    /// </summary>
    internal static bool IsPlainName(string name) =>
        name.Length > 0 && name.Trim() == name && !name.StartsWith('.') && name.IndexOfAny(['/', '\\', ':']) < 0 &&
        name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
