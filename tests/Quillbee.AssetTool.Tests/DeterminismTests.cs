/*
 * Builds all content into a temporary folder and compares it with the committed content, first by
 * file list and then file by file. Bytes that match pass at once; PNG files that differ get a
 * second chance through a decoded pixel comparison, which has a test of its own. The decoder here
 * also serves the clip tests.
 */
using Quillbee.AssetTool;
using SkiaSharp;

namespace Quillbee.AssetTool.Tests;

public sealed class DeterminismTests
{
    /// <summary>
    /// Only these folders are compared; anything else under the content root is ignored.
    /// </summary>
    private static readonly string[] Generated = { "sprites", "clips", "sounds" };

    /// <summary>Skia may pick other CPU code paths on another processor; pictures may then differ by a step or two
    /// per channel, which nobody sees. Everything else must match byte for byte.</summary>
    private const int PixelTolerance = 2;

    [Fact]
    public void Regenerated_content_matches_the_committed_content()
    {
        var temp = Directory.CreateTempSubdirectory("quillbee-assets-");
        try
        {
            ContentBuilder.Build().WriteTo(temp.FullName);
            var made = Listing(temp.FullName);
            var committed = Listing(Content.Root);
            // The lists must match before the loop, which reads each file from both folders.
            Assert.True(made.SequenceEqual(committed),
                $"the tool makes [{string.Join(", ", made.Except(committed))}] that is not committed, " +
                $"and content/ holds [{string.Join(", ", committed.Except(made))}] that the tool no longer makes; run the tool's build");
            foreach (var file in made)
            {
                var fresh = File.ReadAllBytes(Path.Combine(temp.FullName, file));
                var kept = File.ReadAllBytes(Content.PathOf(file));
                if (fresh.AsSpan().SequenceEqual(kept)) continue;
                // A null reason means the pictures are close enough; other file types have no
                // tolerance.
                var why = file.EndsWith(".png", StringComparison.Ordinal) ? PixelDifference(fresh, kept) : "bytes differ";
                Assert.True(why == null, $"content/{file} differs from what the tool makes ({why}); run the tool's build and commit");
            }
        }
        finally
        {
            temp.Delete(true);
        }
    }

    [Fact]
    public void Pixel_comparison_tells_a_small_drift_from_a_real_change()
    {
        // The first variant is off by 2 and 1, within the tolerance; the second is off by 10 in
        // red; the third has the same colour but one more row.
        var a = Png(10, 10, new SKColor(100, 150, 200, 255));
        Assert.Null(PixelDifference(a, Png(10, 10, new SKColor(102, 149, 200, 255))));
        Assert.NotNull(PixelDifference(a, Png(10, 10, new SKColor(110, 150, 200, 255))));
        Assert.NotNull(PixelDifference(a, Png(10, 11, new SKColor(100, 150, 200, 255))));
    }

    private static byte[] Png(int w, int h, SKColor color)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(color);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Paths are relative, use forward slashes and are sorted ordinally, so listings of two roots
    /// can be compared directly. A missing folder adds no entries instead of throwing.
    /// </summary>
    private static List<string> Listing(string root) =>
        Generated.Where(g => Directory.Exists(Path.Combine(root, g)))
            .SelectMany(g => Directory.EnumerateFiles(Path.Combine(root, g), "*", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>Null when both decode to the same size and no channel differs by more than the tolerance.</summary>
    internal static string? PixelDifference(byte[] a, byte[] b)
    {
        using var pa = Decode(a);
        using var pb = Decode(b);
        if (pa.Width != pb.Width || pa.Height != pb.Height) return $"size {pa.Width}x{pa.Height} against {pb.Width}x{pb.Height}";
        var sa = pa.GetPixelSpan();
        var sb = pb.GetPixelSpan();
        for (var i = 0; i < sa.Length; i++)
        {
            if (Math.Abs(sa[i] - sb[i]) <= PixelTolerance) continue;
            // Each pixel takes four bytes. At width 10, byte 45 lies in pixel 11, reported as (1,
            // 1), channel 1.
            var pixel = i / 4;
            return $"pixel ({pixel % pa.Width}, {pixel / pa.Width}) channel {i % 4}: {sa[i]} against {sb[i]}";
        }
        return null;
    }

    internal static SKBitmap Decode(byte[] png)
    {
        // Both pictures are forced into the same four-byte layout with unpremultiplied alpha,
        // whatever the PNG stores, so that equal positions in the spans mean the same channel.
        var bounds = SKBitmap.DecodeBounds(png);
        return SKBitmap.Decode(png, new SKImageInfo(bounds.Width, bounds.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul))
            ?? throw new InvalidDataException("not a PNG");
    }
}
