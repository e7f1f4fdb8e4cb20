namespace Quillbee.Engine.Scenes;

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
