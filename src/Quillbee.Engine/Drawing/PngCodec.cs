using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using StbImageSharp;

namespace Quillbee.Engine.Drawing;

/// <summary>PNG decoding and encoding without a GPU, so that content loads and screenshots work headless.</summary>
public static class PngCodec
{
    /// <summary>Decodes a PNG (any colour type) into a straight-alpha RGBA texture.</summary>
    public static Texture Decode(string name, ReadOnlySpan<byte> png)
    {
        if (TryDecodePlain(png, out var width, out var height, out var rgba)) return new Texture(name, width, height, rgba);
        var image = DecodeGeneral(name, png);
        return new Texture(name, image.Width, image.Height, image.Data);
    }

    /// <summary>Any PNG, through the general decoder (palettes, grey, 16 bits, interlacing).</summary>
    internal static ImageResult DecodeGeneral(string name, ReadOnlySpan<byte> png)
    {
        try
        {
            return ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name}: not a readable PNG ({e.Message})", e);
        }
    }

    /// <summary>
    /// The pictures the asset tool writes (8-bit RGB or RGBA, not interlaced) with the platform's native inflate:
    /// the general decoder's own inflate took a third of a second on a 3840×2160 background, on the start's
    /// critical path. Anything else, or anything damaged, returns false and goes to the general decoder.
    /// </summary>
    internal static bool TryDecodePlain(ReadOnlySpan<byte> png, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = [];
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 8 + 25 || !png[..8].SequenceEqual(signature)) return false;
        var bpp = 0;
        using var idat = new MemoryStream();
        for (var at = 8; ;)
        {
            if (at + 12 > png.Length) return false;
            var length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (length < 0 || at + 12 + length > png.Length) return false;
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
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            if (z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false) != raw.Length) return false;
        }
        catch (InvalidDataException)
        {
            return false;
        }
        if (!Unfilter(raw, stride, height, bpp)) return false;
        rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = rgba.AsSpan(y * width * 4, width * 4);
            if (bpp == 4)
            {
                row.CopyTo(dst);
                continue;
            }
            for (int s = 0, d = 0; s < stride; s += 3, d += 4)
            {
                dst[d] = row[s];
                dst[d + 1] = row[s + 1];
                dst[d + 2] = row[s + 2];
                dst[d + 3] = 255;
            }
        }
        return true;
    }

    /// <summary>Undoes the per-row filters in place; each row keeps its leading filter byte.</summary>
    // Runs once per picture over millions of bytes, mostly during the start: compile it optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe bool Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        // The first row's missing row above counts as zeros.
        var zeros = new byte[stride];
        fixed (byte* all = raw, zero = zeros)
        {
            for (var y = 0; y < height; y++)
            {
                var row = all + (long)y * (stride + 1);
                var cur = row + 1;
                var prev = y > 0 ? row - stride : zero;
                switch (*row)
                {
                    case 0:
                        break;
                    case 1:
                        for (var i = bpp; i < stride; i++) cur[i] += cur[i - bpp];
                        break;
                    case 2:
                        for (var i = 0; i < stride; i++) cur[i] += prev[i];
                        break;
                    case 3:
                        for (var i = 0; i < bpp; i++) cur[i] += (byte)(prev[i] >> 1);
                        for (var i = bpp; i < stride; i++) cur[i] += (byte)((cur[i - bpp] + prev[i]) >> 1);
                        break;
                    case 4:
                        // With nothing to the left the predictor is the byte above.
                        for (var i = 0; i < bpp; i++) cur[i] += prev[i];
                        for (var i = bpp; i < stride; i++)
                        {
                            int a = cur[i - bpp], b = prev[i], c = prev[i - bpp];
                            int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - c - c);
                            cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                        }
                        break;
                    default:
                        return false;
                }
            }
        }
        return true;
    }

    public static Texture Load(string path) => Decode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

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
