using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Clips;

/// <summary>
/// A loaded vector-animation clip: the parts cut from its atlas and its named sequences of frames. Shared by
/// every <see cref="VectorClip"/> that shows it and never changed after loading.
/// </summary>
public sealed class VectorClipData
{
    private readonly Sprite[] _parts;
    private readonly ClipSequence[] _sequences;

    public VectorClipData(string name, float frameRate, Texture atlas, Sprite[] parts, ClipSequence[] sequences)
    {
        if (!(frameRate > 0) || float.IsInfinity(frameRate)) throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, $"clip '{name}' needs a positive frame rate");
        if (sequences.Length == 0) throw new ArgumentException($"clip '{name}' has no sequences", nameof(sequences));
        Name = name;
        FrameRate = frameRate;
        Atlas = atlas;
        _parts = parts;
        _sequences = sequences;
    }

    public string Name { get; }

    /// <summary>Frames per second of scaled game time.</summary>
    public float FrameRate { get; }

    public Texture Atlas { get; }
    public IReadOnlyList<Sprite> Parts => _parts;
    public IReadOnlyList<ClipSequence> Sequences => _sequences;

    /// <summary>The sequence named <paramref name="name"/> (names are case-sensitive), or null.</summary>
    public ClipSequence? FindSequence(string? name)
    {
        if (name == null) return null;
        foreach (var s in _sequences)
            if (s.Name == name) return s;
        return null;
    }

    public override string ToString() => Name;
}
