using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Quillbee.Engine;
using Quillbee.Engine.Video;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// Video through the system's libVLC: one library instance for the process, made on first use; each stream decodes
/// on libVLC's threads into a buffer that the main thread copies from. Where libVLC or its plugins are missing the
/// first open logs one line and every open returns null.
/// </summary>
internal sealed class VlcVideoBackend : IVideoBackend
{
    private static readonly object _gate = new();
    private static LibVLC? _lib;
    private static string? _missing;

    public IVideoStream? Open(string path, out string error)
    {
        var lib = Library(out error);
        if (lib == null) return null;
        try
        {
            var media = new Media(lib, path, FromType.FromPath);
            var parsed = media.Parse(MediaParseOptions.ParseLocal, 5000).GetAwaiter().GetResult();
            var track = media.Tracks.FirstOrDefault(t => t.TrackType == TrackType.Video);
            if (parsed != MediaParsedStatus.Done || track.TrackType != TrackType.Video || track.Data.Video.Width == 0 || track.Data.Video.Height == 0 ||
                track.Data.Video.Width > 1920 || track.Data.Video.Height > 1080)
            {
                media.Dispose();
                error = "no playable video track of at most 1920x1080";
                return null;
            }
            return new VlcStream(lib, media, (int)track.Data.Video.Width, (int)track.Data.Video.Height);
        }
        catch (Exception e) when (e is VLCException or DllNotFoundException or EntryPointNotFoundException)
        {
            error = $"{e.GetType().Name}: {e.Message.Split('\n')[0]}";
            return null;
        }
    }

    private static LibVLC? Library(out string error)
    {
        lock (_gate)
        {
            if (_lib != null)
            {
                error = "";
                return _lib;
            }
            if (_missing != null)
            {
                error = _missing;
                return null;
            }
            try
            {
                // Debian's libvlc5 has only libvlc.so.5; libvlc-dev adds the libvlc.so the binding looks for.
                NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, (name, _, _) =>
                    name == "libvlc" && NativeLibrary.TryLoad("libvlc.so.5", out var h) ? h : IntPtr.Zero);
                LibVLCSharp.Shared.Core.Initialize();
                _lib = new LibVLC("--no-audio", "--quiet", "--no-xlib", "--avcodec-hw=none", "--no-video-title-show");
                error = "";
                return _lib;
            }
            catch (Exception e) when (e is VLCException or DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
            {
                _missing = $"libVLC is not available ({e.GetType().Name}: {e.Message.Split('\n')[0]})";
                Log.Warning($"video: {_missing}; video panels show the game's icon");
                error = _missing;
                return null;
            }
        }
    }

    private sealed class VlcStream : IVideoStream
    {
        private readonly Media _media;
        private readonly MediaPlayer _player;
        private readonly IntPtr _buffer;
        private readonly byte[] _latest;
        private readonly object _frameGate = new();
        private readonly MediaPlayer.LibVLCVideoLockCb _lock;
        private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
        private bool _fresh;
        private volatile bool _ended;
        private bool _disposed;

        public VlcStream(LibVLC lib, Media media, int width, int height)
        {
            _media = media;
            Width = width;
            Height = height;
            _buffer = Marshal.AllocHGlobal(width * height * 4);
            _latest = new byte[width * height * 4];
            _lock = Lock;
            _display = Display;
            _player = new MediaPlayer(media);
            // RV32 is B, G, R, X bytes; the size is the track's own, not the decoder's padded one.
            _player.SetVideoFormat("RV32", (uint)width, (uint)height, (uint)(width * 4));
            _player.SetVideoCallbacks(_lock, null, _display);
            _player.EndReached += (_, _) => _ended = true;
            _player.Play();
        }

        public int Width { get; }
        public int Height { get; }
        public bool Ended => _ended;

        private IntPtr Lock(IntPtr opaque, IntPtr planes)
        {
            Marshal.WriteIntPtr(planes, _buffer);
            return IntPtr.Zero;
        }

        private void Display(IntPtr opaque, IntPtr picture)
        {
            lock (_frameGate)
            {
                if (_disposed) return;
                Marshal.Copy(_buffer, _latest, 0, _latest.Length);
                _fresh = true;
            }
        }

        public bool CopyLatest(byte[] rgba)
        {
            lock (_frameGate)
            {
                if (!_fresh || rgba.Length != _latest.Length) return false;
                for (var i = 0; i < _latest.Length; i += 4)
                {
                    rgba[i] = _latest[i + 2];
                    rgba[i + 1] = _latest[i + 1];
                    rgba[i + 2] = _latest[i];
                    rgba[i + 3] = 255;
                }
                _fresh = false;
                return true;
            }
        }

        /// <summary>Called from the main thread, never from libVLC's own events.</summary>
        public void Restart()
        {
            _ended = false;
            _player.Stop();
            _player.Play();
        }

        public void Dispose()
        {
            if (_disposed) return;
            _player.Stop();
            lock (_frameGate) _disposed = true;
            _player.Dispose();
            _media.Dispose();
            Marshal.FreeHGlobal(_buffer);
        }
    }
}
