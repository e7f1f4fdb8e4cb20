using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Physics;
using Quillbee.Gameplay;

namespace Quillbee.Levels;

/// <summary>
/// Marks the level's dangers by shape as well as by colour, for a player who asks for it in the options: a danger
/// sign over every pit, chasm and water a cat dies in (the objects named "…DieCollider"), and over every enemy,
/// crocodile and bullet, which carry theirs along. It finds the hazards by themselves, so any level gets its
/// signs; it looks again twice a second for new ones (bullets), and takes every sign away when the option is off.
/// A sign follows its hazard: it goes while the hazard is harmless (a dead enemy or crocodile, a pit with something
/// solid lying over it, spikes swung out of the way) and comes back if it turns dangerous again; it always stands
/// upright, whatever its hazard's turn.
/// </summary>
public class HazardSigns : Component
{
    public const string SIGN_NAME = "HazardSign";
    public const string DIE_COLLIDER = "DieCollider";
    public const string SIGN_LAYER = "TopLayer";
    private const float LOOK_EVERY = 0.5f;

    public Sprite? m_sign;

    /// <summary>The sign's height in world units, and how far above a hazard's top it stands.</summary>
    public float m_size = 0.7f;
    public float m_gap = 0.55f;

    private readonly List<SceneObject> _signs = new();
    private bool _shown;
    private double _nextLook;

    public IReadOnlyList<SceneObject> signs => _signs;

    protected override void OnFrame()
    {
        var wanted = PlayerOptions.HazardShapes(Runtime);
        if (!wanted)
        {
            if (_shown) Clear();
            return;
        }
        foreach (var s in _signs)
            if (s.Exists()) s.Transform.Rotation = Quaternion.Identity;
        if (_shown && Time.RealTimeSinceStart < _nextLook) return;
        _shown = true;
        _nextLook = Time.RealTimeSinceStart + LOOK_EVERY;
        _signs.RemoveAll(s => !s.Exists());
        foreach (var s in _signs)
            if (s.Transform.Parent?.SceneObject is { } hazard) s.SetActive(!Harmless(hazard, s));
        if (SceneObject.Scene is not { } scene) return;
        foreach (var root in scene.Roots)
            if (!root.IsDestroyed) Look(root);
    }

    private void Look(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.Name == SIGN_NAME) return;
        var moving = obj.GetComponent<Enemy>() != null || obj.GetComponent<Crocodile>() != null || obj.GetComponent<Bullet>() != null;
        if ((moving || obj.Name.Contains(DIE_COLLIDER, StringComparison.Ordinal)) && obj.Find(SIGN_NAME) == null) Place(obj, moving);
        foreach (var child in obj.Children) Look(child);
    }

    private void Place(SceneObject hazard, bool moving)
    {
        if (WorldTop(hazard) is not { } top) return;
        var at = top + new Vector2(0, m_gap + m_size / 2);
        // A pit's floor may lie below the view: its sign stays where the player sees it.
        if (Camera.Main(Runtime) is { } camera)
        {
            var bottom = camera.ViewportToWorldPoint(Vector3.Zero).Y;
            at.Y = MathF.Max(at.Y, bottom + m_size);
        }
        var sign = Runtime.CreateObject(SIGN_NAME, hazard);
        var renderer = sign.AddComponent<SpriteRenderer>();
        renderer.Sprite = m_sign;
        renderer.SortingLayer = SIGN_LAYER;
        sign.Transform.Position = new Vector3(at, 0);
        var lossy = hazard.Transform.LossyScale;
        var size = m_sign is { } s ? s.Rect.Height / s.PixelsPerUnit : 1f;
        var k = m_size / MathF.Max(size, 1e-3f);
        sign.Transform.LocalScale = new Vector3(k / NonZero(lossy.X), k / NonZero(lossy.Y), 1);
        _signs.Add(sign);
        if (!moving) GameTrace.Report(this, "sign", hazard.Name);
    }

    /// <summary>Turned away this far, a hazard (the spikes on an opened door) points nowhere the cat goes.</summary>
    private const float TURNED_AWAY = 30f;

    /// <summary>Is the hazard under this sign harmless now?</summary>
    private bool Harmless(SceneObject hazard, SceneObject sign)
    {
        if (hazard.GetComponent<Enemy>() is { state: Enemy.States.die }) return true;
        if (hazard.GetComponent<Crocodile>() is { state: Crocodile.States.die }) return true;
        if (!hazard.Name.Contains(DIE_COLLIDER, StringComparison.Ordinal)) return false;
        // The deadly front of a van meets the cat from the side, whatever lies over it, until the van has parked.
        if (hazard.GetComponentInParent<Level2Car>() is { } van) return van.isParked;
        var turn = MathF.Abs(hazard.Transform.EulerAngles.Z % 360f);
        if (MathF.Min(turn, 360f - turn) > TURNED_AWAY) return true;
        if (hazard.GetComponent<Collider2D>() is not { Enabled: true }) return true;
        // Something solid over the deadly place (a stone in the pit, the van in the gap, a log or a raised platform):
        // the cat passes over it.
        if (WorldTop(hazard) is not { } top) return false;
        // Up to the sign and half a cat higher: the path over a pit lies about where its sign stands.
        var reach = sign.Transform.Position.Y - top.Y + COVER_REACH;
        var world = PhysicsWorld2D.Of(Runtime);
        var from = top + new Vector2(0, 0.05f);
        // Triggers (tap shapes, markers) are looked through.
        for (var i = 0; i < 4 && reach > 0f; i++)
        {
            if (!world.Raycast(from, Vector2.UnitY, reach, ~(1 << GameLayers.IGNORE_TAP), out var hit)) return false;
            if (!hit.Collider.IsTrigger) return true;
            var step = hit.Distance + 0.3f;
            from += new Vector2(0, step);
            reach -= step;
        }
        return false;
    }

    private const float COVER_REACH = 0.6f;

    private static float NonZero(float v) => MathF.Abs(v) < 1e-4f ? 1f : MathF.Abs(v) * MathF.Sign(v);

    /// <summary>The top middle of the object's first 2D collider, in world units.</summary>
    private static Vector2? WorldTop(SceneObject obj)
    {
        Vector2 size, offset;
        if (obj.GetComponent<BoxCollider2D>() is { } box) (size, offset) = (box.Size, box.Offset);
        else if (obj.GetComponent<CapsuleCollider2D>() is { } capsule) (size, offset) = (capsule.Size, capsule.Offset);
        else if (obj.GetComponent<CircleCollider2D>() is { } circle) (size, offset) = (new Vector2(circle.Radius * 2), circle.Offset);
        else return null;
        var top = obj.Transform.TransformPoint(new Vector3(offset.X, offset.Y + size.Y / 2, 0));
        var mid = obj.Transform.TransformPoint(new Vector3(offset.X, offset.Y - size.Y / 2, 0));
        return new Vector2(top.X, MathF.Max(top.Y, mid.Y));
    }

    private void Clear()
    {
        foreach (var s in _signs)
            if (s.Exists()) s.Destroy();
        _signs.Clear();
        _shown = false;
    }
}
