namespace Quillbee.Engine.Scenes;

/// <summary>
/// A handle to a scene; it stays a plain value after the scene is gone and then reads as invalid.
/// The default handle is invalid.
/// </summary>
public readonly record struct SceneHandle(int Value, Scene? Scene)
{
    public bool IsValid => Scene is { IsLoaded: true, IsUnloading: false };
    public string Name => Scene?.Name ?? "";
}
