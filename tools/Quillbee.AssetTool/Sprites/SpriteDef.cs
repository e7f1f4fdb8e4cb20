using SkiaSharp;

namespace Quillbee.AssetTool.Sprites;

/// <summary>One sprite: its size in pixels, how it sits in the world (pivot, density, slicing) and how it is drawn.</summary>
internal sealed record SpriteDef(string Name, int Width, int Height, Action<SKCanvas, int, int> Paint)
{
    public int PixelsPerUnit { get; init; } = 100;

    /// <summary>Normalised, (0,0) bottom-left.</summary>
    public (double X, double Y) Pivot { get; init; } = (0.5, 0.5);

    /// <summary>Left, bottom, right, top in pixels; null when the sprite is not sliced.</summary>
    public int[]? Border { get; init; }

    /// <summary>Drawn for screens or shown large: made at twice the reference density.</summary>
    public SpriteDef Large() => this with { PixelsPerUnit = 200 };

    public bool NeedsSidecar => PixelsPerUnit != 100 || Pivot != (0.5, 0.5) || Border != null;
}
