namespace Quillbee.Engine.Audio;

/// <summary>
/// Plays one clip. Whether it is playing is decided here, from the clip's length and unscaled time, so that
/// headless runs and runs without a sound device behave exactly like runs with one.
/// </summary>
public sealed class SoundSource : Component
{
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;
    private double _startedAt;
    private bool _playing;

    [SceneField] public SoundClip? Clip { get; set; }

    [SceneField]
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_playing) Backend.Update(this);
        }
    }

    [SceneField]
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_playing) Backend.Update(this);
        }
    }

    [SceneField]
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_playing) Backend.Update(this);
        }
    }

    [SceneField] public bool PlayOnAwake { get; set; }

    /// <summary>Seconds since the clip started, in unscaled time (not counting time the host held the sounds).</summary>
    public double PlayTime => _playing ? Time.SoundTimeSinceStart - _startedAt : 0;

    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (_loop || Clip == null) return _playing && Clip != null;
            if (PlayTime < Clip.Length) return true;
            _playing = false;
            return false;
        }
    }

    private ISoundBackend Backend => Runtime.Services.TryGet<ISoundBackend>() ?? Silent;

    private static readonly SilentSoundBackend Silent = new();

    public void Play()
    {
        if (Clip == null) return;
        if (_playing) Backend.Stop(this);
        _playing = true;
        _startedAt = Time.SoundTimeSinceStart;
        Backend.Play(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Backend.Stop(this);
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnAwake && !_playing) Play();
    }

    protected internal override void OnDisabled() => Stop();
}
