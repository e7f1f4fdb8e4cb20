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
        t.Pixels[(y * 37 + x) * 4 + 3] = 254;
        Assert.False(PngCodec.Decode("t", PngCodec.Encode(t)).IsOpaque);
    }

    [Fact]
    public void A_damaged_file_is_reported_by_name()
    {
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
            for (var i = 0; i < pixels[y].Length; i++) pixels[y][i] = (byte)((i * 37 + y * 91 + i * i * y) % 256);
        }
        var png = WritePng(7, 5, colourType, pixels, y => (byte)y);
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
        Assert.Equal([128, 128, 128, 255], t.Pixels[4..8]);
    }

    [Fact]
    public void Every_content_picture_decodes_as_the_general_decoder_does()
    {
        var content = Quillbee.Engine.Assets.ContentFolder.Find();
        Assert.NotNull(content);
        var files = Directory.GetFiles(content!, "*.png", SearchOption.AllDirectories);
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

    /// <summary>An 8-bit PNG whose row y is written with filter <paramref name="filterOf"/>(y).</summary>
    private static byte[] WritePng(int width, int height, int colourType, byte[][] rows, Func<int, byte> filterOf)
    {
        var bpp = rows[0].Length / width;
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                var f = filterOf(y);
                z.WriteByte(f);
                var row = rows[y];
                var prev = y > 0 ? rows[y - 1] : new byte[row.Length];
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    var predicted = f switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                    z.WriteByte((byte)(row[i] - predicted));
                }
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = (byte)colourType;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = 0xFFFFFFFFu;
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
