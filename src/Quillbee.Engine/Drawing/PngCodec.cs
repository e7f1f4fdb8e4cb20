using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Quillbee.Engine.Drawing;

/// <summary>PNG decoding and encoding without a GPU, so that content loads and screenshots work headless.</summary>
public static class PngCodec
{
    private static ReadOnlySpan<byte> SIGNATURE => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The width and height in a PNG's header (its first 24 bytes), without decoding it; false for anything else.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> header, out int width, out int height)
    {
        width = height = 0;
        if (header.Length < 24 || !header[..8].SequenceEqual(SIGNATURE) || !header.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        return width > 0 && height > 0;
    }

    /// <summary>The most pixels a picture may have: 8192×8192, four times the largest background.</summary>
    public const long MAX_PIXELS = 1L << 26;

    /// <summary>Decodes a PNG (any colour type) into a straight-alpha RGBA texture.</summary>
    public static Texture Decode(string name, ReadOnlySpan<byte> png)
    {
        if (TryDecodePlain(png, out var width, out var height, out var rgba, out var opaque))
            return new Texture(name, width, height, rgba) { IsOpaque = opaque };
        // The general decoder allocates the whole picture from the header's size before it reads a pixel.
        if (TryReadSize(png, out var w, out var h) && (long)w * h > MAX_PIXELS)
            throw new InvalidDataException($"{name}: a {w}x{h} picture is larger than the game reads ({MAX_PIXELS} pixels)");
        var image = DecodeGeneral(name, png);
        return new Texture(name, image.Width, image.Height, image.Data);
    }

    /// <summary>Any PNG, through the general decoder (palettes, grey, 16 bits, interlacing).</summary>
    internal static ImageResult DecodeGeneral(string name, ReadOnlySpan<byte> png)
    {
        // The general decoder also guesses at other formats (TGA has no signature at all), and a guess on a
        // damaged file can allocate gigabytes or run for minutes: only a PNG goes in.
        if (!png.StartsWith(SIGNATURE)) throw new InvalidDataException($"{name}: not a PNG file (it does not start with the PNG signature)");
        try
        {
            return ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder's messages can be blank or padded; say something a person can act on either way.
            var reason = e.Message.Trim();
            throw new InvalidDataException($"{name}: not a readable PNG ({(reason.Length > 0 ? reason : "the decoder gave no reason: " + e.GetType().Name)})", e);
        }
    }

    /// <summary>
    /// The pictures the asset tool writes (8-bit RGB or RGBA, not interlaced) with the platform's native inflate:
    /// the general decoder's own inflate took a third of a second on a 3840×2160 background, on the start's
    /// critical path. Anything else, or anything damaged, returns false and goes to the general decoder.
    /// </summary>
    internal static bool TryDecodePlain(ReadOnlySpan<byte> png, out int width, out int height, out byte[] rgba) =>
        TryDecodePlain(png, out width, out height, out rgba, out _);

    /// <summary>As above; <paramref name="opaque"/> tells whether every pixel came out with full alpha.</summary>
    internal static bool TryDecodePlain(ReadOnlySpan<byte> png, out int width, out int height, out byte[] rgba, out bool opaque)
    {
        opaque = false;
        width = height = 0;
        rgba = [];
        if (png.Length < 8 + 25 || !png[..8].SequenceEqual(SIGNATURE)) return false;
        var bpp = 0;
        using var idat = new MemoryStream();
        for (var at = 8; ;)
        {
            if (at + 12 > png.Length) return false;
            var length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            // Compared as "what is left", so a length near int.MaxValue cannot wrap round past the check.
            if (length < 0 || length > png.Length - at - 12) return false;
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            at += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13) return false;
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8, RGB or RGBA, deflate, adaptive filters, no interlacing.
                if (data[8] != 8 || data[10] != 0 || data[11] != 0 || data[12] != 0) return false;
                bpp = data[9] switch { 2 => 3, 6 => 4, _ => 0 };
                if (bpp == 0 || width <= 0 || height <= 0 || (long)width * height > 1 << 26) return false;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (bpp == 0) return false;
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            else if (type.SequenceEqual("tRNS"u8) || type.SequenceEqual("CgBI"u8) || (type[0] & 0x20) == 0)
            {
                // A colour key, the altered format some phones write, or another chunk the picture depends on.
                return false;
            }
        }
        if (bpp == 0) return false;
        var stride = width * bpp;
        // Rows are inflated one by one straight into the picture (RGBA) or into a row of their own (RGB), so a
        // large picture needs no second buffer of its size: each row's filter works against the row above it.
        var pixels = new byte[width * height * 4];
        var rgb = bpp == 3 ? new byte[2 * stride] : null;
        Span<byte> filter = stackalloc byte[1];
        opaque = true;
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            for (var y = 0; y < height; y++)
            {
                var dst = pixels.AsSpan(y * width * 4, width * 4);
                Span<byte> cur = rgb == null ? dst : rgb.AsSpan(y % 2 * stride, stride);
                ReadOnlySpan<byte> prev = y == 0 ? default : rgb == null ? pixels.AsSpan((y - 1) * width * 4, stride) : rgb.AsSpan((y + 1) % 2 * stride, stride);
                if (z.ReadAtLeast(filter, 1, throwOnEndOfStream: false) != 1 || z.ReadAtLeast(cur, stride, throwOnEndOfStream: false) != stride) return false;
                if (!UnfilterRow(filter[0], cur, prev, bpp)) return false;
                if (rgb == null)
                {
                    if (opaque) opaque = AllOpaque(dst);
                    continue;
                }
                for (int s = 0, d = 0; s < stride; s += 3, d += 4)
                {
                    dst[d] = cur[s];
                    dst[d + 1] = cur[s + 1];
                    dst[d + 2] = cur[s + 2];
                    dst[d + 3] = 255;
                }
            }
        }
        catch (InvalidDataException)
        {
            return false;
        }
        rgba = pixels;
        return true;
    }

    /// <summary>Whether every RGBA pixel of <paramref name="rgba"/> has alpha 255.</summary>
    // Backgrounds are millions of opaque pixels; knowing it here spares the game thread a premultiplied copy.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var i = 0;
        if (Vector.IsHardwareAccelerated && pixels.Length >= Vector<uint>.Count)
        {
            var alpha = new Vector<uint>(BitConverter.IsLittleEndian ? 0xFF000000u : 0xFFu);
            var all = alpha;
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(pixels);
            foreach (var v in vectors) all &= v;
            if ((all & alpha) != alpha) return false;
            i = vectors.Length * Vector<uint>.Count;
        }
        var mask = BitConverter.IsLittleEndian ? 0xFF000000u : 0xFFu;
        for (; i < pixels.Length; i++)
            if ((pixels[i] & mask) != mask) return false;
        return true;
    }

    /// <summary>Undoes one row's filter in place; <paramref name="prev"/> is the row above, already undone (empty for the first row).</summary>
    // Runs over millions of bytes per picture, mostly during the start: compile it optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe bool UnfilterRow(byte filter, Span<byte> row, ReadOnlySpan<byte> prev, int bpp)
    {
        var stride = row.Length;
        // The first row's missing row above counts as zeros.
        if (prev.IsEmpty)
        {
            if (filter == 2) return true;
            if (filter == 4) filter = 1; // with zeros above, the Paeth predictor is the byte to the left
        }
        fixed (byte* cur = row, up = prev)
        {
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    for (var i = bpp; i < stride; i++) cur[i] += cur[i - bpp];
                    break;
                case 2:
                    for (var i = 0; i < stride; i++) cur[i] += up[i];
                    break;
                case 3:
                    if (up == null)
                    {
                        for (var i = bpp; i < stride; i++) cur[i] += (byte)(cur[i - bpp] >> 1);
                        break;
                    }
                    for (var i = 0; i < bpp; i++) cur[i] += (byte)(up[i] >> 1);
                    for (var i = bpp; i < stride; i++) cur[i] += (byte)((cur[i - bpp] + up[i]) >> 1);
                    break;
                case 4:
                    // With nothing to the left the predictor is the byte above.
                    for (var i = 0; i < bpp; i++) cur[i] += up[i];
                    for (var i = bpp; i < stride; i++)
                    {
                        int a = cur[i - bpp], b = up[i], c = up[i - bpp];
                        int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - c - c);
                        cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                    }
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    public static Texture Load(string path) => Decode(Path.GetFileNameWithoutExtension(path), Platform.RegularFile.ReadAll(path, Assets.ContentLimits.PICTURE_BYTES));

    /// <summary>Encodes straight-alpha RGBA pixels (rows from the top) as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR"u8, header);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = width * 4;
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba.Slice(y * stride, stride));
            }
        }
        WriteChunk(output, "IDAT"u8, raw.ToArray());
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    public static byte[] Encode(Texture texture) => Encode(texture.Width, texture.Height, texture.Pixels);

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        var crc = Crc32(type, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] _crcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in a) c = _crcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = _crcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
