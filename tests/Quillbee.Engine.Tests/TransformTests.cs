/*
 * Checks how transforms turn local placement into world placement and back, through parents that
 * are moved, rotated, scaled or flattened to zero depth, and how objects and components are found
 * in the tree. Each test builds a small tree in the runtime of a new HeadlessHost, sets local
 * values or a world position, and reads the other side. Positions are compared through Near, which
 * allows for rounding, and rotations by quaternion.
 */
using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Engine.Tests;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_follow_the_parent_chain()
    {
        var rt = new HeadlessHost().Runtime;
        var parent = rt.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = parent.CreateChild("c");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then the parent's position: (1, 0, 0) becomes (2, 0,
        // 0), then (0, 2, 0), then (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Transform.Position); // rotated 90° ccw and scaled 2
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));
        Near(new Vector3(0, 0, 90), child.Transform.EulerAngles);

        // Setting a world position runs the chain backwards: less the parent's position it is (0,
        // 4, 0), turned back (4, 0, 0), and halved (2, 0, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);

        parent.Transform.LocalPosition = new Vector3(0, 0, 0); // children follow a moved parent
        Near(new Vector3(0, 4, 0), child.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_only_when_asked()
    {
        var rt = new HeadlessHost().Runtime;
        var a = rt.CreateObject("a");
        a.Transform.LocalPosition = new Vector3(5, 5, 0);
        var b = rt.CreateObject("b");
        b.Transform.LocalPosition = new Vector3(1, 2, 0);

        // Keeping the world place means rewriting the local one: (1, 2, 0) less (5, 5, 0) is (-4,
        // -3, 0).
        b.SetParent(a, keepWorld: true);
        Near(new Vector3(1, 2, 0), b.Transform.Position);
        Near(new Vector3(-4, -3, 0), b.Transform.LocalPosition);

        var c = rt.CreateObject("c");
        c.Transform.LocalPosition = new Vector3(1, 2, 0);
        // Here the local position stays (1, 2, 0), so the object jumps to (6, 7, 0).
        c.SetParent(a, keepWorld: false);
        Near(new Vector3(6, 7, 0), c.Transform.Position);

        // c is already under a, so this would close a loop in which the parent chain has no end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Theory]
    [InlineData(2f, 3f, 0f, 30f, 0f)]   // a flattened rope: depth scale 0
    [InlineData(1f, 0.5f, 0f, 0f, 0f)]
    [InlineData(2f, 3f, 1f, 30f, 0f)]   // an ordinary side-view placement
    [InlineData(1f, 1f, 1f, 10f, 40f)]  // tilted out of the plane: the general inverse
    public void World_positions_under_a_parent_survive_the_round_trip(float sx, float sy, float sz, float rz, float rx)
    {
        var rt = new HeadlessHost().Runtime;
        var parent = rt.CreateObject("rope");
        parent.Transform.LocalPosition = new Vector3(-3, 5, 2);
        parent.Transform.LocalEulerAngles = new Vector3(rx, 0, rz);
        parent.Transform.LocalScale = new Vector3(sx, sy, sz);
        var child = parent.CreateChild("end");

        // With depth scale 0 and no tilt, world Z is the parent's 2 whatever the local Z, so no
        // other depth could be reached. A flat case with a tilt would need a target on its tilted
        // plane.
        var target = new Vector3(1.5f, -2f, sz == 0f ? 2f : 0.25f); // a flat parent puts every child at its own depth
        child.Transform.Position = target;

        // NaN passes through addition, so one test of the sum covers all three parts.
        Assert.False(float.IsNaN(child.Transform.LocalPosition.X + child.Transform.LocalPosition.Y + child.Transform.LocalPosition.Z));
        Near(target, child.Transform.Position);
        // The position setter and InverseTransformPoint must agree, also where the scale has no
        // true inverse.
        Near(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(target));
        // Any local depth would give the same world point under a flat parent; zero is the one
        // required.
        if (sz == 0f) Assert.Equal(0f, child.Transform.LocalPosition.Z);
    }

    [Fact]
    public void A_clone_placed_under_a_flat_parent_lands_where_asked()
    {
        var rt = new HeadlessHost().Runtime;
        var parent = rt.CreateObject("rope");
        parent.Transform.LocalPosition = new Vector3(4, 1, 0);
        parent.Transform.LocalScale = new Vector3(1, 2.5f, 0);
        var template = rt.CreateObject("knot");

        // The position is a world one: the local place becomes (0, -2, 0), since (-4 - 1) / 2.5 is
        // -2. Taken as local it would land at (8, -9, 0).
        var clone = rt.Instantiate(template, parent, new Vector3(4, -4, 0));

        Near(new Vector3(4, -4, 0), clone.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 10, 200)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // Compares rotations, not angles, because different angles can mean the same turn: 270 and
        // -90 about Z do. Their quaternions have opposite signs and a dot product of -1, hence the
        // absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Transform.ToEuler(q)} does not give back ({x}, {y}, {z})");
    }

    [Fact]
    public void Find_by_name_and_path_and_components_up_and_down()
    {
        var rt = new HeadlessHost().Runtime;
        var root = rt.CreateObject("Canvas");
        var panel = root.CreateChild("Panel");
        var button = panel.CreateChild("Button");
        var marker = panel.AddComponent<Marker>();
        var inner = button.AddComponent<Marker>();

        // The path starts below the object searched, so root's own name is left out; from the
        // scene it must begin with "Canvas".
        Assert.Same(button, root.Find("Panel/Button"));
        Assert.Null(root.Find("Panel/Missing"));
        Assert.Same(button, rt.Scenes.Persistent.Find("Canvas/Panel/Button"));
        Assert.Same(button, root.FindInDescendants("Button"));
        // The search upwards begins at the object itself, so button yields its own marker and not
        // the panel's.
        Assert.Same(inner, button.GetComponentInParent<Marker>());
        Assert.Same(marker, button.Parent!.GetComponentInParent<Marker>());
        Assert.Null(root.GetComponent<Marker>());
        // Both panel and button carry a Marker; the one nearer to root must win.
        Assert.Same(marker, root.GetComponentInChildren<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>().Count);
        // Must follow the count of 2: once inactive, button's marker drops out of the search,
        // though its Path still works.
        button.SetActive(false);
        Assert.Single(root.GetComponentsInChildren<Marker>());
        Assert.Equal("Canvas/Panel/Button", button.Path);
    }

    private sealed class Marker : Component;
}
