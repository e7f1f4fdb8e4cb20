using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// The game's own ear on what happens in a level: the same events a runner's <see cref="IGameTrace"/> hears (a
/// state change, a press, a stone's fall, the basin drained), for the parts of the game that follow the play
/// themselves, such as the HUD's hint. It lives in <see cref="Runtime.Services"/>; the first listener adds it.
/// </summary>
public sealed class LevelEvents
{
    /// <summary>The subject, the kind and the value of each event, in the order they happen.</summary>
    public event Action<SceneObject, string, string>? Happened;

    /// <summary>The runtime's hub, added when missing.</summary>
    public static LevelEvents Of(Runtime runtime)
    {
        if (runtime.Services.TryGet<LevelEvents>() is { } events) return events;
        events = new LevelEvents();
        runtime.Services.Add(events);
        return events;
    }

    internal void Raise(SceneObject subject, string kind, string value) => Happened?.Invoke(subject, kind, value);
}
