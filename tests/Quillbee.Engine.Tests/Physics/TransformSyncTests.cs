/*
 * Checks that transforms and the physics world follow each other in both directions. Code writes a
 * transform, the next step passes it to the body or lone collider, and after the step the body's
 * position is written back. The tests cover a jump of a moving body, a collider with no body, and
 * a lift that must carry a sleeping box. Steps(1) after a write is what makes it take effect, so
 * the order of write, step and read matters.
 */
using System.Numerics;
using Quillbee.Engine.Physics;

namespace Quillbee.Engine.Tests.Physics;

public sealed class TransformSyncTests
{
    [Fact]
    public void Writing_a_transform_moves_its_body_and_the_body_writes_back_after_each_step()
    {
        var s = new PhysicsScene();
        var ball = s.Circle("ball", Vector2.Zero, 0.5f, gravityScale: 0);
        var body = ball.GetComponent<Body2D>()!;
        body.Velocity = new Vector2(2, 0);
        s.Steps(25);
        Assert.Equal(1f, ball.Transform.Position.X, 3);
        // Exact, because the transform receives the body's own value; the line above allows for
        // rounding in 2 * 0.5 s = 1.
        Assert.Equal(body.Position.X, ball.Transform.Position.X);

        ball.Transform.Position = new Vector3(-4, 3, 0.5f);
        s.Steps(1);
        // The step starts from the written position and adds 2 * 0.02 = 0.04 of movement. The
        // depth 0.5, which the 2D body does not hold, must survive the write-back.
        Assert.Equal(new Vector2(-4 + 0.04f, 3), body.Position, new Vector2Comparer(1e-4f));
        Assert.Equal(new Vector3(-4 + 0.04f, 3, 0.5f), ball.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(2f, body.Velocity.X, 4); // a jump keeps the velocity
    }

    [Fact]
    public void A_lone_collider_moved_by_code_is_found_where_it_was_put()
    {
        var s = new PhysicsScene();
        var car = s.Box("car", Vector2.Zero, Vector2.One);
        s.Steps(1);
        car.Transform.Position = new Vector3(3, 0, 0); // a jump
        s.Steps(1);
        Assert.Null(s.World.OverlapPoint(Vector2.Zero));
        Assert.Equal("car", s.World.OverlapPoint(new Vector2(3, 0))?.Name);
        for (var i = 0; i < 30; i++) // the car drives left 5 units a second
        {
            // 0.1 per step of 0.02 s is 5 units a second, and 30 steps bring the car from x = 3
            // back to 0.
            car.Transform.Position -= new Vector3(0.1f, 0, 0);
            s.Steps(1);
        }
        Assert.Equal("car", s.World.OverlapPoint(new Vector2(0.1f, 0))?.Name);
        Assert.Equal(0f, car.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(BodyType2D.Static)]
    [InlineData(BodyType2D.Kinematic)]
    public void A_platform_moved_up_by_code_carries_a_resting_box_by_contact(BodyType2D? platformBody)
    {
        var s = new PhysicsScene();
        var lift = s.Box("lift", Vector2.Zero, new Vector2(4, 0.5f), body: platformBody);
        // The box starts with its underside at 0.3, just over the lift's top at 0.25, so it drops
        // 0.05 and comes to rest near y = 0.75.
        var box = s.Box("box", new Vector2(0, 0.8f), Vector2.One, body: BodyType2D.Dynamic);
        var body = box.GetComponent<Body2D>()!;
        s.Steps(200);
        Assert.False(body.IsAwake); // asleep, as resting bodies get
        var rest = box.Transform.Position.Y;

        var largestStep = 0f;
        var fastest = 0f;
        for (var i = 0; i < 100; i++) // 1 unit a second for 2 seconds
        {
            var before = box.Transform.Position.Y;
            // The sleeping box is never touched by the test, so moving the lift has to wake it.
            // 0.02 per step is 1 unit a second, 2 units in all.
            lift.Transform.Position += new Vector3(0, 0.02f, 0);
            s.Steps(1);
            largestStep = MathF.Max(largestStep, box.Transform.Position.Y - before);
            fastest = MathF.Max(fastest, body.Velocity.Y);
        }
        // Gives the box time to settle after the lift stops, before the final heights are
        // compared.
        s.Steps(30);

        Assert.Equal(2f, lift.Transform.Position.Y, 4);
        Assert.Equal(rest + 2f, box.Transform.Position.Y, 1);
        // The lower bound is the lift's own step, so the box kept pace at least once; the upper
        // bound rules out a single large correction.
        Assert.InRange(largestStep, 0.02f, 0.05f); // carried along step by step, never thrown or teleported
        Assert.InRange(fastest, 0.9f, 2.5f);
        Assert.Equal(0f, box.Transform.Position.X, 2);
    }

    private sealed class Vector2Comparer(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
        /// <summary>
        /// Values within eps of each other count as equal, so they must share a hash code; a
        /// constant is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
