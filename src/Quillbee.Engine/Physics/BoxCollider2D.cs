using System.Numerics;

namespace Quillbee.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> centred on the offset, scaled and turned with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SceneField] private Vector2 m_size = Vector2.One;

    public Vector2 Size
    {
        get => m_size;
        set
        {
            m_size = value;
            MarkShapeChanged();
        }
    }

    internal override void BuildShapes(ShapeBuilder builder, in Matrix4x4 toBody) =>
        builder.AddBox(toBody, Offset, m_size);
}
