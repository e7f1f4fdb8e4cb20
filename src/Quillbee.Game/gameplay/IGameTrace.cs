using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// Listener for what happens in a level: every state change of the cat, the enemies, the crocodile and the
/// devices, every press on a level object and the level's result. A runner that records or checks plays
/// registers one in <see cref="Runtime.Services"/>; the level objects report to it when it is there.
/// </summary>
public interface IGameTrace
{
    /// <param name="subject">The scene object the event is about ("Cat0", "Enemy", "DropStone"...).</param>
    /// <param name="kind">What changed: "state", "down", "up", "click", "fall", "drive", "stop", "open", "result"...</param>
    /// <param name="value">The new value: the state's name, "won" or "failed" for a result, or "" where the kind says it all.</param>
    void OnGameEvent(SceneObject subject, string kind, string value);
}
