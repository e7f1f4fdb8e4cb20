using Quillbee.Engine;
using Quillbee.Engine.Physics;

namespace Quillbee.Gameplay;

/// <summary>
/// Hangs until tapped once, then falls. Falling at 1 unit per second or faster it kills the cat, the
/// crocodile or an enemy it meets; slower contacts are ignored. A stone that kills a crocodile or an enemy goes on
/// through it, or breaks on it when it carries a <see cref="Crasher"/>. It removes itself once below the bottom of
/// the screen.
/// </summary>
public class DropStone : BaseObj
{
    /// <summary>Vertical velocity at or below which a contact hurts.</summary>
    private const float DEADLY_FALL_SPEED = -1f;

    public HandTip? m_handTip;

    private SpriteButton? _spriteButton;
    private bool _falling;

    /// <summary>True once tapped.</summary>
    public bool isFalling => _falling;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _spriteButton = GetComponent<SpriteButton>();
        _spriteButton?.OnTouchClick(OnTap);
    }

    public void OnTap(SceneObject button)
    {
        if (_spriteButton != null) _spriteButton.Enabled = false;
        if (_body != null) _body.BodyType = BodyType2D.Dynamic;
        _falling = true;
        GameTrace.Report(this, "fall", "");
        LevelSound.Effect(this, LevelSound.Clips.mouseDownSound);
        if (m_handTip != null) m_handTip.step = 1;
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Hit(other.SceneObject);

    internal void Hit(SceneObject other)
    {
        if (_body == null || _body.Velocity.Y > DEADLY_FALL_SPEED) return;
        if (other.Name == "Cat0")
        {
            var player = other.GetComponent<Player>();
            if (player == null) return;
            if (player.state != Player.States.die) FailCause.Report(this, FailCauses.crushed);
            player.state = Player.States.die;
        }
        else if (other.Name == "Crocodile")
        {
            var crocodile = other.GetComponent<Crocodile>();
            if (crocodile == null) return;
            crocodile.state = Crocodile.States.die;
            // The stone falls on through the crocodile it killed.
            var box = GetComponent<BoxCollider2D>();
            if (box != null) box.Enabled = false;
        }
        else if (other.GetComponent<Enemy>() is { } enemy)
        {
            // The enemy's own body, not what it sees: a stone falling through its line of sight misses it.
            if (enemy.state == Enemy.States.die) return;
            enemy.state = Enemy.States.die;
            GameTrace.Report(this, "hit", other.Name);
            LevelSound.Effect(this, LevelSound.Clips.hitSound);
            if (GetComponent<Crasher>() is { } crasher) crasher.Crash();
            else if (GetComponent<BoxCollider2D>() is { } box) box.Enabled = false;
            return;
        }
        else
        {
            return;
        }
        GameTrace.Report(this, "hit", other.Name);
        LevelSound.Effect(this, LevelSound.Clips.hitSound);
    }

    protected override void OnFrame()
    {
        if (MainCamera.WorldToScreenPoint(Runtime, Transform.Position) is { Y: < 0 }) Destroy(SceneObject);
    }
}
