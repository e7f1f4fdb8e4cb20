namespace Quillbee.Engine.Scenes;

/// <summary>A scene or template that cannot be loaded; <see cref="Errors"/> lists every fault found in its file.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message) : base(message) => Errors = [];

    public SceneLoadException(IReadOnlyList<ContentError> errors) : base(Summarise(errors)) => Errors = errors;

    public IReadOnlyList<ContentError> Errors { get; }

    private static string Summarise(IReadOnlyList<ContentError> errors) => errors.Count switch
    {
        0 => "the content could not be loaded",
        1 => errors[0].ToString(),
        _ => $"{errors[0]} (and {errors.Count - 1} more errors)",
    };
}
