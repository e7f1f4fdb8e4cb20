using System.Numerics;

namespace Quillbee.Levels;

/// <summary>
/// One timed step of a script: a touch on a scene object (by name or path) or on a screen point, due at a
/// frame, at a time, or a while after a traced event.
/// </summary>
public sealed class ScriptAction
{
    public TouchVerb Verb { get; init; }

    /// <summary>Scene object to touch ("Cat0", "Level0Puzzle/DropStone"); null when a screen point is given.</summary>
    public string? Target { get; init; }

    /// <summary>Screen point in pixels, origin bottom-left; used when <see cref="Target"/> is null.</summary>
    public Vector2? Point { get; init; }

    /// <summary>Frame at which the touch begins (1 is the first frame); null when timed otherwise.</summary>
    public int? Frame { get; init; }

    /// <summary>Seconds of play after which the touch begins, or after the awaited event when <see cref="When"/> is set.</summary>
    public double? At { get; init; }

    /// <summary>A traced event to wait for: "subject kind [value]", for instance "Enemy turn left".</summary>
    public string? When { get; init; }

    /// <summary>Which occurrence of <see cref="When"/> counts (1 = the first).</summary>
    public int Occurrence { get; init; } = 1;

    /// <summary>
    /// The level play the step belongs to (1 = the first level loaded; Replay, Next or a level from the select
    /// start the next): its <see cref="At"/> counts from that play's load, and its <see cref="When"/> hears only
    /// events from that load on, counting <see cref="Occurrence"/> from there.
    /// </summary>
    public int Play { get; init; } = 1;

    /// <summary>Seconds to wait after the awaited event.</summary>
    public double After { get; init; }

    /// <summary>How long a tap stays down, in frames.</summary>
    public int HoldFrames { get; init; } = 1;

    /// <summary>Finger id; taps without one get a free finger.</summary>
    public int? Finger { get; init; }

    /// <summary>The key of a <see cref="TouchVerb.Key"/> step.</summary>
    public Engine.Input.Key? Key { get; init; }

    public string Describe() => Key is { } key ? key.ToString() : Target ?? (Point is { } p ? $"({p.X:0.##}, {p.Y:0.##})" : "?");
}
