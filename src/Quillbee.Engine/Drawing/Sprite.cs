using System.Numerics;

namespace Quillbee.Engine.Drawing;

/// <summary>A rectangle of a texture with a pivot, shown at <see cref="PixelsPerUnit"/> pixels per world unit.</summary>
public sealed class Sprite
{
    public const float DEFAULT_PIXELS_PER_UNIT = 100f;

    /// <param name="rect">Pixel rectangle in the texture, x/y from the top-left corner.</param>
    /// <param name="pivot">Normalised pivot inside the rectangle: (0,0) bottom-left, (0.5,0.5) centre, (1,1) top-right.</param>
    public Sprite(string name, Texture texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = DEFAULT_PIXELS_PER_UNIT)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || (long)rect.X + rect.Width > texture.Width || (long)rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} is outside the {texture.Width}x{texture.Height} texture '{texture.Name}'");
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite FromTexture(Texture texture, float pixelsPerUnit = DEFAULT_PIXELS_PER_UNIT) =>
        new(texture.Name, texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public string Name { get; }
    public Texture Texture { get; }
    public RectInt Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Edges a sliced panel keeps unscaled, in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 Border { get; init; }

    /// <summary>
    /// Cuts a sprite out of this one's rectangle; <paramref name="rect"/> is in pixels from this sprite's top-left
    /// corner. The new sprite shares the texture and the pixels per unit.
    /// </summary>
    public Sprite Cut(string name, RectInt rect, Vector2 pivot) =>
        new(name, Texture, new RectInt(Rect.X + rect.X, Rect.Y + rect.Y, rect.Width, rect.Height), pivot, PixelsPerUnit);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Bounds in the sprite's own space (world units, pivot at the origin, y up).</summary>
    public Rect LocalBounds
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }
}
