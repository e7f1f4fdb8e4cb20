using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Physics;
using Quillbee.Game.Tests.Gameplay;
using Quillbee.Levels;

namespace Quillbee.Game.Tests.Levels;

/// <summary>The swinging stone: where it is along its swing, the turns it reports, and that it is let go for good.</summary>
public class PendulumTests
{
    private static (GameplayRig Rig, SceneObject Stone, Body2D Body, SceneObject Rope) Swing()
    {
        var rig = new GameplayRig();
        var rope = rig.Object("Rope");
        var stone = rig.Object("DropStone");
        var body = GameplayRig.AddBody(stone, BodyType2D.Static, gravityScale: 1f);
        stone.AddComponent<BoxCollider2D>();
        // Hung 4 below (0, 5), 30 degrees either way, a swing of 2 seconds; the rope is tied 0.5 above the middle.
        stone.AddComponent(new Pendulum { m_pivot = new Vector2(0, 5), m_length = 4, m_amplitude = 30, m_period = 2, m_rope = rope.Transform, m_ropeLength = 2 });
        return (rig, stone, body, rope);
    }

    [Fact]
    public void It_starts_at_the_right_end_passes_below_the_pivot_and_turns_at_the_left_end()
    {
        var (rig, stone, _, rope) = Swing();
        rig.Host.Step();                                              // placed, then one frame along
        Assert.InRange(stone.Transform.Position.X, 1.98f, 2f);        // 4 × sin 30°
        Assert.InRange(stone.Transform.Position.Y, 1.525f, 1.536f);   // 5 − 4 × cos 30°, a little lower
        Assert.InRange(rope.Transform.LocalEulerAngles.Z, 29.9f, 30f);
        Assert.Equal(1.75f, rope.Transform.LocalScale.Y, 3);          // (4 − 0.5) / 2

        rig.Host.RunSeconds(0.5f);                                    // a quarter: straight down
        Assert.InRange(stone.Transform.Position.X, -0.15f, 0.15f);
        Assert.Equal(0, rig.Events.Count("DropStone turn right"));
        rig.Host.RunSeconds(0.6f);                                    // past the left end
        Assert.Equal(1, rig.Events.Count("DropStone turn right"));
        Assert.True(stone.Transform.Position.X < -1.8f);
        rig.Host.RunSeconds(1.0f);                                    // past the right end again
        Assert.Equal(1, rig.Events.Count("DropStone turn left"));
    }

    [Fact]
    public void Once_its_body_falls_the_swing_no_longer_holds_it_but_the_rope_swings_on()
    {
        var (rig, stone, body, rope) = Swing();
        rig.Host.RunSeconds(0.4f);
        var turns = rig.Events.Count("DropStone turn right") + rig.Events.Count("DropStone turn left");
        body.BodyType = BodyType2D.Dynamic;
        rig.Host.Step();
        var x = stone.Transform.Position.X;
        var angle = rope.Transform.LocalEulerAngles.Z;
        rig.Host.RunSeconds(0.5f);

        Assert.Equal(x, stone.Transform.Position.X, 3);               // straight down, no longer along the arc
        Assert.True(stone.Transform.Position.Y < 0.5f);
        Assert.NotEqual(angle, rope.Transform.LocalEulerAngles.Z);
        rig.Host.RunSeconds(2f);                                      // a falling stone reports no turns
        Assert.Equal(turns, rig.Events.Count("DropStone turn right") + rig.Events.Count("DropStone turn left"));
    }
}
