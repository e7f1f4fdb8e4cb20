namespace Quillbee.Engine.Scenes;

/// <summary>
/// A background load or unload. A load reports progress up to 0.9 while its data is read; while
/// <see cref="AllowActivation"/> is false it holds at 0.9; once allowed, the scene is built and activated,
/// <see cref="IsDone"/> turns true, <see cref="Progress"/> reaches 1 and <see cref="Completed"/> fires.
/// A load read on a worker reports 0.9 as soon as its data is there, so whoever allows the activation on seeing
/// it does so in that same frame and the scene comes in at the frame's end, not one frame later. A load read in
/// place (<see cref="SceneManager.DeterministicLoads"/>) reports it when the frame's requests run, on every
/// machine at the same frame.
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
    public float Progress
    {
        get => _readAtOnce && _progress < 0.9f && ReadTask is { IsCompletedSuccessfully: true } ? 0.9f : _progress;
        internal set => _progress = value;
    }

    private float _progress;
    private bool _readAtOnce;
    public bool IsDone { get; internal set; }

    /// <summary>Set when the load could not be carried out (unknown scene, unreadable data).</summary>
    public string? Error { get; internal set; }

    /// <summary>Set by a listener of a failed load that reports the failure itself, so that it is not logged twice.</summary>
    public bool FailureReported { get; set; }

    public Scene? Scene { get; internal set; }

    public event Action<SceneOperation>? Completed;

    internal Task<object>? ReadTask;

    /// <summary>Starts the read on a worker; <paramref name="reportAtOnce"/> lets <see cref="Progress"/> follow it between frames.</summary>
    internal void StartRead(Func<object> read, bool reportAtOnce)
    {
        _readAtOnce = reportAtOnce;
        ReadTask = Task.Run(read);
    }

    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        Completed?.Invoke(this);
    }
}
