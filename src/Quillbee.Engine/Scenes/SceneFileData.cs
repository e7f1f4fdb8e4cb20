namespace Quillbee.Engine.Scenes;

/// <summary>
/// A scene or template file as read and checked off the main thread: its objects, with every value converted
/// and every reference inside the file resolved to an object and component, and the errors found.
/// Build it with <see cref="SceneFileBuilder"/> on the main thread.
/// </summary>
public sealed class SceneFileData
{
    internal SceneFileData(string file, SceneFileKind kind)
    {
        File = file;
        Kind = kind;
    }

    /// <summary>The file as errors name it, relative to the content folder ("scenes/Level0.json").</summary>
    public string File { get; }

    public SceneFileKind Kind { get; }

    internal List<SceneFileObject> RootList { get; } = new();

    /// <summary>Every object, depth first, parents before children.</summary>
    internal List<SceneFileObject> All { get; } = new();

    internal List<ContentError> ErrorList { get; } = new();

    public IReadOnlyList<SceneFileObject> Roots => RootList;
    public IReadOnlyList<SceneFileObject> Objects => All;
    public IReadOnlyList<ContentError> Errors => ErrorList;
    public bool HasErrors => ErrorList.Count > 0;
}
