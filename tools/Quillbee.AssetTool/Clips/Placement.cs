using SkiaSharp;

namespace Quillbee.AssetTool.Clips;

/// <summary>A part shown in one frame: where, and with which straight-alpha tint.</summary>
internal readonly record struct Placement(string Part, Xf At, SKColor Tint);
