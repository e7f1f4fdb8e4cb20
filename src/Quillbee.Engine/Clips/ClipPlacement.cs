using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Clips;

/// <summary>
/// One part shown in one frame: where it sits in the clip's own space (world units, y up), turned by
/// <see cref="Rotation"/> degrees counter-clockwise and scaled, with a straight-alpha tint.
/// </summary>
public readonly struct ClipPlacement
{
    public ClipPlacement(int partIndex, Sprite part, float x, float y, float rotation, float scaleX, float scaleY, Color color)
    {
        PartIndex = partIndex;
        Part = part;
        X = x;
        Y = y;
        Rotation = rotation;
        ScaleX = scaleX;
        ScaleY = scaleY;
        Color = color;
        // Built once at load so that drawing a frame costs one multiply per part.
        Matrix = Matrix4x4.CreateScale(scaleX, scaleY, 1f) *
                 Matrix4x4.CreateRotationZ(rotation * (MathF.PI / 180f)) *
                 Matrix4x4.CreateTranslation(x, y, 0f);
    }

    public int PartIndex { get; }
    public Sprite Part { get; }
    public float X { get; }
    public float Y { get; }
    public float Rotation { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }
    public Color Color { get; }

    /// <summary>Maps the part's own space (pivot at the origin) into the clip's space.</summary>
    public Matrix4x4 Matrix { get; }
}
