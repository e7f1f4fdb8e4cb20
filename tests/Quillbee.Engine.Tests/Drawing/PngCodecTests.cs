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
    public void A_damaged_file_is_reported_by_name()
    {
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode("broken", new byte[] { 1, 2, 3, 4 }));
        Assert.Contains("broken", e.Message);
    }
}
