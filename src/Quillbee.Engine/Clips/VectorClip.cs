using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Clips;

/// <summary>
/// Plays a <see cref="VectorClipData"/> on its scene object. Playback follows scaled game time at the clip's
/// frame rate, so a paused game holds every clip. Frames are counted from the time since the sequence (or the
/// frame it was sent to) started, not added up frame by frame, so the frame read after t seconds is always
/// floor(t × rate) past the start: wrapped for a looping sequence, held on the last frame for a once sequence.
/// </summary>
public sealed class VectorClip : Renderer
{
    /// <summary>Absorbs the rounding of float frame times, so that 1/60 s added 60 times reads as a full second.</summary>
    private const double FRAME_EPSILON = 1e-4;

    /// <summary>The clip shown; scene files name the asset.</summary>
    public VectorClipData? m_clip;

    /// <summary>The sequence shown at creation; empty means the clip's first.</summary>
    public string m_defaultSequence = "";

    /// <summary>Whether the default sequence plays at creation; off, it holds frame 0 (a closed cage).</summary>
    public bool m_playOnStart = true;

    private VectorClipData? _data;
    private ClipSequence? _sequence;
    private int _startFrame;
    private double _elapsed;
    private int _frame;
    private bool _playing;
    private LoopMode _loopMode;

    /// <summary>The clip data in use; setting it starts over on its default sequence.</summary>
    public VectorClipData? Clip
    {
        get => m_clip;
        set
        {
            m_clip = value;
            Reset();
        }
    }

    public ClipSequence? Sequence
    {
        get
        {
            EnsureData();
            return _sequence;
        }
    }

    /// <summary>Name of the current sequence, or "" without clip data.</summary>
    public string SequenceName => Sequence?.Name ?? "";

    public int CurrentFrame
    {
        get
        {
            EnsureData();
            return _frame;
        }
    }

    /// <summary>Frames of the current sequence (0 without clip data).</summary>
    public int FrameCount => Sequence?.FrameCount ?? 0;

    public bool IsPlaying
    {
        get
        {
            EnsureData();
            return _playing;
        }
    }

    /// <summary>Starts as the sequence's own mode at every <see cref="Play(string)"/>; code may change it afterwards.</summary>
    public LoopMode LoopMode
    {
        get
        {
            EnsureData();
            return _loopMode;
        }
        set
        {
            EnsureData();
            if (_loopMode == value) return;
            _loopMode = value;
            if (_sequence == null) return;
            // Keep the frame on screen and the time into it; only what follows the last frame changes.
            var advanced = Math.Floor(_elapsed * _data!.FrameRate + FRAME_EPSILON);
            _elapsed -= advanced / _data.FrameRate;
            _startFrame = _frame;
            if (_playing && value == LoopMode.Once && _frame == _sequence.FrameCount - 1) _playing = false;
        }
    }

    /// <summary>Plays the sequence from frame 0. A name the clip lacks logs one line and changes nothing.</summary>
    public void Play(string sequenceName)
    {
        EnsureData();
        var data = _data;
        if (data == null)
        {
            Log.Warning($"{this}: no clip to play '{sequenceName}' from");
            return;
        }
        var seq = data.FindSequence(sequenceName);
        if (seq == null)
        {
            Log.Warning($"{this}: clip '{data.Name}' has no sequence '{sequenceName}'");
            return;
        }
        _sequence = seq;
        _loopMode = seq.Loop ? LoopMode.Loop : LoopMode.Once;
        Restart(0, true);
    }

    /// <summary>Goes on from the frame shown.</summary>
    public void Play()
    {
        EnsureData();
        if (_sequence != null) Restart(_frame, true);
    }

    public void Stop()
    {
        EnsureData();
        _playing = false;
    }

    /// <summary>Shows <paramref name="frame"/> (clamped to the sequence) and holds it.</summary>
    public void GotoAndStop(int frame)
    {
        EnsureData();
        if (_sequence != null) Restart(frame, false);
    }

    /// <summary>Shows <paramref name="frame"/> (clamped to the sequence) and plays on from it.</summary>
    public void GotoAndPlay(int frame)
    {
        EnsureData();
        if (_sequence != null) Restart(frame, true);
    }

    protected internal override void OnCreate() => EnsureData();

    protected internal override void OnFrame()
    {
        EnsureData();
        if (!_playing || _sequence == null) return;
        _elapsed += Time.DeltaTime;
        UpdateFrame();
    }

    public override void Draw(IDrawSink sink)
    {
        EnsureData();
        var seq = _sequence;
        if (seq == null) return;
        var world = Transform.LocalToWorld;
        var tint = Color;
        foreach (ref readonly var p in seq[_frame].Placements)
            sink.DrawSprite(p.Part, p.Matrix * world, p.Color * tint);
    }

    private void Restart(int frame, bool playing)
    {
        var count = _sequence!.FrameCount;
        _startFrame = Math.Clamp(frame, 0, count - 1);
        _frame = _startFrame;
        _elapsed = 0;
        _playing = playing;
        // A once sequence sent to its last frame has nothing left to play.
        if (_playing && _loopMode == LoopMode.Once && _frame == count - 1) _playing = false;
    }

    private void UpdateFrame()
    {
        var seq = _sequence!;
        var count = seq.FrameCount;
        var advanced = (long)Math.Floor(_elapsed * _data!.FrameRate + FRAME_EPSILON);
        var frame = _startFrame + advanced;
        if (_loopMode == LoopMode.Loop)
        {
            _frame = (int)(frame % count);
        }
        else if (frame >= count - 1)
        {
            _frame = count - 1;
            _playing = false;
        }
        else
        {
            _frame = (int)frame;
        }
    }

    /// <summary>Picks up scene data set after construction (scene loads and clones set fields, not properties).</summary>
    private void EnsureData()
    {
        if (!ReferenceEquals(_data, m_clip)) Reset();
    }

    private void Reset()
    {
        _data = m_clip;
        _sequence = null;
        _playing = false;
        _frame = 0;
        if (_data == null) return;
        var seq = m_defaultSequence.Length > 0 ? _data.FindSequence(m_defaultSequence) : null;
        if (seq == null && m_defaultSequence.Length > 0)
            Log.Warning($"{this}: clip '{_data.Name}' has no sequence '{m_defaultSequence}'; showing '{_data.Sequences[0].Name}'");
        seq ??= _data.Sequences[0];
        _sequence = seq;
        _loopMode = seq.Loop ? LoopMode.Loop : LoopMode.Once;
        Restart(0, m_playOnStart);
    }
}
