using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Physics;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

/// <summary>
/// The tutorial's puzzle built in code from the level objects, played by taps: the cat on the right facing
/// left, a pit with a deadly bottom, a stone above it, an enemy patrolling beyond it and the cage on the far left.
/// It shows the pieces working together: the stone fills the pit, the cat crosses it, catches the enemy from
/// behind and strikes it down, and walks into the cage; or dies in the pit, or by the enemy's bullet.
/// </summary>
public sealed class FirstStepsTests
{
    private const int CAT_LAYER = 10;
    private const int ENEMY_LAYER = 9;
    private const float GROUND_TOP = -3f;

    private static int Frames(float seconds) => (int)(seconds / GameplayRig.FRAME);

    private sealed class Level
    {
        public readonly GameplayRig Rig;
        public readonly Player Cat;
        public readonly Enemy Enemy;
        public readonly DropStone Stone;
        public readonly Cage Cage;
        public readonly HandTip Tip;

        public Level()
        {
            var physics = new PhysicsSettings();
            // The enemy's body stands on the ground and meets the cat's strike, but the cat walks through it.
            physics.IgnoreLayerCollision(CAT_LAYER, ENEMY_LAYER);
            Rig = new GameplayRig(physics: physics);
            var rig = Rig;
            rig.MainCamera();
            Solid(rig, "MapCollider", new Vector2(5.8f, GROUND_TOP - 0.5f), new Vector2(7.6f, 1));   // right of the pit
            Solid(rig, "MapCollider", new Vector2(-4.8f, GROUND_TOP - 0.5f), new Vector2(9.6f, 1)); // left of it
            Solid(rig, "PitFloor", new Vector2(1f, GROUND_TOP - 2f), new Vector2(2f, 1));
            Solid(rig, "PitWall", new Vector2(-0.1f, GROUND_TOP - 1.5f), new Vector2(0.2f, 3));
            Solid(rig, "PitWall", new Vector2(2.1f, GROUND_TOP - 1.5f), new Vector2(0.2f, 3));
            rig.Trigger("PitDieCollider", new Vector3(1f, GROUND_TOP - 1.4f, 0), new Vector2(1.9f, 0.2f));

            var warn = rig.Object("WarnTip");
            Tip = new HandTip { m_pos = [new Vector2(1, 3), new Vector2(5, -1)], m_warnTip = warn };
            rig.Object("HandTip").AddComponent(Tip);

            Stone = DeviceRig.Stone(rig, new Vector3(1f, 2f, 0), Tip);
            Stone.Transform.LocalScale = new Vector3(1.9f, 1.5f, 1);

            Cat = Cat0(rig, new Vector3(5f, GROUND_TOP + 0.5f, 0));
            Cat.Transform.LocalScale = new Vector3(-1, 1, 1);
            Cat.m_handTip = Tip;
            Enemy = Patroller(rig, new Vector3(-1.5f, GROUND_TOP + 0.5f, 0), nextPosX: -7.5f);
            Enemy.m_handTip = Tip;
            Enemy.m_tipMinX = -7.5f;
            Enemy.m_tipMaxX = -1.5f;

            var cageObj = rig.Trigger("Cage", new Vector3(-8.8f, GROUND_TOP + 0.6f, 0), new Vector2(0.8f, 1.2f));
            cageObj.AddComponent(new VectorClip { m_clip = GameplayRig.ClipData(30, ("closed", false, 2), ("open", false, 15)), m_playOnStart = false });
            Cage = (Cage)cageObj.AddComponent(new Cage { m_cat1Template = rig.Runtime.CreateDetached("Cat1", template: true).Transform });
            rig.Host.Step();
        }

        private static void Solid(GameplayRig rig, string name, Vector2 centre, Vector2 size) =>
            rig.Object(name, new Vector3(centre, 0)).AddComponent<BoxCollider2D>().Size = size;

        private static Player Cat0(GameplayRig rig, Vector3 at)
        {
            var cat = rig.Object("Cat0", at);
            cat.Layer = CAT_LAYER;
            var body = GameplayRig.AddBody(cat, gravityScale: 1f);
            body.FixedRotation = true;
            var capsule = cat.AddComponent<CapsuleCollider2D>();
            capsule.Size = new Vector2(0.6f, 1f);
            capsule.Friction = 0;
            cat.AddComponent(new VectorClip { m_clip = GameplayRig.ClipData(30, ("idle", true, 10), ("walk", true, 10), ("jump", false, 10), ("attack", false, 24), ("die", false, 15)) });
            cat.AddComponent<SpriteButton>();
            var strike = rig.Trigger("AttackCollider", at, new Vector2(0.5f, 0.6f), cat);
            strike.Layer = GameLayers.IGNORE_TAP;
            return (Player)cat.AddComponent(new Player { m_attackCollider = strike });
        }

        private static Enemy Patroller(GameplayRig rig, Vector3 at, float nextPosX)
        {
            var obj = rig.Object("Enemy", at);
            obj.Layer = ENEMY_LAYER;
            var body = GameplayRig.AddBody(obj, gravityScale: 1f);
            body.FixedRotation = true;
            obj.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 1f);
            obj.AddComponent(new VectorClip { m_clip = GameplayRig.ClipData(30, ("idle", true, 10), ("walk", true, 10), ("attack", false, 20), ("die", false, 15)) });
            // Its sight, in front (local +x is the way it faces), on the cat's side of the layer table.
            var sight = rig.Trigger("EnemySight", at + new Vector3(1.2f, 0, 0), new Vector2(1.8f, 0.8f), obj);
            var muzzle = rig.Object("Muzzle", at + new Vector3(0.5f, 0.1f, 0), obj);
            return (Enemy)obj.AddComponent(CatRig.StartIn(new Enemy
            {
                m_attackCollider = sight,
                m_bulletPos = muzzle.Transform,
                m_nextPosX = nextPosX,
                m_bulletTemplate = CatRig.BulletTemplate(rig),
            }, Enemy.States.walk));
        }

        public void Tap(Component target) => Rig.Tap(target.Transform.Position);

        public bool RunUntilResult(float seconds = 20f) =>
            Rig.Host.RunUntil(() => Rig.Events.Lines.Any(l => l.Line.Contains(" result ", StringComparison.Ordinal)), Frames(seconds));

        public string Result => Rig.Events.Lines.Single(l => l.Line.Contains(" result ", StringComparison.Ordinal)).Line;
    }

    [Fact]
    public void Stone_then_the_cat_once_the_enemy_walks_away_wins()
    {
        var level = new Level();
        Assert.True(level.Tip.SceneObject.ActiveSelf);
        level.Tap(level.Stone);
        Assert.Equal(1, level.Tip.step);
        level.Rig.Host.RunSeconds(1.5f); // the stone settles in the pit
        Assert.InRange(level.Stone.Transform.Position.Y, GROUND_TOP - 0.8f, GROUND_TOP - 0.7f);

        // The enemy first walks away; wait for it to come back, turn and walk away again.
        Assert.True(level.Rig.Host.RunUntil(() => level.Rig.Events.Count("Enemy turn left") == 1, Frames(15)));
        Assert.True(level.Tip.m_warnTip!.ActiveSelf);
        // The pointer invites the tap as soon as the enemy is inside its window, walking away.
        Assert.True(level.Rig.Host.RunUntil(() => level.Tip.SceneObject.ActiveSelf, Frames(0.5f)));
        Assert.False(level.Tip.m_warnTip.ActiveSelf);
        level.Tap(level.Cat);
        Assert.Equal(2, level.Tip.step);
        Assert.False(level.Tip.SceneObject.ActiveSelf); // the tutorial is over

        Assert.True(level.RunUntilResult());
        Assert.Equal("Cage result won", level.Result);
        Assert.Contains("Enemy state die", level.Rig.Events.Of("Enemy"));
        Assert.DoesNotContain("Enemy state attack", level.Rig.Events.Of("Enemy"));
        Assert.Equal(Player.States.idle, level.Cat.state);
        Assert.Equal(1, level.Rig.Game.unlockLevel);
    }

    [Fact]
    public void The_cat_tapped_before_the_stone_falls_dies_in_the_pit()
    {
        var level = new Level();
        level.Tap(level.Cat);
        Assert.True(level.RunUntilResult());
        Assert.Equal("Cat0 result failed", level.Result);
        Assert.True(level.Cat.Transform.Position.Y < GROUND_TOP);
        Assert.Equal(["Cat0 click", "Cat0 state walk", "Cat0 cause fell", "Cat0 state die", "Cat0 result failed"], level.Rig.Events.Of("Cat0").Where(l => !l.StartsWith("Cat0 down", StringComparison.Ordinal) && !l.StartsWith("Cat0 up", StringComparison.Ordinal)).ToList());
    }

    [Fact]
    public void The_cat_tapped_while_the_enemy_walks_towards_it_is_shot()
    {
        var level = new Level();
        level.Tap(level.Stone);
        level.Rig.Host.RunSeconds(1.5f);
        Assert.True(level.Rig.Host.RunUntil(() => level.Rig.Events.Count("Enemy turn right") == 1, Frames(10)));
        Assert.False(level.Tip.SceneObject.ActiveSelf);
        Assert.True(level.Tip.m_warnTip!.ActiveSelf);
        level.Tap(level.Cat);
        Assert.True(level.RunUntilResult());
        Assert.Equal("Cat0 result failed", level.Result);
        Assert.Contains("Enemy shoot right", level.Rig.Events.Of("Enemy"));
        Assert.DoesNotContain("Enemy state die", level.Rig.Events.Of("Enemy"));
    }

    [Fact]
    public void The_same_taps_give_the_same_play_frame_for_frame()
    {
        static List<(int, string)> Play()
        {
            var level = new Level();
            level.Tap(level.Stone);
            level.Rig.Host.RunSeconds(7.3f);
            level.Tap(level.Cat);
            level.RunUntilResult();
            return level.Rig.Events.Lines;
        }
        Assert.Equal(Play(), Play());
    }
}
