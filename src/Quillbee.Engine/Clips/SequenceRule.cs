namespace Quillbee.Engine.Clips;

/// <summary>
/// What game code needs of one sequence of a clip: that it exists, a frame count in
/// [<see cref="MinFrames"/>, <see cref="MaxFrames"/>], and whether it must play once.
/// </summary>
public sealed class SequenceRule
{
    /// <param name="name">The sequence's name; null means the clip's first sequence, the one it starts with.</param>
    /// <param name="why">What in the game depends on the rule; quoted in the message when it is broken.</param>
    public SequenceRule(string? name, int minFrames = 1, int maxFrames = int.MaxValue, bool playsOnce = false, string why = "")
    {
        if (minFrames < 1 || maxFrames < minFrames) throw new ArgumentOutOfRangeException(nameof(minFrames), $"{minFrames}..{maxFrames} is no frame range");
        Name = name;
        MinFrames = minFrames;
        MaxFrames = maxFrames;
        PlaysOnce = playsOnce;
        Why = why;
    }

    public string? Name { get; }
    public int MinFrames { get; }
    public int MaxFrames { get; }
    public bool PlaysOnce { get; }
    public string Why { get; }
}
