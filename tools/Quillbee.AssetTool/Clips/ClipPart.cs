using SkiaSharp;

namespace Quillbee.AssetTool.Clips;

/// <summary>One picture of a cut-out clip, drawn at the clip's density; pivot normalised, (0,0) bottom-left.</summary>
internal sealed record ClipPart(string Name, int Width, int Height, double PivotX, double PivotY, Action<SKCanvas, int, int> Paint);
