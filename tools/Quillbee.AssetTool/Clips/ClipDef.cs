namespace Quillbee.AssetTool.Clips;

/// <summary>A whole clip: its parts and sequences. Every clip of the game runs at 30 frames per second and is
/// drawn at twice the reference density.</summary>
internal sealed record ClipDef(string Name, IReadOnlyList<ClipPart> Parts, IReadOnlyList<ClipSequence> Sequences)
{
    public const int FrameRate = 30;
    public const int PixelsPerUnit = 200;

    public ClipPart Part(string name) => Parts.First(p => p.Name == name);

    public ClipSequence Sequence(string name) => Sequences.First(s => s.Name == name);
}
