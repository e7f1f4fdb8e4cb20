namespace Quillbee.Engine.Clips;

/// <summary>One frame of a sequence: the parts it shows, back to front.</summary>
public sealed class ClipFrame
{
    private readonly ClipPlacement[] _placements;

    public ClipFrame(ClipPlacement[] placements) => _placements = placements;

    public ReadOnlySpan<ClipPlacement> Placements => _placements;

    public int Count => _placements.Length;
}
