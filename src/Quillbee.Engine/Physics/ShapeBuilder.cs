/*
 * Builds physics fixtures from box, circle and capsule descriptions. Begin sets the body, collider
 * and collision bits that later Add calls share, so it must run first and again for each new
 * collider. Each Add method moves its shape through the matrix into body space and ends in Add,
 * which creates the fixture and records it on the collider. Shapes too small to simulate are
 * dropped without an error, so a collider can end up with no fixtures.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Quillbee.Engine.Physics;

/// <summary>Turns a collider's local shape into fixtures in its body's space (scale, flips and turns included).</summary>
internal sealed class ShapeBuilder
{
    private const float MIN_AREA = 1e-8f;

    private Body? _body;
    private Collider2D? _collider;
    private Category _category;
    private Category _mask;

    public void Begin(Body body, Collider2D collider, int category, int mask)
    {
        _body = body;
        _collider = collider;
        _category = (Category)category;
        _mask = (Category)mask;
    }

    public void AddBox(in Matrix4x4 m, Vector2 offset, Vector2 size)
    {
        var centre = Map(m, offset);
        var u = new Vector2(m.M11, m.M12) * (size.X * 0.5f);
        var v = new Vector2(m.M21, m.M22) * (size.Y * 0.5f);
        AddQuad(centre, u, v);
    }

    public void AddCircle(in Matrix4x4 m, Vector2 offset, float radius)
    {
        var scale = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        AddCircleShape(Map(m, offset), radius * scale);
    }

    /// <summary>
    /// Builds a quad with a circle at each end. A vertical 1 by 3 capsule at unit scale gets radius
    /// 0.5 and half 1, so the circles sit 1 above and below the centre and the total height stays
    /// 3.
    /// </summary>
    public void AddCapsule(in Matrix4x4 m, Vector2 offset, Vector2 size, bool vertical)
    {
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        var lx = ax.Length();
        var ly = ay.Length();
        // The axes are divided by these lengths below, so a collapsed scale has to leave here.
        if (lx < 1e-6f || ly < 1e-6f) return;
        var w = MathF.Abs(size.X) * lx;
        var h = MathF.Abs(size.Y) * ly;
        var across = vertical ? ax / lx : ay / ly;
        var along = vertical ? ay / ly : ax / lx;
        var radius = (vertical ? w : h) * 0.5f;
        var half = MathF.Max(0f, (vertical ? h : w) * 0.5f - radius);
        var centre = Map(m, offset);
        if (half < 1e-4f)
        {
            AddCircleShape(centre, radius);
            return;
        }
        AddQuad(centre, across * radius, along * half);
        AddCircleShape(centre + along * half, radius);
        AddCircleShape(centre - along * half, radius);
    }

    private void AddQuad(Vector2 c, Vector2 u, Vector2 v)
    {
        var cross = u.X * v.Y - u.Y * v.X;
        if (MathF.Abs(cross) * 4f < MIN_AREA) return;
        // A mirrored matrix makes the cross product negative. Negating v keeps the same four
        // corners but lists them counter-clockwise, the order ShapeOverlap's outward normals
        // depend on.
        if (cross < 0) v = -v;
        var vertices = new Vertices(4)
        {
            (c - u - v).ToA(),
            (c + u - v).ToA(),
            (c + u + v).ToA(),
            (c - u + v).ToA(),
        };
        Add(new PolygonShape(vertices, Density));
    }

    private void AddCircleShape(Vector2 centre, float radius)
    {
        if (radius <= 1e-5f) return;
        Add(new CircleShape(radius, Density) { Position = centre.ToA() });
    }

    /// <summary>
    /// Zero density keeps triggers from adding mass to the body.
    /// </summary>
    private float Density => _collider!.IsTrigger ? 0f : 1f;

    private void Add(Shape shape)
    {
        var c = _collider!;
        var f = _body!.CreateFixture(shape);
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        f.CollisionCategories = _category;
        f.CollidesWith = c.IsTrigger ? Category.None : _mask; // triggers are judged by ContactTracker2D
        f.Tag = c;
        c.Fixtures.Add(f);
    }

    private static Vector2 Map(in Matrix4x4 m, Vector2 p) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);
}
