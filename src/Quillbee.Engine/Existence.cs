namespace Quillbee.Engine;

/// <summary>
/// "Does it still exist?" as one plain test: a null reference, a destroyed object and a component of a
/// destroyed object all read as absent.
/// </summary>
public static class Existence
{
    public static bool Exists(this SceneObject? obj) => obj is { IsDestroyed: false };

    public static bool Exists(this Component? component) =>
        component is { IsDestroyed: false } && component.SceneObject is { IsDestroyed: false };
}
