using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Physics;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

/// <summary>The balance: balls counted once at rest in the box, and the box going to the height their total asks for.</summary>
public sealed class BalanceTests
{
    /// <summary>Resting heights: light, balanced, heavy.</summary>
    private static readonly float[] HEIGHTS = [1f, -1f, -3f];

    private sealed class Balance
    {
        public readonly GameplayRig Rig = new();
        public readonly Level4Box Box;
        public readonly Transform Top;
        public readonly Transform Rope;
        public readonly Transform Weight;
        public readonly Transform WeightRope;
        public readonly Transform[] Wheels;

        public Balance(float startY = 1f, int total = 0)
        {
            var box = Rig.Object("Box", new Vector3(0, startY, 0));
            GameplayRig.AddBody(box, BodyType2D.Kinematic);
            var floor = Rig.Object("Floor", new Vector3(0, startY - 0.7f, 0), box);
            floor.AddComponent<BoxCollider2D>().Size = new Vector2(2.4f, 0.2f);
            foreach (var x in new[] { -1.2f, 1.2f })
                Rig.Object("Wall", new Vector3(x, startY, 0), box).AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 1.6f);
            Rig.Trigger("Inside", new Vector3(0, startY - 0.2f, 0), new Vector2(2.2f, 1f), box);
            Top = Rig.Object("Top", new Vector3(0, 4, 0)).Transform;
            Rope = Rig.Object("Rope", new Vector3(0, startY + 0.75f, 0), box).Transform;
            Rope.LocalScale = new Vector3(0.5f, 1, 1);
            Weight = Rig.Object("Counterweight", new Vector3(3, 0.5f, 0)).Transform;
            WeightRope = Rig.Object("OtherRope", new Vector3(3, 4, 0)).Transform;
            Wheels = [Rig.Object("Wheel0", new Vector3(0, 4, 0)).Transform, Rig.Object("Wheel1", new Vector3(3, 4, 0)).Transform];
            Wheels[0].LocalEulerAngles = new Vector3(0, 0, 30);
            Box = (Level4Box)box.AddComponent(new Level4Box
            {
                m_topPos = Top, m_luns = Wheels, m_ciBall = Weight, m_myLine = Rope, m_otherLine = WeightRope, m_nextYList = HEIGHTS,
            });
            Box.totalMass = total;
            Rig.Host.Step();
        }

        public Level4Ball Ball(int mass, float x, float y)
        {
            var obj = Rig.Object("Ball" + mass, new Vector3(x, y, 0));
            GameplayRig.AddBody(obj, BodyType2D.Static, gravityScale: 1f).Mass = mass;
            obj.AddComponent<CircleCollider2D>().Radius = 0.4f;
            obj.AddComponent<SpriteButton>();
            return (Level4Ball)obj.AddComponent(new Level4Ball { m_mass = mass, m_box = Box });
        }

        public float Y => Box.Transform.Position.Y;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(47, 0)]
    [InlineData(48, 1)]
    [InlineData(49, 2)]
    [InlineData(96, 2)]
    [InlineData(-5, 0)]
    public void The_total_chooses_the_height(int total, int index)
    {
        var b = new Balance();
        b.Box.totalMass = total;
        Assert.Equal(index, b.Box.yIndex);
        b.Rig.Host.RunSeconds(2);
        Assert.Equal(HEIGHTS[index], b.Y);
    }

    /// <summary>20 and 28 balance; a third ball of 5 sinks the box; taking it out brings it back to the middle.</summary>
    [Fact]
    public void Weights_come_and_go_and_the_box_follows()
    {
        var b = new Balance();
        b.Box.totalMass += 20;
        b.Box.totalMass += 28;
        b.Rig.Host.Step();
        Assert.Equal(1f - 4f * GameplayRig.FRAME, b.Y, 5); // 4 units per second
        b.Rig.Host.RunSeconds(1);
        Assert.Equal(-1f, b.Y);
        b.Box.totalMass += 5;
        b.Rig.Host.RunSeconds(1);
        Assert.Equal(-3f, b.Y);
        b.Box.totalMass -= 5;
        b.Rig.Host.RunSeconds(1);
        Assert.Equal(-1f, b.Y);
        Assert.Equal(["Box mass 0", "Box mass 20", "Box mass 48", "Box target balanced", "Box move down", "Box move stop", "Box height -1.00", "Box mass 53", "Box target heavy"],
            b.Rig.Events.Of("Box").Take(9));
    }

    public static TheoryData<float, int, float> OneWay => new()
    {
        // start y, total, where the box ends
        { -3f, 20, 1f }, // heavy box left with a light load rises all the way
        { -2f, 0, 1f },
        { 0f, 60, -3f },
        { 2f, 0, 2f }, // the light box never sinks, even above its height
        { -4f, 60, -4f }, // and the heavy one never rises
        { -2f, 48, -1f },
        { 0f, 48, -1f },
    };

    [Theory]
    [MemberData(nameof(OneWay))]
    public void A_light_box_only_rises_and_a_heavy_one_only_sinks(float startY, int total, float endY)
    {
        var b = new Balance(startY, total);
        b.Rig.Host.RunSeconds(3);
        Assert.Equal(endY, b.Y);
    }

    [Fact]
    public void The_ropes_the_counterweight_and_the_wheels_follow_the_box()
    {
        var b = new Balance();
        b.Box.totalMass = 48;
        b.Rig.Host.RunSeconds(0.2f);
        var y = b.Y;
        Assert.Equal(1f - 0.8f, y, 4);
        // The box rope reaches from the box up to the pulley point, z scale flat.
        Assert.Equal(new Vector3(0.5f, y + 0.75f - 4f, 0), b.Rope.LocalScale);
        // The counterweight rises as much as the box sinks, its rope reaching up to the pulley.
        Assert.Equal(0.5f + 0.8f, b.Weight.Position.Y, 4);
        Assert.Equal(3f, b.Weight.Position.X);
        Assert.Equal(0.5f, b.WeightRope.LocalScale.X);
        Assert.Equal(4f - b.Weight.Position.Y, b.WeightRope.LocalScale.Y, 4);
        Assert.Equal(0f, b.WeightRope.LocalScale.Z);
        // Sinking turns the wheels forwards by 200 degrees per second, all to the same angle.
        Assert.Equal(30f + 0.2f * 200f, b.Wheels[0].LocalEulerAngles.Z, 2);
        Assert.Equal(b.Wheels[0].LocalEulerAngles, b.Wheels[1].LocalEulerAngles);
        Assert.False(float.IsNaN(b.Rope.Position.Y));
    }

    [Fact]
    public void Dropped_balls_count_once_they_rest_in_the_box_and_the_box_balances_at_48()
    {
        var b = new Balance();
        var b20 = b.Ball(20, -0.5f, 2.5f);
        var b28 = b.Ball(28, 0.5f, 2.5f);
        b.Rig.Host.RunSeconds(1);
        Assert.Equal(0, b.Box.totalMass); // hanging balls weigh nothing

        b20.OnTap(b20.SceneObject);
        Assert.False(b20.GetComponent<SpriteButton>()!.Enabled);
        Assert.Equal(BodyType2D.Dynamic, b20.GetComponent<Body2D>()!.BodyType);
        // Not counted while it still falls or rolls in the box.
        Assert.True(b.Rig.Host.RunUntil(() => b20.isInBox, 120));
        Assert.False(b20.isAddMass);
        Assert.Equal(0, b.Box.totalMass);
        Assert.True(b.Rig.Host.RunUntil(() => b20.isAddMass, 300));
        var v = b20.GetComponent<Body2D>()!.Velocity;
        Assert.True(MathF.Abs(v.X) < 0.1f && MathF.Abs(v.Y) < 0.1f);
        Assert.Equal(20, b.Box.totalMass);
        Assert.Equal(1f, b.Y);

        b28.OnTap(b28.SceneObject);
        Assert.True(b.Rig.Host.RunUntil(() => b.Box.totalMass == 48, 300));
        Assert.True(b.Rig.Host.RunUntil(() => b.Y == -1f, 120));
        b.Rig.Host.RunSeconds(1);
        Assert.Equal(48, b.Box.totalMass); // carried down in the box, counted once
        Assert.Equal(2, b.Rig.Playing(b.Rig.Clips.mouseDownSound));
        Assert.Equal(1, b.Rig.Events.Count("Ball28 in"));
    }

    [Fact]
    public void A_ball_leaving_the_box_is_taken_off_the_total()
    {
        var b = new Balance();
        var ball = b.Ball(28, 0f, 2.5f);
        ball.OnTap(ball.SceneObject);
        Assert.True(b.Rig.Host.RunUntil(() => ball.isAddMass, 300));
        b.Box.totalMass += 20; // another 20 already in
        Assert.Equal(48, b.Box.totalMass);

        ball.Exit(b.Box.SceneObject.Children.First(c => c.Name == "Inside"));
        Assert.False(ball.isInBox);
        Assert.False(ball.isAddMass);
        Assert.Equal(20, b.Box.totalMass);
        ball.Exit(b.Box.SceneObject.Children.First(c => c.Name == "Inside"));
        Assert.Equal(20, b.Box.totalMass); // only once

        // Leaving something that is not part of the box changes nothing.
        ball.Enter(b.Rig.Object("Elsewhere"));
        Assert.False(ball.isInBox);
    }
}
