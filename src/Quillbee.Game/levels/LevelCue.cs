using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Physics;
using Quillbee.Gameplay;

namespace Quillbee.Levels;

/// <summary>
/// Level content's glue between what happens and what shows: it watches one level object and, the first time
/// the moment comes, places an effect there (a burst, dust, sparkles) and shatters the object if it carries a
/// <see cref="Crasher"/>. It watches by polling, so the level objects need no hooks for it.
/// </summary>
public class LevelCue : Component
{
    public enum Moments
    {
        /// <summary>The watched object's clip starts the sequence <see cref="m_sequence"/>.</summary>
        sequence = 0,
        /// <summary>The watched object has been hidden.</summary>
        hidden = 1,
        /// <summary>The watched body has fallen and come to rest.</summary>
        landed = 2,
        /// <summary>The watched car has driven and stopped.</summary>
        parked = 3,
    }

    /// <summary>Speed below which a falling body counts as landed.</summary>
    private const float REST_SPEED = 0.2f;

    /// <summary>Falling speed a body must have reached before its stop counts as a landing.</summary>
    private const float FALL_SPEED = 2f;

    public SceneObject? m_target;
    public Moments m_moment;
    public string m_sequence = "";
    public SceneObject? m_effect;
    public Vector2 m_offset;

    /// <summary>Seconds and size of a shake of the main camera at the moment; 0 seconds shakes nothing.</summary>
    public float m_shakeDuration;
    public float m_shakeMagnitude;

    private VectorClip? _clip;
    private Level2Car? _car;
    private Body2D? _body;
    private bool _fell;
    private bool _done;

    protected override void OnFirstFrame()
    {
        _clip = m_target?.GetComponent<VectorClip>();
        _body = m_target?.GetComponent<Body2D>();
        _car = m_target?.GetComponent<Level2Car>();
    }

    protected override void OnFrame()
    {
        if (_done || m_target == null || m_target.IsDestroyed) return;
        if (!Due()) return;
        _done = true;
        var at = m_target.Transform.Position + new Vector3(m_offset, 0);
        // Bursts, dust and sparkles are left out for a player who asked for reduced motion; the crash stays.
        if (m_effect != null && !Core.PlayerOptions.ReducedMotion(Runtime))
        {
            Instantiate(m_effect, at, SceneObject.Parent);
            GameTrace.Report(this, "cue", m_effect.Name);
        }
        m_target.GetComponent<Crasher>()?.Crash();
        if (m_shakeDuration > 0f && Engine.Drawing.Camera.Main(Runtime)?.GetComponent<CameraShake>() is { } shake)
        {
            shake.Shake(m_shakeDuration, m_shakeMagnitude);
            GameTrace.Report(this, "shake", "");
        }
    }

    private bool Due()
    {
        switch (m_moment)
        {
            case Moments.sequence:
                return _clip != null && _clip.SequenceName == m_sequence;
            case Moments.hidden:
                return !m_target!.ActiveSelf;
            case Moments.parked:
                if (_car == null) return false;
                if (_car.isMoving) _fell = true;
                return _fell && !_car.isMoving;
            default:
                if (_body == null) return false;
                var v = _body.Velocity;
                if (v.Y <= -FALL_SPEED) _fell = true;
                return _fell && v.LengthSquared() < REST_SPEED * REST_SPEED;
        }
    }
}
