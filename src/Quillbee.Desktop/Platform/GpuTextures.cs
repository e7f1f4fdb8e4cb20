using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Quillbee.Engine.Drawing;
using Texture = Quillbee.Engine.Drawing.Texture;

namespace Quillbee.Desktop.Platform;

/// <summary>
/// Uploads engine textures to the GPU on first draw and again when their pixels change. This is the one place
/// where straight alpha becomes premultiplied alpha, so every sprite, fade and tint blends the same way.
/// A large picture that comes with a <see cref="Texture.HalfSize"/> copy and is first drawn at half its size or
/// less is uploaded as that copy (a quarter of the pixels); the full picture replaces it once a draw needs more,
/// read on a worker thread meanwhile when it is not in memory (a picture shipped with its copy is read whole only then).
/// With <paramref name="releaseAfterUpload"/> (a window run) a picture read from a file lets its decoded pixels go
/// once they are on the GPU, so that memory holds each picture once, at the size it is drawn at. With
/// <paramref name="waitForPictures"/> (a run of a set number of frames, which must end the same on any machine) a
/// picture needed larger is read at once instead.
/// </summary>
internal sealed class GpuTextures(GraphicsDevice device, bool releaseAfterUpload = false, bool waitForPictures = false)
{
    private sealed class Handle(GpuTextures owner, Texture2D texture, int version, bool half, bool fitted = false) : IDisposable
    {
        public readonly Texture2D Texture = texture;
        public readonly int Version = version;
        public readonly bool Half = half;

        /// <summary>A copy made to the size the picture is drawn at (smaller than its half-size copy); <see cref="Half"/> too.</summary>
        public readonly bool Fitted = fitted;

        /// <summary>The last frame in which a draw needed this texture's size (a smaller copy would not have done).</summary>
        public long NeededAt;

        /// <summary>The engine released its texture: the GPU copy goes once the frame that may still draw it is over.</summary>
        public void Dispose() => owner.Retire(Texture);
    }

    /// <summary>GPU textures alive now, those kept for reuse included (diagnostics and the memory benchmarks).</summary>
    public int Count => _owned.Count + _pooledCount;

    /// <summary>The pixel bytes of the GPU textures alive now, those kept for reuse included (the memory benchmarks).</summary>
    public long Bytes => _owned.Sum(t => (long)t.Width * t.Height * 4) + _pooledBytes;

    /// <summary>
    /// Released textures kept by size for the next picture of that size (a panel's icons and video frames come and go
    /// with every opening; making and dropping GPU textures each time costs the driver memory it does not give back).
    /// </summary>
    private readonly Dictionary<(int W, int H), Stack<Texture2D>> _pool = new();
    private long _pooledBytes;
    private int _pooledCount;
    private const long POOL_BYTES = 32L * 1024 * 1024;

    private void Retire(Texture2D texture)
    {
        if (!texture.IsDisposed && _owned.Remove(texture)) _retired.Add(texture);
    }

    private readonly List<Texture2D> _owned = new();
    private readonly List<Texture2D> _retired = new();

    /// <summary>
    /// The GPU texture for <paramref name="texture"/>. With <paramref name="halfWillDo"/> the caller draws it at half
    /// its size or less and can take the half-size copy; <paramref name="half"/> says which one it got, so the caller
    /// halves its source rectangle and origin and doubles its scale.
    /// </summary>
    public Texture2D Get(Texture texture, bool halfWillDo, out bool half) => Get(texture, halfWillDo, 0, 0, out half, out _);

    /// <summary>
    /// As <see cref="Get(Texture, bool, out bool)"/>, for a draw of the whole picture over <paramref name="drawnWidth"/>
    /// × <paramref name="drawnHeight"/> pixels (0: not known, or not the whole picture). A large picture drawn smaller
    /// than its half-size copy goes to the GPU at the size it is drawn (<paramref name="fitted"/>: the caller draws
    /// the whole texture over the same area), made again from the copy when a draw needs more.
    /// </summary>
    public Texture2D Get(Texture texture, bool halfWillDo, float drawnWidth, float drawnHeight, out bool half, out bool fitted)
    {
        fitted = false;
        var fit = halfWillDo ? FitFor(texture, drawnWidth, drawnHeight) : null;
        if (texture.IsLarge && texture.HalfSize is { } screenCopy && releaseAfterUpload)
        {
            _largeDrawn[texture] = _frame;
            _largeThisFrame = true;
            _halfScreen = (Math.Max(_halfScreen.W, screenCopy.Width), Math.Max(_halfScreen.H, screenCopy.Height));
        }
        var h = texture.GpuHandle as Handle;
        if (h is { Fitted: true } && h.Version == texture.Version && !h.Texture.IsDisposed)
        {
            if (fit is { } need && h.Texture.Width >= need.W && h.Texture.Height >= need.H)
            {
                half = true;
                fitted = true;
                return h.Texture;
            }
            // Drawn larger than the fitted copy (the window grew): the half-size copy is read again on a worker and
            // the fitted one stands in until then (the picture itself, when that is needed, below).
            if (halfWillDo && !waitForPictures && texture.HalfSize is { } copy && !copy.ReadInBackground())
            {
                _smallThisFrame++;
                half = true;
                fitted = true;
                return h.Texture;
            }
        }
        // A larger copy serves a draw that a fitted one would do unless the half-size copy is in memory to fit from
        // (it is not read again on this thread for that), and no other draw needed the larger one just now (a
        // picture drawn whole and small beside a part of it drawn large keeps one texture, not two in turn).
        else if (h != null && h.Version == texture.Version && !h.Texture.IsDisposed && (!h.Half || halfWillDo)
            && (fit == null || texture.HalfSize is not { HasPixels: true } || _frame - h.NeededAt <= 1))
        {
            if (fit == null) h.NeededAt = _frame;
            // The whole picture read for a window that has shrunk again before it came: the copy does, so it goes.
            if (h.Half && releaseAfterUpload && texture.HasPixels) texture.ReleasePixels();
            half = h.Half;
            return h.Texture;
        }
        // The picture itself is wanted but is not in memory (a window grown larger than its half-size copy): a worker
        // reads it, and the copy is drawn until it is there, instead of the window stopping for a large decode.
        if (!halfWillDo && texture.HalfSize != null && !waitForPictures && !texture.ReadInBackground())
        {
            _smallThisFrame++;
            if (h is { Half: true } && h.Version == texture.Version && !h.Texture.IsDisposed)
            {
                half = true;
                fitted = h.Fitted;
                return h.Texture;
            }
            halfWillDo = true;
            fit = FitFor(texture, drawnWidth, drawnHeight);
        }
        // Here the handle is missing, stale, or the copy where the picture itself is now needed. A picture drawn at
        // half its size or less goes to the GPU as a copy of a quarter of the pixels, which is all such a draw shows.
        if (halfWillDo && texture.HalfSize == null && releaseAfterUpload && texture.CanHalve) texture.PrepareHalfSize(Texture.HALF_COPY_FROM);
        half = halfWillDo && texture.HalfSize != null;
        var pixels = half ? texture.HalfSize! : texture;
        if (half && fit is { } size)
        {
            pixels = Texture.Fit(texture.HalfSize!, size.W, size.H);
            fitted = true;
        }
        // A large picture new on the GPU has replaced any other not drawn this frame (the screen changed): those go
        // first, so that the two are not held at once.
        if (releaseAfterUpload && texture.IsLarge && h == null) ReleaseIdleLarge(0);
        Texture2D gpu;
        if (h != null && !h.Texture.IsDisposed && h.Texture.Width == pixels.Width && h.Texture.Height == pixels.Height)
        {
            gpu = h.Texture;
        }
        else
        {
            // The batch being drawn may still hold the old one: it goes once the frame is over.
            if (h != null && !h.Texture.IsDisposed && _owned.Remove(h.Texture)) _retired.Add(h.Texture);
            gpu = FromPool(pixels.Width, pixels.Height) ?? new Texture2D(device, pixels.Width, pixels.Height, false, SurfaceFormat.Color);
            _owned.Add(gpu);
        }
        // An opaque picture is its own premultiplied form: no copy of millions of pixels on the game thread.
        var data = pixels.Pixels; // read first: a picture read again learns here whether it is opaque
        gpu.SetData(pixels.IsOpaque ? data : Premultiply(data));
        texture.GpuHandle = new Handle(this, gpu, texture.Version, half, fitted) { NeededAt = fitted ? -1 : _frame };
        if (releaseAfterUpload)
        {
            texture.ReleasePixels();
            // The decoded copy of a large picture is megabytes of garbage now.
            if (texture.IsLarge) _returnAt = _frame + RETURN_AFTER_FRAMES;
        }
        return gpu;
    }

    /// <summary>
    /// The size a large picture drawn over <paramref name="drawnWidth"/> × <paramref name="drawnHeight"/> pixels goes to
    /// the GPU at, when that is well below its half-size copy; else null. The scale is rounded up to a 64th, so that a
    /// slightly different draw of the same screen keeps the same copy.
    /// </summary>
    private (int W, int H)? FitFor(Texture texture, float drawnWidth, float drawnHeight)
    {
        if (!releaseAfterUpload || !texture.IsLarge || texture.HalfSize is not { } copy || drawnWidth <= 0 || drawnHeight <= 0) return null;
        var scale = Math.Max(drawnWidth / texture.Width, drawnHeight / texture.Height);
        scale = MathF.Ceiling(scale * 64 - 1e-3f) / 64;
        int w = (int)MathF.Ceiling(texture.Width * scale), h = (int)MathF.Ceiling(texture.Height * scale);
        return w <= copy.Width * FIT_BELOW && h <= copy.Height * FIT_BELOW ? (w, h) : null;
    }

    /// <summary>A fitted copy is made when it has at most this share of the half-size copy's width and height.</summary>
    private const float FIT_BELOW = 0.9f;

    /// <summary>
    /// Whether a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/> pixels is no larger than the
    /// large pictures' half-size copies, so that the content's other pictures go to the GPU as their copies too.
    /// </summary>
    public bool CopiesWillDo(int windowWidth, int windowHeight) =>
        releaseAfterUpload && windowWidth <= _halfScreen.W && windowHeight <= _halfScreen.H;

    /// <summary>
    /// Puts a picture that nothing has drawn yet on the GPU ahead of its first draw, at the size a window of
    /// <paramref name="windowWidth"/> × <paramref name="windowHeight"/> pixels needs at most (the half-size copy when
    /// the window is no larger than that, or when only the copy has been read), so that its decoded pixels can go
    /// before a level needs it. A picture that is drawn larger later is read whole then.
    /// </summary>
    public void Preload(Texture texture, int windowWidth, int windowHeight)
    {
        if (texture.GpuHandle != null) return;
        // The content is drawn for a screen twice the size of the large pictures' copies: a window no larger than
        // those draws the other pictures at half their size or less too, save for the few that are stretched (they
        // are read whole at their first draw, the copy standing in meanwhile).
        if (!texture.IsLarge && texture.CanHalve && CopiesWillDo(windowWidth, windowHeight))
        {
            if (!texture.HasPixels && texture.HalfSize is not { HasPixels: true }) return;
            texture.PrepareHalfSize(Texture.HALF_COPY_FROM);
            Get(texture, halfWillDo: true, out _);
            return;
        }
        var halfWillDo = texture.HalfSize is { } h && ((windowWidth <= h.Width && windowHeight <= h.Height) || !texture.HasPixels);
        if (!(halfWillDo ? texture.HalfSize! : texture).HasPixels) return;
        Get(texture, halfWillDo, out _);
    }

    private int _smallThisFrame;

    /// <summary>The largest half-size copy of a full-screen picture drawn so far (none: 0 × 0).</summary>
    private (int W, int H) _halfScreen;

    /// <summary>
    /// Pictures that the last frame drew from their half-size copy while it wanted them larger, their full size still
    /// being read (0 once a grown window shows every picture sharp).
    /// </summary>
    public int DrawnSmallLastFrame { get; private set; }

    /// <summary>
    /// Large pictures (those with a half-size copy: full-screen backgrounds) by the frame they were last drawn in. One
    /// that no frame has drawn for <see cref="LARGE_IDLE_FRAMES"/> leaves the GPU: the screen that showed it is gone,
    /// and it is read again from its file if it comes back. Each such picture is 8 MB or more on the GPU.
    /// </summary>
    private readonly Dictionary<Texture, long> _largeDrawn = new();
    private long _frame;
    private const int LARGE_IDLE_FRAMES = 120;

    /// <summary>
    /// A large picture left undrawn for this many frames while another one is drawn has been replaced (a level's
    /// background after the title's): it goes at once, instead of both being held through the new screen's start.
    /// </summary>
    private const int LARGE_REPLACED_FRAMES = 3;
    private bool _largeThisFrame;

    /// <summary>Large pictures taken off the GPU since the start, for not having been drawn (the memory benchmarks, tests).</summary>
    public int LargeReleased { get; private set; }

    private void ReleaseIdleLarge(int idleFrames)
    {
        List<Texture>? idle = null;
        foreach (var (texture, frame) in _largeDrawn)
            if (_frame - frame > idleFrames) (idle ??= new()).Add(texture);
        if (idle == null) return;
        foreach (var texture in idle)
        {
            _largeDrawn.Remove(texture);
            if (texture.GpuHandle is not Handle h || (texture.Reread == null && texture.HalfSize?.Reread == null)) continue;
            texture.GpuHandle = null;
            // Not kept for reuse: the pool is for the small pictures that come and go, and this is the memory to give back.
            if (_owned.Remove(h.Texture)) h.Texture.Dispose();
            LargeReleased++;
            _returnAt = _frame + RETURN_AFTER_FRAMES;
        }
    }

    /// <summary>
    /// The frame at which the memory of large pictures let go (decoded pixels, GPU copies) is given back to the
    /// system; a little after the event, so that the collection falls outside a level's first frames.
    /// </summary>
    private long _returnAt = -1;
    private const int RETURN_AFTER_FRAMES = 20;

    /// <summary>Frees the textures that were replaced during the frame; called once it has been drawn.</summary>
    public void EndFrame()
    {
        DrawnSmallLastFrame = _smallThisFrame;
        _smallThisFrame = 0;
        ++_frame;
        if (_largeThisFrame && _largeDrawn.Count > 1) ReleaseIdleLarge(LARGE_REPLACED_FRAMES);
        else if (_frame % 30 == 0) ReleaseIdleLarge(LARGE_IDLE_FRAMES);
        _largeThisFrame = false;
        if (_frame == _returnAt) MemoryReturn.Now();
        foreach (var t in _retired)
        {
            long bytes = (long)t.Width * t.Height * 4;
            if (t.IsDisposed) continue;
            if (_pooledBytes + bytes > POOL_BYTES)
            {
                t.Dispose();
                continue;
            }
            if (!_pool.TryGetValue((t.Width, t.Height), out var stack)) _pool[(t.Width, t.Height)] = stack = new Stack<Texture2D>();
            stack.Push(t);
            _pooledBytes += bytes;
            _pooledCount++;
        }
        _retired.Clear();
    }

    private Texture2D? FromPool(int width, int height)
    {
        if (!_pool.TryGetValue((width, height), out var stack) || stack.Count == 0) return null;
        var t = stack.Pop();
        _pooledBytes -= (long)width * height * 4;
        _pooledCount--;
        return t;
    }

    // Runs over every pixel of each picture as it first appears, most of them during the start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Premultiply(byte[] rgba)
    {
        var p = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            // Backgrounds are mostly opaque and sprites mostly clear around their shapes; both come out unchanged
            // (c·255 rounds back to c, anything times 0 is 0), and a 3840×2160 picture is 8 million pixels.
            if (a == 255)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(i), BinaryPrimitives.ReadUInt32LittleEndian(rgba.AsSpan(i)));
                continue;
            }
            if (a == 0) continue;
            p[i] = (byte)((rgba[i] * a + 127) / 255);
            p[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            p[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            p[i + 3] = (byte)a;
        }
        return p;
    }

    public void Dispose()
    {
        EndFrame();
        foreach (var t in _owned) t.Dispose();
        _owned.Clear();
        foreach (var stack in _pool.Values)
        foreach (var t in stack) t.Dispose();
        _pool.Clear();
        _pooledBytes = 0;
        _pooledCount = 0;
    }
}
