namespace Quillbee.Engine.Scenes;

/// <summary>Where scene content comes from: scene files, or scenes built in code by tests.</summary>
public interface ISceneSource
{
    bool Has(string sceneName);

    /// <summary>Reads and parses the scene's data. May run on a worker thread: it must touch no scene object.</summary>
    object Read(string sceneName);

    /// <summary>Builds the parsed data into <paramref name="scene"/>, on the main thread, before activation.</summary>
    void Build(object data, Scene scene);
}

/// <summary>Scenes made by code, keyed by name; handy for tests and for the persistent scene.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> _builders = new();

    public CodeSceneSource Add(string name, Action<Scene> build)
    {
        _builders[name] = build;
        return this;
    }

    public bool Has(string sceneName) => _builders.ContainsKey(sceneName);

    public object Read(string sceneName) => _builders[sceneName];

    public void Build(object data, Scene scene) => ((Action<Scene>)data)(scene);
}
