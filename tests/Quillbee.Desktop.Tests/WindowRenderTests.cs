using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;

namespace Quillbee.Desktop.Tests;

public sealed class WindowRenderTests(ScreenshotFixture fixture) : IClassFixture<ScreenshotFixture>
{
    private const float CANVAS_UNITS_PER_WORLD_UNIT = 100;

    /// <summary>Where a world point lands in a window, worked out from the view rules (10.8 units high, 4:3 to 21:9).</summary>
    private static (int X, int Y) Pixel(int w, int h, Vector2 world)
    {
        var viewW = Math.Min(w, h * 21f / 9f);
        var k = h / 10.8f;
        var x = w / 2f + world.X * k;
        var yDown = h / 2f - world.Y * k;
        Assert.True(viewW > 0);
        return ((int)x, (int)yDown);
    }

    private Texture Shot(int w, int h)
    {
        Assert.False(fixture.Errors.TryGetValue((w, h), out var error), error);
        return fixture.Shots[(w, h)];
    }

    private static void Near(Color expected, Color actual, string what, float tolerance = 6 / 255f)
    {
        var ok = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what}: expected {expected.ToHex()}, got {actual.ToHex()}");
    }

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 } };

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void Sprites_layers_tints_and_mirroring_show_at_their_places_unstretched(int w, int h)
    {
        var shot = Shot(w, h);
        Assert.Equal((w, h), (shot.Width, shot.Height));
        Color At(float x, float y)
        {
            var (px, py) = Pixel(w, h, new Vector2(x, y));
            return shot.GetPixel(px, py);
        }

        Near(DemoScene.BACKGROUND, At(2, 3), "background");
        Near(DemoScene.GROUND, At(2, -5), "ground");
        Near(DemoScene.RED, At(-5.5f, 1.5f), "red square");
        Near(DemoScene.BLUE, At(-3.2f, -0.8f), "blue square");
        Near(DemoScene.BLUE, At(-4.5f, 0.5f), "the later layer over the earlier one despite a lower order");
        var t = DemoScene.TINT;
        var under = DemoScene.BACKGROUND;
        Near(new Color(t.R * t.A + under.R * (1 - t.A), t.G * t.A + under.G * (1 - t.A), t.B * t.A + under.B * (1 - t.A)), At(0, 1), "half-transparent yellow");
        Near(DemoScene.CYAN, At(3.4f, 1), "mirrored sprite's left half");
        Near(DemoScene.MAGENTA, At(4.6f, 1), "mirrored sprite's right half");
        Near(DemoScene.UI_PATCH, At(DemoScene.PATCH_AT.X / CANVAS_UNITS_PER_WORLD_UNIT, DemoScene.PATCH_AT.Y / CANVAS_UNITS_PER_WORLD_UNIT), "UI image over the world");
        Near(DemoScene.BUTTON, At(1.5f, -5.4f + 1.8f), "button");

        // Square edges sit where a 2×2 square must end: nothing is stretched sideways or up.
        Near(DemoScene.RED, At(-6 + 0.1f, 1.5f), "red's left edge, inside");
        Near(DemoScene.BACKGROUND, At(-6 - 0.1f, 1.5f), "red's left edge, outside");
        Near(DemoScene.RED, At(-5.5f, 2 - 0.1f), "red's top edge, inside");
        Near(DemoScene.BACKGROUND, At(-5.5f, 2 + 0.1f), "red's top edge, outside");

        if (w / (float)h > 21f / 9f + 0.01f)
        {
            // Wider than 21:9: black bars on both sides, the view in between.
            Near(Color.Black, shot.GetPixel(3, h / 2), "left bar");
            Near(Color.Black, shot.GetPixel(w - 4, h / 2), "right bar");
        }
        else
        {
            Near(DemoScene.BACKGROUND, shot.GetPixel(3, h / 4), "left edge of the view");
        }
    }

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void Latin_and_chinese_labels_are_drawn_in_their_corners(int w, int h)
    {
        var shot = Shot(w, h);
        var k = h / 1080f; // pixels per canvas unit
        var viewW = Math.Min(w, h * 21f / 9f);
        var left = (w - viewW) / 2;
        // Ink: near-white pixels in a label's rectangle (x, y from the view's top-left, in canvas units).
        int Ink(float x, float y, float width, float height)
        {
            var n = 0;
            for (var py = (int)(y * k); py < (int)((y + height) * k); py++)
            for (var px = (int)(left + x * k); px < (int)(left + (x + width) * k); px++)
            {
                var c = shot.GetPixel(px, py);
                if (c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) n++;
            }
            return n;
        }
        var canvasW = viewW / k;
        var area = 520 * 90 * k * k;
        var latin = Ink(40, 40, 760, 90);
        var chinese = Ink(canvasW - 40 - 520, 40, 520, 90);
        var marks = Ink(canvasW - 40 - 520, 150, 520, 90);
        var empty = Ink(canvasW / 2 - 260, 260, 520, 90);
        Assert.Equal(0, empty);
        Assert.True(latin > area * 0.03, $"Latin label ink {latin}");
        Assert.True(marks > area * 0.005, $"question marks ink {marks}");
        // Without a CJK face the Chinese label would be drawn as the question marks below it, pixel for pixel.
        var differ = 0;
        for (var py = (int)(40 * k); py < (int)(130 * k); py++)
        for (var px = (int)(left + (canvasW - 560) * k); px < (int)(left + (canvasW - 40) * k); px++)
            if (shot.GetPixel(px, py) != shot.GetPixel(px, py + (int)(110 * k))) differ++;
        Assert.True(differ > area * 0.03, $"the Chinese label differs from the question marks in {differ} pixels only; chinese ink {chinese}");
    }

    /// <summary>
    /// Both sprites of the large picture show its top-left corner, four squares in place and nothing beyond: at
    /// 720 pixels high both come from the half-size copy, at 1080 the far one starts on the copy and the near one
    /// needs the picture itself within the same frame. A source rectangle, origin or scale taken from the wrong one
    /// would shift the squares, shrink them, or bring the grey rest of the picture in.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void Both_sizes_of_a_large_picture_show_the_same_corner_at_its_place(int w, int h)
    {
        var shot = Shot(w, h);
        foreach (var (at, size, what) in new[] { (DemoScene.FAR_AT, DemoScene.FAR_SIZE, "far"), (DemoScene.NEAR_AT, DemoScene.NEAR_SIZE, "near") })
        {
            Color At(float dx, float dy)
            {
                var (px, py) = Pixel(w, h, at + new Vector2(dx, dy) * size);
                return shot.GetPixel(px, py);
            }
            Near(DemoScene.QUADRANTS[0], At(-0.25f, 0.25f), $"{what}: top left");
            Near(DemoScene.QUADRANTS[1], At(0.25f, 0.25f), $"{what}: top right");
            Near(DemoScene.QUADRANTS[2], At(-0.25f, -0.25f), $"{what}: bottom left");
            Near(DemoScene.QUADRANTS[3], At(0.25f, -0.25f), $"{what}: bottom right");
            Near(DemoScene.QUADRANTS[3], At(0.45f, -0.45f), $"{what}: inside its bottom right corner");
            Near(DemoScene.BACKGROUND, At(0.58f, -0.58f), $"{what}: just beyond its bottom right corner");
        }
    }
    /// <summary>
    /// The whole large picture drawn small goes to the GPU at the size it is drawn, beside the two larger copies
    /// of the same picture that the other sprites need: its corner squares, its grey and its edges stay in place.
    /// A copy made to the wrong size, or drawn with the larger copy's rectangle, would move or cut them.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void The_whole_large_picture_drawn_small_keeps_its_squares_and_edges(int w, int h)
    {
        var shot = Shot(w, h);
        Color At(float u, float v)
        {
            // u, v: from the picture's centre, in picture widths (right, up).
            var (px, py) = Pixel(w, h, DemoScene.WHOLE_AT + new Vector2(u, v) * DemoScene.WHOLE_SIZE);
            return shot.GetPixel(px, py);
        }
        var grey = new Color(0.5f, 0.5f, 0.5f);
        Near(DemoScene.QUADRANTS[0], At(-0.45f, 0.45f), "top left square");
        Near(DemoScene.QUADRANTS[1], At(-0.35f, 0.45f), "top right square");
        Near(DemoScene.QUADRANTS[2], At(-0.45f, 0.35f), "bottom left square");
        Near(DemoScene.QUADRANTS[3], At(-0.35f, 0.35f), "bottom right square");
        Near(grey, At(0, 0), "the middle");
        Near(grey, At(0.47f, -0.47f), "inside its bottom right corner");
        Near(DemoScene.BACKGROUND, At(0.55f, -0.55f), "just beyond its bottom right corner");
    }
}
