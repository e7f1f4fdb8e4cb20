/*
 * Checks point and ray queries in 2D and ray casts in 3D: layer masks, depth order, distance
 * limits, normals and inactive objects. The queries are made right after the objects are set up,
 * without a single step, so the world has to reflect new colliders and transforms at query time.
 * Expected distances come from the box faces, meaning centre minus half the size.
 */
using System.Numerics;
using Quillbee.Engine.Physics;

namespace Quillbee.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// All bits set except bit 7: ~(1 &lt;&lt; 7) = ~128 = -129.
    /// </summary>
    private const int ALL_BUT_7 = -129;

    [Theory]
    [InlineData(7, 0, ALL_BUT_7, "below")]             // the masked layer is skipped even though it is in front
    [InlineData(7, 0, PhysicsSettings.ALL_LAYERS, "front")]
    [InlineData(0, 7, ALL_BUT_7, "front")]
    [InlineData(7, 7, ALL_BUT_7, null)]
    [InlineData(31, 0, PhysicsSettings.ALL_LAYERS, "front")] // the top layer bit counts like any other
    public void The_point_query_returns_the_front_collider_outside_the_masked_layers(int frontLayer, int belowLayer, int mask, string? expected)
    {
        var s = new PhysicsScene();
        var front = s.Box("front", Vector2.Zero, new Vector2(2, 2), trigger: true);
        front.Layer = frontLayer;
        // Smaller z is nearer. The point (0.2, 0.2) lies in both boxes, since front spans x from
        // -1 to 1 and below from -0.5 to 1.5, so depth and mask alone decide which is returned.
        front.Transform.Position = new Vector3(0, 0, -1); // nearer the camera
        var below = s.Box("below", new Vector2(0.5f, 0), new Vector2(2, 2));
        below.Layer = belowLayer;

        Assert.Equal(expected, s.World.OverlapPoint(new Vector2(0.2f, 0.2f), mask)?.Name);
        // A 2D ray with a zero direction asks the same question.
        var found = s.World.Raycast(new Vector2(0.2f, 0.2f), Vector2.Zero, float.PositiveInfinity, mask, out var hit);
        Assert.Equal(expected, found ? hit.Collider.Name : null);
        Assert.Null(s.World.OverlapPoint(new Vector2(5, 5)));
    }

    [Theory]
    [InlineData(4f, PhysicsSettings.ALL_LAYERS, -1f)]
    [InlineData(6f, PhysicsSettings.ALL_LAYERS, 4.5f)]
    [InlineData(8f, ~(1 << 3), 7.5f)] // the wall's layer is masked: the ray goes on to the far wall
    [InlineData(100f, ~((1 << 3) | (1 << 4)), -1f)]
    public void A_2D_ray_stops_at_the_first_unmasked_collider_within_its_distance(float distance, int mask, float expected)
    {
        var s = new PhysicsScene();
        s.Box("wall", new Vector2(5, 0), new Vector2(1, 4)).Layer = 3;
        s.Box("far", new Vector2(8, 0), new Vector2(1, 4)).Layer = 4;
        // The direction has length 2 on purpose: distances are in world units, so the hit is
        // reported at 4.5 and not at 2.25.
        var found = s.World.Raycast(new Vector2(0, 0), new Vector2(2, 0), distance, mask, out var hit);
        Assert.Equal(expected > 0, found);
        if (!found) return;
        Assert.Equal(expected, hit.Distance, 3);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.99f, true)]
    [InlineData(2.01f, false)]
    [InlineData(5f, false)]
    public void The_3D_ray_cast_stops_at_2_units(float frontFace, bool hits)
    {
        var s = new PhysicsScene();
        var camera = new Vector3(0, 0, -10);
        var obj = s.Object("pipe", Vector2.Zero);
        // The centre lies half the scaled depth, 0.25, behind the front face, so frontFace is the
        // exact distance from the camera to the surface. At 1.99 the face is within the reach of
        // 2, at 2.01 it is just outside.
        obj.Transform.Position = camera + new Vector3(0, 0, frontFace + 0.25f);
        obj.Transform.LocalScale = new Vector3(2, 2, 0.5f); // scaled: a unit box becomes 0.5 deep
        obj.AddComponent<BoxCollider3D>();

        var found = Physics3D.Of(s.Runtime).Raycast(camera, new Vector3(0, 0, 1), 2.0f, out var hit);
        Assert.Equal(hits, found);
        if (!hits) return;
        Assert.Same(obj, hit.SceneObject);
        Assert.Equal(frontFace, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
    }

    [Fact]
    public void The_3D_ray_cast_reports_the_nearest_box_and_skips_inactive_ones()
    {
        var s = new PhysicsScene();
        var near = s.Object("near", Vector2.Zero);
        near.Transform.Position = new Vector3(0, 0, 1);
        near.AddComponent<BoxCollider3D>().Size = new Vector3(1, 1, 0.2f);
        var far = s.Object("far", Vector2.Zero);
        // The two boxes overlap in depth: near starts at z = 0.9 and far at 1.0. From the origin
        // at z = -1 the hits are at 1.9 and 2.0, so the order must come from the distance to the
        // face.
        far.Transform.Position = new Vector3(0, 0, 1.5f);
        far.AddComponent<BoxCollider3D>();
        var physics = Physics3D.Of(s.Runtime);
        var origin = new Vector3(0.1f, 0.1f, -1);

        Assert.True(physics.Raycast(origin, Vector3.UnitZ, 10, out var hit));
        Assert.Equal("near", hit.SceneObject.Name);
        near.SetActive(false);
        // No step runs after the deactivation, so the ray cast itself must leave out the inactive
        // box.
        Assert.True(physics.Raycast(origin, Vector3.UnitZ, 10, out hit));
        Assert.Equal("far", hit.SceneObject.Name);
    }
}
