/*
 * Checks the relays that pass trigger events on to the level object in m_obj. Listener plays that
 * object and stores each call as text, the relay's own object first and the other one second. One
 * test moves a key through 3D triggers for TriggerEnterExit, the other rests a ball in a 2D
 * trigger for TriggerStay. Both also place a relay without m_obj, which must get through the same
 * events without failing.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Physics;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

public sealed class TriggerRelayTests
{
    /// <summary>A level object that writes down what its relays pass on.</summary>
    private sealed class Listener : BaseObj
    {
        public readonly List<string> Heard = new();
        public override void OnMyTriggerEnter(SceneObject myCollider, SceneObject otherCollider) => Heard.Add($"enter {myCollider.Name} {otherCollider.Name}");
        public override void OnMyTriggerExit(SceneObject myCollider, SceneObject otherCollider) => Heard.Add($"exit {myCollider.Name} {otherCollider.Name}");
        public override void OnMyTriggerStay(SceneObject myCollider, SceneObject otherCollider) => Heard.Add($"stay {myCollider.Name} {otherCollider.Name}");
    }

    [Fact]
    public void A_3D_relay_passes_on_enters_and_exits_with_both_objects()
    {
        var rig = new GameplayRig();
        var listener = rig.Object("Door").AddComponent<Listener>();
        var relay = rig.Object("Sensor", new Vector3(0, -0.6f, 0));
        relay.AddComponent<BoxCollider3D>().IsTrigger = true;
        relay.AddComponent(new TriggerEnterExit { m_obj = listener });
        var silent = rig.Object("Loose", new Vector3(0, 0.6f, 0)); // the key passes through it too
        silent.AddComponent<BoxCollider3D>().IsTrigger = true;
        silent.AddComponent<TriggerEnterExit>(); // no level object: nothing to tell
        var key = rig.Object("Key", new Vector3(-3, 0, 0));
        key.AddComponent<BoxCollider3D>().Size = new Vector3(0.5f);
        // Sixty steps of 0.1 carry the key from x -3 to 3, right through the sensor, so one enter
        // and one exit are due.
        for (var i = 0; i < 60; i++)
        {
            key.Transform.Position += new Vector3(0.1f, 0, 0);
            rig.Host.Step();
        }
        Assert.Equal(["enter Sensor Key", "exit Sensor Key"], listener.Heard);
    }

    [Fact]
    public void A_2D_stay_relay_passes_on_every_step_of_an_overlap()
    {
        var rig = new GameplayRig();
        var listener = rig.Object("Scale").AddComponent<Listener>();
        var pan = rig.Trigger("Pan", Vector3.Zero, new Vector2(2, 2));
        pan.AddComponent(new TriggerStay { m_obj = listener });
        rig.Trigger("Loose", Vector3.Zero, new Vector2(2, 2)).AddComponent<TriggerStay>();
        var ball = rig.Object("Ball", new Vector3(0, 0.5f, 0));
        GameplayRig.AddBody(ball);
        ball.AddComponent<CircleCollider2D>().Radius = 0.2f;
        rig.Host.Run(10);
        var stays = listener.Heard.Count(h => h == "stay Pan Ball");
        Assert.InRange(stays, 8, 9); // every step after the one it entered in
        // Equal counts mean nothing but stays was heard: this relay does not pass on the enter.
        Assert.Equal(listener.Heard.Count, stays);

        // The pan ends at x 1, so the ball is now far outside. Three more frames must add no stay,
        // and no exit either.
        ball.Transform.Position = new Vector3(9, 0, 0);
        rig.Host.Run(3);
        Assert.Equal(stays, listener.Heard.Count);
    }
}
