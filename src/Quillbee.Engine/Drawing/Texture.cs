namespace Quillbee.Engine.Drawing;

/// <summary>
/// A picture in memory: straight-alpha RGBA8 pixels, rows from the top. The host uploads it to the GPU on
/// first draw (<see cref="GpuHandle"/>) and again after <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        Name = name;
        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
    }

    private byte[]? _pixels;

    /// <summary>
    /// A picture of a known size whose pixels are read only when something asks for them, through
    /// <paramref name="read"/> (which decodes them, on whichever thread asks). A window that draws its
    /// <see cref="HalfSize"/> copy never needs them.
    /// </summary>
    public static Texture Unread(string name, int width, int height, Func<Texture> read)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        return new Texture(read, name, width, height);
    }

    private Texture(Func<Texture> read, string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Reread = read;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Straight-alpha RGBA, 4 bytes a pixel, rows from the top. After <see cref="ReleasePixels"/>, and for a picture
    /// made <see cref="Unread"/>, the first read decodes them through <see cref="Reread"/>.
    /// </summary>
    public byte[] Pixels
    {
        // Read once: another thread may let them go meanwhile (a worker keeping only the half-size copy).
        get => _pixels ?? Restore();
    }

    /// <summary>
    /// Reads the same picture again from where it came from (its file), or null for a picture made in memory.
    /// Only a picture that has one can let its pixels go (<see cref="ReleasePixels"/>).
    /// </summary>
    public Func<Texture>? Reread { get; set; }

    /// <summary>False while the pixels have been let go (the GPU holds the picture), or not read yet.</summary>
    public bool HasPixels => _pixels != null;

    /// <summary>
    /// Lets the decoded pixels go, and those of the half-size copy, once the host holds the picture elsewhere (on
    /// the GPU): a window does not need them in memory too. Nothing happens to a picture without <see cref="Reread"/>.
    /// </summary>
    public void ReleasePixels()
    {
        if (Reread == null && _halfOf == null) return;
        lock (_gate) _pixels = null;
        HalfSize?.ReleaseOwnPixels();
    }

    /// <summary>
    /// Lets the picture's own decoded pixels go and keeps its <see cref="HalfSize"/> copy's, for a host that will put
    /// only the copy on the GPU (a small window). Nothing happens to a picture without <see cref="Reread"/> or a copy.
    /// </summary>
    public void ReleaseFullPixels()
    {
        if (HalfSize == null) return;
        ReleaseOwnPixels();
    }

    private void ReleaseOwnPixels()
    {
        if (Reread == null && _halfOf == null) return;
        lock (_gate) _pixels = null;
    }

    private readonly object _gate = new();

    private byte[] Restore()
    {
        var again = ReadAgain();
        lock (_gate) return _pixels ??= again._pixels!;
    }

    private Texture ReadAgain()
    {
        // A copy read from a file of its own reads that; one made from the full picture is made from it again.
        var again = (Reread != null ? Reread() : HalfOf(_halfOf?.Reread?.Invoke()))
            ?? throw new InvalidOperationException($"the pixels of {Name} were let go and cannot be read again");
        if (again.Width != Width || again.Height != Height) throw new InvalidDataException($"{Name} changed size since it was read");
        if (again._pixels == null) throw new InvalidDataException($"{Name} was read again without its pixels");
        IsOpaque = again.IsOpaque;
        return again;
    }

    /// <summary>The copy of a picture read again; a small one is read without a copy, which is made again here.</summary>
    private static Texture? HalfOf(Texture? full)
    {
        full?.PrepareHalfSize(0);
        return full?.HalfSize;
    }

    private Task? _reading;
    private bool _unreadable;

    /// <summary>The last read that <see cref="ReadInBackground"/> started, finished or not (tests wait for it).</summary>
    internal Task? LastRead { get; private set; }

    /// <summary>
    /// Whether the pixels are in memory; when they are not, starts reading them on a worker thread (once) and
    /// answers false until they are, so that a window can go on drawing the half-size copy meanwhile instead of
    /// waiting for a large picture to decode. A picture that cannot be read again stays false (the reason is logged).
    /// </summary>
    public bool ReadInBackground()
    {
        if (_pixels != null) return true;
        if (_unreadable || (Reread == null && _halfOf == null)) return false;
        lock (_gate)
        {
            if (_pixels != null) return true;
            if (_reading != null) return false;
            LastRead = _reading = Task.Run(() =>
            {
                try
                {
                    var again = ReadAgain();
                    lock (_gate)
                    {
                        _pixels ??= again._pixels;
                        _reading = null;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
                {
                    _unreadable = true;
                    Log.Warning($"drawing: {Name} cannot be read at its full size, its half-size copy stays: {e.Message}");
                    lock (_gate) _reading = null;
                }
            });
        }
        return false;
    }

    /// <summary>
    /// For a large picture that the host no longer holds (<see cref="GpuHandle"/> null: it left the GPU when its
    /// screen went) and whose copy's pixels were let go: reads the copy again now, on the calling thread. A scene's
    /// read calls it on its worker, so that a screen shown again does not wait for the decode in its first frame.
    /// </summary>
    public void ReadBeforeShowing()
    {
        if (GpuHandle != null || HalfSize is not { HasPixels: false } half || (half.Reread == null && half._halfOf == null)) return;
        _ = half.Pixels;
    }

    /// <summary>For a half-size copy: the picture it was made from, which knows how to read it again.</summary>
    private Texture? _halfOf;

    public int Version { get; private set; }

    /// <summary>
    /// Whether every pixel is known to have full alpha, so that the premultiplied pixels the GPU wants are
    /// <see cref="Pixels"/> themselves and the upload needs no converted copy. Only the decoder sets it, from
    /// the pixels it wrote; <see cref="SetPixel"/> and <see cref="MarkChanged"/> clear it.
    /// </summary>
    public bool IsOpaque { get; internal set; }

    /// <summary>Pictures of at least this many pixels get a <see cref="HalfSize"/> copy from the content loaders.</summary>
    public const int HALF_SIZE_FROM = 4_000_000;

    /// <summary>
    /// The same picture at half the width and height (rounded up), each pixel the mean of a 2×2 block weighted by
    /// alpha, or null. The content loaders make it, on the thread that decodes, for pictures of at least
    /// <see cref="HALF_SIZE_FROM"/> pixels: a full-screen background drawn to a window smaller than it then
    /// needs a quarter of the pixels on the GPU, and looks smoother than the full picture sampled at a third of
    /// its size. <see cref="SetPixel"/> and <see cref="MarkChanged"/> drop it.
    /// </summary>
    public Texture? HalfSize { get; private set; }

    /// <summary>
    /// Takes <paramref name="half"/>, read from a file of its own, as the <see cref="HalfSize"/> copy; it must be
    /// half the width and height, rounded up.
    /// </summary>
    public void UseHalfSize(Texture half)
    {
        if (half.Width != (Width + 1) / 2 || half.Height != (Height + 1) / 2)
            throw new InvalidDataException($"{Name}: the half-size copy is {half.Width}x{half.Height}, not {(Width + 1) / 2}x{(Height + 1) / 2}");
        HalfSize = half;
    }

    /// <summary>
    /// Pictures of at least this many pixels are worth a <see cref="HalfSize"/> copy made on the host's asking
    /// (<see cref="PrepareHalfSize(int)"/>); below it the copy would save too little to matter.
    /// </summary>
    public const int HALF_COPY_FROM = 16_384;

    /// <summary>
    /// Whether a host that draws this picture at half its size or less may make a <see cref="HalfSize"/> copy of it
    /// and keep only that: a picture read from a file (which can be read whole again) and large enough to matter.
    /// </summary>
    public bool CanHalve => HalfSize != null || (Reread != null && (long)Width * Height >= HALF_COPY_FROM && Width >= 2 && Height >= 2);

    /// <summary>A full-screen picture (<see cref="HALF_SIZE_FROM"/> pixels or more), which the content loaders give a copy to.</summary>
    public bool IsLarge => (long)Width * Height >= HALF_SIZE_FROM;

    /// <summary>Makes <see cref="HalfSize"/> when the picture is large enough and has none yet.</summary>
    public void PrepareHalfSize() => PrepareHalfSize(HALF_SIZE_FROM);

    /// <summary>Makes <see cref="HalfSize"/> for a picture of at least <paramref name="fromPixels"/> pixels that has none yet.</summary>
    public void PrepareHalfSize(int fromPixels)
    {
        if (HalfSize != null || (long)Width * Height < fromPixels || Width < 2 || Height < 2) return;
        HalfSize = Halve(this);
        HalfSize._halfOf = this;
    }

    private static Texture Halve(Texture source)
    {
        int w = source.Width, h = source.Height, hw = (w + 1) / 2, hh = (h + 1) / 2;
        var dst = new byte[hw * hh * 4];
        var src = source.Pixels;
        var opaque = source.IsOpaque;
        // Bands of rows on a few threads: the copy is made while the start waits for the picture. A small
        // picture is halved on the calling thread, where the threads would cost more than the work.
        const int BAND = 64;
        var bands = (hh + BAND - 1) / BAND;
        Action<int> halveBand = band =>
        {
            var end = Math.Min(hh, (band + 1) * BAND);
            for (var y = band * BAND; y < end; y++)
            {
                if (opaque) HalveOpaqueRow(src, w, h, y, dst, hw);
                else HalveRow(src, w, h, y, dst, hw);
            }
        };
        if ((long)w * h < HALF_SIZE_FROM / 4)
            for (var band = 0; band < bands; band++) halveBand(band);
        else Parallel.For(0, bands, halveBand);
        return new Texture(source.Name + "@half", hw, hh, dst) { IsOpaque = opaque };
    }

    /// <summary>
    /// The picture resampled to <paramref name="width"/> × <paramref name="height"/> pixels, no larger than it: each
    /// pixel the mean of the area of the picture it covers (colours weighted by alpha), so a picture drawn at that
    /// size has one texel for every pixel and loses no sharpness to the shrinking. Bands of rows on a few threads.
    /// </summary>
    public static Texture Fit(Texture source, int width, int height)
    {
        int w = source.Width, h = source.Height;
        if (width <= 0 || height <= 0 || width > w || height > h) throw new ArgumentOutOfRangeException(nameof(width), $"{source.Name}: cannot fit {w}x{h} into {width}x{height}");
        var src = source.Pixels;
        var dst = new byte[width * height * 4];
        var columns = Spans(w, width);
        var rows = Spans(h, height);
        var opaque = source.IsOpaque;
        const int BAND = 32;
        Parallel.For(0, (height + BAND - 1) / BAND, band =>
        {
            var sum = new float[width * 4];
            for (var y = band * BAND; y < Math.Min(height, (band + 1) * BAND); y++)
            {
                Array.Clear(sum);
                var (row0, rowWeights) = rows[y];
                for (var r = 0; r < rowWeights.Length; r++)
                {
                    var line = (row0 + r) * w * 4;
                    var wy = rowWeights[r];
                    for (var x = 0; x < width; x++)
                    {
                        var (col0, colWeights) = columns[x];
                        float cr = 0, cg = 0, cb = 0, ca = 0;
                        for (var c = 0; c < colWeights.Length; c++)
                        {
                            var i = line + (col0 + c) * 4;
                            var a = src[i + 3] * colWeights[c];
                            cr += src[i] * a;
                            cg += src[i + 1] * a;
                            cb += src[i + 2] * a;
                            ca += a;
                        }
                        var o = x * 4;
                        sum[o] += cr * wy;
                        sum[o + 1] += cg * wy;
                        sum[o + 2] += cb * wy;
                        sum[o + 3] += ca * wy;
                    }
                }
                var outRow = y * width * 4;
                for (var x = 0; x < width; x++)
                {
                    var o = x * 4;
                    var alpha = sum[o + 3];
                    if (alpha <= 0) continue;
                    dst[outRow + o] = (byte)Math.Min(255, (int)(sum[o] / alpha + 0.5f));
                    dst[outRow + o + 1] = (byte)Math.Min(255, (int)(sum[o + 1] / alpha + 0.5f));
                    dst[outRow + o + 2] = (byte)Math.Min(255, (int)(sum[o + 2] / alpha + 0.5f));
                    dst[outRow + o + 3] = (byte)Math.Min(255, (int)(alpha + 0.5f));
                }
            }
        });
        return new Texture(source.Name + "@fit", width, height, dst) { IsOpaque = opaque };
    }

    /// <summary>For each of <paramref name="to"/> cells over <paramref name="from"/> pixels: the first pixel it covers and how much of each (summing to 1).</summary>
    private static (int First, float[] Weights)[] Spans(int from, int to)
    {
        var spans = new (int, float[])[to];
        var step = (double)from / to;
        for (var i = 0; i < to; i++)
        {
            double start = i * step, end = Math.Min(from, (i + 1) * step);
            var first = (int)Math.Floor(start);
            var last = Math.Min(from - 1, (int)Math.Ceiling(end) - 1);
            var weights = new float[last - first + 1];
            for (var k = first; k <= last; k++) weights[k - first] = (float)((Math.Min(end, k + 1) - Math.Max(start, k)) / step);
            spans[i] = (first, weights);
        }
        return spans;
    }

    /// <summary>One row of the copy of an opaque picture: the four channels of a 2×2 block averaged in two 16-bit lanes each.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void HalveOpaqueRow(byte[] src, int w, int h, int y, byte[] dst, int hw)
    {
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(src.AsSpan());
        var output = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(dst.AsSpan(y * hw * 4, hw * 4));
        var row0 = 2 * y * w;
        var row1 = Math.Min(2 * y + 1, h - 1) * w;
        for (var x = 0; x < hw; x++)
        {
            int x0 = 2 * x, x1 = Math.Min(2 * x + 1, w - 1);
            uint p0 = pixels[row0 + x0], p1 = pixels[row0 + x1], p2 = pixels[row1 + x0], p3 = pixels[row1 + x1];
            // Bytes 0 and 2 in one sum, bytes 1 and 3 in the other: four bytes add up to at most 1020, well within 16 bits.
            var even = (p0 & 0x00FF00FFu) + (p1 & 0x00FF00FFu) + (p2 & 0x00FF00FFu) + (p3 & 0x00FF00FFu);
            var odd = ((p0 >> 8) & 0x00FF00FFu) + ((p1 >> 8) & 0x00FF00FFu) + ((p2 >> 8) & 0x00FF00FFu) + ((p3 >> 8) & 0x00FF00FFu);
            output[x] = (((even + 0x00020002u) >> 2) & 0x00FF00FFu) | ((((odd + 0x00020002u) >> 2) & 0x00FF00FFu) << 8);
        }
    }

    /// <summary>One row of the copy of a picture with transparency: colours weighted by their alpha, so clear pixels add no colour.</summary>
    private static void HalveRow(byte[] src, int w, int h, int y, byte[] dst, int hw)
    {
        var row0 = 2 * y * w * 4;
        var row1 = Math.Min(2 * y + 1, h - 1) * w * 4;
        var o = y * hw * 4;
        for (var x = 0; x < hw; x++, o += 4)
        {
            var c0 = 2 * x * 4;
            var c1 = Math.Min(2 * x + 1, w - 1) * 4;
            int a0 = src[row0 + c0 + 3], a1 = src[row0 + c1 + 3], a2 = src[row1 + c0 + 3], a3 = src[row1 + c1 + 3];
            var a = a0 + a1 + a2 + a3;
            if (a == 0) continue;
            for (var k = 0; k < 3; k++)
            {
                var sum = src[row0 + c0 + k] * a0 + src[row0 + c1 + k] * a1 + src[row1 + c0 + k] * a2 + src[row1 + c1 + k] * a3;
                dst[o + k] = (byte)((sum + a / 2) / a);
            }
            dst[o + 3] = (byte)((a + 2) / 4);
        }
    }

    /// <summary>
    /// The host's own object for this texture (a GPU texture); the engine never looks inside. A handle that is
    /// <see cref="IDisposable"/> is disposed by <see cref="Release"/>.
    /// </summary>
    public object? GpuHandle { get; set; }

    public bool IsReleased { get; private set; }

    /// <summary>
    /// Frees the host's copy of a texture made at run time (a downloaded icon, a video frame): content textures live
    /// as long as their store, but these would otherwise stay on the GPU until the process ends. A released texture
    /// drawn again is uploaded again.
    /// </summary>
    public void Release()
    {
        IsReleased = true;
        var handle = GpuHandle;
        GpuHandle = null;
        (handle as IDisposable)?.Dispose();
        HalfSize?.Release();
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        IsOpaque = false;
        HalfSize = null;
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
        Reread = null; // no longer the picture in the file
    }

    /// <summary>Tells the host that <see cref="Pixels"/> changed.</summary>
    public void MarkChanged()
    {
        Reread = null;
        IsOpaque = false;
        HalfSize = null;
        Version++;
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
