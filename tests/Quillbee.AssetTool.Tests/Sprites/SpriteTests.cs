/*
 * Checks the committed pictures in the content folder by decoding them and reading their pixels,
 * so a picture that was changed or left out fails here. The first class loads each PNG and, where
 * needed, its JSON sidecar, then tests edges, opacity, size, tiling and the multiplier bar's
 * colours. The second class takes its names from SpriteCatalog and compares each large picture
 * with its half-size copy, block by block. The tests share only fixed name lists, and each one
 * opens and disposes its own bitmaps.
 */
using System.Text.Json;
using Quillbee.AssetTool.Sprites;
using SkiaSharp;

namespace Quillbee.AssetTool.Tests.Sprites;

public sealed class SpriteTests
{
    /// <summary>
    /// A name listed here makes its picture mandatory, because loading a missing file throws. Names
    /// carry neither folder nor extension; Load and Sidecar add both.
    /// </summary>
    public static readonly TheoryData<string> LevelAndScreenArt = new()
    {
        "stone", "log", "log_support", "ground_grass", "ground_soil", "pit", "water", "water_edge", "hand_pointer", "warning",
        "fragment_0", "bg_level0", "bg_level1", "bg_title", "title_logo", "panel", "coin", "gem", "loading_bar_frame",
        "loading_bar_fill", "multiplier_bar", "multiplier_arrow", "level_button", "level_button_locked",
        "dialog_privacy", "dialog_consent",
        "button_round_play", "button_round_settings", "button_round_back", "button_round_replay", "button_round_next",
        "button_round_home", "button_round_help", "button_round_video", "button_round_store", "button_round_close",
        "button_round_sound_on", "button_round_sound_off", "button_round_music_on", "button_round_music_off",
    };

    /// <summary>
    /// The caller owns the bitmap and must dispose it.
    /// </summary>
    private static SKBitmap Load(string name) => DeterminismTests.Decode(File.ReadAllBytes(Content.PathOf($"sprites/{name}.png")));

    /// <summary>
    /// Null means that the picture has no sidecar; malformed JSON throws instead. The returned
    /// element reads from its document, so disposing the document here would make the element
    /// unusable.
    /// </summary>
    private static JsonElement? Sidecar(string name)
    {
        var path = Content.PathOf($"sprites/{name}.sprite.json");
        return File.Exists(path) ? JsonDocument.Parse(File.ReadAllText(path)).RootElement : null;
    }

    [Theory]
    [MemberData(nameof(LevelAndScreenArt))]
    public void Each_picture_exists_with_a_readable_sidecar(string name)
    {
        using var bitmap = Load(name);
        Assert.True(bitmap.Width > 0 && bitmap.Height > 0);
        var sidecar = Sidecar(name);
        // A sidecar is optional: without one the test ends here and passes.
        if (sidecar is not { } s) return;
        Assert.All(s.GetProperty("pivot").EnumerateArray(), v => Assert.InRange(v.GetDouble(), 0, 1));
        Assert.Contains(s.GetProperty("pixelsPerUnit").GetInt32(), new[] { 100, 200 });
        if (s.TryGetProperty("border", out var border))
        {
            var b = border.EnumerateArray().Select(v => v.GetInt32()).ToArray();
            // Entries 0 and 2 are taken off the width, 1 and 3 off the height, and at least one
            // pixel must remain between them. On a picture 100 wide, 40 and 59 pass while 40 and
            // 60 fail. The length is tested first so that a short array fails the assertion
            // instead of throwing.
            Assert.True(b.Length == 4 && b[0] + b[2] < bitmap.Width && b[1] + b[3] < bitmap.Height, $"{name}: border {string.Join(",", b)}");
        }
    }

    /// <summary>Pieces meant to run on past their edges; every other picture must fit inside its canvas.</summary>
    private static readonly string[] RunOn = { "ground_", "water", "pit", "chasm", "bg_", "rope", "pipe_straight", "pipe_corner", "grass_tuft_", "snow_drift_", "road_" };

    [Fact]
    public void Pictures_are_drawn_inside_their_canvas()
    {
        // Faults are gathered over the whole folder, so one failing run names all the pictures to
        // mend.
        var cut = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Content.PathOf("sprites"), "*.png").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            // Entries match as prefixes, so "water" also exempts water_edge. A new picture whose
            // name starts with one of them skips both the edge check and the opacity check.
            if (RunOn.Any(name.StartsWith)) continue;
            using var bitmap = Load(name);
            // Ends up as the strongest alpha found on any of the four border lines.
            var edge = 0;
            for (var x = 0; x < bitmap.Width; x++)
                edge = Math.Max(edge, Math.Max(bitmap.GetPixel(x, 0).Alpha, bitmap.GetPixel(x, bitmap.Height - 1).Alpha));
            for (var y = 0; y < bitmap.Height; y++)
                edge = Math.Max(edge, Math.Max(bitmap.GetPixel(0, y).Alpha, bitmap.GetPixel(bitmap.Width - 1, y).Alpha));
            // Faint pixels are tolerated: alpha 40 out of 255 passes, 41 is reported.
            if (edge > 40) cut.Add($"{name} (alpha {edge} on its edge)");
            // tap_glow may lack a fully opaque pixel, but it still has to pass the edge check
            // above.
            if (!bitmap.Pixels.Any(p => p.Alpha == 255) && name != "tap_glow") cut.Add($"{name} (nothing opaque)");
        }
        Assert.Empty(cut);
    }

    [Theory]
    [InlineData("bg_level0")]
    [InlineData("bg_level1")]
    [InlineData("bg_level2")]
    [InlineData("bg_level3")]
    [InlineData("bg_level4")]
    [InlineData("bg_title")]
    [InlineData("bg_dusk")]
    [InlineData("bg_snow")]
    [InlineData("bg_night")]
    [InlineData("bg_inside")]
    public void Backgrounds_fill_the_reference_canvas_at_twice_its_density(string name)
    {
        using var bitmap = Load(name);
        Assert.Equal((3840, 2160), (bitmap.Width, bitmap.Height));
        // Here the sidecar is required, as reading Value from null throws. At 200 pixels per unit
        // the canvas spans 19.2 by 10.8 units, the same as 1920×1080 at 100.
        Assert.Equal(200, Sidecar(name)!.Value.GetProperty("pixelsPerUnit").GetInt32());
        Assert.DoesNotContain(bitmap.Pixels, p => p.Alpha != 255);
    }

    /// <summary>Pieces laid side by side must not show a seam: the right edge runs on into the left one.</summary>
    [Theory]
    [InlineData("ground_grass")]
    [InlineData("ground_soil")]
    [InlineData("ground_snow")]
    [InlineData("ground_night")]
    [InlineData("ground_night_soil")]
    [InlineData("ground_floor")]
    [InlineData("ground_floor_under")]
    [InlineData("water")]
    [InlineData("water_edge")]
    public void Tiles_join_their_neighbours_without_a_seam(string name)
    {
        using var bitmap = Load(name);
        // Both are sums over all rows: one across the join, the other across two adjacent columns
        // in the middle, which serves as the tile's own measure of normal change. With 200 rows
        // and an inside sum of 600, the join may reach 600 * 2 + 400 = 1600, or 8 per row.
        double edge = 0, inside = 0;
        for (var y = 0; y < bitmap.Height; y++)
        {
            edge += Distance(bitmap.GetPixel(bitmap.Width - 1, y), bitmap.GetPixel(0, y));
            inside += Distance(bitmap.GetPixel(bitmap.Width / 2, y), bitmap.GetPixel(bitmap.Width / 2 + 1, y));
        }
        // The join may differ no more than two neighbouring columns inside the tile, give or take a little.
        Assert.True(edge <= inside * 2 + bitmap.Height * 2.0, $"{name}: seam {edge / bitmap.Height:0.0} per row, inside {inside / bitmap.Height:0.0}");
    }

    /// <summary>
    /// Runs from 0 for equal colours to 1020 when all four channels are fully apart. The bytes
    /// widen to int before subtraction, so 10 - 250 gives -240 and not a wrapped value.
    /// </summary>
    private static double Distance(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) + Math.Abs(a.Alpha - b.Alpha);

    [Fact]
    public void The_multiplier_bar_shows_the_seven_factors_the_end_screen_pays()
    {
        Assert.Equal(new[] { 1.5, 2.0, 2.5, 3.0, 2.5, 2.0, 1.5 }, UiSprites.MultiplierZones);
        using var bar = Load("multiplier_bar");
        // Seven zones in four colours, mirrored about the middle one.
        var y = bar.Height / 2 - 30;
        // Ten pixels at either end are left out and the rest is split evenly. A bar 720 wide has
        // zones of 100, sampled 15% in from their left sides, at about x = 25, 125 and so on up to
        // 625.
        var zone = (bar.Width - 20) / 7.0;
        var colours = Enumerable.Range(0, 7).Select(i => bar.GetPixel((int)(10 + zone * (i + 0.15)), y)).ToArray();
        for (var i = 0; i < 3; i++) Assert.True(Distance(colours[i], colours[6 - i]) < 12, $"zone {i} against {6 - i}");
        // Integer division by 24 puts near shades into one bucket: 200 and 205 both give 8. The
        // edges are sharp, though, as 215 gives 8 and 216 gives 9.
        Assert.Equal(4, colours.Select(c => (c.Red / 24, c.Green / 24, c.Blue / 24)).Distinct().Count());
    }
}

/// <summary>
/// The half-size copies that a window of up to 1920×1080 shows in place of the full-screen pictures: one for each
/// large picture and for nothing else, exactly half its size, and the same picture (a copy drawn at the wrong
/// scale or from another picture would show as a window's background where the full one should be).
/// </summary>
public sealed class HalfSizeCopyTests
{
    /// <summary>
    /// The catalogue decides which pictures are compared, so a newly flagged one is picked up by
    /// the comparison without an edit here. The literal list in the next test has to be extended by
    /// hand.
    /// </summary>
    private static List<string> LargeNames() => SpriteCatalog.All().Where(SpriteCatalog.HasHalfSize).Select(s => s.Name).ToList();

    public static TheoryData<string> Large() => new(LargeNames());

    [Fact]
    public void Every_full_screen_picture_has_a_copy_and_nothing_else_does()
    {
        var copies = Directory.EnumerateFiles(Content.PathOf($"sprites/{Quillbee.Engine.Drawing.TextureLoader.HALF_FOLDER}"))
            .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
        // The order matters in this comparison, so a new name must go in at its ordinal place.
        Assert.Equal(["bg_dusk", "bg_inside", "bg_level0", "bg_level1", "bg_level2", "bg_level3", "bg_level4", "bg_night", "bg_snow", "bg_title"], copies);
        Assert.Equal(copies, LargeNames().Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Large))]
    public void The_copy_is_the_picture_at_half_its_size(string name)
    {
        using var full = DeterminismTests.Decode(File.ReadAllBytes(Content.PathOf($"sprites/{name}.png")));
        using var half = DeterminismTests.Decode(File.ReadAllBytes(Content.PathOf($"sprites/{Quillbee.Engine.Drawing.TextureLoader.HALF_FOLDER}/{name}.png")));
        // Odd sizes round up: 3841 would need a copy 1921 wide, 3840 one of 1920.
        Assert.Equal(((full.Width + 1) / 2, (full.Height + 1) / 2), (half.Width, half.Height));
        // Compared by blocks of 16×16 pixels of the copy (32×32 of the picture): edges drawn at either size differ by
        // a pixel's antialiasing, a shifted or rescaled drawing differs by whole shapes.
        const int BLOCK = 16;
        var worst = 0.0;
        // Only whole blocks are visited, which keeps the pixel reads inside both bitmaps. A copy
        // 1080 high gives 67 rows of blocks, ending at pixel row 1071.
        for (var by = 0; by + BLOCK <= half.Height; by += BLOCK)
        for (var bx = 0; bx + BLOCK <= half.Width; bx += BLOCK)
        {
            // Position and side are both doubled to cover the same part of the scene: the copy's
            // block at (16, 32) is held against the 32×32 square at (32, 64).
            var a = Mean(full, bx * 2, by * 2, BLOCK * 2);
            var b = Mean(half, bx, by, BLOCK);
            // Keeps the largest gap in a single channel of a single block, so one misplaced shape
            // can't be averaged away by the rest of the picture.
            worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
        }
        Assert.True(worst <= 4, $"{name}: a block of the copy is {worst:F1} levels away from the picture");
    }

    /// <summary>
    /// Averages the colour channels over a square, leaving alpha out. The square must lie wholly
    /// inside the bitmap.
    /// </summary>
    private static (double R, double G, double B) Mean(SKBitmap bitmap, int x0, int y0, int side)
    {
        double r = 0, g = 0, b = 0;
        for (var y = y0; y < y0 + side; y++)
        for (var x = x0; x < x0 + side; x++)
        {
            var c = bitmap.GetPixel(x, y);
            r += c.Red;
            g += c.Green;
            b += c.Blue;
        }
        var n = side * side;
        return (r / n, g / n, b / n);
    }
}
