using System.Globalization;
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Clips;

namespace Quillbee.Gameplay;

/// <summary>
/// The waterworks: once all five pipe pieces are connected the switch opens the main pipe, the basin drains
/// (its deadly collider riding 0.8 above the sinking surface) and the lever, enabled only then, drives the
/// platform at the bottom of the basin up or down between its two heights. The heights are this level's world
/// coordinates. Pieces listed in <see cref="m_turnAgain"/> can be turned again once the basin is empty (the water no
/// longer needs them), for a piece that is also part of the way, such as a pipe lying across the path.
/// </summary>
public class Level3PipeGame : Component
{
    /// <summary>Pieces that must be connected for the switch to take.</summary>
    public const int PIPE_COUNT = 5;

    /// <summary>Main pipe frame from which the water runs out.</summary>
    public const int DRAIN_FRAME = 24;

    /// <summary>World units per second of the sinking water and of the moving platform.</summary>
    public const float SPEED = 1.8f;

    /// <summary>Below this water y the basin is empty.</summary>
    public const float WATER_GONE_Y = -8.0f;

    /// <summary>The platform sinks while above this y ...</summary>
    public const float PLATFORM_LOW_Y = -7.58f;

    /// <summary>... and rises while below this one.</summary>
    public const float PLATFORM_HIGH_Y = -4.4f;

    /// <summary>Height of the deadly collider above the water surface.</summary>
    public const float DIE_COLLIDER_ABOVE = 0.8f;

    public Level3Pipe[] m_pipes = [];

    /// <summary>Pieces whose buttons come back once the water has gone (the switch took them with the rest).</summary>
    public Level3Pipe[] m_turnAgain = [];
    public SpriteButton? m_pipeSwitch;
    public SpriteButton? m_ganSwitch;
    public VectorClip? m_mainPipe;
    public Transform? m_water;
    public Transform? m_platform;
    public Transform? m_dieCollider;

    private bool _noWater;
    private int _pDirY;
    private bool _isPlaySound;
    private bool _isOpen;
    private int _platformDir;

    public bool noWater => _noWater;

    /// <summary>Platform direction: −1 down, 1 up, 0 not yet set.</summary>
    public int pDirY => _pDirY;

    protected override void OnFirstFrame()
    {
        m_pipeSwitch?.OnTouchClick(OnSwitch);
        if (m_ganSwitch != null)
        {
            m_ganSwitch.OnTouchClick(OnLever);
            m_ganSwitch.Enabled = false;
        }
    }

    /// <summary>Exactly <see cref="PIPE_COUNT"/> pieces are connected, however many the level holds.</summary>
    public bool FinishedConnet()
    {
        var n = 0;
        foreach (var pipe in m_pipes)
            if (pipe != null && pipe.isFinished) n++;
        return n == PIPE_COUNT;
    }

    public void SetAllPipeButtonEnable(bool value)
    {
        foreach (var pipe in m_pipes) pipe?.SetButtonEnable(value);
    }

    public void OnSwitch(SceneObject button)
    {
        if (!FinishedConnet())
        {
            GameTrace.Report(this, "switch", "refused");
            return;
        }
        SetAllPipeButtonEnable(false);
        m_pipeSwitch?.SceneObject.SetActive(false);
        m_mainPipe?.Play("open");
        GameTrace.Report(this, "switch", "open");
        LevelSound.Effect(this, LevelSound.Clips.mouseDownSound);
    }

    public void OnLever(SceneObject button)
    {
        var clip = m_ganSwitch?.GetComponent<VectorClip>();
        var frame = 0;
        if (clip != null)
        {
            frame = clip.CurrentFrame == 0 ? 1 : 0;
            clip.GotoAndStop(frame);
        }
        _pDirY = frame != 0 ? 1 : -1;
        GameTrace.Report(this, "lever", _pDirY > 0 ? "up" : "down");
        LevelSound.Effect(this, LevelSound.Clips.mouseDownSound);
    }

    protected override void OnFrame()
    {
        if (!_isOpen)
        {
            if (m_mainPipe == null || m_mainPipe.CurrentFrame < DRAIN_FRAME) return;
            _isOpen = true;
        }
        var dt = Time.DeltaTime;
        if (!_isPlaySound)
        {
            _isPlaySound = true;
            GameTrace.Report(this, "drain", "");
            LevelSound.Effect(this, LevelSound.Clips.dropWaterSound);
        }
        if (!_noWater && m_water != null) Drain(dt);
        MovePlatform(dt);
    }

    private void Drain(float dt)
    {
        var p = m_water!.Position;
        var y = p.Y - SPEED * dt;
        m_water.Position = new Vector3(p.X, y, 0);
        if (y < WATER_GONE_Y)
        {
            _noWater = true;
            if (m_ganSwitch != null) m_ganSwitch.Enabled = true;
            foreach (var pipe in m_turnAgain) pipe?.SetButtonEnable(true);
            Destroy(m_water.SceneObject);
            GameTrace.Report(this, "drained", "");
        }
        if (m_dieCollider != null)
            m_dieCollider.Position = new Vector3(m_dieCollider.Position.X, y + DIE_COLLIDER_ABOVE, 0);
    }

    private void MovePlatform(float dt)
    {
        if (m_platform == null) return;
        var p = m_platform.Position;
        var moves = (_pDirY < 0 && p.Y > PLATFORM_LOW_Y) || (_pDirY > 0 && p.Y < PLATFORM_HIGH_Y);
        if (moves) m_platform.Position = new Vector3(p.X, p.Y + SPEED * dt * _pDirY, 0);
        var dir = moves ? _pDirY : 0;
        if (dir == _platformDir) return;
        _platformDir = dir;
        if (dir != 0)
        {
            GameTrace.Report(this, "platform", dir > 0 ? "rise" : "sink");
            return;
        }
        GameTrace.Report(this, "platform", "stop");
        GameTrace.Report(this, "height", p.Y.ToString("0.00", CultureInfo.InvariantCulture));
    }
}
