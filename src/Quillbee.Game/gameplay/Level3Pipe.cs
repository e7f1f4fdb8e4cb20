using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// A turnable pipe piece. Each tap turns it a further 90 degrees clockwise (270 → 180 → 90 → 0 → 270); it
/// counts as connected at the rotations listed in <see cref="m_endAngles"/> (a straight piece at two, a corner at one).
/// </summary>
public class Level3Pipe : Component
{
    /// <summary>The cycle of z rotations a piece goes through, one tap each.</summary>
    public static readonly IReadOnlyList<float> ANGLES = [270f, 180f, 90f, 0f];

    private static readonly string[] ANGLE_NAMES = ["270", "180", "90", "0"];

    /// <summary>The z rotations (degrees) at which this piece is connected.</summary>
    public float[] m_endAngles = [];

    private int _index = -1;
    private SpriteButton? _btn;
    private bool _wasFinished;

    /// <summary>Position of the current rotation in <see cref="ANGLES"/>; −1 while the piece stands at none of them.</summary>
    public int index => _index;

    /// <summary>The piece stands exactly at one of its connected rotations.</summary>
    public bool isFinished
    {
        get
        {
            if (_index < 0) return false;
            var angle = ANGLES[_index];
            foreach (var a in m_endAngles)
                if (a == angle) return true;
            return false;
        }
    }

    protected override void OnFirstFrame()
    {
        var z = Transform.LocalEulerAngles.Z;
        _index = -1;
        for (var i = 0; i < ANGLES.Count; i++)
            if (ANGLES[i] == z) _index = i;
        _wasFinished = isFinished;
        _btn = GetComponent<SpriteButton>();
        _btn?.OnTouchClick(OnTap);
    }

    public void SetButtonEnable(bool value)
    {
        if (_btn != null) _btn.Enabled = value;
    }

    public void OnTap(SceneObject button)
    {
        _index = _index >= ANGLES.Count - 1 ? 0 : _index + 1;
        Transform.LocalEulerAngles = new Vector3(0, 0, ANGLES[_index]);
        GameTrace.Report(this, "turn", ANGLE_NAMES[_index]);
        var finished = isFinished;
        if (finished != _wasFinished) GameTrace.Report(this, finished ? "connected" : "disconnected", "");
        _wasFinished = finished;
        LevelSound.Effect(this, LevelSound.Clips.mouseDownSound);
    }
}
