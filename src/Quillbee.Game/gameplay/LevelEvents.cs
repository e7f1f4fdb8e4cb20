using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// The game's own ear on what happens in a level: the same events a runner's <see cref="IGameTrace"/> hears (a
/// state change, a press, a stone's fall, the basin drained), for the parts of the game that follow the play
/// themselves, such as the HUD's hint. Registered by <c>GameBoot.RegisterServices</c>; rigs that build a level
/// without the game's boot have none, and the events then go nowhere.
/// </summary>
public sealed class LevelEvents
{
    /// <summary>The subject, the kind and the value of each event, in the order they happen.</summary>
    public event Action<SceneObject, string, string>? Happened;

    public static LevelEvents Of(Runtime runtime) => runtime.Services.Get<LevelEvents>();

    internal void Raise(SceneObject subject, string kind, string value) => Happened?.Invoke(subject, kind, value);
}
