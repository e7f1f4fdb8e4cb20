using System.Numerics;

namespace Quillbee.Engine.Physics;

/// <summary>A circle centred on the offset; a non-uniform scale takes the larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SceneField] private float m_radius = 0.5f;

    public float Radius
    {
        get => m_radius;
        set
        {
            m_radius = value;
            MarkShapeChanged();
        }
    }

    internal override void BuildShapes(ShapeBuilder builder, in Matrix4x4 toBody) =>
        builder.AddCircle(toBody, Offset, m_radius);
}
