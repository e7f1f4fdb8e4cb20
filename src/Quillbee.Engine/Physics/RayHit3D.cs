using System.Numerics;

namespace Quillbee.Engine.Physics;

/// <summary>Where a 3D ray first entered a box.</summary>
public readonly record struct RayHit3D(BoxCollider3D Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;
}
