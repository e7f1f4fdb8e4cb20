/*
 * A click on the sprite button starts the drive, and the frame update then moves the car by
 * elapsed time until it reaches the target x, where it clears the moving flag.
 */
using System.Numerics;
using Quillbee.Engine;

namespace Quillbee.Gameplay;

/// <summary>Tapped once, it drives left at 5 units per second and parks once it reaches <see cref="m_nextX"/>.</summary>
public class Level2Car : BaseObj
{
    private const float DRIVE_SPEED = 5f;

    public float m_nextX;

    private SpriteButton? _btn;
    private bool _isMoving;

    public bool isMoving => _isMoving;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        _btn = GetComponent<SpriteButton>();
        _btn?.OnTouchClick(OnTap);
    }

    public void OnTap(SceneObject button)
    {
        // Disabling the button keeps a second tap from starting the drive again.
        if (_btn != null) _btn.Enabled = false;
        _isMoving = true;
        GameTrace.Report(this, "drive", "");
        LevelSound.Effect(this, LevelSound.Clips.mouseDownSound);
        LevelSound.Effect(this, LevelSound.Clips.carSound);
    }

    protected override void OnFrame()
    {
        if (!_isMoving) return;
        var p = Transform.Position;
        var x = p.X - DRIVE_SPEED * Time.DeltaTime;
        Transform.Position = new Vector3(x, p.Y, 0);
        // The car is not snapped to the target: with a step of 0.1 and a target of 1, it goes from
        // 1.05 to 0.95 and parks there.
        if (x > m_nextX) return;
        _isMoving = false;
        GameTrace.Report(this, "stop", "");
    }
}
