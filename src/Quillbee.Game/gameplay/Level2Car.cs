using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// Tapped once, it drives left at 5 units per second and parks once it reaches <see cref="m_nextX"/>. A car with a
/// brake (a button of its own beside the road) may park short of that: once the brake has been tapped, it parks at
/// the next of its <see cref="m_stops"/> it comes to (a brake set before the car starts takes the first one).
/// </summary>
public class Level2Car : BaseObj
{
    private const float DRIVE_SPEED = 5f;

    public float m_nextX;

    /// <summary>The button that brakes the car; none: the car always drives to <see cref="m_nextX"/>.</summary>
    public SpriteButton? m_brake;

    /// <summary>World x of the places the brake parks it at (in any order); those past <see cref="m_nextX"/> are never reached.</summary>
    public float[] m_stops = [];

    private SpriteButton? _btn;
    private bool _isMoving;
    private bool _braking;
    private bool _started;

    public bool isMoving => _isMoving;

    /// <summary>Tapped and come to rest: it will not move again.</summary>
    public bool isParked => _started && !_isMoving;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _btn = GetComponent<SpriteButton>();
        _btn?.OnTouchClick(OnTap);
        m_brake?.OnTouchClick(OnBrake);
    }

    public void OnTap(SceneObject button)
    {
        if (_btn != null) _btn.Enabled = false;
        _isMoving = true;
        _started = true;
        GameTrace.Report(this, "drive", "");
        LevelSound.Effect(this, LevelSound.Clips.mouseDownSound);
        LevelSound.Effect(this, LevelSound.Clips.carSound);
    }

    /// <summary>The brake's tap: it takes one, and a car already parked stays where it is.</summary>
    public void OnBrake(SceneObject button)
    {
        if (m_brake != null) m_brake.Enabled = false;
        _braking = true;
        GameTrace.Report(this, "brake", "");
        LevelSound.Effect(this, LevelSound.Clips.mouseDownSound);
    }

    protected override void OnFrame()
    {
        if (!_isMoving) return;
        var p = Transform.Position;
        var target = _braking ? NextStop(p.X) : m_nextX;
        var x = p.X - DRIVE_SPEED * Time.DeltaTime;
        Transform.Position = new Vector3(x, p.Y, 0);
        if (x > target) return;
        _isMoving = false;
        GameTrace.Report(this, "stop", "");
    }

    /// <summary>The first place to park at that the car, at <paramref name="x"/>, has still to reach.</summary>
    private float NextStop(float x)
    {
        var next = m_nextX;
        foreach (var s in m_stops)
            if (s <= x && s > next) next = s;
        return next;
    }
}
