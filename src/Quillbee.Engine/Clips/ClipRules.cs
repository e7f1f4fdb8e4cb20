namespace Quillbee.Engine.Clips;

/// <summary>
/// The sequences that game code asks of each clip, by clip name, with the frame counts it relies on: code acts
/// at fixed frames (the strike at 17, the shot at 10, the chop sound at 3, the water at 24, the door from 14)
/// and at "frame count − 1" or "− 4". Clips not listed (explosions, effects) have no rules.
/// </summary>
public static class ClipRules
{
    /// <summary>Every clip of the game plays at this rate.</summary>
    public const float FRAME_RATE = 30f;

    public static IReadOnlyDictionary<string, IReadOnlyList<SequenceRule>> Table { get; } =
        new Dictionary<string, IReadOnlyList<SequenceRule>>(StringComparer.Ordinal)
        {
            ["cat"] =
            [
                new("idle"),
                new("walk"),
                new("jump"),
                new("attack", minFrames: 22, why: "the strike opens at frame 17 and closes 4 frames before the end"),
                new("die", playsOnce: true, why: "the level fails when the death has played"),
            ],
            ["cat_freed"] = [new("idle", why: "shown at the cage after the win")],
            ["enemy"] =
            [
                new("idle"),
                new("walk"),
                new("attack", minFrames: 11, why: "the shot leaves at frame 10"),
                new("die", playsOnce: true, why: "a dead enemy removes itself when its death has played"),
            ],
            ["crocodile"] =
            [
                new("idle"),
                new("attack"),
                new("die", playsOnce: true, why: "the dead crocodile stays as a bridge"),
            ],
            ["axe"] =
            [
                new("idle"),
                new("attack", minFrames: 4, why: "the chop sound plays at frame 3"),
            ],
            ["cage"] =
            [
                new("rest", minFrames: 2, why: "a closed cage holds a frame before the last of rest (scene data turns its play on start off), or the win comes at once"),
                new("open", playsOnce: true, why: "the win is reported at the last frame of the opening"),
            ],
            ["main_pipe"] =
            [
                new("rest", maxFrames: 24, why: "the water drains from frame 24"),
                new("open", minFrames: 25, playsOnce: true, why: "the water drains from frame 24 on"),
            ],
            ["lever"] = [new(null, minFrames: 2, maxFrames: 2, why: "frame 0 shows the lever down, frame 1 up")],
            ["door"] =
            [
                new("rest", maxFrames: 14, why: "the door's collider swings from frame 14"),
                new("open", minFrames: 15, playsOnce: true, why: "the door's collider swings from frame 14 to the end"),
            ],
        };
}
