using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// Listener for what happens in a level: every state change of the cat, the enemies, the crocodile and the
/// devices, every press on a level object and the level's result. A runner that records or checks plays
/// registers one in <see cref="Runtime.Services"/>; the level objects report to it when it is there, and cost
/// nothing when it is not. Events arrive in the order they happen, inside the frame (and physics step) that
/// causes them, so the runtime's frame count and time say when.
/// </summary>
/// <remarks>
/// Kinds and values, by reporter:
/// <list type="bullet">
/// <item>any <see cref="SpriteButton"/>: "down", "up", "click" (value "");</item>
/// <item><see cref="Player"/>, <see cref="Enemy"/>, <see cref="Crocodile"/>, <see cref="Axe"/>: "state" with the state's name;</item>
/// <item><see cref="Enemy"/>: "turn" and "shoot" with "left" or "right";</item>
/// <item><see cref="HandTip"/>: "step" with the new step; <see cref="Axe"/>: "chop" with the count, "release" with the log's name;</item>
/// <item><see cref="DropStone"/>: "fall", "hit" with what it hit; <see cref="Level2Car"/>: "drive", "stop";</item>
/// <item><see cref="Cage"/>: "open"; <see cref="Crasher"/>: "crash";</item>
/// <item>the level's result, once: "result" with "won" (from the cage) or "failed" (from the cat).</item>
/// </list>
/// </remarks>
public interface IGameTrace
{
    /// <param name="subject">The scene object the event is about ("Cat0", "Enemy", "DropStone"...).</param>
    /// <param name="kind">What happened (see the list above).</param>
    /// <param name="value">The new value, or "" where the kind says it all.</param>
    void OnGameEvent(SceneObject subject, string kind, string value);
}
