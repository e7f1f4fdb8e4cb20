/*
 * Exercises the axe, stone, car and cage, plus a few rules about cats and clones, on a headless
 * host. Each test builds its own GameplayRig, so no state passes between tests. The usual path is
 * to create the objects, run at least one frame so their components are started and wired, then
 * call the tap handler directly or send a finger through rig.Tap. Time moves only when the host is
 * stepped, 0.02 s a frame. Outcomes are read from component states, the event trace and the sound
 * objects left in the active scene.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Physics;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

public sealed class DeviceTests
{
    /// <summary>
    /// At 50 clip frames a second and 0.02 s a game frame, one chop lasts 8 game frames, so four
    /// need about 32 of the 100 allowed below.
    /// </summary>
    private const int CHOP_FRAMES = 8;

    /// <summary>
    /// Counts root objects of the active scene that carry the clip, whether or not it is still
    /// playing. The rig's sounds last 5 s, so effects started at different moments of a short run
    /// can be counted together.
    /// </summary>
    private static int EffectsOf(GameplayRig rig, SoundClip? clip) =>
        rig.Runtime.Scenes.ActiveScene.Roots.Count(r => r.GetComponent<SoundSource>() is { } s && s.Clip == clip);

    private static (GameplayRig rig, Axe axe, Body2D log, SceneObject support) AxeScene()
    {
        var rig = new GameplayRig();
        var log = rig.Object("Log", new Vector3(0, 2, 0));
        // A static body ignores gravity, so the scale of 1 matters only once the axe makes the log
        // dynamic.
        var logBody = GameplayRig.AddBody(log, BodyType2D.Static, gravityScale: 1f);
        log.AddComponent<BoxCollider2D>().Size = new Vector2(4, 0.4f);
        var support = rig.Object("WoodCenter", new Vector3(0, 1, 0));
        var obj = rig.Object("Axe", new Vector3(-3, 0, 0));
        obj.AddComponent<BoxCollider2D>();
        GameplayRig.AddClip(obj, GameplayRig.ClipData(("idle", true, 4), ("attack", false, CHOP_FRAMES)));
        obj.AddComponent<SpriteButton>();
        var axe = new Axe { m_nextPos = new Vector2(0.5f, 2.5f), m_woodBody = logBody, m_woodCenter = support };
        obj.AddComponent(axe);
        // The axe hooks itself to its button during this frame; without it m_clickAction would
        // still be null.
        rig.Host.Step();
        return (rig, axe, logBody, support);
    }

    [Fact]
    public void The_axe_takes_one_tap_chops_four_times_and_drops_the_log()
    {
        var (rig, axe, log, support) = AxeScene();
        Assert.Equal(Axe.States.idle, axe.state);
        var button = axe.GetComponent<SpriteButton>()!;
        Assert.NotNull(button.m_clickAction);

        // Called directly because this scene has no camera, which rig.Tap needs. The checks up to
        // the next run see what the tap changes at once, before any frame passes.
        axe.OnTap(axe.SceneObject);
        Assert.False(button.Enabled);
        Assert.Equal(Axe.States.attack, axe.state);
        Assert.Equal(new Vector3(0.5f, 2.5f, 0), axe.Transform.Position);
        Assert.Equal("TopLayer", axe.GetComponent<VectorClip>()!.SortingLayer);

        Assert.True(rig.Host.RunUntil(() => !axe.Exists(), 100));
        // The whole list is compared, so an extra chop, a repeated state or a release before the
        // fourth chop fails.
        Assert.Equal(["Axe state idle", "Axe state attack", "Axe chop 1", "Axe chop 2", "Axe chop 3", "Axe chop 4", "Axe release Log"], rig.Events.Of("Axe"));
        Assert.Equal(4, EffectsOf(rig, rig.Clips.playerAttackSound));
        Assert.Equal(1, EffectsOf(rig, rig.Clips.mouseDownSound));
        Assert.False(support.ActiveSelf);
        Assert.Equal(BodyType2D.Dynamic, log.BodyType);
        Assert.Equal(100f, log.Mass);
        var y = log.Transform.Position.Y;
        // Under ordinary gravity of about 9.8, half a second of free fall is some 1.2 units, well
        // over the 0.5 asked for.
        rig.Host.RunSeconds(0.5f);
        Assert.True(log.Transform.Position.Y < y - 0.5f); // the log falls
    }

    [Fact]
    public void The_stone_takes_one_tap_falls_and_advances_the_pointer()
    {
        var rig = new GameplayRig();
        // Two positions leave one to point at after the stone's tap, which moves step from 0 to 1.
        var tip = new HandTip { m_pos = [Vector2.Zero, Vector2.One] };
        rig.Object("HandTip").AddComponent(tip);
        var stone = DeviceRig.Stone(rig, new Vector3(0, 3, 0), tip);
        rig.Host.Step();
        // A stone already under gravity would have dropped about 0.4 units by now, so the exact
        // height shows it is held.
        rig.Host.RunSeconds(0.3f);
        Assert.Equal(3f, stone.Transform.Position.Y); // hanging

        stone.OnTap(stone.SceneObject);
        Assert.False(stone.GetComponent<SpriteButton>()!.Enabled);
        Assert.Equal(1, tip.step);
        rig.Host.RunSeconds(0.5f);
        Assert.True(stone.Transform.Position.Y < 2f);
    }

    /// <summary>
    /// Downward speed is negative and the limit is inclusive: −0.99 spares, −1 kills.
    /// </summary>
    public static TheoryData<float, bool> StoneSpeeds => new()
    {
        { 0f, false },
        { -0.99f, false },
        { -1f, true },
        { -4f, true },
    };

    [Theory]
    [MemberData(nameof(StoneSpeeds))]
    public void Only_a_stone_falling_at_one_unit_per_second_or_faster_kills(float vy, bool kills)
    {
        var rig = new GameplayRig();
        // The three stand far apart so that no real contact happens; the hits come only from the
        // calls below.
        var stone = DeviceRig.Stone(rig, new Vector3(0, 30, 0));
        var cat = CatRig.Cat(rig, new Vector3(10, 0, 0));
        var croc = DeviceRig.Crocodile(rig, new Vector3(-10, 0, 0));
        rig.Host.Step();
        var body = stone.GetComponent<Body2D>()!;
        // A kinematic body is not accelerated by gravity. With no step between setting the
        // velocity and the hits, Hit sees exactly vy.
        body.BodyType = BodyType2D.Kinematic;
        rig.Host.Step();
        body.Velocity = new Vector2(0, vy);

        stone.Hit(cat.SceneObject);
        stone.Hit(croc.SceneObject);
        // The tree is neither cat nor crocodile, so even a fast stone makes two hit sounds here
        // and not three.
        stone.Hit(rig.Object("Tree"));

        Assert.Equal(kills ? Player.States.die : Player.States.idle, cat.state);
        Assert.Equal(kills ? Crocodile.States.die : Crocodile.States.idle, croc.state);
        Assert.Equal(kills ? 2 : 0, EffectsOf(rig, rig.Clips.hitSound));
    }

    [Fact]
    public void A_falling_stone_kills_the_crocodile_falls_on_through_and_the_dead_crocodile_is_solid()
    {
        var rig = new GameplayRig();
        // The stone disappears relative to the bottom of the screen, so this scene needs a camera.
        rig.MainCamera();
        var croc = DeviceRig.Crocodile(rig, new Vector3(0, 0, 0));
        var stone = DeviceRig.Stone(rig, new Vector3(0, 3, 0));
        rig.Host.Step();
        stone.OnTap(stone.SceneObject);

        Assert.True(rig.Host.RunUntil(() => croc.state == Crocodile.States.die, 120));
        // The two colliders change in opposite ways: the crocodile's becomes or stays solid, while
        // the stone's is switched off so that it can drop through the body.
        var box = croc.GetComponent<BoxCollider2D>()!;
        Assert.False(box.IsTrigger);
        Assert.Equal(LoopMode.Once, croc.GetComponent<VectorClip>()!.LoopMode);
        Assert.False(stone.GetComponent<BoxCollider2D>()!.Enabled);
        rig.Host.RunSeconds(0.5f);
        Assert.True(stone.Transform.Position.Y < -0.5f); // through the crocodile
        // Gone in the frame it passes the bottom of the screen (world y −5.4 with this camera), not before.
        var lowest = 0f;
        // The lambda notes the height at each check while the stone exists, so lowest ends as the
        // last height before it vanished. That must lie above −5.4 but within half a unit of it.
        Assert.True(rig.Host.RunUntil(() =>
        {
            if (stone.Exists()) lowest = stone.Transform.Position.Y;
            return !stone.Exists();
        }, 200));
        Assert.InRange(lowest, -5.4f, -4.9f);

        // A cat walking onto the dead crocodile stands on it and is not harmed.
        var cat = CatRig.Cat(rig, new Vector3(0, 1.5f, 0));
        // The cat needs gravity to press down on the crocodile's box.
        cat.GetComponent<Body2D>()!.GravityScale = 1f;
        rig.Host.Step();
        cat.OnTouchClick(cat.SceneObject);
        rig.Host.RunSeconds(0.2f);
        Assert.Equal(Player.States.walk, cat.state);
        Assert.InRange(cat.Transform.Position.Y, 0.2f, 1.5f);
    }

    [Fact]
    public void The_car_takes_one_tap_and_parks_at_or_just_past_its_stop()
    {
        var rig = new GameplayRig();
        var obj = rig.Object("Car", new Vector3(3, 1, 0.5f));
        obj.AddComponent<BoxCollider2D>();
        obj.AddComponent<SpriteButton>();
        var car = new Level2Car { m_nextX = 0 };
        obj.AddComponent(car);
        // Untapped, the car must not move by itself.
        rig.Host.Run(3);
        Assert.Equal(3f, obj.Transform.Position.X);

        car.OnTap(obj);
        Assert.False(obj.GetComponent<SpriteButton>()!.Enabled);
        Assert.True(car.isMoving);
        Assert.Equal(1, EffectsOf(rig, rig.Clips.carSound));
        var start = rig.Runtime.Time.TimeSinceStart;
        Assert.True(rig.Host.RunUntil(() => !car.isMoving, 100));
        // Three units at 5 units a second take 0.6 s; the range leaves about a frame of slack.
        Assert.InRange(rig.Runtime.Time.TimeSinceStart - start, 0.59, 0.62);
        var x = obj.Transform.Position.X;
        // The car moves 5 × 0.02 = 0.1 units a frame and is not snapped to its stop, so it may
        // rest anywhere from −0.1 to 0.
        Assert.InRange(x, -5f * GameplayRig.FRAME, 0f);
        // The height is kept, while z has gone from 0.5 to 0.
        Assert.Equal(new Vector3(x, 1, 0), obj.Transform.Position);
        rig.Host.Run(10);
        Assert.Equal(x, obj.Transform.Position.X);
    }

    /// <summary>A car with a brake and two places to park short of its end, 3 and −3 units ahead of where it starts at x = 8.</summary>
    [Theory]
    [InlineData("never", -8f)]
    [InlineData("before the start", 5f)]
    [InlineData("just after the start", 5f)]
    [InlineData("past the first place", -1f)]
    [InlineData("past the second place", -8f)]
    [InlineData("after it has parked", -8f)]
    public void A_braked_car_parks_at_the_next_place_it_comes_to(string when, float parksAt)
    {
        var rig = new GameplayRig();
        var brakeObj = rig.Object("Brake", new Vector3(0, 4, 0));
        brakeObj.AddComponent<BoxCollider2D>();
        var brake = brakeObj.AddComponent<SpriteButton>();
        var obj = rig.Object("Car", new Vector3(8, 1, 0));
        obj.AddComponent<BoxCollider2D>();
        obj.AddComponent<SpriteButton>();
        // The car drives left from 8, so it meets 5 first and then −1. The list is out of order
        // and −12 lies beyond the end at −8, so the car has to choose by position and not by
        // index.
        var car = new Level2Car { m_nextX = -8, m_brake = brake, m_stops = [-1, -12, 5] };
        obj.AddComponent(car);
        rig.Host.Step();
        Assert.Same(brake.m_clickAction?.Target, car);

        // Invokes the action the car put on the brake, passing the brake's own object as a click
        // would.
        void Brake() => brake.m_clickAction!(brakeObj);
        // A brake pulled while the car stands still must be remembered: the car is not parked yet,
        // and once tapped it stops at 5.
        if (when == "before the start") Brake();
        Assert.False(car.isParked);
        car.OnTap(obj);
        switch (when)
        {
            // One frame takes the car to about 7.9, so 5 is still ahead. Below 4.5 only −1 is
            // left, and below −1.5 only the end at −8.
            case "just after the start": rig.Host.Step(); Brake(); break;
            case "past the first place": Assert.True(rig.Host.RunUntil(() => obj.Transform.Position.X < 4.5f, 100)); Brake(); break;
            case "past the second place": Assert.True(rig.Host.RunUntil(() => obj.Transform.Position.X < -1.5f, 200)); Brake(); break;
        }
        // The full 16 units take about 160 frames at 0.1 a frame.
        Assert.True(rig.Host.RunUntil(() => !car.isMoving, 300));
        if (when == "after it has parked") Brake();
        rig.Host.Run(10);
        Assert.True(car.isParked);
        Assert.InRange(obj.Transform.Position.X, parksAt - 5f * GameplayRig.FRAME, parksAt);
        // A brake pulled too late to change the stopping place is still traced once, and it must
        // not cause a second stop event.
        Assert.Equal(when == "never" ? 0 : 1, rig.Events.Count("Car brake"));
        Assert.Equal(1, rig.Events.Count("Car stop"));
        // The brake, like every device, takes one tap.
        Assert.Equal(when != "never", !brake.Enabled);
    }

    [Fact]
    public void The_cage_reports_the_win_once_and_frees_one_cat()
    {
        var rig = new GameplayRig();
        var level = rig.Object("Level");
        // A detached template is not part of the level; the cage makes the freed cat from it.
        var freed = rig.Runtime.CreateDetached("Cat1", template: true);
        var obj = rig.Object("Cage", new Vector3(-6, 1, 0), level);
        // The closed cage rests on the first of its frames until the cat opens it.
        obj.AddComponent(new VectorClip { m_clip = GameplayRig.ClipData(("closed", false, 3), ("open", false, 6)), m_playOnStart = false });
        var cage = new Cage { m_cat1Template = freed.Transform };
        obj.AddComponent(cage);
        // Ten frames outlast the three-frame closed sequence, so a cage that opened by itself
        // would show here.
        rig.Host.Run(10);
        Assert.False(cage.isOver);

        cage.OpenDoor();
        Assert.Equal(1, EffectsOf(rig, rig.Clips.openCageSound));
        // The open sequence has six frames; the remaining ones would reveal a win reported twice.
        rig.Host.Run(30);

        Assert.True(cage.isOver);
        Assert.True(rig.Game.isLeveEnd);
        Assert.Equal(1, rig.Game.unlockLevel);
        Assert.Equal(1, rig.Events.Count("Cage result won"));
        // The freed cat must become a child of the cage's parent and stand at the cage's position.
        var cat1 = Assert.Single(level.Children, c => c.Name == "Cat1");
        Assert.Equal(new Vector3(-6, 1, 0), cat1.Transform.Position);
    }

    [Theory]
    [InlineData("Axe", "Axe state attack")]
    [InlineData("DropStone", "DropStone fall")]
    [InlineData("Car", "Car drive")]
    public void Each_device_hears_only_its_first_tap(string device, string reaction)
    {
        var rig = new GameplayRig();
        rig.MainCamera();
        // Every device is set up to stay at or near this point after the first tap, so the later
        // taps are still aimed at it.
        var at = new Vector3(2, 2, 0);
        switch (device)
        {
            case "Axe":
                var axe = rig.Object("Axe", at);
                axe.AddComponent<BoxCollider2D>();
                // The 300-frame attack outlasts the six frames that three taps take, and m_nextPos
                // is where the axe already stands.
                GameplayRig.AddClip(axe, GameplayRig.ClipData(("idle", true, 4), ("attack", true, 300)));
                axe.AddComponent<SpriteButton>();
                axe.AddComponent(new Axe { m_nextPos = new Vector2(2, 2) });
                break;
            case "DropStone":
                // Without gravity the released stone stays under the finger.
                DeviceRig.Stone(rig, at).GetComponent<Body2D>()!.GravityScale = 0;
                break;
            default:
                var car = rig.Object("Car", at);
                car.AddComponent<BoxCollider2D>();
                car.AddComponent<SpriteButton>();
                // The car has only 0.05 units to go, less than one frame of travel.
                car.AddComponent(new Level2Car { m_nextX = 1.95f });
                break;
        }
        rig.Host.Step();
        rig.Tap(at);
        rig.Tap(at);
        rig.Tap(at);
        Assert.Equal(1, rig.Events.Count(device + " click"));
        Assert.Equal(1, rig.Events.Count(device + " down"));
        Assert.Equal(1, rig.Events.Count(reaction));
    }

    [Fact]
    public void Clones_made_by_root_level_objects_stay_in_the_level_scene_and_go_with_it()
    {
        var rig = new GameplayRig();
        // Filled in by the scene builder below, so both are null until Level1 has been loaded.
        Cage? cage = null;
        Enemy? enemy = null;
        rig.Runtime.Scenes.Source = new Quillbee.Engine.Scenes.CodeSceneSource().Add("Level1", scene =>
        {
            var freed = rig.Runtime.CreateDetached("Cat1", template: true);
            var obj = rig.Runtime.CreateObject("Cage", scene: scene);
            obj.AddComponent(new VectorClip { m_clip = GameplayRig.ClipData(("closed", false, 3), ("open", false, 2)), m_playOnStart = false });
            cage = (Cage)obj.AddComponent(new Cage { m_cat1Template = freed.Transform });
            var e = rig.Runtime.CreateObject("Enemy", scene: scene);
            GameplayRig.AddClip(e, CatRig.EnemyClip);
            enemy = (Enemy)e.AddComponent(new Enemy { m_bulletTemplate = CatRig.BulletTemplate(rig) });
        });
        rig.Runtime.Scenes.LoadScene("Level1");
        rig.Host.Run(3);
        var level = rig.Runtime.Scenes.GetLoaded("Level1")!;
        // Both objects are scene roots with no parent to hand to a clone, so the clone's scene has
        // to come from the object that makes it.
        cage!.OpenDoor();
        enemy!.AddBullet();
        rig.Host.Run(5);
        Assert.NotNull(level.FindRoot("Cat1"));
        Assert.NotNull(level.FindRoot("Bullet"));
        Assert.DoesNotContain(rig.Runtime.Scenes.Persistent.Roots, r => r.Name is "Cat1" or "Bullet");

        rig.Runtime.Scenes.UnloadSceneInBackground(level.Handle);
        rig.Host.Run(3);
        // Clones placed in the persistent scene would outlive the level, so it is checked again
        // after the unload.
        Assert.DoesNotContain(rig.Runtime.Scenes.Persistent.Roots, r => r.Name is "Cat1" or "Bullet");
    }

    [Fact]
    public void A_dying_cat_after_the_win_changes_nothing()
    {
        var rig = new GameplayRig();
        var cat = CatRig.Cat(rig);
        rig.Host.Step();
        rig.Game.GameWin();
        cat.state = Player.States.die;
        // Runs past the death so that a late failure result would have time to overwrite the win.
        rig.Host.Run(CatRig.DIE_FRAMES + 5);
        Assert.True(rig.Game.isLeveEnd);
        Assert.Equal(1, rig.Game.unlockLevel);
    }
}
