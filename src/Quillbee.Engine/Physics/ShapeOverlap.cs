using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Quillbee.Engine.Physics;

/// <summary>
/// Do two fixtures overlap where they stand? Convex polygons by separating axes, circles by distance.
/// Triggers use this instead of the library's sensor test, which allocates on every call.
/// </summary>
internal static class ShapeOverlap
{
    private const int MAX_VERTICES = 8;

    public static bool Test(Fixture a, Fixture b)
    {
        Span<Vector2> pa = stackalloc Vector2[MAX_VERTICES];
        Span<Vector2> pb = stackalloc Vector2[MAX_VERTICES];
        var na = Place(a, pa, out var ca, out var ra);
        var nb = Place(b, pb, out var cb, out var rb);
        if (na < 0 || nb < 0) return true; // shapes we do not make: trust the bounding boxes
        if (na == 0 && nb == 0) return Vector2.DistanceSquared(ca, cb) < (ra + rb) * (ra + rb);
        if (na == 0) return CirclePolygon(ca, ra, pb[..nb]);
        if (nb == 0) return CirclePolygon(cb, rb, pa[..na]);
        return !Separates(pa[..na], pb[..nb]) && !Separates(pb[..nb], pa[..na]);
    }

    /// <summary>
    /// The fixture's box where it stands now. The library's own per-fixture box is not kept up to date as the
    /// body moves (only the broad phase's copy is), so it is worked out from the shape each time.
    /// </summary>
    public static AABB Bounds(Fixture f)
    {
        f.Body.GetTransform(out var xf);
        f.Shape.ComputeAABB(out var box, ref xf, 0);
        return box;
    }

    /// <summary>World vertices of a polygon (count returned), or 0 with centre and radius for a circle; -1 otherwise.</summary>
    private static int Place(Fixture f, Span<Vector2> into, out Vector2 centre, out float radius)
    {
        f.Body.GetTransform(out var xf);
        var cos = xf.q.R;
        var sin = xf.q.i;
        var origin = xf.p.ToN();
        centre = default;
        radius = 0;
        switch (f.Shape)
        {
            case CircleShape circle:
            {
                var p = circle.Position;
                centre = origin + new Vector2(cos * p.X - sin * p.Y, sin * p.X + cos * p.Y);
                radius = circle.Radius;
                return 0;
            }
            case PolygonShape polygon when polygon.Vertices.Count <= MAX_VERTICES:
            {
                var vertices = polygon.Vertices;
                for (var i = 0; i < vertices.Count; i++)
                {
                    var v = vertices[i];
                    into[i] = origin + new Vector2(cos * v.X - sin * v.Y, sin * v.X + cos * v.Y);
                }
                return vertices.Count;
            }
            default:
                return -1;
        }
    }

    /// <summary>Is one of <paramref name="a"/>'s edges (counter-clockwise) a separating axis?</summary>
    private static bool Separates(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            var v1 = a[i];
            var edge = a[(i + 1) % a.Length] - v1;
            var normal = new Vector2(edge.Y, -edge.X);
            var min = float.PositiveInfinity;
            for (var k = 0; k < b.Length; k++) min = MathF.Min(min, Vector2.Dot(normal, b[k] - v1));
            if (min >= 0) return true;
        }
        return false;
    }

    private static bool CirclePolygon(Vector2 c, float r, ReadOnlySpan<Vector2> poly)
    {
        var best = float.NegativeInfinity;
        var edgeIndex = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var edge = poly[(i + 1) % poly.Length] - poly[i];
            var normal = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            var s = Vector2.Dot(normal, c - poly[i]);
            if (s > r) return false;
            if (s > best)
            {
                best = s;
                edgeIndex = i;
            }
        }
        if (best <= 0) return true; // centre inside
        var v1 = poly[edgeIndex];
        var v2 = poly[(edgeIndex + 1) % poly.Length];
        if (Vector2.Dot(c - v1, v2 - v1) <= 0) return Vector2.DistanceSquared(c, v1) < r * r;
        if (Vector2.Dot(c - v2, v1 - v2) <= 0) return Vector2.DistanceSquared(c, v2) < r * r;
        return true;
    }
}
