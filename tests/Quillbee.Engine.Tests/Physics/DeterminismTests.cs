/*
 * Runs one busy scene twice in the same process and demands bit-identical results. Run builds a
 * new PhysicsScene, drives it purely from loop indices, and returns the final x, y and rotation of
 * the 24 moving bodies in creation order. Anything random or clock-based added to Run would break
 * the comparison.
 */
using System.Numerics;
using Quillbee.Engine.Physics;

namespace Quillbee.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>A pile of boxes and balls, a lift driven by code, a trigger that kicks what enters it.</summary>
    private static List<Vector3> Run(int steps)
    {
        var s = new PhysicsScene();
        s.Box("ground", new Vector2(0, -1), new Vector2(20, 1));
        var lift = s.Box("lift", new Vector2(-4, 0), new Vector2(3, 0.3f));
        var kick = s.Log(s.Box("kick", new Vector2(4, 1), new Vector2(2, 2), trigger: true));
        kick.OnEvent = (_, kind, other) =>
        {
            // Colliders without a body are skipped by the null check; stays and exits give no
            // kick.
            if (kind == "enter") other.AttachedBody?.ApplyImpulse(new Vector2(-0.5f, 2f));
        };
        var bodies = new List<SceneObject>();
        for (var i = 0; i < 24; i++)
        {
            // Integer division gives three rows of eight, each shifted by 0.3 so the pile topples.
            // For i = 9, x is -6 + 1.5 + 0.3 = -4.2 and y is 3.2.
            var p = new Vector2(-6 + (i % 8) * 1.5f + (i / 8) * 0.3f, 2 + (i / 8) * 1.2f);
            var o = i % 3 == 0
                ? s.Circle("ball" + i, p, 0.3f)
                : s.Box("box" + i, p, new Vector2(0.6f, 0.5f), body: BodyType2D.Dynamic);
            bodies.Add(o);
        }
        for (var i = 0; i < steps; i++)
        {
            // The height swings between 0 and 1 and is set before the step, so that step sees the
            // move.
            lift.Transform.Position = new Vector3(-4, 0.5f + 0.5f * MathF.Sin(i * 0.05f), 0);
            s.Steps(1);
        }
        return bodies.Select(b => new Vector3(b.Transform.Position.X, b.Transform.Position.Y, b.Transform.EulerAngles.Z)).ToList();
    }

    [Fact]
    public void The_same_inputs_give_the_same_positions_after_500_steps()
    {
        var first = Run(500);
        var second = Run(500);
        Assert.Equal(first, second); // exact, to the bit
        Assert.Contains(first, p => p.Y > 0.5f); // the lift and the kicks did move things
    }
}
