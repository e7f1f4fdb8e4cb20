namespace Quillbee.Engine.Scenes;

/// <summary>
/// A background load or unload. A load reports progress up to 0.9 while its data is read; while
/// <see cref="AllowActivation"/> is false it holds at 0.9; once allowed, the scene is built and activated,
/// <see cref="IsDone"/> turns true, <see cref="Progress"/> reaches 1 and <see cref="Completed"/> fires.
/// </summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName, bool isUnload)
    {
        SceneName = sceneName;
        IsUnload = isUnload;
    }

    public string SceneName { get; }
    public bool IsUnload { get; }
    public bool AllowActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>Set when the load could not be carried out (unknown scene, unreadable data).</summary>
    public string? Error { get; internal set; }

    public Scene? Scene { get; internal set; }

    public event Action<SceneOperation>? Completed;

    internal Task<object>? ReadTask;

    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        Completed?.Invoke(this);
    }
}
