using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;

namespace Quillbee.UI.Widgets;

/// <summary>
/// Pins a world object to an edge of the main camera's view, so that decorations stay at the screen's edge at
/// every aspect; in loop mode it follows camera moves and zoom.
/// </summary>
public sealed class ClipAdapter : Component
{
    public enum UpdateMode
    {
        once = 0,
        loop = 1,
    }

    public enum AnthorPresets
    {
        left = 0,
        right = 1,
        top = 2,
        bottom = 3,
        middle = 4,
    }

    public UpdateMode m_updateMode = UpdateMode.loop;
    public AnthorPresets m_anthorX = AnthorPresets.middle;
    public AnthorPresets m_anthorY = AnthorPresets.middle;
    public Vector2 m_offset;

    protected override void OnFirstFrame() => Place();

    protected override void OnFrame()
    {
        if (m_updateMode == UpdateMode.loop) Place();
    }

    private void Place()
    {
        var camera = Camera.Main(Runtime);
        if (camera == null) return;
        var topLeft = camera.ViewportToWorldPoint(new Vector3(0, 1, 0));
        var bottomRight = camera.ViewportToWorldPoint(new Vector3(1, 0, 0));
        var p = Transform.Position;
        var x = m_anthorX switch
        {
            AnthorPresets.left => topLeft.X + m_offset.X,
            AnthorPresets.right => bottomRight.X - m_offset.X,
            _ => p.X,
        };
        var y = m_anthorY switch
        {
            AnthorPresets.top => topLeft.Y - m_offset.Y,
            AnthorPresets.bottom => bottomRight.Y + m_offset.Y,
            _ => p.Y,
        };
        Transform.Position = new Vector3(x, y, 0);
    }
}
