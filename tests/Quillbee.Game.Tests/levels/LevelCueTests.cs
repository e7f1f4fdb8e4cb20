/*
 * Checks LevelCue, which watches a target and acts once when its chosen moment comes: a sequence
 * starts, the object is hidden, a fall lands or a car parks. Each test builds the target and its
 * cue in a GameplayRig, runs some frames, brings the moment about and then looks at the effects,
 * fragments or logged events. Effect makes the template a cue clones, and Live counts the clones
 * in the scene.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Physics;
using Quillbee.Game.Tests.Gameplay;
using Quillbee.Gameplay;
using Quillbee.Levels;

namespace Quillbee.Game.Tests.Levels;

/// <summary>The level content's cues: an effect where and when the moment comes, once; a shatter when a post is hidden.</summary>
public class LevelCueTests
{
    /// <summary>
    /// The template is detached and so is not a scene root; Live stays at 0 until a cue has cloned
    /// it.
    /// </summary>
    private static SceneObject Effect(GameplayRig rig)
    {
        var template = rig.Runtime.CreateDetached("Burst", template: true);
        template.AddComponent<BoomEffect>();
        return template;
    }

    /// <summary>
    /// Leaves out roots that are destroyed or about to be, so an effect that is on its way out does
    /// not count.
    /// </summary>
    private static int Live(GameplayRig rig, string name) =>
        rig.Runtime.Scenes.ActiveScene.Roots.Count(o => o.Name == name && !o.IsDestroyed && !o.IsDestroyPending);

    [Fact]
    public void A_sequence_cue_places_its_effect_at_the_target_once_even_when_the_sequence_plays_again()
    {
        var rig = new GameplayRig();
        var enemy = rig.Object("Enemy", new Vector3(2, -3, 0));
        var clip = GameplayRig.AddClip(enemy, GameplayRig.ClipData(("walk", true, 10), ("die", false, 10)));
        rig.Object("EnemyBurst").AddComponent(new LevelCue { m_target = enemy, m_moment = LevelCue.Moments.sequence, m_sequence = "die", m_effect = Effect(rig), m_offset = new Vector2(0, 0.6f) });
        rig.Host.Run(5);
        Assert.Equal(0, Live(rig, "Burst"));

        clip.Play("die");
        rig.Host.Run(2);
        // Going back to walk makes the next die a real new start, which the cue must ignore
        // because it has already fired.
        clip.Play("walk");
        rig.Host.Run(2);
        clip.Play("die");
        rig.Host.Run(2);

        var burst = Assert.Single(rig.Runtime.Scenes.ActiveScene.Roots, o => o.Name == "Burst");
        // The target's y of -3 plus the offset of 0.6 gives -2.4.
        Assert.Equal(new Vector3(2, -2.4f, 0), burst.Transform.Position);
        Assert.Equal(1, rig.Events.Count("EnemyBurst cue Burst"));
    }

    [Fact]
    public void A_hidden_cue_shatters_the_post_the_axe_hid()
    {
        var rig = new GameplayRig();
        var post = rig.Object("Support", new Vector3(1, 1, 0));
        var texture = new Texture("post", 56, 136);
        post.AddComponent(new SpriteRenderer { Sprite = Sprite.FromTexture(texture) });
        var crasher = post.AddComponent(new Crasher { sprite = Sprite.FromTexture(texture), splitPoint = 2 }) as Crasher;
        // This cue has no effect of its own: when the post is hidden, the Crasher on the target
        // breaks it up.
        rig.Object("SupportShatter").AddComponent(new LevelCue { m_target = post, m_moment = LevelCue.Moments.hidden });
        rig.Host.Run(3);
        Assert.Empty(crasher!.fragments);

        // Hiding is all the test does; it never calls the crasher, so the fragments must come from
        // the cue. The post itself ends up destroyed, not just hidden.
        post.SetActive(false);
        rig.Host.Run(2);

        Assert.Equal(9, crasher.fragments.Count);
        Assert.True(post.IsDestroyed);
        Assert.Equal(1, rig.Events.Count("Support crash"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_landing_cue_waits_for_a_fall_that_comes_to_rest(bool drop, int dust)
    {
        var rig = new GameplayRig();
        var floor = rig.Object("MapCollider", new Vector3(0, -1, 0));
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(10, 1);
        var stone = rig.Object("DropStone", new Vector3(0, 4, 0));
        var body = GameplayRig.AddBody(stone, BodyType2D.Static, gravityScale: 1f);
        stone.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        rig.Object("StoneDust").AddComponent(new LevelCue { m_target = stone, m_moment = LevelCue.Moments.landed, m_effect = Effect(rig) });
        rig.Host.Run(10);
        // The static stone hangs with its underside at y 3.5, and the floor's top is at -0.5, so
        // it falls 4 units once dynamic. Left static it is at rest the whole time, and that must
        // not pass for a landing.
        if (drop) body.BodyType = BodyType2D.Dynamic;

        rig.Host.RunSeconds(3);

        Assert.Equal(dust, Live(rig, "Burst"));
    }

    [Fact]
    public void A_parked_cue_waits_for_the_car_to_drive_and_stop_then_shakes_the_camera_once()
    {
        var rig = new GameplayRig();
        var cam = rig.MainCamera();
        var shake = cam.SceneObject.AddComponent<CameraShake>();
        var car = rig.Object("Car", new Vector3(3, 0, 0));
        car.AddComponent<BoxCollider2D>();
        car.AddComponent<SpriteButton>();
        var drive = (Level2Car)car.AddComponent(new Level2Car { m_nextX = 0 });
        rig.Object("CarThud").AddComponent(new LevelCue
        {
            m_target = car, m_moment = LevelCue.Moments.parked, m_effect = Effect(rig), m_shakeDuration = 0.3f, m_shakeMagnitude = 0.1f,
        });
        rig.Host.Run(30);
        Assert.Equal(0, Live(rig, "Burst")); // a car that has not driven has not parked
        Assert.False(shake.isShaking);

        // Calls the tap handler directly, so no touch or camera ray is involved.
        drive.OnTap(car);
        rig.Host.Run(10);
        Assert.True(drive.isMoving);
        Assert.Equal(0, Live(rig, "Burst"));
        // Gives up after 100 frames, so a car that never stops fails here. The step after it gives
        // the cue a frame to notice the stop.
        Assert.True(rig.Host.RunUntil(() => !drive.isMoving, 100));
        rig.Host.Step();

        Assert.Equal(1, Live(rig, "Burst"));
        Assert.True(shake.isShaking);
        Assert.Equal(0.1f, shake.magnitude);
        // One second outlasts the 0.3 s shake, and the single event shows that the parked car did
        // not set it off again.
        rig.Host.RunSeconds(1);
        Assert.False(shake.isShaking);
        Assert.Equal(1, rig.Events.Count("CarThud shake"));
    }
}
