using System.Numerics;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Clips;

/// <summary>
/// Plays keyframe states on an object and its children, for screens. <see cref="NormalizedTime"/> is the
/// progress of the current state: 1.0 after one run, and it keeps growing (its whole part counts the runs) while
/// the pose of a looping state wraps and that of a once state holds its end. Each time the object is shown the
/// default state starts over. Screens animate while the game is paused, so unscaled time is the default.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Absorbs float rounding in frame counts (1.0 s × 30 must read 30 frames, not 29).</summary>
    private const float FRAME_EPSILON = 1e-4f;

    public List<AnimatorState> m_states = new();

    /// <summary>The state played at creation; empty means the first.</summary>
    public string m_defaultState = "";

    /// <summary>Playback speed; 0 freezes the pose.</summary>
    public float m_speed = 1f;

    /// <summary>On unscaled time the animation goes on while the game's time scale is 0.</summary>
    public bool m_unscaledTime = true;

    /// <summary>Frames per second for the frame queries.</summary>
    public float m_frameRate = 30f;

    private AnimatorState? _state;
    private float _length;
    private double _time;
    private bool _playedWhileInactive;
    private Binding[] _bindings = [];
    private readonly Dictionary<AnimatorState, Binding[]> _bindingCache = new(ReferenceEqualityComparer.Instance);

    public float Speed
    {
        get => m_speed;
        set => m_speed = value;
    }

    public AnimatorState? CurrentState => _state;

    public string CurrentStateName => _state?.Name ?? "";

    /// <summary>Seconds of one run of the current state.</summary>
    public float CurrentStateLength => _length;

    /// <summary>Runs of the current state so far; grows past 1, also for a looping state.</summary>
    public float NormalizedTime => _state == null ? 0f : _length <= 0 ? 1f : (float)(_time / _length);

    /// <summary>Frames in one run of the current state at <see cref="m_frameRate"/>.</summary>
    public int FrameCount => _state == null ? 0 : Math.Max(1, (int)(_length * m_frameRate + FRAME_EPSILON));

    /// <summary>The frame of the current state's pose, 0 to <see cref="FrameCount"/> − 1.</summary>
    public int CurrentFrame => _state == null ? 0 : Math.Min(FrameCount - 1, (int)(PoseTime() * m_frameRate + FRAME_EPSILON));

    public bool HasState(string name) => Find(name) != null;

    /// <summary>Plays a state from its start; scene data can bind it to a button or a stop callback.</summary>
    public void Play(string stateName) => Play(stateName, 0f);

    /// <summary>Plays a state from <paramref name="normalizedTime"/>. A name it lacks logs one line and changes nothing.</summary>
    public void Play(string stateName, float normalizedTime)
    {
        var state = Find(stateName);
        if (state == null)
        {
            Log.Warning($"{this}: no animator state '{stateName}'");
            return;
        }
        _playedWhileInactive = !IsActiveAndEnabled;
        Enter(state, normalizedTime);
    }

    /// <summary>
    /// Showing an animated object starts it over on its default state, so that a banner hidden when it ended plays
    /// again when shown; a state played while the object was hidden is kept instead.
    /// </summary>
    protected internal override void OnEnabled()
    {
        if (_playedWhileInactive)
        {
            _playedWhileInactive = false;
            return;
        }
        if (m_states.Count == 0) return;
        var state = m_defaultState.Length > 0 ? Find(m_defaultState) : m_states[0];
        if (state == null)
        {
            Log.Warning($"{this}: no animator state '{m_defaultState}'; playing '{m_states[0].Name}'");
            state = m_states[0];
        }
        Enter(state, 0f);
    }

    protected internal override void OnFrame()
    {
        if (_state == null) return;
        var dt = m_unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt == 0 || m_speed == 0) return;
        _time = Math.Max(0, _time + (double)dt * m_speed);
        Apply();
    }

    private AnimatorState? Find(string name)
    {
        foreach (var s in m_states)
            if (s.Name == name) return s;
        return null;
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        _length = state.EffectiveLength;
        _time = Math.Max(0, normalizedTime) * (double)_length;
        if (!_bindingCache.TryGetValue(state, out var bindings))
        {
            bindings = Bind(state, out var complete);
            // A target missing now may be added later (a state played while its object is still being built).
            if (complete) _bindingCache[state] = bindings;
        }
        _bindings = bindings;
        Apply();
    }

    private Binding[] Bind(AnimatorState state, out bool complete)
    {
        complete = true;
        var list = new Binding[state.Tracks.Count];
        for (var i = 0; i < list.Length; i++)
        {
            var track = state.Tracks[i];
            var target = track.Target.Length == 0 ? SceneObject : SceneObject.Find(track.Target);
            complete &= target != null;
            if (target == null) Log.Warning($"{this}: state '{state.Name}' animates '{track.Target}', which is not below it");
            list[i] = new Binding(track, target, target?.GetComponent<IAlphaTarget>(), target?.GetComponent<Renderer>());
        }
        return list;
    }

    private double PoseTime()
    {
        if (_length <= 0) return 0;
        if (_state!.Loop) return _time % _length;
        return Math.Min(_time, _length);
    }

    private void Apply()
    {
        var t = (float)PoseTime();
        // A once state that has ended shows its last keys, also when its length is shorter than they are.
        var ended = !_state!.Loop && _time >= _length;
        // A callback below (activation) may play another state; this pass finishes the one it started.
        var bindings = _bindings;
        for (var i = 0; i < bindings.Length; i++)
        {
            ref readonly var b = ref bindings[i];
            var obj = b.Target;
            if (obj == null || obj.IsDestroyed || b.Track.Keys.Count == 0) continue;
            var v = Sample(b.Track, ended ? float.PositiveInfinity : t);
            switch (b.Track.Property)
            {
                case AnimatedProperty.Position: obj.Transform.LocalPosition = v; break;
                case AnimatedProperty.Scale: obj.Transform.LocalScale = v; break;
                case AnimatedProperty.Rotation: obj.Transform.LocalEulerAngles = v; break;
                case AnimatedProperty.Alpha:
                    if (b.AlphaTarget != null) b.AlphaTarget.Alpha = v.X;
                    else if (b.Renderer != null) b.Renderer.Color = b.Renderer.Color.WithAlpha(v.X);
                    break;
                case AnimatedProperty.Active: obj.SetActive(v.X >= 0.5f); break;
            }
        }
    }

    private static Vector3 Sample(AnimatorTrack track, float t)
    {
        var keys = track.Keys;
        if (t <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t >= b.Time) continue;
            var a = keys[i - 1];
            if (track.Property == AnimatedProperty.Active) return a.Value;
            var span = b.Time - a.Time;
            return span <= 0 ? b.Value : Vector3.Lerp(a.Value, b.Value, (t - a.Time) / span);
        }
        return keys[^1].Value;
    }

    private readonly record struct Binding(AnimatorTrack Track, SceneObject? Target, IAlphaTarget? AlphaTarget, Renderer? Renderer);
}
