using Quillbee.Engine;
using Quillbee.Gameplay;

namespace Quillbee.Levels;

/// <summary>
/// Watches a level for the moment it can no longer be won and ends it then, so that a player is not left waiting
/// in front of a lost cause: a stone that has come down without killing the crocodile (it lies on the ground, or
/// has fallen out of sight), a balance box holding more than its total (balls never come out again).
/// </summary>
public class DeadEnd : Component
{
    /// <summary>A fallen stone counts as lying still once it has moved less than this for <see cref="STILL_FRAMES"/> frames.</summary>
    private const float STILL = 0.002f;
    private const int STILL_FRAMES = 6;

    public DropStone? m_stone;
    /// <summary>The crocodile's object (its component is looked up, so a level without one only loses this watch).</summary>
    public SceneObject? m_crocodile;
    public Level4Box? m_box;

    private float _lastY = float.NaN;
    private int _still;
    private bool _seenFalling;

    protected override void OnFrame()
    {
        if (m_box.Exists() && m_box!.totalMass > Level4Box.BALL_MASS) FailCause.DeadEnd(this, FailCauses.tooHeavy);
        if (m_crocodile.Exists() && m_crocodile!.GetComponent<Crocodile>() is { } crocodile && crocodile.state != Crocodile.States.die && StoneIsDown())
            FailCause.DeadEnd(this, FailCauses.missed);
    }

    private bool StoneIsDown()
    {
        if (m_stone == null) return false;
        // Gone below the screen after it fell, or lying where it fell.
        if (!m_stone.Exists()) return _seenFalling;
        if (!m_stone.isFalling) return false;
        _seenFalling = true;
        var y = m_stone.Transform.Position.Y;
        _still = MathF.Abs(y - _lastY) < STILL ? _still + 1 : 0;
        _lastY = y;
        return _still >= STILL_FRAMES;
    }
}
