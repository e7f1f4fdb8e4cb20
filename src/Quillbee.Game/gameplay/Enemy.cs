/*
 * Runs a four-state machine whose timing comes from the clip. Setting the state goes through
 * EnterState, which reports it, plays the matching sequence and applies the entry effects. Each
 * physics step then does that state's work: walking compares x with the next turning point, while
 * attack and death watch the clip's current frame. Trigger contacts arrive through Meet, which
 * starts an attack or a death; a finished attack returns to walking or idling by itself.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Physics;

namespace Quillbee.Gameplay;

/// <summary>
/// Patrols between its start x and <see cref="m_nextPosX"/>, and shoots one bullet per attack when the live
/// cat enters its trigger. The cat's strike during the cat's own attack kills it.
/// </summary>
public class Enemy : BaseObj
{
    public enum States
    {
        idle = 0,
        walk = 1,
        attack = 2,
        die = 3,
    }

    public const float SPEED = 1f;

    /// <summary>Frame of the attack sequence from which the shot goes off.</summary>
    private const int SHOOT_FRAME = 10;

    /// <summary>
    /// Indexed by the numeric value of States, so the order must match the enum; the same names are
    /// the clip's sequence names.
    /// </summary>
    private static readonly string[] STATE_NAMES = ["idle", "walk", "attack", "die"];

    [SceneField] private States _state;

    public SceneObject? m_attackCollider;
    public Bullet? m_bulletTemplate;
    public Transform? m_bulletPos;
    public float m_nextPosX;
    public HandTip? m_handTip;
    public float m_tipMinX;
    public float m_tipMaxX;

    private float _moveDistance;
    /// <summary>
    /// World x of the next turn; StepWalk moves it from one end of the patrol to the other.
    /// </summary>
    private float _nextX;
    private int _dirX = 1;
    private bool _isShoot;

    public States state
    {
        get => _state;
        set => EnterState(value);
    }

    /// <summary>Facing and walking direction, −1 or 1.</summary>
    public int dirX => _dirX;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        // Passes the scene's starting state through the setter, since the field alone would start
        // no sequence.
        state = _state;
        var d = m_nextPosX - Transform.Position.X;
        if (d != 0)
        {
            _dirX = d < 0 ? -1 : 1;
            _moveDistance = MathF.Abs(d);
        }
        else
        {
            // No patrol: the facing comes from the scene's scale, and a zero distance makes an
            // attack end in idle instead of walk.
            _moveDistance = 0;
            _dirX = Transform.LocalScale.X < 0 ? -1 : 1;
        }
        _nextX = m_nextPosX;
        Transform.LocalScale = new Vector3(_dirX, 1, 1);
    }

    private void EnterState(States value)
    {
        _state = value;
        GameTrace.Report(this, "state", STATE_NAMES[(int)value]);
        _swfController?.Play(STATE_NAMES[(int)value]);
        switch (value)
        {
            case States.idle:
                SetVelocity(Vector2.Zero);
                break;
            case States.attack:
                SetVelocity(Vector2.Zero);
                LevelSound.Effect(this, LevelSound.Clips.enemyShootSound);
                break;
            case States.die:
                // Playing once keeps the sequence from wrapping round, so the physics step can
                // find it on its last frame and remove the enemy.
                if (_swfController != null) _swfController.LoopMode = LoopMode.Once;
                LevelSound.Effect(this, LevelSound.Clips.enemyDieSound);
                break;
        }
    }

    protected override void OnPhysicsStep()
    {
        switch (_state)
        {
            case States.walk:
                StepWalk();
                break;
            case States.attack:
                StepAttack();
                break;
            case States.die:
                if (Frame >= FrameCount - 1) Destroy(SceneObject);
                break;
        }
    }

    private void StepWalk()
    {
        if (_body != null) _body.Velocity = new Vector2(_dirX * SPEED, _body.Velocity.Y);
        var x = Transform.Position.X;
        // Taken before a possible turn, so the hint below uses the direction walked up to this
        // step.
        var walkingLeft = _dirX < 0;
        if ((_dirX < 0 && x <= _nextX) || (_dirX > 0 && x >= _nextX))
        {
            _dirX = -_dirX;
            // Start 2 and m_nextPosX -1 give distance 3, direction -1. At x <= -1 the direction
            // becomes 1 and the next turn -1 + 3 = 2; there it becomes -1 and the next turn 2 - 3
            // = -1.
            _nextX += _moveDistance * _dirX;
            Transform.LocalScale = new Vector3(_dirX, 1, 1);
            GameTrace.Report(this, "turn", _dirX < 0 ? "left" : "right");
        }
        // The pointer invites the tap only while the enemy walks away from the cat, inside its window.
        m_handTip?.Step1SetVisible(walkingLeft && m_tipMinX < x && x < m_tipMaxX);
    }

    private void StepAttack()
    {
        // The end is tested before the shot, so a sequence of 11 frames or fewer (last index 10)
        // ends without firing.
        if (Frame >= FrameCount - 1)
        {
            _isShoot = false;
            state = _moveDistance != 0 ? States.walk : States.idle;
            m_attackCollider?.SetActive(true);
        }
        else if (Frame >= SHOOT_FRAME && !_isShoot)
        {
            // The frame stays at or past the firing frame for many steps; this flag limits the
            // attack to one bullet until the end clears it.
            _isShoot = true;
            AddBullet();
        }
    }

    /// <summary>Fires a clone of the bullet template from the muzzle, turned to face the way the enemy faces, beside the enemy.</summary>
    public void AddBullet()
    {
        if (m_bulletTemplate == null) return;
        var at = m_bulletPos != null ? m_bulletPos.Position : Transform.Position;
        var bullet = Spawn.Beside(SceneObject, m_bulletTemplate.SceneObject, at);
        var e = bullet.Transform.EulerAngles;
        // A bullet flies along its own right axis, so half a turn about z sends it left.
        bullet.Transform.EulerAngles = new Vector3(e.X, e.Y, _dirX < 0 ? 180f : 0f);
        GameTrace.Report(this, "shoot", _dirX < 0 ? "left" : "right");
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Meet(other.SceneObject);

    internal void Meet(SceneObject other)
    {
        // An attack under way is neither restarted nor cut short by contacts, and a dying enemy
        // ignores them.
        if (_state is States.attack or States.die) return;
        var player = other.Name == "Cat0" ? other.GetComponent<Player>() : null;
        if (player != null && player.state != Player.States.die)
        {
            state = States.attack;
            m_attackCollider?.SetActive(false);
        }
        else if (other.Name.Contains("DieCollider", StringComparison.Ordinal))
        {
            state = States.die;
        }
    }

    private int Frame => _swfController?.CurrentFrame ?? 0;

    /// <summary>
    /// Without a clip this is 0 and the last index -1, so attack and death both end on their first
    /// physics step.
    /// </summary>
    private int FrameCount => _swfController?.FrameCount ?? 0;

    private void SetVelocity(Vector2 v)
    {
        if (_body != null) _body.Velocity = v;
    }
}
