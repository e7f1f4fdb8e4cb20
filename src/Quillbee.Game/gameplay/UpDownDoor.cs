using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>
/// A door that blocks the path until its key opens it: its "open" sequence swings the blocking collider away
/// from frame 14 on, to −90 degrees at the end. Until then the clip rests on an earlier frame.
/// </summary>
public class UpDownDoor : BaseObj
{
    /// <summary>Frame of "open" from which the collider swings.</summary>
    public const int SWING_FRAME = 14;

    public Transform? m_collider;

    private bool _opened;
    private bool _swung;

    protected override void OnFrame()
    {
        if (_swfController == null || m_collider == null) return;
        var f = _swfController.CurrentFrame;
        if (f < SWING_FRAME) return;
        var n = _swfController.FrameCount;
        var angle = -90f * (1f - (float)(n - f) / (n - SWING_FRAME));
        var r = m_collider.LocalEulerAngles;
        m_collider.LocalEulerAngles = new Vector3(r.X, r.Y, angle);
        if (_opened && !_swung && f >= n - 1)
        {
            _swung = true;
            GameTrace.Report(this, "opened", "");
        }
    }

    public void Open()
    {
        _opened = true;
        _swfController?.Play("open");
        GameTrace.Report(this, "open", "");
        LevelSound.Effect(this, LevelSound.Clips.openCageSound);
    }
}
