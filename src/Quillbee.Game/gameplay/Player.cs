using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Physics;

namespace Quillbee.Gameplay;

/// <summary>
/// The cat ("Cat0"). It stands still until tapped, then walks the way it faces; what it meets decides its
/// fate, recognised by the other collider's name: push markers, enemies, deadly colliders, the crocodile and
/// the cage. Writing <see cref="state"/> always runs the state's entry, even for the same state.
/// </summary>
public class Player : BaseObj
{
    public enum States
    {
        idle = 0,
        walk = 1,
        jump = 2,
        attack = 3,
        die = 4,
    }

    public const float SPEED = 3f;

    /// <summary>Frame of the attack sequence at which the strike collider comes out.</summary>
    private const int STRIKE_FRAME = 17;

    /// <summary>The strike collider is withdrawn this many frames before the attack sequence ends.</summary>
    private const int STRIKE_END_FRAMES = 4;

    private const float STRIKE_REACH = 0.6f;

    private static readonly string[] STATE_NAMES = ["idle", "walk", "jump", "attack", "die"];

    public SceneObject? m_attackCollider;
    public HandTip? m_handTip;

    private States _state;
    private SpriteButton? _sButton;
    private Enemy? _enemy;
    private SoundSource? _runSound;

    public States state
    {
        get => _state;
        set => EnterState(value);
    }

    /// <summary>The enemy met last.</summary>
    public Enemy? enemy => _enemy;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _sButton = GetComponent<SpriteButton>();
        _sButton?.OnTouchClick(OnTouchClick);
    }

    public void OnTouchClick(SceneObject button)
    {
        // Death is final: a dead cat has lost its tap shape, and nothing brings it back to its feet.
        if (_state == States.die) return;
        state = States.walk;
        LevelSound.Effect(this, LevelSound.Clips.mouseDownSound);
        if (m_handTip != null) m_handTip.step = 2;
    }

    private void EnterState(States value)
    {
        _state = value;
        GameTrace.Report(this, "state", STATE_NAMES[(int)value]);
        _swfController?.Play(STATE_NAMES[(int)value]);
        m_attackCollider?.SetActive(value == States.walk);
        switch (value)
        {
            case States.idle:
            case States.attack:
                SetVelocity(Vector2.Zero);
                break;
            case States.walk:
                // Tapping a walking cat restarts the walk: one running sound at a time.
                StopRunSound();
                _runSound = LevelSound.Music(this, LevelSound.Clips.playerRunSound);
                break;
            case States.jump:
                LevelSound.Effect(this, LevelSound.Clips.playerJumpSound);
                break;
            case States.die:
                if (_body != null) _body.BodyType = BodyType2D.Static;
                var capsule = GetComponent<CapsuleCollider2D>();
                if (capsule != null) capsule.Enabled = false;
                if (_swfController != null) _swfController.LoopMode = LoopMode.Once;
                LevelSound.Effect(this, LevelSound.Clips.playerDieSound);
                break;
        }
        if (value != States.walk) StopRunSound();
    }

    protected override void OnPhysicsStep()
    {
        switch (_state)
        {
            case States.walk:
            case States.jump:
                if (_body != null) _body.Velocity = new Vector2(Transform.LocalScale.X * SPEED, _body.Velocity.Y);
                break;
            case States.attack:
                StepAttack();
                break;
            case States.die:
                // Only while this cat's own level is being played: a level being left runs on to the end of the
                // frame, and its dead cat must not fail the level that replaces it.
                if (Frame >= FrameCount - 1 && game.AcceptsResultFrom(this))
                {
                    GameTrace.Report(this, "result", "failed");
                    game.GameFailed(false);
                }
                break;
        }
    }

    private void StepAttack()
    {
        var f = Frame;
        var n = FrameCount;
        if (f >= n - 1)
        {
            state = States.walk;
            return;
        }
        var strike = m_attackCollider;
        if (strike == null) return;
        if (f >= n - STRIKE_END_FRAMES)
        {
            if (strike.ActiveSelf)
            {
                strike.SetActive(false);
                strike.Transform.LocalPosition = Vector3.Zero;
            }
        }
        else if (f >= STRIKE_FRAME && !strike.ActiveSelf)
        {
            LevelSound.Effect(this, LevelSound.Clips.playerAttackSound);
            strike.SetActive(true);
            strike.Transform.LocalPosition = new Vector3(STRIKE_REACH, 0, 0);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Meet(other.SceneObject);

    protected override void OnContactEnter2D(Collider2D other)
    {
        if (_state == States.jump && other.SceneObject.Name == "MapCollider") state = States.walk;
    }

    /// <summary>The rules for what the cat meets, by the other collider's name.</summary>
    internal void Meet(SceneObject other)
    {
        var name = other.Name;
        if (name.Contains("DieCollider", StringComparison.Ordinal))
        {
            if (_state == States.die) return;
            var hazard = other.GetComponent<FailCause>();
            FailCause.Report(this, hazard?.cause ?? FailCauses.fell);
            state = States.die;
            hazard?.Take(this);
            return;
        }
        if (_state == States.walk)
        {
            if (name.Contains("VecCollider", StringComparison.Ordinal))
            {
                var marker = other.GetComponent<VecCollider>();
                if (marker != null) Push(marker.vec);
            }
            else if (name.Contains("Enemy", StringComparison.Ordinal))
            {
                _enemy = other.GetComponentInParent<Enemy>();
                if (_enemy != null && _enemy.state != Enemy.States.die) state = States.attack;
            }
            else if (name == "Cage")
            {
                state = States.idle;
                other.GetComponent<Cage>()?.OpenDoor();
            }
            else if (name == "Crocodile")
            {
                var crocodile = other.GetComponent<Crocodile>();
                if (crocodile != null && crocodile.state == Crocodile.States.idle)
                {
                    crocodile.state = Crocodile.States.attack;
                    FailCause.Report(this, FailCauses.eaten);
                    state = States.die;
                }
            }
        }
        else if (_state == States.attack && name.Contains("Enemy", StringComparison.Ordinal))
        {
            _enemy = other.GetComponentInParent<Enemy>();
            // A second touch of an enemy already dying (another of its colliders, the strike again) leaves its death be.
            if (_enemy != null && _enemy.state != Enemy.States.die) _enemy.state = Enemy.States.die;
        }
    }

    /// <summary>A push marker's vector: a vertical part jumps with that impulse, a horizontal part sets the facing.</summary>
    internal void Push(Vector2 v)
    {
        if (v.Y != 0)
        {
            _body?.ApplyImpulse(new Vector2(0, v.Y));
            state = States.jump;
        }
        if (v.X != 0) Transform.LocalScale = new Vector3(v.X, 1, 1);
    }

    private int Frame => _swfController?.CurrentFrame ?? 0;

    private int FrameCount => _swfController?.FrameCount ?? 0;

    private void SetVelocity(Vector2 v)
    {
        if (_body != null) _body.Velocity = v;
    }

    private void StopRunSound()
    {
        if (!_runSound.Exists())
        {
            _runSound = null;
            return;
        }
        _runSound!.Stop();
        Destroy(_runSound.SceneObject);
        _runSound = null;
    }
}
