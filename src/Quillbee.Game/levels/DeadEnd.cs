using Quillbee.Engine;
using Quillbee.Gameplay;

namespace Quillbee.Levels;

/// <summary>
/// Watches a level for the moment it can no longer be won and ends it then, so that a player is not left waiting
/// in front of a lost cause: a stone that has come down without killing the crocodile (it lies where it fell), a
/// balance box holding more than its total (balls never come out again), a van parked anywhere but under the cat's
/// gap or gone past it (it drives one way only), a stone meant to fill a pit that has come down beside it, or in it
/// on top of a key not yet freed from there (that key's door can never open). It watches only its own level while
/// that is being played: once the level has ended it says nothing more, so objects going with a level that is being
/// left (a stone taken away by the teardown after Replay) never end the next one.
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

    /// <summary>A car with a brake, and the x it must park at to close the cat's road: parked anywhere else, or driven past it, it never comes back.</summary>
    public Level2Car? m_car;
    public float m_carStop;

    /// <summary>The pit the stone is meant to fill: a stone lying farther across from its middle than <see cref="m_pitReach"/> missed it.</summary>
    public Transform? m_pit;
    public float m_pitReach = 0.2f;

    /// <summary>A key lying at the bottom of that pit: buried under the stone unless it was freed before the stone was let go.</summary>
    public UpDownDoorKey? m_key;

    private float _lastY = float.NaN;
    private int _still;
    private int _lookedFrame = -1;
    private bool _down;
    private bool _fallSeen;
    private bool _keyOut;
    private Core.Level? _level;
    private bool _done;

    protected override void OnFirstFrame() => _level = Core.App.instance?.game.level;

    protected override void OnFrame()
    {
        var game = Core.App.instance?.game;
        if (_done || game == null) return;
        if (game.isLeveEnd || _level == null || game.level != _level)
        {
            _done = true;
            return;
        }
        if (m_box.Exists() && m_box!.totalMass > Level4Box.BALL_MASS) FailCause.DeadEnd(this, FailCauses.tooHeavy);
        if (m_crocodile.Exists() && m_crocodile!.GetComponent<Crocodile>() is { } crocodile && crocodile.state != Crocodile.States.die && StoneIsDown())
            FailCause.DeadEnd(this, FailCauses.missed);
        if (!_fallSeen && m_stone.Exists() && m_stone!.isFalling)
        {
            // The key is out of the stone's way only if it was already on its way up when the stone was let go.
            _fallSeen = true;
            _keyOut = !m_key.Exists() || m_key!.isOpening;
        }
        if ((m_pit != null || m_key != null) && StoneIsDown())
        {
            if (m_pit != null && MathF.Abs(m_stone!.Transform.Position.X - m_pit.Position.X) > m_pitReach) FailCause.DeadEnd(this, FailCauses.missedPit);
            else if (m_key != null && !_keyOut) FailCause.DeadEnd(this, FailCauses.doorShut);
        }
        if (m_car.Exists() && CarMissed()) FailCause.DeadEnd(this, FailCauses.roadOpen);
    }

    /// <summary>How far from its place a parked car may stand (it stops within a frame's drive past it).</summary>
    private const float CAR_SLACK = 0.25f;

    private bool CarMissed()
    {
        var x = m_car!.Transform.Position.X;
        return (m_car.isParked && MathF.Abs(x - m_carStop) > CAR_SLACK) || (m_car.isMoving && x < m_carStop - CAR_SLACK);
    }

    /// <summary>Whether the stone has come down and lies still; counted once a frame, however many watches ask.</summary>
    private bool StoneIsDown()
    {
        if (_lookedFrame == Time.FrameCount) return _down;
        _lookedFrame = Time.FrameCount;
        return _down = StoneLiesStill();
    }

    private bool StoneLiesStill()
    {
        if (m_stone == null) return false;
        // A stone that is gone either killed the crocodile and fell on through, or went with its level.
        if (!m_stone.Exists() || !m_stone.isFalling) return false;
        var y = m_stone.Transform.Position.Y;
        _still = MathF.Abs(y - _lastY) < STILL ? _still + 1 : 0;
        _lastY = y;
        return _still >= STILL_FRAMES;
    }
}
