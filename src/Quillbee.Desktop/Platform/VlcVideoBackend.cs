/*
 * Opens local video files and hands out streams whose newest picture the caller copies as RGBA.
 * Open gets the shared library object, checks the file's video track, then builds a VlcStream
 * around a Slot taken from the idle stack or newly made. While it plays, libVLC calls the slot's
 * Lock and Display to fill Buffer and then Latest, and CopyLatest takes the picture from there.
 * _gate guards the library state and the idle stack, while each slot's Gate guards its picture.
 * Disposing a stream puts its slot back for a later Open.
 */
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

    /// <summary>
    /// On success error stays the empty string set by Library, and the stream takes ownership of
    /// the media and disposes it.
    /// </summary>
    public IVideoStream? Open(string path, out string error)
    {
        var lib = Library(out error);
        if (lib == null) return null;
        try
        {
            var media = new Media(lib, path, FromType.FromPath);
            #pragma warning disable RS0030 // a local file's header, read by libVLC in a few milliseconds (at most 2 s), once per opening of a panel
            var parsed = media.Parse(MediaParseOptions.ParseLocal, 2000).GetAwaiter().GetResult();
            #pragma warning restore RS0030
            // MediaTrack is a struct, so a file without video yields a zeroed value here, not
            // null; the TrackType test below catches that case.
            var track = media.Tracks.FirstOrDefault(t => t.TrackType == TrackType.Video);
            // Width and height are limited separately: 1920x1080 passes, but an upright 1080x1920
            // video is refused because its height exceeds 1080.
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
            // A failure is remembered for the life of the process, so later opens return the same
            // text without another load attempt or log line.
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
                // Runs after the resolver is set, since this may already load libvlc. Where the
                // resolver returns zero, the runtime's usual search goes on.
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

    private static readonly Stack<Slot> _idle = new();

    /// <summary>
    /// A media player with its frame buffers, kept for the next video when its stream is closed: making and
    /// dropping a libVLC player for every opening of a panel costs native memory the process does not get back.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "idle players are kept for the next video as long as the process runs")]
    private sealed class Slot
    {
        public readonly MediaPlayer Player;
        public readonly object Gate = new();
        public IntPtr Buffer;
        public byte[] Latest = [];
        public int Width;
        public int Height;
        public bool Fresh;
        /// <summary>
        /// Set on a libVLC thread and read without Gate, hence volatile.
        /// </summary>
        public volatile bool Ended;
        private readonly MediaPlayer.LibVLCVideoLockCb _lock;
        private readonly MediaPlayer.LibVLCVideoDisplayCb _display;

        public Slot(LibVLC lib)
        {
            Player = new MediaPlayer(lib);
            // The fields keep the delegates reachable: native code holds only function pointers,
            // which do not stop the garbage collector from taking them.
            _lock = Lock;
            _display = Display;
            Player.SetVideoCallbacks(_lock, null, _display);
            Player.EndReached += OnEnd;
        }

        private void OnEnd(object? sender, EventArgs e) => Ended = true;

        public void Prepare(int width, int height)
        {
            lock (Gate)
            {
                // A slot reused at the same size keeps its buffers; 1920x1080 needs 8,294,400
                // bytes in each. Clearing Fresh below keeps the previous video's last picture from
                // being handed out.
                if (width != Width || height != Height)
                {
                    if (Buffer != IntPtr.Zero) Marshal.FreeHGlobal(Buffer);
                    Buffer = Marshal.AllocHGlobal(width * height * 4);
                    Latest = new byte[width * height * 4];
                    Width = width;
                    Height = height;
                }
                Fresh = false;
                Ended = false;
            }
            // RV32 is B, G, R, X bytes; the size is the track's own, not the decoder's padded one.
            Player.SetVideoFormat("RV32", (uint)width, (uint)height, (uint)(width * 4));
        }

        /// <summary>
        /// Gives libVLC the address to decode into. The zero returned is the picture id, which
        /// Display ignores because there is only one Buffer.
        /// </summary>
        private IntPtr Lock(IntPtr opaque, IntPtr planes)
        {
            Marshal.WriteIntPtr(planes, Buffer);
            return IntPtr.Zero;
        }

        private void Display(IntPtr opaque, IntPtr picture)
        {
            lock (Gate)
            {
                if (Latest.Length != Width * Height * 4) return;
                Marshal.Copy(Buffer, Latest, 0, Latest.Length);
                // A picture not yet copied is overwritten by the next, so a slow reader skips
                // frames and gets the newest.
                Fresh = true;
            }
        }
    }

    private static Slot TakeSlot(LibVLC lib)
    {
        // The stack grows to the largest number of streams open at once and is not trimmed.
        lock (_gate) return _idle.Count > 0 ? _idle.Pop() : new Slot(lib);
    }

    private sealed class VlcStream : IVideoStream
    {
        private readonly Slot _slot;
        private readonly Media _media;
        private bool _disposed;

        public VlcStream(LibVLC lib, Media media, int width, int height)
        {
            _media = media;
            Width = width;
            Height = height;
            _slot = TakeSlot(lib);
            // Buffers and format must be ready before Play, because the callbacks start using them
            // from then on.
            _slot.Prepare(width, height);
            _slot.Player.Media = media;
            _slot.Player.Play();
        }

        public int Width { get; }
        public int Height { get; }
        public bool Ended => _slot.Ended;

        public bool CopyLatest(byte[] rgba)
        {
            lock (_slot.Gate)
            {
                var latest = _slot.Latest;
                // False leaves rgba untouched. The _disposed test matters because the slot may by
                // then be serving another stream.
                if (_disposed || !_slot.Fresh || rgba.Length != latest.Length) return false;
                for (var i = 0; i < latest.Length; i += 4)
                {
                    // Swaps blue and red and makes the pixel opaque: bytes 10, 20, 30, 0 become
                    // 30, 20, 10, 255.
                    rgba[i] = latest[i + 2];
                    rgba[i + 1] = latest[i + 1];
                    rgba[i + 2] = latest[i];
                    rgba[i + 3] = 255;
                }
                _slot.Fresh = false;
                return true;
            }
        }

        /// <summary>Called from the main thread, never from libVLC's own events.</summary>
        public void Restart()
        {
            _slot.Ended = false;
            // A player that has reached its end does not start again on Play alone; it has to be
            // stopped first.
            _slot.Player.Stop();
            _slot.Player.Play();
        }

        public void Dispose()
        {
            // A second push of the same slot would give one player to two streams.
            if (_disposed) return;
            _disposed = true;
            _slot.Player.Stop();
            _slot.Player.Media = null;
            _media.Dispose();
            // Comes last, once the player is stopped and its media detached, because another Open
            // may take the slot straight away.
            lock (_gate) _idle.Push(_slot);
        }
    }
}
