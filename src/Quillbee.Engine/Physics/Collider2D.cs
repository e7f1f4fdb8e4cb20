using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Quillbee.Engine.Physics;

/// <summary>
/// Base of the 2D shapes. A collider belongs to the nearest <see cref="Body2D"/> on its own object or above it
/// and moves with it; without one it is a static shape of its own, moved by its transform. Its layer is its
/// scene object's layer; which layers touch is the <see cref="PhysicsSettings"/> matrix. The component's
/// enabled flag switches it on and off.
/// </summary>
public abstract class Collider2D : Component
{
    [SceneField] private bool m_isTrigger;
    [SceneField] private float m_friction = 0.4f;
    [SceneField] private float m_bounciness;
    [SceneField] private Vector2 m_offset;

    internal readonly List<Fixture> Fixtures = new();
    internal PhysicsWorld2D? World;
    internal PhysicsBody? Host;
    internal int Id;
    internal int TriggerSlot = -1;
    internal bool Queued;
    internal bool ShapeDirty;
    internal bool Gone;
    internal int SyncedVersion;
    internal int AppliedLayer;
    internal Matrix4x4 Relative;

    /// <summary>A trigger reports overlaps and pushes nothing; switching it while overlapping ends the one kind of contact and begins the other.</summary>
    public bool IsTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger == value) return;
            m_isTrigger = value;
            World?.ApplyTriggerFlag(this);
        }
    }

    public float Friction
    {
        get => m_friction;
        set
        {
            m_friction = value;
            foreach (var f in Fixtures) f.Friction = value;
        }
    }

    public float Bounciness
    {
        get => m_bounciness;
        set
        {
            m_bounciness = value;
            foreach (var f in Fixtures) f.Restitution = value;
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => m_offset;
        set
        {
            m_offset = value;
            MarkShapeChanged();
        }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>The body this collider moves with; null when it stands alone.</summary>
    public Body2D? AttachedBody => Host?.Owner;

    /// <summary>True while the shape takes part in the world (enabled, active, on an enabled body).</summary>
    public bool IsInWorld => Host is { Body.Enabled: true } && Fixtures.Count > 0;

    /// <summary>Does the shape, as it stands in the world now, contain this world point?</summary>
    public bool OverlapPoint(Vector2 point)
    {
        World?.Flush();
        var p = point.ToA();
        foreach (var f in Fixtures)
            if (f.Body.Enabled && f.TestPoint(ref p)) return true;
        return false;
    }

    protected void MarkShapeChanged()
    {
        if (World == null) return;
        ShapeDirty = true;
        World.Request(this);
    }

    /// <summary>Adds the fixtures of this shape through <paramref name="builder"/> to the body it builds; <paramref name="toBody"/> maps the object's local space into the body's.</summary>
    internal abstract void BuildShapes(ShapeBuilder builder, in Matrix4x4 toBody);

    protected internal sealed override void OnEnabled()
    {
        World ??= PhysicsWorld2D.Of(Runtime);
        World.Request(this);
    }

    protected internal sealed override void OnDisabled() => World?.Request(this);

    protected internal sealed override void OnDestroyed()
    {
        Gone = true;
        World?.Request(this);
    }
}
