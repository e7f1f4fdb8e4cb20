using SkiaSharp;

namespace Quillbee.AssetTool.Art;

/// <summary>Draws into a fresh transparent raster and encodes it with fixed PNG settings.</summary>
internal static class Picture
{
    public static SKImage Render(int width, int height, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        surface.Canvas.Flush();
        // The snapshot outlives the surface disposed here; the caller owns it and must dispose it.
        return surface.Snapshot();
    }

    /// <param name="plain">Rows stored without PNG's per-row filters: a little larger, but decoded about twice as fast
    /// (the copies a level load decodes while the player waits).</param>
    public static byte[] Png(SKImage image, bool plain = false)
    {
        using var raster = image.ToRasterImage();
        using var pixmap = raster.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(plain ? SKPngEncoderFilterFlags.None : SKPngEncoderFilterFlags.AllFilters, 6))
            ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }
}
