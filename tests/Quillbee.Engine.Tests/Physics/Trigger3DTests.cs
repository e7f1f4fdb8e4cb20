/*
 * Checks enter and exit events between 3D boxes that are moved by their transforms and have no
 * body. At least one box of a pair must be a trigger for anything to be reported, and then both
 * objects hear it. Each Log3D keeps its own list, so the two sides are compared separately.
 */
using System.Numerics;
using Quillbee.Engine.Physics;

namespace Quillbee.Engine.Tests.Physics;

public sealed class Trigger3DTests
{
    private sealed class Log3D : Component
    {
        public readonly List<string> Heard = new();
        protected internal override void OnTriggerEnter3D(BoxCollider3D other) => Heard.Add("enter:" + other.Name);
        protected internal override void OnTriggerExit3D(BoxCollider3D other) => Heard.Add("exit:" + other.Name);
    }

    [Fact]
    public void Boxes_report_one_enter_and_one_exit_when_moved_through_and_when_switched_off_inside()
    {
        var s = new PhysicsScene();
        var relay = s.Object("relay", Vector2.Zero);
        relay.AddComponent<BoxCollider3D>().IsTrigger = true;
        var relayLog = relay.AddComponent<Log3D>();
        var ball = s.Object("ball", new Vector2(-3, 0));
        ball.AddComponent<BoxCollider3D>().Size = new Vector3(0.5f);
        var ballLog = ball.AddComponent<Log3D>();

        for (var i = 0; i < 60; i++)
        {
            // Sixty moves of 0.1 take the ball from x = -3 to 3. The boxes overlap while the
            // centres are less than 0.5 + 0.25 = 0.75 apart, which lasts many steps, yet one enter
            // and one exit are expected.
            ball.Transform.Position += new Vector3(0.1f, 0, 0);
            s.Steps(1);
        }
        Assert.Equal(["enter:ball", "exit:ball"], relayLog.Heard);
        Assert.Equal(["enter:relay", "exit:relay"], ballLog.Heard);

        ball.Transform.Position = Vector3.Zero;
        s.Steps(2);
        // The ball rests inside the relay, so switching the relay off must count as an exit and
        // switching it on again as a new enter, though nothing moves.
        relay.SetActive(false);
        s.Steps(2);
        relay.SetActive(true);
        s.Steps(2);
        Assert.Equal(["enter:relay", "exit:relay", "enter:relay", "exit:relay", "enter:relay"], ballLog.Heard);
    }

    [Fact]
    public void Two_solid_boxes_report_nothing()
    {
        var s = new PhysicsScene();
        var a = s.Object("a", Vector2.Zero);
        a.AddComponent<BoxCollider3D>();
        var log = a.AddComponent<Log3D>();
        // The unit boxes are 0.2 apart and clearly overlap, so the silence is due to neither being
        // a trigger.
        s.Object("b", new Vector2(0.2f, 0)).AddComponent<BoxCollider3D>();
        s.Steps(3);
        Assert.Empty(log.Heard);
    }
}
