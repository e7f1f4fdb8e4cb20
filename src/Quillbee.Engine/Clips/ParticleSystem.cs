using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Clips;

/// <summary>
/// A small emitter of sprite particles in world space (they stay where they were let go when the emitter
/// moves). It emits a burst at the start and <see cref="m_rate"/> particles a second for <see cref="m_duration"/>
/// seconds of scaled time; each particle falls with <see cref="m_gravity"/> and blends colour and size over its
/// life. When emission is over and the last particle has died, <see cref="Stopped"/> and <see cref="m_onStopped"/>
/// are raised, once per play. Random values come from the runtime's seeded source.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public Sprite? m_sprite;
    public bool m_playOnStart = true;

    /// <summary>Seconds of emission.</summary>
    public float m_duration = 1f;

    /// <summary>Emits for ever (and so never stops on its own) until <see cref="Stop"/>.</summary>
    public bool m_loop;

    /// <summary>Particles per second while emitting.</summary>
    public float m_rate = 10f;

    /// <summary>Particles let go at once when the system starts playing.</summary>
    public int m_burst;

    /// <summary>Particles alive at most; emission beyond it is dropped.</summary>
    public int m_maxParticles = 100;

    public float m_lifetime = 1f;

    /// <summary>Each lifetime varies by up to this fraction either way.</summary>
    public float m_lifetimeRandom;

    /// <summary>Start velocity, world units a second.</summary>
    public Vector2 m_velocity = new(0, 2);

    /// <summary>Width of the cone of start directions, degrees, centred on <see cref="m_velocity"/>.</summary>
    public float m_spread;

    /// <summary>Each start speed varies by up to this fraction either way.</summary>
    public float m_speedRandom;

    public Vector2 m_gravity;

    /// <summary>Particles start anywhere inside this radius around the emitter.</summary>
    public float m_radius;

    public Color m_startColor = Color.White;
    public Color m_endColor = Color.White;

    /// <summary>Size over life, as a scale of the sprite.</summary>
    public float m_startSize = 1f;

    public float m_endSize = 1f;

    /// <summary>Start rotation varies by up to this many degrees either way.</summary>
    public float m_rotationRandom;

    /// <summary>Degrees a second, counter-clockwise.</summary>
    public float m_angularVelocity;

    /// <summary>Called once per play when the emission is over and the last particle has died.</summary>
    public HandlerBinding? m_onStopped;

    private Particle[] _particles = [];
    private int _alive;
    private double _elapsed;
    private long _emitted;
    private bool _playing;
    private bool _emitting;

    /// <summary>Raised with <see cref="m_onStopped"/>, once per play.</summary>
    public event Action<ParticleSystem>? Stopped;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    public int ParticleCount => _alive;

    /// <summary>Starts over: clears the particles, lets go the burst and emits for the duration.</summary>
    public void Play()
    {
        EnsureCapacity();
        _alive = 0;
        _elapsed = 0;
        _emitted = 0;
        _playing = true;
        _emitting = true;
        Emit(m_burst);
    }

    /// <summary>Ends emission; the stop comes when the particles in flight have died (at once with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _alive = 0;
    }

    /// <summary>Lets go <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var origin = Transform.Position;
        var rng = Time.Random;
        for (var n = 0; n < count && _alive < _particles.Length; n++)
        {
            ref var p = ref _particles[_alive++];
            var angle = m_spread * (rng.Value - 0.5f) * (MathF.PI / 180f);
            var speedScale = 1f + m_speedRandom * (2f * rng.Value - 1f);
            var (sin, cos) = MathF.SinCos(angle);
            p.Velocity = new Vector2(m_velocity.X * cos - m_velocity.Y * sin, m_velocity.X * sin + m_velocity.Y * cos) * speedScale;
            var offset = Vector2.Zero;
            if (m_radius > 0)
            {
                var (s, c) = MathF.SinCos(rng.Value * 2f * MathF.PI);
                offset = new Vector2(c, s) * (m_radius * MathF.Sqrt(rng.Value));
            }
            p.Position = new Vector2(origin.X, origin.Y) + offset;
            p.Z = origin.Z;
            p.Age = 0;
            p.Lifetime = MathF.Max(1e-3f, m_lifetime * (1f + m_lifetimeRandom * (2f * rng.Value - 1f)));
            p.Rotation = m_rotationRandom * (2f * rng.Value - 1f);
        }
    }

    protected internal override void OnFirstFrame()
    {
        if (m_playOnStart && !_playing) Play();
    }

    protected internal override void OnFrame()
    {
        if (!_playing) return;
        var dt = Time.DeltaTime;
        if (dt <= 0) return;
        var gravity = m_gravity * dt;
        for (var i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            p.Rotation += m_angularVelocity * dt;
            i++;
        }
        if (_emitting)
        {
            _elapsed += dt;
            var until = m_loop ? _elapsed : Math.Min(_elapsed, m_duration);
            // Counted from the start rather than added up per frame, so the total after t seconds is exact.
            var due = (long)Math.Floor(until * m_rate + 1e-6) - _emitted;
            if (due > 0)
            {
                _emitted += due;
                Emit((int)Math.Min(due, int.MaxValue));
            }
            if (!m_loop && _elapsed >= m_duration) _emitting = false;
        }
        if (!_emitting && _alive == 0)
        {
            _playing = false;
            Stopped?.Invoke(this);
            m_onStopped?.Invoke();
        }
    }

    public override void Draw(IDrawSink sink)
    {
        var sprite = m_sprite;
        if (sprite == null) return;
        var tint = Color;
        for (var i = 0; i < _alive; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.Age / p.Lifetime;
            var size = m_startSize + (m_endSize - m_startSize) * t;
            var world = Matrix4x4.CreateScale(size, size, 1f) *
                        Matrix4x4.CreateRotationZ(p.Rotation * (MathF.PI / 180f)) *
                        Matrix4x4.CreateTranslation(p.Position.X, p.Position.Y, p.Z);
            sink.DrawSprite(sprite, world, Color.Lerp(m_startColor, m_endColor, t) * tint);
        }
    }

    private void EnsureCapacity()
    {
        var max = Math.Max(0, m_maxParticles);
        if (_particles.Length == max) return;
        var next = new Particle[max];
        _alive = Math.Min(_alive, max);
        Array.Copy(_particles, next, _alive);
        _particles = next;
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Z;
        public float Age;
        public float Lifetime;
        public float Rotation;
    }
}
