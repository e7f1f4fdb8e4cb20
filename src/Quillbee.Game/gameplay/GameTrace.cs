using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// Reports a level object's event to the <see cref="IGameTrace"/> service when one is registered; without one
/// it costs a dictionary look-up and allocates nothing.
/// </summary>
internal static class GameTrace
{
    public static void Report(Component source, string kind, string value)
    {
        var trace = source.Runtime.Services.TryGet<IGameTrace>();
        trace?.OnGameEvent(source.SceneObject, kind, value);
    }
}
