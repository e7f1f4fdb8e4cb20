using System.Numerics;

namespace Quillbee.Engine.Physics;

/// <summary>What a 2D ray or point query found.</summary>
public readonly record struct RayHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;
}
