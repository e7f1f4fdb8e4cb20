using Quillbee.AssetTool.Clips;
using SkiaSharp;

namespace Quillbee.AssetTool.Art;

/// <summary>The desktop icon: the cat's happy face on a round sky-blue badge, drawn from the cat's own parts.</summary>
internal static class AppIcon
{
    public const int SIZE = 256;

    public static byte[] Png()
    {
        using var image = Render();
        return Picture.Png(image);
    }

    /// <summary>
    /// The same icon as a 32-bit BMP (straight alpha, rows from the bottom): the file the window system's icon is
    /// read from when it is embedded in the program as "Icon.bmp".
    /// </summary>
    public static byte[] Bmp(int size = 64)
    {
        using var full = Render();
        using var raster = full.ToRasterImage();
        var info = new SKImageInfo(size, size, SKColorType.Bgra8888, SKAlphaType.Unpremul);
        using var small = new SKBitmap(info);
        raster.ScalePixels(small.PeekPixels(), new SKSamplingOptions(SKCubicResampler.Mitchell));
        var pixels = small.GetPixelSpan();
        var rowBytes = size * 4;
        var bmp = new byte[54 + rowBytes * size];
        void U32(int at, uint v) => BitConverter.TryWriteBytes(bmp.AsSpan(at), v);
        bmp[0] = (byte)'B';
        bmp[1] = (byte)'M';
        U32(2, (uint)bmp.Length);
        U32(10, 54);
        U32(14, 40);
        U32(18, (uint)size);
        U32(22, (uint)size);
        bmp[26] = 1; // planes
        bmp[28] = 32; // bits a pixel, no compression
        U32(34, (uint)(rowBytes * size));
        for (var y = 0; y < size; y++) pixels.Slice(y * rowBytes, rowBytes).CopyTo(bmp.AsSpan(54 + (size - 1 - y) * rowBytes));
        return bmp;
    }

    private static SKImage Render()
    {
        var parts = CatArt.Parts().ToDictionary(p => p.Name);
        return Picture.Render(SIZE, SIZE, c =>
        {
            using var badge = new SKPath();
            badge.AddCircle(SIZE / 2f, SIZE / 2f, SIZE / 2f - 6);
            Draw.Shape(c, badge, Palette.SkyTop, Palette.SkyBottom, 8, Palette.CatLine);
            var head = parts["head"];
            var eyes = parts["eyes_happy"];
            const float scale = 1.45f;
            c.Save();
            c.Translate(SIZE / 2f - head.Width * scale / 2 - 4, SIZE / 2f - head.Height * scale / 2 + 8);
            c.Scale(scale);
            head.Paint(c, head.Width, head.Height);
            // The eyes sit on the face as the cat's rig places them.
            c.Translate(79 - eyes.Width / 2f, 76 - eyes.Height / 2f);
            eyes.Paint(c, eyes.Width, eyes.Height);
            c.Restore();
        });
    }
}
