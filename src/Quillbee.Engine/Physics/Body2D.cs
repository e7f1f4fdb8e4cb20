using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Quillbee.Engine.Physics;

/// <summary>
/// A 2D physics body on a scene object. Colliders on the object and on children without a body of their own
/// move with it. Writing the object's transform moves the body (dynamic bodies jump there, the others sweep
/// there by velocity so what rests on them is carried); after each physics step the body writes its pose back.
/// A type switch takes effect before the next step (right after the step when made from a contact callback).
/// </summary>
public sealed class Body2D : Component
{
    [SceneField] private BodyType2D m_bodyType = BodyType2D.Dynamic;
    [SceneField] private float m_mass = 1f;
    [SceneField] private float m_gravityScale = 1f;
    [SceneField] private bool m_fixedRotation;

    internal PhysicsWorld2D? World;
    internal PhysicsBody? Physics;
    internal bool Queued;
    internal bool Gone;

    private Vector2 _pendingVelocity;
    private Vector2 _pendingImpulse;
    private bool _hasPendingVelocity;

    public BodyType2D BodyType
    {
        get => m_bodyType;
        set
        {
            if (m_bodyType == value) return;
            m_bodyType = value;
            World?.Request(this);
        }
    }

    /// <summary>The body's mass in kg, whatever the size of its colliders.</summary>
    public float Mass
    {
        get => m_mass;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            m_mass = value;
            if (Physics != null) Physics.MassDirty = true;
            World?.Request(this);
        }
    }

    /// <summary>Multiplies the world's gravity for this body; 0 floats.</summary>
    public float GravityScale
    {
        get => m_gravityScale;
        set
        {
            m_gravityScale = value;
            if (Physics != null) Physics.Body.IgnoreGravity = value == 0f;
        }
    }

    public bool FixedRotation
    {
        get => m_fixedRotation;
        set
        {
            m_fixedRotation = value;
            if (Physics != null) Physics.Body.FixedRotation = value;
        }
    }

    /// <summary>Linear velocity in units per second; a static body reads zero and ignores writes.</summary>
    public Vector2 Velocity
    {
        get
        {
            if (m_bodyType == BodyType2D.Static) return Vector2.Zero;
            if (Physics == null || Queued) return _hasPendingVelocity ? _pendingVelocity : Physics?.Body.LinearVelocity.ToN() ?? Vector2.Zero;
            return Physics.Body.LinearVelocity.ToN();
        }
        set
        {
            if (m_bodyType == BodyType2D.Static) return;
            if (Physics == null || Queued)
            {
                _pendingVelocity = value;
                _pendingImpulse = Vector2.Zero;
                _hasPendingVelocity = true;
                return;
            }
            Physics.Body.LinearVelocity = value.ToA();
        }
    }

    /// <summary>Angular velocity in degrees per second (counter-clockwise positive).</summary>
    public float AngularVelocity
    {
        get => Physics == null ? 0f : Physics.Body.AngularVelocity * (180f / MathF.PI);
        set
        {
            if (Physics != null && m_bodyType != BodyType2D.Static) Physics.Body.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>The body's position in the world (it matches the transform after every step).</summary>
    public Vector2 Position => Physics != null ? Physics.Body.Position.ToN() : new Vector2(Transform.Position.X, Transform.Position.Y);

    public bool IsAwake => Physics is { Body.Awake: true };

    /// <summary>Changes the velocity of a dynamic body by impulse / mass; other bodies ignore it.</summary>
    public void ApplyImpulse(Vector2 impulse)
    {
        if (m_bodyType != BodyType2D.Dynamic) return;
        if (Physics == null || Queued)
        {
            _pendingImpulse += impulse;
            return;
        }
        Physics.Body.ApplyLinearImpulse(impulse.ToA());
    }

    /// <summary>A force acting during the next physics step.</summary>
    public void ApplyForce(Vector2 force)
    {
        if (m_bodyType == BodyType2D.Dynamic && Physics != null) Physics.Body.ApplyForce(force.ToA());
    }

    public void WakeUp()
    {
        if (Physics != null) Physics.Body.Awake = true;
    }

    /// <summary>Velocity and impulses given before the body existed or while a type switch waited.</summary>
    internal void ApplyPending()
    {
        var body = Physics!.Body;
        if (body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static || m_bodyType == BodyType2D.Static)
        {
            _hasPendingVelocity = false;
            _pendingImpulse = Vector2.Zero;
            return;
        }
        if (_hasPendingVelocity) body.LinearVelocity = _pendingVelocity.ToA();
        if (_pendingImpulse != Vector2.Zero && m_bodyType == BodyType2D.Dynamic) body.ApplyLinearImpulse(_pendingImpulse.ToA());
        _hasPendingVelocity = false;
        _pendingImpulse = Vector2.Zero;
    }

    internal BodyType AetherType(bool promoted) => m_bodyType switch
    {
        BodyType2D.Dynamic => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
        BodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        _ => promoted ? nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic : nkast.Aether.Physics2D.Dynamics.BodyType.Static,
    };

    protected internal override void OnCreate()
    {
        World = PhysicsWorld2D.Of(Runtime);
        World.Request(this);
    }

    protected internal override void OnEnabled()
    {
        World ??= PhysicsWorld2D.Of(Runtime);
        World.Request(this);
    }

    protected internal override void OnDisabled() => World?.Request(this);

    protected internal override void OnDestroyed()
    {
        Gone = true;
        World?.Request(this);
    }
}
