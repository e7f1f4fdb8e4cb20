/*
 * Fires bullets in a headless rig and checks how far they fly, how long they last and what they
 * hit. Fire clones the template built by CatRig and turns the clone before any step runs; the
 * tests then step the rig until the bullet or the cat changes. Each test builds its own rig, so no
 * state passes between them.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

public sealed class BulletTests
{
    private static SceneObject Fire(GameplayRig rig, Vector3 at, float zRotation)
    {
        var template = CatRig.BulletTemplate(rig);
        var bullet = rig.Runtime.Instantiate(template.SceneObject, null, at);
        bullet.Transform.EulerAngles = new Vector3(0, 0, zRotation);
        return bullet;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(180f, -1f)]
    public void A_bullet_flies_its_own_right_axis_and_vanishes_ten_units_from_its_start(float rotation, float dir)
    {
        var rig = new GameplayRig();
        var bullet = Fire(rig, new Vector3(1, 2, 0), rotation);
        var lastX = 1f;
        Assert.True(rig.Host.RunUntil(() =>
        {
            if (bullet.Exists()) lastX = bullet.Transform.Position.X;
            return !bullet.Exists();
        }, 200));
        // At 180 degrees a last x of -9 gives (-9 - 1) * -1 = 10. The range below allows one frame
        // of flight either way, since the position is sampled once per check.
        var travelled = (lastX - 1f) * dir;
        Assert.InRange(travelled, 10f - Bullet.SPEED * GameplayRig.FRAME - 1e-3f, 10f + Bullet.SPEED * GameplayRig.FRAME + 1e-3f);
        Assert.InRange(rig.Runtime.Time.TimeSinceStart, 1.95, 2.1);
    }

    [Fact]
    public void A_bullet_kills_a_live_cat_and_goes_but_passes_through_a_dead_one()
    {
        var rig = new GameplayRig();
        var cat = CatRig.Cat(rig, new Vector3(3, 0, 0));
        rig.Host.Step();
        var first = Fire(rig, Vector3.Zero, 0);
        Assert.True(rig.Host.RunUntil(() => cat.state == Player.States.die, 60));
        rig.Host.Step();
        Assert.False(first.Exists());

        // The dead cat's capsule is off; a second bullet flies on through where it lies.
        var second = Fire(rig, Vector3.Zero, 0);
        rig.Host.RunSeconds(1.2f);
        Assert.True(second.Exists());
        Assert.True(second.Transform.Position.X > 4);
        Assert.Equal(1, rig.Events.Count("Cat0 state die"));
    }
}
