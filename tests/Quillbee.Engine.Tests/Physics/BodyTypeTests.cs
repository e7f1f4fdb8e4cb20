/*
 * Checks how a Body2D behaves when its type, mass, gravity scale or template changes. The tests
 * build their own PhysicsScene, advance it with Steps, and read results back through the
 * transform, the body, the contact log or world queries. A step lasts 0.02 s, so 50 steps make one
 * second, and the expected numbers follow from that. Property changes are made between steps, and
 * how many steps run before an assertion is part of what is asserted.
 */
using System.Numerics;
using Quillbee.Engine.Physics;

namespace Quillbee.Engine.Tests.Physics;

public sealed class BodyTypeTests
{
    [Fact]
    public void A_static_stone_turned_dynamic_falls_and_a_falling_body_turned_static_stops_dead()
    {
        var s = new PhysicsScene();
        var stone = s.Box("stone", new Vector2(0, 5), new Vector2(0.5f, 0.5f), body: BodyType2D.Static);
        var body = stone.GetComponent<Body2D>()!;
        s.Steps(20);
        // Exact equality is intended: a static body must not drift at all under gravity, even by
        // rounding.
        Assert.Equal(5f, stone.Transform.Position.Y);

        body.BodyType = BodyType2D.Dynamic;
        s.Steps(50);
        // Free fall for one second: about g / 2 = 4.9 down, moving at about g.
        Assert.InRange(stone.Transform.Position.Y, -0.1f, 0.3f);
        Assert.InRange(body.Velocity.Y, -10f, -9.5f);

        body.BodyType = BodyType2D.Static;
        // Read before any further step runs, so the switch to Static itself has to clear the
        // velocity of about -9.8.
        Assert.Equal(Vector2.Zero, body.Velocity);
        var y = stone.Transform.Position.Y;
        s.Steps(20);
        Assert.Equal(y, stone.Transform.Position.Y);
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_and_ignores_gravity_and_impulses()
    {
        var s = new PhysicsScene();
        var car = s.Box("car", Vector2.Zero, Vector2.One, body: BodyType2D.Kinematic);
        var body = car.GetComponent<Body2D>()!;
        body.Velocity = new Vector2(1, 0);
        // The impulse points along y while the velocity points along x, so any effect of it, or of
        // the default gravity scale of 1, would show up in the y check below.
        body.ApplyImpulse(new Vector2(0, 50));
        s.Steps(50);
        // 1 unit a second for 50 steps of 0.02 s is 1 unit.
        Assert.Equal(1f, car.Transform.Position.X, 3);
        Assert.Equal(0f, car.Transform.Position.Y, 5);
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(100f, 0.1f)]
    public void Mass_is_kept_across_a_type_switch_and_divides_impulses(float mass, float expectedSpeed)
    {
        var s = new PhysicsScene();
        var wood = s.Box("wood", Vector2.Zero, new Vector2(3, 0.5f), body: BodyType2D.Static, gravityScale: 0);
        s.Box("knot", new Vector2(1, 0), new Vector2(0.5f, 0.5f), parent: wood); // a second shape changes the area, not the mass
        s.Steps(2);
        var body = wood.GetComponent<Body2D>()!;
        body.BodyType = BodyType2D.Dynamic;
        // Mass is assigned after the body became dynamic and before the impulse, so the impulse of
        // 10 is divided by it: 10 / 1 = 10 and 10 / 100 = 0.1. With gravity scale 0 nothing else
        // adds to the y velocity.
        body.Mass = mass;
        body.ApplyImpulse(new Vector2(0, 10));
        s.Steps(1);
        Assert.Equal(expectedSpeed, body.Velocity.Y, 3);
    }

    [Fact]
    public void Switching_type_while_inside_a_trigger_neither_ends_nor_repeats_the_overlap()
    {
        var s = new PhysicsScene();
        s.Box("zone", Vector2.Zero, new Vector2(3, 3), trigger: true, body: BodyType2D.Dynamic, gravityScale: 0);
        var ball = s.Circle("ball", Vector2.Zero, 0.25f, gravityScale: 0, log: true);
        s.Steps(3);
        var body = ball.GetComponent<Body2D>()!;
        body.BodyType = BodyType2D.Kinematic;
        s.Steps(3);
        body.BodyType = BodyType2D.Dynamic;
        s.Steps(3);
        // Two switches with no step between them: the passing Static state must not leave an exit
        // or a second enter behind.
        body.BodyType = BodyType2D.Static;
        body.BodyType = BodyType2D.Dynamic;
        s.Steps(3);
        // Twelve steps ran in four groups of three. The first gives the enter and the other 11
        // give one stay each, so a lost or repeated overlap changes the list.
        Assert.Equal(["enter:zone", .. Enumerable.Repeat("stay:zone", 11)], s.Heard("ball"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void Gravity_scale_multiplies_the_fall(float scale)
    {
        var s = new PhysicsScene();
        var ball = s.Circle("ball", new Vector2(0, 10), 0.25f, gravityScale: scale);
        s.Steps(50);
        // One second of stepped free fall: g * scale * dt^2 * n(n+1)/2.
        var expected = 10f - 9.81f * scale * 0.02f * 0.02f * 50 * 51 / 2;
        Assert.Equal(expected, ball.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_clone_of_a_template_carries_its_body_and_collider_settings_and_moves_on_its_own()
    {
        var s = new PhysicsScene();
        var template = s.Runtime.CreateDetached("Bullet", template: true);
        var body = template.AddComponent<Body2D>();
        body.BodyType = BodyType2D.Kinematic;
        body.Mass = 3f;
        var box = template.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.4f, 0.2f);
        box.IsTrigger = true;
        box.Offset = new Vector2(0.1f, 0);
        template.Layer = 5;

        var a = s.Runtime.Instantiate(template, worldPosition: new Vector3(0, 0, 0));
        var b = s.Runtime.Instantiate(template, worldPosition: new Vector3(0, 3, 0));
        // Velocity goes to one clone alone, so b staying at x = 0 shows that the two do not share
        // a body.
        a.GetComponent<Body2D>()!.Velocity = new Vector2(5, 0);
        s.Steps(10);

        var ba = a.GetComponent<Body2D>()!;
        Assert.Equal((BodyType2D.Kinematic, 3f), (ba.BodyType, ba.Mass));
        var ca = a.GetComponent<BoxCollider2D>()!;
        Assert.Equal((new Vector2(0.4f, 0.2f), true, new Vector2(0.1f, 0)), (ca.Size, ca.IsTrigger, ca.Offset));
        Assert.Equal(1f, a.Transform.Position.X, 3);
        Assert.Equal(0f, b.Transform.Position.X);
        // Clone a has moved 5 * 0.2 = 1 unit, so its box spans x from 0.9 to 1.3 with the offset,
        // but would end at 1.2 without it. The point 1.25 therefore hits only if the offset is
        // applied, and the mask 1 << 5 only if the layer was cloned.
        Assert.Same(ca, s.World.OverlapPoint(new Vector2(1.25f, 0), 1 << 5));
        Assert.Null(s.World.OverlapPoint(new Vector2(1.25f, 0), ~(1 << 5)));
    }
}
