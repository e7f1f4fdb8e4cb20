using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Physics;
using Quillbee.Gameplay;

namespace Quillbee.Levels;

/// <summary>
/// Swings its object on a rope from a fixed point, from its right-hand end of the swing at the start, until its
/// body is let go (it turns dynamic, as a tapped stone does); the rope swings on without it. Each end of the
/// swing is reported as a turn, "left" or "right" after the way the object moves next.
/// </summary>
public class Pendulum : Component
{
    private const float DEG = MathF.PI / 180f;

    /// <summary>World point the rope hangs from.</summary>
    public Vector2 m_pivot;

    /// <summary>From the pivot to the object's middle.</summary>
    public float m_length = 3f;

    /// <summary>Degrees either side of straight down.</summary>
    public float m_amplitude = 30f;

    /// <summary>Seconds for one swing there and back.</summary>
    public float m_period = 3f;

    /// <summary>The rope picture, hung by its top from the pivot and stretched down to the object.</summary>
    public Transform? m_rope;

    /// <summary>The rope picture's length at scale 1.</summary>
    public float m_ropeLength = 2.4f;

    /// <summary>From the object's middle to where the rope is tied.</summary>
    public float m_tie = 0.5f;

    private Body2D? _body;
    private float _time;
    private int _dir;
    private bool _free;

    protected override void OnFirstFrame()
    {
        _body = GetComponent<Body2D>();
        Place(m_amplitude);
    }

    protected override void OnFrame()
    {
        if (m_period <= 0f) return;
        _time += Time.DeltaTime;
        var phase = 2f * MathF.PI * (_time % m_period) / m_period;
        var angle = m_amplitude * MathF.Cos(phase);
        // The angle falls (the object moves left) over the first half of the period.
        var dir = MathF.Sin(phase) > 0f ? -1 : 1;
        if (!_free && _body != null && _body.BodyType == BodyType2D.Dynamic) _free = true;
        Place(angle);
        if (dir == _dir) return;
        if (_dir != 0 && !_free) GameTrace.Report(this, "turn", dir < 0 ? "left" : "right");
        _dir = dir;
    }

    private void Place(float angle)
    {
        var down = new Vector2(MathF.Sin(angle * DEG), -MathF.Cos(angle * DEG));
        if (!_free) Transform.Position = new Vector3(m_pivot + down * m_length, 0f);
        if (m_rope == null || m_ropeLength <= 0f) return;
        var reach = m_length - m_tie;
        m_rope.Position = new Vector3(m_pivot, m_rope.Position.Z);
        m_rope.LocalEulerAngles = new Vector3(0f, 0f, angle);
        var s = m_rope.LocalScale;
        m_rope.LocalScale = new Vector3(s.X, reach / m_ropeLength, s.Z);
    }
}
