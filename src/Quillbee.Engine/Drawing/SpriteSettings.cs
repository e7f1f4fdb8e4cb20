using System.Numerics;

namespace Quillbee.Engine.Drawing;

/// <summary>What a sprite sidecar says: normalised pivot, pixels per unit, slice border (left, bottom, right, top).</summary>
public readonly record struct SpriteSettings(Vector2 Pivot, float PixelsPerUnit, Vector4 Border)
{
    public static readonly SpriteSettings DEFAULT = new(new Vector2(0.5f, 0.5f), Sprite.DEFAULT_PIXELS_PER_UNIT, Vector4.Zero);
}
