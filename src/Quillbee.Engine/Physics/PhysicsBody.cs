using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Quillbee.Engine.Physics;

/// <summary>
/// One body of the world: a <see cref="Body2D"/>'s, or the private static body of a collider that has none.
/// Its pose follows <see cref="Frame"/>'s transform (position and z angle, no scale).
/// </summary>
internal sealed class PhysicsBody(Body body, SceneObject frame, Body2D? owner)
{
    public readonly Body Body = body;
    public readonly SceneObject Frame = frame;
    public readonly Body2D? Owner = owner;
    public readonly List<Collider2D> Colliders = new();

    public int Slot = -1;
    public int SyncedVersion;
    public bool MassDirty;

    /// <summary>A static body that code has moved is kept kinematic from then on so it can sweep by velocity.</summary>
    public bool Promoted;

    public bool Driven;
    public Vector2 DriveTarget;
    public float DriveAngle;
    public Vector2 HeldVelocity;
    public float HeldAngularVelocity;

    /// <summary>The pose last taken from or given to the transform; write-back skips bodies that have not moved.</summary>
    public Vector2 KnownPosition;
    public float KnownAngle;
}
