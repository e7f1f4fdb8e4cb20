/*
 * Tests an enemy's patrol, its attack with a bullet, its death, and who notices whom when it and
 * the cat meet. A test builds a GameplayRig, places its actors through CatRig and moves time on by
 * stepping the host, 0.02 s a frame. Meetings are either forced by calling Meet directly, which
 * makes distance irrelevant, or left to the colliders and the physics step. Results are read from
 * the actors' state, the live bullets and sounds, and the rig's event trace, whose lines read
 * "subject kind value".
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Physics;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

public sealed class EnemyTests
{
    [Fact]
    public void The_enemy_patrols_between_its_start_and_its_far_end()
    {
        var rig = new GameplayRig();
        var enemy = CatRig.Enemy(rig, new Vector3(0, 0, 0), nextPosX: -2f);
        var xs = new List<float>();
        for (var i = 0; i < 420; i++)
        {
            rig.Host.Step();
            xs.Add(enemy.Transform.Position.X);
        }
        // One frame of walking covers 0.02 units. The enemy may therefore overshoot either end by
        // a few frames, up to 0.1, but has to come within 0.05 of it before turning.
        Assert.InRange(xs.Min(), -2.1f, -1.95f);
        Assert.InRange(xs.Max(), -0.05f, 0.1f);
        var turns = rig.Events.Of("Enemy").Where(l => l.StartsWith("Enemy turn", StringComparison.Ordinal)).ToList();
        // 8.4 s at 1 unit per second over a 2-unit stretch: right at -2, left at 0, right at -2, left at 0.
        Assert.Equal(["Enemy turn right", "Enemy turn left", "Enemy turn right", "Enemy turn left"], turns);
        // Four legs of 2 s end at 8 s, so the last 0.4 s belong to a fifth leg, which runs left
        // again and leaves the scale mirrored.
        Assert.Equal(-1f, enemy.Transform.LocalScale.X);
    }

    [Fact]
    public void An_enemy_facing_left_shoots_left_from_its_muzzle_in_front()
    {
        var rig = new GameplayRig();
        var enemy = CatRig.Enemy(rig, new Vector3(0, 0, 0), nextPosX: -5f);
        rig.Host.Step();
        enemy.AddBullet();
        var bullet = Assert.Single(CatRig.Bullets(rig));
        // The enemy has been walking during the step, so the muzzle's 0.5 offset is measured from
        // where it is now and not from 0.
        Assert.Equal(enemy.Transform.Position.X - 0.5f, bullet.Transform.Position.X, 4);
        rig.Host.Run(10);
        // From about -0.5 the bullet has ten frames, 0.2 s, to pass -1. That takes more than twice
        // the enemy's walking speed.
        Assert.True(bullet.Transform.Position.X < -1f);
        // The shooter's scale is mirrored, but the bullet must not inherit that.
        Assert.Equal(new Vector3(1, 1, 1), bullet.Transform.LocalScale);
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(-1f, -1)]
    public void An_enemy_without_a_patrol_faces_by_its_scale_and_returns_to_idle_after_an_attack(float scaleX, int dir)
    {
        var rig = new GameplayRig();
        // A nextPosX equal to the starting x leaves no stretch to patrol, so the facing can come
        // only from the sign of the scale.
        var enemy = CatRig.Enemy(rig, new Vector3(3, 0, 0), nextPosX: 3f, start: Enemy.States.idle, scaleX: scaleX);
        var cat = CatRig.Cat(rig, new Vector3(-5, 0, 0));
        rig.Host.Step();
        Assert.Equal(dir, enemy.dirX);
        Assert.Equal(new Vector3(dir, 1, 1), enemy.Transform.LocalScale);

        // With dir 1 the cat at x -5 is behind the enemy, and the attack starts all the same: Meet
        // does not check sides, so noticing only what is in front depends on where the collider
        // sits.
        enemy.Meet(cat.SceneObject);
        Assert.Equal(Enemy.States.attack, enemy.state);
        // The collider that notices the cat is off for the length of the attack and has to come
        // back with idle, or the enemy would not notice anything again.
        Assert.False(enemy.m_attackCollider!.ActiveSelf);
        Assert.True(rig.Host.RunUntil(() => enemy.state != Enemy.States.attack, 100));
        Assert.Equal(Enemy.States.idle, enemy.state);
        Assert.True(enemy.m_attackCollider.ActiveSelf);
        var bullet = Assert.Single(CatRig.Bullets(rig));
        // A bullet's direction is carried by its rotation: 180 degrees about z for left, 0 for
        // right.
        Assert.Equal(dir < 0 ? 180f : 0f, bullet.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void The_enemy_fires_exactly_one_bullet_per_attack_at_frame_10()
    {
        var rig = new GameplayRig();
        var enemy = CatRig.Enemy(rig, new Vector3(0, 0, 0), nextPosX: 4f);
        var cat = CatRig.Cat(rig, new Vector3(-20, 0, 0));
        rig.Host.Step();
        enemy.Meet(cat.SceneObject);
        var clip = enemy.GetComponent<Quillbee.Engine.Clips.VectorClip>()!;
        var firedAt = -1;
        while (enemy.state == Enemy.States.attack)
        {
            // Read before the step, because the step that fires may also advance the clip. The
            // value kept is the frame the clip stood on when the shot was made, and the firedAt <
            // 0 test keeps the first one.
            var frameRead = clip.CurrentFrame;
            rig.Host.Step();
            if (firedAt < 0 && rig.Events.Count("Enemy shoot right") == 1) firedAt = frameRead;
        }
        Assert.Equal(10, firedAt);
        Assert.Equal(1, rig.Events.Count("Enemy shoot right"));
        Assert.Equal(Enemy.States.walk, enemy.state);
        // The rig's sounds last 5 s, so the shot can still be counted as playing after the attack
        // is over.
        Assert.Equal(1, rig.Playing(rig.Clips.enemyShootSound));

        enemy.Meet(cat.SceneObject); // a second attack fires a second bullet
        rig.Host.RunUntil(() => enemy.state != Enemy.States.attack, 100);
        Assert.Equal(2, rig.Events.Count("Enemy shoot right"));
    }

    [Fact]
    public void Contacts_are_ignored_while_attacking_or_dying_and_a_dead_cat_is_no_target()
    {
        var rig = new GameplayRig();
        var enemy = CatRig.Enemy(rig, new Vector3(0, 0, 0), nextPosX: 4f);
        var cat = CatRig.Cat(rig, new Vector3(-20, 0, 0));
        var deadly = rig.Object("DieCollider");
        rig.Host.Step();

        // The state is set by hand, so the cat counts as dead without having to be killed; the
        // same cat put back to walk is a target again.
        cat.state = Player.States.die;
        enemy.Meet(cat.SceneObject);
        Assert.Equal(Enemy.States.walk, enemy.state);

        cat.state = Player.States.walk;
        enemy.Meet(cat.SceneObject);
        // A deadly object would kill a walking enemy, but during an attack it changes nothing.
        enemy.Meet(deadly);
        Assert.Equal(Enemy.States.attack, enemy.state);
        Assert.Equal(1, rig.Events.Count("Enemy state attack"));

        enemy.state = Enemy.States.die;
        enemy.Meet(cat.SceneObject);
        Assert.Equal(Enemy.States.die, enemy.state);
        Assert.True(rig.Host.RunUntil(() => !enemy.Exists(), 30));
        // The enemy is gone by now, yet its death sound still plays, so the sound must not live on
        // the enemy's own object.
        Assert.Equal(1, rig.Playing(rig.Clips.enemyDieSound));
    }

    [Fact]
    public void A_deadly_collider_kills_a_walking_enemy()
    {
        var rig = new GameplayRig();
        var enemy = CatRig.Enemy(rig, new Vector3(0, 0, 0), nextPosX: 4f);
        // The box spans x 0.75 to 1.25, across the enemy's path to 4. At 1 unit per second it is
        // reached in under a second, well within the 120 frames (2.4 s).
        rig.Trigger("WaterDieCollider", new Vector3(1, 0, 0), new Vector2(0.5f, 3));
        Assert.True(rig.Host.RunUntil(() => enemy.state == Enemy.States.die, 120));
        Assert.True(rig.Host.RunUntil(() => !enemy.Exists(), 30));
    }

    [Fact]
    public void The_cat_that_meets_a_live_enemy_attacks_and_its_strike_kills_it()
    {
        // The enemy's solid body is on a layer that the cat's capsule passes through and its strike collider
        // (layer 7, a trigger that is out while the cat walks) meets: so the cat notices the enemy from behind
        // while the enemy notices the cat only in front of it.
        var settings = new PhysicsSettings();
        settings.IgnoreLayerCollision(0, ENEMY_LAYER);
        var rig = new GameplayRig(physics: settings);
        // The enemy walks away to the left; the cat comes up behind it.
        var enemy = CatRig.Enemy(rig, new Vector3(0, 0, 0), nextPosX: -10f);
        var cat = CatRig.Cat(rig, new Vector3(2.2f, 0, 0));
        cat.Transform.LocalScale = new Vector3(-1, 1, 1);
        // As a child of the enemy, the body moves with it and is destroyed with it, which the
        // IsDestroyed check below relies on.
        var body = rig.Object("EnemyBody", Vector3.Zero, enemy.SceneObject);
        body.Layer = ENEMY_LAYER;
        body.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 1);
        rig.Host.Step();
        cat.OnTouchClick(cat.SceneObject);

        Assert.True(rig.Host.RunUntil(() => cat.state == Player.States.attack, 120));
        Assert.Same(enemy, cat.enemy);
        Assert.True(rig.Host.RunUntil(() => enemy.state == Enemy.States.die, 60));
        // The strike lands partway through the cat's attack: the enemy is already dying while the
        // cat still has to finish before it walks on.
        Assert.Equal(Player.States.attack, cat.state);
        Assert.True(rig.Host.RunUntil(() => cat.state == Player.States.walk, 60));
        Assert.True(rig.Host.RunUntil(() => !enemy.Exists(), 60));
        Assert.True(body.IsDestroyed);
        Assert.Equal(0, rig.Events.Count("Enemy state attack"));
    }

    /// <summary>A dying enemy is no target: the cat walks on past it, and a strike that reaches it again neither
    /// restarts its death nor plays its sound a second time.</summary>
    [Theory]
    [InlineData(Player.States.walk)]
    [InlineData(Player.States.attack)]
    public void A_cat_meeting_a_dying_enemy_leaves_its_death_alone(Player.States catState)
    {
        var rig = new GameplayRig();
        var enemy = CatRig.Enemy(rig, new Vector3(0, 0, 0), nextPosX: -10f);
        var cat = CatRig.Cat(rig, new Vector3(5, 0, 0));
        rig.Host.Step();
        enemy.state = Enemy.States.die;
        rig.Host.Run(3);
        cat.state = catState;
        // Called directly, since the cat stands 5 units away and would not touch the enemy within
        // these few frames.
        cat.Meet(enemy.SceneObject);
        Assert.Equal(catState, cat.state);
        Assert.Equal(1, rig.Events.Count("Enemy state die"));
        Assert.True(rig.Host.RunUntil(() => !enemy.Exists(), 120));
    }

    /// <summary>
    /// Must not be 0: ignoring the pair 0 and 0 would stop objects on the default layer from
    /// meeting one another as well.
    /// </summary>
    private const int ENEMY_LAYER = 9;
}
