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
