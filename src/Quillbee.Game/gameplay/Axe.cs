using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Physics;

namespace Quillbee.Gameplay;

/// <summary>
/// Tapped once, it jumps to the log, chops four times and vanishes; the log it cut falls as a heavy body and
/// the support under it disappears.
/// </summary>
public class Axe : BaseObj
{
    public enum States
    {
        idle = 0,
        attack = 1,
    }

    /// <summary>Chops before the log is released.</summary>
    private const int CHOPS = 4;

    /// <summary>Frame of the chop sequence at which the blade strikes the log.</summary>
    private const int CHOP_SOUND_FRAME = 3;

    private const float LOG_MASS = 100f;

    private static readonly string[] STATE_NAMES = ["idle", "attack"];

    public Vector2 m_nextPos;
    public Body2D? m_woodBody;
    public SceneObject? m_woodCenter;

    private States _state;
    private SpriteButton? _btn;
    private int _attackNum;
    private bool _isPlaySound;

    public States state
    {
        get => _state;
        set
        {
            _state = value;
            GameTrace.Report(this, "state", STATE_NAMES[(int)value]);
            _swfController?.Play(STATE_NAMES[(int)value]);
        }
    }

    /// <summary>Chops completed so far.</summary>
    public int attackNum => _attackNum;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        state = States.idle;
        _btn = GetComponent<SpriteButton>();
        _btn?.OnTouchClick(OnTap);
    }

    public void OnTap(SceneObject button)
    {
        // One tap only: the button goes before anything else happens.
        if (_btn != null) _btn.Enabled = false;
        if (_swfController != null) _swfController.SortingLayer = "TopLayer";
        Transform.Position = new Vector3(m_nextPos.X, m_nextPos.Y, 0);
        state = States.attack;
        LevelSound.Effect(this, LevelSound.Clips.mouseDownSound);
    }

    protected override void OnFrame()
    {
        if (_state != States.attack || _swfController == null) return;
        var f = _swfController.CurrentFrame;
        var n = _swfController.FrameCount;
        if (f >= n - 1)
        {
            _swfController.Play(STATE_NAMES[(int)States.attack]);
            _isPlaySound = false;
            _attackNum++;
            GameTrace.Report(this, "chop", ChopName(_attackNum));
            if (_attackNum == CHOPS) ReleaseLog();
        }
        else if (f >= CHOP_SOUND_FRAME && !_isPlaySound)
        {
            _isPlaySound = true;
            LevelSound.Effect(this, LevelSound.Clips.playerAttackSound);
        }
    }

    private void ReleaseLog()
    {
        Destroy(SceneObject);
        m_woodCenter?.SetActive(false);
        if (m_woodBody == null) return;
        m_woodBody.BodyType = BodyType2D.Dynamic;
        m_woodBody.Mass = LOG_MASS;
        GameTrace.Report(this, "release", m_woodBody.SceneObject.Name);
    }

    private static readonly string[] CHOP_NAMES = ["0", "1", "2", "3", "4"];

    private static string ChopName(int n) => (uint)n < (uint)CHOP_NAMES.Length ? CHOP_NAMES[n] : "many";
}
