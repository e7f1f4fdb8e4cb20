using System.Globalization;
using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// A lift platform driven by two hold buttons: it moves at one unit per second while exactly one of them is
/// held, within its travel limits, and turns its gears while it moves.
/// </summary>
public class LiftPlatform : Component
{
    /// <summary>World units per second.</summary>
    public const float SPEED = 1f;

    /// <summary>Degrees the gears turn per second of travel.</summary>
    public const float GEAR_SPEED = 100f;

    public Transform[] m_chiLuns = [];
    public DownUpButton? m_downButton;
    public DownUpButton? m_upButton;
    public float m_minY;
    public float m_maxY;

    private int _moving;

    protected override void OnFrame()
    {
        var down = m_downButton != null && m_downButton.isDown;
        var up = m_upButton != null && m_upButton.isDown;
        var p = Transform.Position;
        var dt = Time.DeltaTime;
        var dir = 0;
        if (down && !up && p.Y > m_minY)
        {
            Transform.Position = new Vector3(p.X, MathF.Max(p.Y - dt * SPEED, m_minY), 0);
            dir = -1;
        }
        else if (up && !down && p.Y < m_maxY)
        {
            Transform.Position = new Vector3(p.X, MathF.Min(p.Y + dt * SPEED, m_maxY), 0);
            dir = 1;
        }
        if (dir != 0) PlayChiLun(dir);
        if (dir == _moving) return;
        _moving = dir;
        if (dir != 0)
        {
            GameTrace.Report(this, "lift", dir > 0 ? "up" : "down");
            return;
        }
        GameTrace.Report(this, "lift", "stop");
        GameTrace.Report(this, "height", Transform.Position.Y.ToString("0.00", CultureInfo.InvariantCulture));
    }

    /// <summary>Turns the gears one frame's step: the first one way, the others the other way.</summary>
    public void PlayChiLun(int dirZ)
    {
        var step = Time.DeltaTime * dirZ * GEAR_SPEED;
        for (var i = 0; i < m_chiLuns.Length; i++)
        {
            var gear = m_chiLuns[i];
            if (gear == null) continue;
            var r = gear.LocalEulerAngles;
            r.Z += i == 0 ? -step : step;
            gear.LocalEulerAngles = r;
        }
    }
}
