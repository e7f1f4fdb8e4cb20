using System.Globalization;
using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// The box of the balance. It hangs from a pulley against a counterweight and goes to one of three heights by
/// the total weight of the balls resting in it: the highest below <see cref="BALL_MASS"/>, the middle one at
/// exactly that, the lowest above it. A light box only rises and a heavy one only sinks. Its rope, the
/// counterweight with its rope and the pulley wheels follow it.
/// </summary>
public class Level4Box : BaseObj
{
    /// <summary>The balanced total.</summary>
    public const int BALL_MASS = 48;

    /// <summary>World units per second the box travels.</summary>
    public const float SPEED = 4f;

    /// <summary>Degrees the wheels turn per unit of the box's direction per second.</summary>
    public const float WHEEL_SPEED = -200f;

    private static readonly string[] HEIGHT_NAMES = ["light", "balanced", "heavy"];

    public Transform? m_topPos;
    public Transform[] m_luns = [];
    public Transform? m_ciBall;
    public Transform? m_myLine;
    public Transform? m_otherLine;

    /// <summary>Resting heights: [0] light (highest), [1] balanced, [2] heavy (lowest).</summary>
    public float[] m_nextYList = [];

    private int _totalMass;
    private int _yIndex;
    private float _initCiBallY;
    private int _moving;

    public int totalMass
    {
        get => _totalMass;
        set
        {
            _totalMass = value;
            var index = value < BALL_MASS ? 0 : value == BALL_MASS ? 1 : 2;
            GameTrace.Report(this, "mass", value.ToString(CultureInfo.InvariantCulture));
            if (index != _yIndex) GameTrace.Report(this, "target", HEIGHT_NAMES[index]);
            _yIndex = index;
        }
    }

    /// <summary>Target height: 0 light, 1 balanced, 2 heavy.</summary>
    public int yIndex => _yIndex;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (m_ciBall != null) _initCiBallY = m_ciBall.Position.Y;
    }

    protected override void OnFrame()
    {
        if (m_nextYList.Length < 3) return;
        var dt = Time.DeltaTime;
        var p = Transform.Position;
        var y = p.Y;
        var target = m_nextYList[_yIndex];
        var d = _yIndex switch
        {
            0 => y < target ? 1 : 0,
            1 => y < target ? 1 : y > target ? -1 : 0,
            _ => y > target ? -1 : 0,
        };
        if (d != 0)
        {
            y += d * dt * SPEED;
            if ((d > 0 && y > target) || (d < 0 && y < target)) y = target;
            Transform.Position = new Vector3(p.X, y, 0);
        }
        Report(d, y);
        Follow(d, y, dt);
    }

    private void Report(int d, float y)
    {
        if (d == _moving) return;
        _moving = d;
        if (d != 0)
        {
            GameTrace.Report(this, "move", d > 0 ? "up" : "down");
            return;
        }
        GameTrace.Report(this, "move", "stop");
        GameTrace.Report(this, "height", y.ToString("0.00", CultureInfo.InvariantCulture));
    }

    private void Follow(int d, float y, float dt)
    {
        if (m_myLine != null && m_topPos != null)
        {
            var s = m_myLine.LocalScale;
            m_myLine.LocalScale = new Vector3(s.X, m_myLine.Position.Y - m_topPos.Position.Y, 0);
        }
        if (m_ciBall != null)
        {
            var c = m_ciBall.Position;
            m_ciBall.Position = new Vector3(c.X, m_nextYList[0] - y + _initCiBallY, 0);
        }
        if (m_otherLine != null && m_ciBall != null)
        {
            var sx = m_myLine?.LocalScale.X ?? m_otherLine.LocalScale.X;
            m_otherLine.LocalScale = new Vector3(sx, m_otherLine.Position.Y - m_ciBall.Position.Y, 0);
        }
        if (m_luns.Length == 0 || m_luns[0] == null) return;
        var r = m_luns[0].LocalEulerAngles;
        r.Z += d * dt * WHEEL_SPEED;
        foreach (var wheel in m_luns)
            if (wheel != null) wheel.LocalEulerAngles = r;
    }
}
