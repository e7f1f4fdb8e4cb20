using Microsoft.Xna.Framework.Audio;
using Quillbee.Engine;
using Quillbee.Engine.Audio;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// Plays sound sources through MonoGame's sound effects. Whether a device exists is decided once: <see cref="Start"/>
/// opens it on a worker thread (the host calls it as the window is being made, so probing the device holds up
/// neither the window nor the first frames) and the first call that needs it waits for the answer. Without a
/// device every call does nothing, one line says so, and the game runs on silent.
/// </summary>
internal sealed class MonoGameSoundBackend : ISoundBackend, IDisposable
{
    private readonly Dictionary<SoundSource, SoundEffectInstance> _playing = new();
    private readonly List<SoundEffect> _effects = new();
    private readonly List<SoundSource> _ended = new();
    private float _master = 1f;
    private bool _held;
    private Task<bool>? _probe;

    /// <summary>How long opening the audio device may take before the game gives up on sound.</summary>
    public static readonly TimeSpan PROBE_LIMIT = TimeSpan.FromSeconds(10);

    private readonly Func<bool> _open;
    private readonly TimeSpan _limit;

    public MonoGameSoundBackend() : this(Probe, PROBE_LIMIT)
    {
    }

    /// <summary>A backend whose device is opened by <paramref name="open"/>, given <paramref name="limit"/> to answer.</summary>
    internal MonoGameSoundBackend(Func<bool> open, TimeSpan limit)
    {
        _open = open;
        _limit = limit;
    }
    private bool? _available;

    /// <summary>Starts opening the audio device, once; nothing else of the sound system runs until it has.</summary>
    public void Start() => _probe ??= Task.Run(_open);

    private static bool Probe()
    {
        try
        {
            SoundEffect.Initialize();
            return true;
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            Log.Warning($"sound: no audio device, running silent ({e.Message})");
            return false;
        }
    }

    public bool IsAvailable
    {
        get
        {
            if (_available == null)
            {
                Start();
                // The probe was started with the window; the first sound waits for its answer once, and a device
                // that does not answer in time leaves the game silent rather than stuck.
                #pragma warning disable RS0030 // a bounded wait, once
                _available = _probe!.Wait(_limit) && _probe.Result;
                #pragma warning restore RS0030
                if (!_probe.IsCompleted) Log.Warning($"sound: the audio device did not open within {(int)_limit.TotalMilliseconds} ms, running silent");
                if (_available == true) SoundEffect.MasterVolume = _master;
            }
            return _available == true;
        }
    }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            if (_available == true) SoundEffect.MasterVolume = _master;
        }
    }

    public void Play(SoundSource source)
    {
        if (source.Clip == null) return;
        if (!IsAvailable)
        {
            // Nothing will play it in this run: its samples need not stay (they are read again should anything ask).
            source.Clip.ReleaseSamples();
            return;
        }
        Stop(source);
        try
        {
            var effect = EffectOf(source.Clip);
            var instance = effect.CreateInstance();
            Apply(source, instance);
            instance.Play();
            if (_held) instance.Pause();
            _playing[source] = instance;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"sound: cannot play {source.Clip.Name}: {e.Message}");
        }
    }

    public void Stop(SoundSource source)
    {
        if (_playing.Count == 0) return;
        if (!_playing.Remove(source, out var instance)) return;
        instance.Stop();
        instance.Dispose();
    }

    public void Update(SoundSource source)
    {
        if (_playing.TryGetValue(source, out var instance)) Apply(source, instance);
    }

    public void SetHeld(bool held)
    {
        if (_held == held) return;
        _held = held;
        foreach (var instance in _playing.Values)
        {
            if (held && instance.State == SoundState.Playing) instance.Pause();
            else if (!held && instance.State == SoundState.Paused) instance.Resume();
        }
    }

    /// <summary>Frees the instances of sounds that have finished; the host calls it once a frame.</summary>
    public void Sweep()
    {
        if (_playing.Count == 0) return;
        _ended.Clear();
        foreach (var (source, instance) in _playing)
            if (instance.State == SoundState.Stopped || source.IsDestroyed) _ended.Add(source);
        foreach (var s in _ended) Stop(s);
    }

    private static void Apply(SoundSource source, SoundEffectInstance instance)
    {
        instance.Volume = source.Mute ? 0f : source.Volume;
        instance.IsLooped = source.Loop;
    }

    private SoundEffect EffectOf(SoundClip clip)
    {
        if (clip.BackendHandle is SoundEffect e && !e.IsDisposed) return e;
        var samples = clip.Samples;
        var bytes = new byte[samples.Length * 2];
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        e = new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        clip.BackendHandle = e;
        // The sound device keeps its own copy of the samples: the clip's can go (read again should it be needed).
        clip.ReleaseSamples();
        _effects.Add(e);
        return e;
    }

    public void Dispose()
    {
        // A device still being opened is given time to finish, so that nothing of it runs while the process tears
        // down; one that never answers does not keep the game from closing.
        _probe?.Wait(_limit);
        foreach (var i in _playing.Values) i.Dispose();
        _playing.Clear();
        foreach (var e in _effects) e.Dispose();
        _effects.Clear();
    }
}
