namespace Quillbee.Engine.Clips;

/// <summary>A named run of frames; <see cref="Loop"/> is the mode a clip takes when it starts the sequence.</summary>
public sealed class ClipSequence
{
    private readonly ClipFrame[] _frames;

    public ClipSequence(string name, bool loop, ClipFrame[] frames)
    {
        if (frames.Length == 0) throw new ArgumentException($"sequence '{name}' has no frames", nameof(frames));
        Name = name;
        Loop = loop;
        _frames = frames;
    }

    public string Name { get; }
    public bool Loop { get; }
    public int FrameCount => _frames.Length;
    public IReadOnlyList<ClipFrame> Frames => _frames;

    public ClipFrame this[int frame] => _frames[frame];
}
