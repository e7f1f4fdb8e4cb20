using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// Reports a level object's event to the <see cref="IGameTrace"/> service and to the game's own
/// <see cref="LevelEvents"/> when they are registered; without them it costs two dictionary look-ups and
/// allocates nothing.
/// </summary>
internal static class GameTrace
{
    public static void Report(Component source, string kind, string value)
    {
        var trace = source.Runtime.Services.TryGet<IGameTrace>();
        trace?.OnGameEvent(source.SceneObject, kind, value);
        source.Runtime.Services.TryGet<LevelEvents>()?.Raise(source.SceneObject, kind, value);
    }
}
