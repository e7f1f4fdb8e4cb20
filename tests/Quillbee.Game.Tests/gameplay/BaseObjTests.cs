/*
 * Checks that level objects listen for DESTROY from their first frame, remove themselves when it
 * is sent and give up their subscription when they go. The tests compare subscriber counts on the
 * rig's message bus, where the rig itself holds one, so a count of 1 means that no level object is
 * listening.
 */
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

public sealed class BaseObjTests
{
    [Fact]
    public void Destroy_removes_every_live_level_object_including_clones_and_leaves_no_subscription()
    {
        var rig = new GameplayRig();
        var level = rig.Object("Level");
        var boom = rig.Object("Boom", parent: level).AddComponent<BoomEffect>();
        var template = rig.Object("Bullet");
        template.AddComponent<Bullet>();
        // Gives boom and the template the frame in which they subscribe; the clone and Elsewhere
        // get theirs from the next step.
        rig.Host.Step();
        var clone = rig.Runtime.Instantiate(template, level);
        var other = rig.Object("Elsewhere").AddComponent<BoomEffect>();
        rig.Host.Step();
        var before = rig.Game.msgManager.Count(GameMsg.DESTROY);

        rig.Game.msgManager.Send(new GameMsg(GameMsg.DESTROY));
        rig.Host.Step();

        Assert.False(boom.Exists());
        Assert.False(template.Exists());
        Assert.False(clone.Exists());
        Assert.False(other.Exists());
        // The four are boom, the template's Bullet, its clone and the effect on Elsewhere, which
        // shows that being outside Level makes no difference.
        Assert.Equal(before - 4, rig.Game.msgManager.Count(GameMsg.DESTROY));
        Assert.Equal(1, rig.Game.msgManager.Count(GameMsg.DESTROY)); // only the rig's own listener is left
        Assert.True(level.Exists()); // a plain object is not a level object
    }

    [Fact]
    public void An_object_destroyed_before_its_first_frame_never_subscribes()
    {
        var rig = new GameplayRig();
        var boom = rig.Object("Boom").AddComponent<BoomEffect>();
        // Destroyed before any step, so the subscribing frame never comes; the two steps after it
        // would reveal a late subscription.
        boom.SceneObject.Destroy();
        rig.Host.Step();
        rig.Host.Step();
        Assert.Equal(1, rig.Game.msgManager.Count(GameMsg.DESTROY));
    }

    [Fact]
    public void A_removed_object_stops_listening()
    {
        var rig = new GameplayRig();
        var kept = rig.Object("Kept").AddComponent<BoomEffect>();
        var gone = rig.Object("Gone").AddComponent<BoomEffect>();
        rig.Host.Step();
        // The rig's own listener plus the two effects.
        Assert.Equal(3, rig.Game.msgManager.Count(GameMsg.DESTROY));
        gone.SceneObject.Destroy();
        rig.Host.Step();
        Assert.Equal(2, rig.Game.msgManager.Count(GameMsg.DESTROY));
        Assert.True(kept.Exists());
    }
}
