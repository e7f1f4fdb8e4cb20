namespace Quillbee.AssetTool.Clips;

/// <summary>A named run of frames; each frame lists its parts back to front.</summary>
internal sealed record ClipSequence(string Name, bool Loop, IReadOnlyList<IReadOnlyList<Placement>> Frames);
