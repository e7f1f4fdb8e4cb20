using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;

namespace Quillbee.Engine.Video;

/// <summary>
/// Plays a local video file into a texture shown by <see cref="Target"/>. The frame texture is made when playing
/// starts and released when it stops, so a player opened and closed many times holds nothing in between. Without a
/// video decoder on the platform <see cref="Play"/> returns false (the reason is logged once per run).
/// </summary>
public sealed class VideoPlayer : Component
{
    private static int _missingLogged;
    private IVideoStream? _stream;
    private Texture? _frame;

    [SceneField] public RawImage? Target { get; set; }

    [SceneField] public bool Loop { get; set; } = true;

    /// <summary>The local file to play.</summary>
    public string FilePath { get; set; } = "";

    public bool IsPlaying => _stream != null;

    /// <summary>The texture frames are written into while playing.</summary>
    public Texture? Frame => _frame;

    /// <summary>Starts <see cref="FilePath"/> from its start; false when it cannot be played here.</summary>
    public bool Play()
    {
        Stop();
        var backend = Runtime.Services.TryGet<IVideoBackend>();
        if (backend == null)
        {
            if (Interlocked.Exchange(ref _missingLogged, 1) == 0) Log.Info("video: this platform plays no video");
            return false;
        }
        var stream = backend.Open(FilePath, out var error);
        if (stream == null)
        {
            Log.Warning($"video: cannot play {Path.GetFileName(FilePath)}: {error}");
            return false;
        }
        _stream = stream;
        _frame = new Texture("video:" + Path.GetFileName(FilePath), stream.Width, stream.Height);
        if (Target.Exists()) Target!.Texture = _frame;
        return true;
    }

    public void Stop()
    {
        _stream?.Dispose();
        _stream = null;
        if (_frame != null)
        {
            if (Target.Exists() && ReferenceEquals(Target!.Texture, _frame)) Target.Texture = null;
            _frame.Release();
            _frame = null;
        }
    }

    protected internal override void OnFrame()
    {
        if (_stream == null || _frame == null) return;
        if (_stream.CopyLatest(_frame.Pixels))
        {
            _frame.MarkChanged();
            _frame.IsOpaque = true;
        }
        if (_stream.Ended && Loop) _stream.Restart();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();
}
