using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Physics;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

/// <summary>Builds the level's characters the way the level scenes hold them.</summary>
internal static class CatRig
{
    public const int ATTACK_FRAMES = 30;
    public const int DIE_FRAMES = 20;

    public static readonly VectorClipData CatClip = GameplayRig.ClipData(
        ("idle", true, 10), ("walk", true, 10), ("jump", false, 10), ("attack", false, ATTACK_FRAMES), ("die", false, DIE_FRAMES));

    public static readonly VectorClipData EnemyClip = GameplayRig.ClipData(
        ("idle", true, 10), ("walk", true, 10), ("attack", false, 24), ("die", false, 12));

    /// <summary>"Cat0": a floating dynamic body of mass 1, a capsule, a clip, a button and a strike collider.</summary>
    public static Player Cat(GameplayRig rig, Vector3 position = default, HandTip? handTip = null)
    {
        var cat = rig.Object("Cat0", position);
        var body = GameplayRig.AddBody(cat);
        body.Mass = 1f;
        body.FixedRotation = true;
        cat.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.6f, 0.9f);
        GameplayRig.AddClip(cat, CatClip);
        cat.AddComponent<SpriteButton>();
        var strike = rig.Trigger("AttackCollider", position, new Vector2(0.3f, 0.3f), cat);
        // On layer 7, so that a tap on the walking cat reaches its capsule and not the strike collider over it.
        strike.Layer = GameLayers.IGNORE_TAP;
        var player = new Player { m_attackCollider = strike, m_handTip = handTip };
        cat.AddComponent(player);
        return player;
    }

    /// <summary>An enemy with its trigger in front ("EnemyTrigger"), a muzzle and a bullet template.</summary>
    public static Enemy Enemy(GameplayRig rig, Vector3 position, float nextPosX, Enemy.States start = Quillbee.Gameplay.Enemy.States.walk, float scaleX = 1f)
    {
        var obj = rig.Object("Enemy", position);
        obj.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        GameplayRig.AddBody(obj).FixedRotation = true;
        GameplayRig.AddClip(obj, EnemyClip);
        // In front: local +x is the facing, the enemy's x scale mirrors it.
        var sight = rig.Trigger("EnemyTrigger", position + new Vector3(1, 0, 0), new Vector2(1, 1), obj);
        var muzzle = rig.Object("Muzzle", position + new Vector3(0.5f, 0, 0), obj);
        var enemy = new Enemy
        {
            m_attackCollider = sight,
            m_bulletPos = muzzle.Transform,
            m_nextPosX = nextPosX,
            m_bulletTemplate = BulletTemplate(rig),
        };
        StartIn(enemy, start);
        obj.AddComponent(enemy);
        return enemy;
    }

    /// <summary>Sets the state a scene file gives the enemy, before it is added.</summary>
    public static Enemy StartIn(Enemy enemy, Enemy.States state)
    {
        typeof(Enemy).GetField("_state", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(enemy, state);
        return enemy;
    }

    public static Bullet BulletTemplate(GameplayRig rig)
    {
        var template = rig.Runtime.CreateDetached("Bullet", template: true);
        GameplayRig.AddBody(template, BodyType2D.Kinematic);
        var box = template.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.2f, 0.2f);
        box.IsTrigger = true;
        return template.AddComponent<Bullet>();
    }

    /// <summary>Live bullets fired so far (clones of the template, in the scene).</summary>
    public static List<SceneObject> Bullets(GameplayRig rig)
    {
        var list = new List<SceneObject>();
        foreach (var root in rig.Runtime.Scenes.ActiveScene.Roots)
            if (root.Name == "Bullet" && root.Exists() && !root.IsDestroyPending) list.Add(root);
        return list;
    }
}
