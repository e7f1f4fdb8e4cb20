using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Tests.Drawing;

public sealed class TextureHalfSizeTests
{
    private const int SIDE = 2000; // 2000 × 2000 is exactly the size from which a copy is made

    /// <summary>
    /// The new array starts as clear black. For an opaque picture the alphas are filled before
    /// paint runs, so paint must write 255 as alpha itself or the IsOpaque mark would be untrue.
    /// </summary>
    private static Texture Picture(int width, int height, bool opaque, Action<byte[], int> paint)
    {
        var px = new byte[width * height * 4];
        if (opaque)
            for (var i = 3; i < px.Length; i += 4) px[i] = 255;
        paint(px, width);
        // As the decoder marks a picture whose every alpha is 255.
        return new Texture("big", width, height, px) { IsOpaque = opaque };
    }

    private static void Set(byte[] px, int width, int x, int y, byte r, byte g, byte b, byte a)
    {
        // Rows lie one after another with four bytes a pixel: at width 2000, pixel (1, 1) starts
        // at (2000 + 1) * 4 = 8004.
        var i = (y * width + x) * 4;
        (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, a);
    }

    private static (byte R, byte G, byte B, byte A) Get(Texture t, int x, int y)
    {
        var i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    [Fact]
    public void An_opaque_picture_halves_to_the_rounded_mean_of_each_block()
    {
        var t = Picture(SIDE, SIDE, opaque: true, (px, w) =>
        {
            // Block (0,0): channels spread so each rounds differently; block (1,0): all 255; block (2,0): one byte lit.
            Set(px, w, 0, 0, 10, 0, 1, 255);
            Set(px, w, 1, 0, 20, 0, 1, 255);
            Set(px, w, 0, 1, 30, 1, 1, 255);
            Set(px, w, 1, 1, 40, 1, 0, 255);
            // k % 2 gives the column and k / 2 the row, so k = 0 to 3 covers the whole block. A
            // sum of four 255s must come back as 255 and not wrap.
            for (var k = 0; k < 4; k++) Set(px, w, 2 + k % 2, k / 2, 255, 255, 255, 255);
            Set(px, w, 5, 1, 0, 0, 3, 255);
        });
        Assert.True(t.IsOpaque);
        t.PrepareHalfSize();

        var half = Assert.IsType<Texture>(t.HalfSize);
        Assert.Equal((SIDE / 2, SIDE / 2), (half.Width, half.Height));
        Assert.True(half.IsOpaque);
        Assert.Equal(((byte)25, (byte)1, (byte)1, (byte)255), Get(half, 0, 0)); // 100/4; 2/4 rounds up; 3/4 rounds up
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), Get(half, 1, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)1, (byte)255), Get(half, 2, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)255), Get(half, 3, 3));
    }

    [Fact]
    public void Clear_pixels_add_no_colour_and_an_odd_edge_repeats_its_last_column()
    {
        // One column over an even width: column 2000 has no neighbour and counts twice. Its blue
        // values 200 and 100 then average to (200 + 200 + 100 + 100) / 4 = 150, and the copy is
        // 1001 wide.
        const int WIDTH = SIDE + 1;
        var t = Picture(WIDTH, SIDE, opaque: false, (px, w) =>
        {
            Set(px, w, 1, 1, 255, 0, 0, 255); // one red pixel among three clear black ones
            Set(px, w, WIDTH - 1, 0, 0, 0, 200, 255);
            Set(px, w, WIDTH - 1, 1, 0, 0, 100, 255);
        });
        t.PrepareHalfSize();

        var half = Assert.IsType<Texture>(t.HalfSize);
        Assert.Equal(((WIDTH + 1) / 2, SIDE / 2), (half.Width, half.Height));
        Assert.False(half.IsOpaque);
        // Colour is weighted by alpha, so red stays 255, where a plain mean would darken it to 64.
        // Alpha itself is a plain mean: 255 / 4 = 63.75, rounded to 64.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)64), Get(half, 0, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)150, (byte)255), Get(half, half.Width - 1, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), Get(half, 5, 5));
    }

    [Fact]
    public void Only_large_pictures_get_a_copy_and_changed_pixels_drop_it()
    {
        var small = new Texture("small", SIDE - 1, SIDE);
        small.PrepareHalfSize();
        Assert.Null(small.HalfSize);

        var big = new Texture("big", SIDE, SIDE);
        big.PrepareHalfSize();
        var first = big.HalfSize;
        Assert.NotNull(first);
        big.PrepareHalfSize();
        Assert.Same(first, big.HalfSize);
        big.MarkChanged();
        Assert.Null(big.HalfSize);
        big.PrepareHalfSize();
        Assert.NotNull(big.HalfSize);
        big.SetPixel(0, 0, Color.White);
        Assert.Null(big.HalfSize);
    }
    /// <summary>A picture fitted to a smaller size: each pixel the alpha-weighted mean of the area it covers.</summary>
    public static TheoryData<string, int, int, byte[], int, int, byte[]> Fits => new()
    {
        // 2×2 to 1×1: the plain mean of four opaque pixels.
        { "a whole block", 2, 2, [0, 0, 0, 255, 100, 0, 0, 255, 0, 200, 0, 255, 100, 200, 40, 255], 1, 1, [50, 100, 10, 255] },
        // 3×1 to 2×1: each cell covers a pixel and a half, the middle one shared half and half.
        { "a shared pixel", 3, 1, [0, 0, 0, 255, 90, 90, 90, 255, 180, 180, 180, 255], 2, 1, [30, 30, 30, 255, 150, 150, 150, 255] },
        // A clear pixel adds no colour, only less alpha.
        { "a clear pixel", 2, 1, [255, 0, 0, 255, 0, 0, 255, 0], 1, 1, [255, 0, 0, 128] },
        // The same size gives the same pixels.
        { "no change", 1, 2, [1, 2, 3, 4, 5, 6, 7, 8], 1, 2, [1, 2, 3, 4, 5, 6, 7, 8] },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_picture_fitted_to_a_smaller_size_averages_the_area_each_pixel_covers(string what, int w, int h, byte[] pixels, int fw, int fh, byte[] expected)
    {
        var fitted = Texture.Fit(new Texture("p", w, h, pixels), fw, fh);
        Assert.Equal((fw, fh), (fitted.Width, fitted.Height));
        Assert.True(expected.SequenceEqual(fitted.Pixels), $"{what}: got [{string.Join(", ", fitted.Pixels)}]");
    }

    [Fact]
    public void A_picture_is_never_fitted_to_a_larger_or_empty_size()
    {
        var t = new Texture("p", 4, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture.Fit(t, 5, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture.Fit(t, 0, 4));
    }
}
