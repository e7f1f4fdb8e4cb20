/*
 * Checks the PNG codec from three sides: pixels encoded and decoded again, the fast plain path
 * compared with the general decoder, and damaged input that must be refused. Encode writes the
 * round-trip pictures, while filters, interlacing, palettes and 16-bit samples come from PNGs
 * built by hand. For those, WritePng or WriteInterlaced compresses the rows into one zlib stream,
 * and Assemble wraps it in chunks with lengths and checksums from Chunk. Fixture picks the rows
 * and settings by the kind's name. The helpers keep no state, so the tests can run in any order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Tests.Drawing;

public sealed class PngCodecTests
{
    [Fact]
    public void Encoded_pixels_decode_to_the_same_straight_alpha_values()
    {
        var t = new Texture("t", 3, 2);
        t.SetPixel(0, 0, new Color(1, 0, 0, 0.5f));
        t.SetPixel(2, 1, new Color(0, 0.2f, 1, 1));
        var back = PngCodec.Decode("t", PngCodec.Encode(t));
        Assert.Equal((3, 2), (back.Width, back.Height));
        // Both sides are stored bytes, already rounded by SetPixel, so a value such as 0.5 needs
        // no tolerance here.
        Assert.Equal(t.Pixels, back.Pixels);
    }

    [Fact]
    public void A_picture_with_full_alpha_everywhere_decodes_as_opaque_until_its_pixels_change()
    {
        var t = new Texture("t", 37, 3);
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 37; x++) t.SetPixel(x, y, new Color(x / 37f, y / 3f, 0.5f, 1));
        var back = PngCodec.Decode("t", PngCodec.Encode(t));
        Assert.True(back.IsOpaque);
        Assert.Equal(t.Pixels, back.Pixels);
        // The new pixel has full alpha too, yet the flag must drop: it records what the decoder
        // found and is not worked out again after a change.
        back.SetPixel(0, 0, new Color(1, 1, 1, 1));
        Assert.False(back.IsOpaque);
        var again = PngCodec.Decode("t", PngCodec.Encode(t));
        again.MarkChanged();
        Assert.False(again.IsOpaque);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(36, 2)]
    [InlineData(20, 1)]
    public void One_pixel_short_of_full_alpha_makes_the_picture_not_opaque(int x, int y)
    {
        var t = new Texture("t", 37, 3);
        for (var yy = 0; yy < 3; yy++)
        for (var xx = 0; xx < 37; xx++) t.SetPixel(xx, yy, new Color(1, 0, 0, 1));
        // Alpha is the fourth byte of a pixel. For (20, 1) the index is (37 + 20) * 4 + 3 = 231;
        // (0, 0) gives 3 and (36, 2) gives 443, the last byte of the 444, so the first and last
        // pixels are covered as well.
        t.Pixels[(y * 37 + x) * 4 + 3] = 254;
        Assert.False(PngCodec.Decode("t", PngCodec.Encode(t)).IsOpaque);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(12)]
    public void A_last_chunk_that_claims_more_bytes_than_are_left_is_refused_not_read_past_the_end(int claimed)
    {
        var t = new Texture("t", 3, 2);
        var png = PngCodec.Encode(t);
        // The last chunk is IEND: 4 bytes of length, 4 of type, no data, 4 of checksum.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(png.Length - 12), claimed);
        // Behind the length and type only the 4 checksum bytes are left, so even the smallest
        // claim, 5, ends one byte past the file. The refusal has to be a false result, since an
        // exception would fail the test too.
        Assert.False(PngCodec.TryDecodePlain(png, out _, out _, out _));
    }

    [Fact]
    public void A_damaged_file_is_reported_by_name()
    {
        // Four bytes are fewer than the 8 of a PNG signature. Throws accepts exactly
        // InvalidDataException, not a type derived from it.
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode("broken", new byte[] { 1, 2, 3, 4 }));
        Assert.Contains("broken", e.Message);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void Every_row_filter_decodes_as_the_general_decoder_does(int colourType)
    {
        // Five rows of 7 pixels, one row per filter type, with values that make every predictor matter.
        var bpp = colourType == 6 ? 4 : 3;
        var pixels = new byte[5][];
        for (var y = 0; y < 5; y++)
        {
            pixels[y] = new byte[7 * bpp];
            // The i * i * y term makes neighbouring rows differ by more than a constant, so the
            // row above is not a trivial predictor. For y 1 and i 2 the value is 74 + 91 + 4 =
            // 169.
            for (var i = 0; i < pixels[y].Length; i++) pixels[y][i] = (byte)((i * 37 + y * 91 + i * i * y) % 256);
        }
        // The row number doubles as the filter type: 0 none, 1 Sub, 2 Up, 3 Average, 4 Paeth.
        var png = WritePng(7, 5, colourType, pixels, y => (byte)y);
        // The plain path must accept the picture; if it declined, the comparison below would say
        // nothing about its own filter code.
        Assert.True(PngCodec.TryDecodePlain(png, out var w, out var h, out var rgba));
        var general = PngCodec.DecodeGeneral("filters", png);
        Assert.Equal((general.Width, general.Height), (w, h));
        Assert.Equal(general.Data, rgba);
        // The first row is unfiltered, so its pixels must come back as written.
        Assert.Equal(pixels[0][..bpp], rgba[..bpp]);
    }

    [Fact]
    public void Pictures_outside_the_plain_kinds_still_decode()
    {
        // Grey, 8 bits: not a kind the plain path takes.
        var png = WritePng(3, 2, 0, [[0, 128, 255], [10, 20, 30]], _ => 0);
        Assert.False(PngCodec.TryDecodePlain(png, out _, out _, out _));
        var t = PngCodec.Decode("grey", png);
        // Bytes 4 to 7 are pixel 1: its grey 128 is copied to red, green and blue, and alpha
        // becomes 255.
        Assert.Equal([128, 128, 128, 255], t.Pixels[4..8]);
    }

    [Fact]
    public void Every_content_picture_decodes_as_the_general_decoder_does()
    {
        var content = Quillbee.Engine.Assets.ContentFolder.Find();
        Assert.NotNull(content);
        var files = Directory.GetFiles(content!, "*.png", SearchOption.AllDirectories);
        // An empty folder would let the loop pass without comparing anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var png = File.ReadAllBytes(file);
            var general = PngCodec.DecodeGeneral(file, png);
            var t = PngCodec.Decode(file, png);
            Assert.Equal((general.Width, general.Height), (t.Width, t.Height));
            Assert.True(general.Data.AsSpan().SequenceEqual(t.Pixels), file);
        }
    }

    /// <summary>
    /// Small pictures of the kinds new art can bring: every filter on the first row (which has no row above), a
    /// colour key, Adam7 interlacing, 16 bits per sample and a palette. The game's decoder must give what the general
    /// decoder gives, whichever path it takes; the marked pixel is checked against its literal value too.
    /// </summary>
    [Theory]
    [InlineData("first row Sub", true, 0, new byte[] { 30, 60, 90, 255 })]
    [InlineData("first row Up", true, 0, new byte[] { 30, 60, 90, 255 })]
    [InlineData("first row Average", true, 0, new byte[] { 30, 60, 90, 255 })]
    [InlineData("first row Paeth", true, 0, new byte[] { 30, 60, 90, 255 })]
    [InlineData("colour key", false, 1, new byte[] { 10, 20, 30, 0 })]
    [InlineData("interlaced", false, 9, new byte[] { 9, 18, 27, 255 })]
    [InlineData("16 bits", false, 2, new byte[] { 0x12, 0x34, 0x56, 0x78 })]
    [InlineData("palette", false, 2, new byte[] { 200, 100, 50, 64 })]
    public void Unusual_pictures_decode_as_the_general_decoder_does(string kind, bool plain, int pixel, byte[] expected)
    {
        var png = Fixture(kind);
        // Pins which path takes the picture, so a change that widens or narrows the plain path
        // shows up here even when the pixels still agree.
        Assert.Equal(plain, PngCodec.TryDecodePlain(png, out _, out _, out _));
        var general = PngCodec.DecodeGeneral(kind, png);
        var t = PngCodec.Decode(kind, png);
        Assert.Equal((general.Width, general.Height), (t.Width, t.Height));
        Assert.Equal(general.Data, t.Pixels);
        // A literal value catches a mistake that both decoders share, which comparing them cannot.
        Assert.Equal(expected, t.Pixels[(pixel * 4)..(pixel * 4 + 4)]);
    }

    /// <summary>The pictures of <see cref="Unusual_pictures_decode_as_the_general_decoder_does"/>.</summary>
    private static byte[] Fixture(string kind)
    {
        switch (kind)
        {
            case "first row Sub":
            case "first row Up":
            case "first row Average":
            case "first row Paeth":
            {
                // 5 x 3 RGBA; the first row carries the filter named, the others each another one.
                var filter = (byte)(Array.IndexOf(new[] { "", "first row Sub", "first row Up", "first row Average", "first row Paeth" }, kind));
                var rows = new byte[3][];
                for (var y = 0; y < 3; y++)
                {
                    rows[y] = new byte[5 * 4];
                    for (var i = 0; i < rows[y].Length; i++) rows[y][i] = (byte)((i * 53 + y * 29 + i * i) % 256);
                    // Pixel 0 is fixed so that the test can name its value. With no left or upper
                    // neighbour, its prediction is 0 under any of the filters.
                    rows[y][0] = 30;
                    rows[y][1] = 60;
                    rows[y][2] = 90;
                    rows[y][3] = 255;
                }
                // Later rows step on from the first one's filter and wrap at 5: Paeth (4) is
                // followed by 0 and then 1.
                return WritePng(5, 3, 6, rows, y => y == 0 ? filter : (byte)((filter + y) % 5));
            }
            case "colour key":
            {
                // RGB with the key (10, 20, 30): pixel 1 has that colour and comes out transparent.
                byte[][] rows = [[1, 2, 3, 10, 20, 30, 10, 20, 31], [10, 20, 30, 4, 5, 6, 7, 8, 9]];
                // The key holds two bytes per channel, high byte first. Pixel 2 differs from it by
                // one in blue and so stays opaque. The rows use Sub and Up, so the key matches
                // only after unfiltering.
                return WritePng(3, 2, 2, rows, y => (byte)(y + 1), extra: [("tRNS", [0, 10, 0, 20, 0, 30])]);
            }
            case "interlaced":
            {
                // 9 x 3 RGB, Adam7: pixel 9 (x 0, y 1) arrives in the last pass.
                var rows = new byte[3][];
                for (var y = 0; y < 3; y++)
                {
                    rows[y] = new byte[9 * 3];
                    for (var x = 0; x < 9; x++)
                    {
                        // v is the pixel's running number, at most 26, so v * 3 stays within a
                        // byte. Pixel 9 becomes 9, 18, 27, and a pixel put in the wrong place is
                        // noticed.
                        var v = y * 9 + x;
                        rows[y][x * 3] = (byte)v;
                        rows[y][x * 3 + 1] = (byte)(v * 2);
                        rows[y][x * 3 + 2] = (byte)(v * 3);
                    }
                }
                return WriteInterlaced(9, 3, rows);
            }
            case "16 bits":
            {
                // 3 x 1 RGBA, 16 bits a sample: the decoder keeps each sample's high byte.
                byte[][] rows = [[0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 0x12, 0xFF, 0x34, 0x00, 0x56, 0x80, 0x78, 0x01]];
                // The first red sample of pixel 2 is 0x12FF: keeping the high byte gives 0x12,
                // where scaling with rounding would give 0x13.
                return WritePng(3, 1, 6, rows, _ => 0, bitDepth: 16);
            }
            default:
            {
                // 4 x 1 with a palette of four colours and their alphas; pixel 2 is index 3.
                byte[][] rows = [[0, 1, 3, 2]];
                // Index 3 takes the fourth colour, 200, 100, 50, and the fourth alpha, 64. PNG
                // requires the palette before both its alphas and the image data.
                return WritePng(4, 1, 3, rows, _ => 0, extra:
                [
                    ("PLTE", [0, 0, 0, 255, 255, 255, 9, 9, 9, 200, 100, 50]),
                    ("tRNS", [255, 255, 128, 64]),
                ], chunksBeforeData: true);
            }
        }
    }

    /// <summary>An RGB picture in Adam7 order, every row of every pass unfiltered.</summary>
    private static byte[] WriteInterlaced(int width, int height, byte[][] rows)
    {
        (int X, int Y, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        using var raw = new MemoryStream();
        // The compressor must be closed before raw is read, because closing writes the end of the
        // zlib data.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            foreach (var (px, py, dx, dy) in passes)
            {
                // A pass without pixels has no filter bytes either. At 9 x 3 this skips the third
                // pass, which starts at row 4.
                if (px >= width || py >= height) continue;
                for (var y = py; y < height; y += dy)
                {
                    z.WriteByte(0);
                    for (var x = px; x < width; x += dx) z.Write(rows[y], x * 3, 3);
                }
            }
        }
        return Assemble(width, height, 2, 8, interlace: 1, raw.ToArray(), [], false);
    }

    /// <summary>An 8-bit PNG whose row y is written with filter <paramref name="filterOf"/>(y).</summary>
    private static byte[] WritePng(int width, int height, int colourType, byte[][] rows, Func<int, byte> filterOf,
        int bitDepth = 8, (string Type, byte[] Data)[]? extra = null, bool chunksBeforeData = true)
    {
        // Filters look back a whole pixel, counted in bytes: 24 / 3 = 8 for 16-bit RGBA, 1 for a
        // palette row. The minimum of 1 covers pixels smaller than a byte.
        var bpp = Math.Max(1, rows[0].Length / width);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                var f = filterOf(y);
                z.WriteByte(f);
                var row = rows[y];
                // Predictions use the unfiltered row above, as a decoder has it by then; above the
                // first row PNG assumes zeros.
                var prev = y > 0 ? rows[y - 1] : new byte[row.Length];
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Paeth takes the neighbour nearest to a + b - c, with ties going to left,
                    // then above. For a 100, b 50, c 60 the estimate is 90, so a wins.
                    var predicted = f switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                    // The difference wraps to a byte: 10 - 20 is stored as 246, and the decoder's
                    // 246 + 20 wraps back to 10.
                    z.WriteByte((byte)(row[i] - predicted));
                }
            }
        }
        return Assemble(width, height, colourType, bitDepth, interlace: 0, raw.ToArray(), extra ?? [], chunksBeforeData);
    }

    private static byte[] Assemble(int width, int height, int colourType, int bitDepth, int interlace, byte[] idat,
        (string Type, byte[] Data)[] extra, bool chunksBeforeData)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only values PNG
        // defines.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colourType;
        header[12] = (byte)interlace;
        Chunk(png, "IHDR", header);
        if (chunksBeforeData) foreach (var (type, data) in extra) Chunk(png, type, data);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        // The length counts the data alone, not the type or checksum.
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = 0xFFFFFFFFu;
        // The checksum covers type and data but not the length. It is the standard CRC-32, lowest
        // bit first, started from all ones and inverted at the end; an empty IEND gives
        // 0xAE426082.
        foreach (var x in head.AsSpan(4).ToArray().Concat(data))
        {
            crc ^= x;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }
}
