using System.Numerics;

namespace Quillbee.Engine.Physics;

/// <summary>
/// A capsule filling <see cref="Size"/>: the short side is its diameter, the long side its whole length
/// (a capsule whose long side is not longer than the short one is a circle).
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    [SceneField] private Vector2 m_size = new(0.5f, 1f);
    [SceneField] private CapsuleDirection2D m_direction = CapsuleDirection2D.Vertical;

    public Vector2 Size
    {
        get => m_size;
        set
        {
            m_size = value;
            MarkShapeChanged();
        }
    }

    public CapsuleDirection2D Direction
    {
        get => m_direction;
        set
        {
            m_direction = value;
            MarkShapeChanged();
        }
    }

    internal override void BuildShapes(ShapeBuilder builder, in Matrix4x4 toBody) =>
        builder.AddCapsule(toBody, Offset, m_size, m_direction == CapsuleDirection2D.Vertical);
}
