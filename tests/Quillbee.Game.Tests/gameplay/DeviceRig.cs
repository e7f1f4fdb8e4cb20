using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Physics;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

/// <summary>The level's devices as the level scenes hold them.</summary>
internal static class DeviceRig
{
    public static Crocodile Crocodile(GameplayRig rig, Vector3 position)
    {
        var obj = rig.Object("Crocodile", position);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2, 0.5f);
        box.IsTrigger = true;
        GameplayRig.AddClip(obj, GameplayRig.ClipData(("idle", true, 10), ("attack", false, 10), ("die", true, 10)));
        return obj.AddComponent<Crocodile>();
    }

    /// <summary>A hanging stone: a static body with a solid box and a trigger box a little larger.</summary>
    public static DropStone Stone(GameplayRig rig, Vector3 position, HandTip? tip = null)
    {
        var obj = rig.Object("DropStone", position);
        GameplayRig.AddBody(obj, BodyType2D.Static, gravityScale: 1f).Mass = 5f;
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        rig.Trigger("StoneTrigger", position, new Vector2(1.1f, 1.1f), obj);
        obj.AddComponent<SpriteButton>();
        return obj.AddComponent(new DropStone { m_handTip = tip }) as DropStone ?? throw new InvalidOperationException();
    }
}
