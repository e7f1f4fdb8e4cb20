/*
 * Composes still pictures of two levels from the tool's own sprites and clips. Level0 and Level1
 * hold fixed positions in world units and hand each item to Sprite or Clip, which convert them to
 * canvas pixels through Sx and Sy. Call order is stacking order, since a later draw covers an
 * earlier one, so the background has to come first. No state is kept between calls, and a name
 * missing from the sprites or clips passed in throws.
 */
using Quillbee.AssetTool.Art;
using Quillbee.AssetTool.Clips;
using Quillbee.AssetTool.Sprites;
using SkiaSharp;

namespace Quillbee.AssetTool.Sheets;

/// <summary>Level 0 laid out on the reference canvas (1920 × 1080, 100 pixels per unit, origin at the centre):
/// ground with the pit, the stone hanging above it, the enemy on its beat, the cat on the right facing left, the cage.</summary>
internal static class LevelPreview
{
    private const float Ppu = 100;
    private const int W = 1920;
    private const int H = 1080;

    /// <summary>
    /// World x = -2 gives 960 - 200 = pixel 760.
    /// </summary>
    private static float Sx(double x) => (float)(W / 2.0 + x * Ppu);

    /// <summary>
    /// World y grows upwards but canvas y grows downwards, hence the minus: the ground top at -3
    /// gives 540 + 300 = pixel 840.
    /// </summary>
    private static float Sy(double y) => (float)(H / 2.0 - y * Ppu);

    public static SKImage Level0(IReadOnlyDictionary<string, SpriteDef> sprites, IReadOnlyList<ClipDef> clips)
    {
        return Picture.Render(W, H, c =>
        {
            Sprite(c, sprites["bg_level0"], 0, 0);
            const double groundTop = -3.0;
            // Ground pieces are 2 units wide and 1 high; the pit leaves a gap between x = -3 and -1.
            for (var x = -10.0; x <= 10.0; x += 2)
            {
                // The exact comparison holds because steps of 2 from -10 are represented exactly
                // in a double.
                if (x == -2) continue;
                Sprite(c, sprites["ground_grass"], x, groundTop - 0.5);
                Sprite(c, sprites["ground_soil"], x, groundTop - 2.0);
            }
            Sprite(c, sprites["pit"], -2, groundTop - 0.8);
            Sprite(c, sprites["ground_soil"], -2, groundTop - 2.6);
            Sprite(c, sprites["ground_grass_edge_right"], -3.2 + 0.0, groundTop - 1.5);
            Sprite(c, sprites["ground_grass_edge_left"], -0.8, groundTop - 1.5);
            Sprite(c, sprites["rope"], -2, 3.6);
            Sprite(c, sprites["stone"], -2, 1.6);
            Clip(c, clips, "cage", "rest", 0, -7.6, groundTop, false);
            Clip(c, clips, "enemy", "walk", 3, 2.5, groundTop, true);
            Clip(c, clips, "cat", "idle", 0, 7.2, groundTop, true);
            Sprite(c, sprites["hand_pointer"], -1.6, 1.3);
        });
    }

    /// <summary>Level 1, the river: the cat on the right, the chasm with the log on its support and the axe, the
    /// pond with the crocodile under a hanging stone, the cage on the far left.</summary>
    public static SKImage Level1(IReadOnlyDictionary<string, SpriteDef> sprites, IReadOnlyList<ClipDef> clips)
    {
        return Picture.Render(W, H, c =>
        {
            Sprite(c, sprites["bg_level1"], 0, 0);
            const double groundTop = -3.0;
            // Columns stand 2 units apart from -9 to 9; -5 and -3 are left out for the pond and 3
            // for the chasm.
            foreach (var x in new[] { -9.0, -7.0, -1.0, 1.0, 5.0, 7.0, 9.0 })
            {
                Sprite(c, sprites["ground_grass"], x, groundTop - 0.5);
                Sprite(c, sprites["ground_soil"], x, groundTop - 2.0);
            }
            Sprite(c, sprites["chasm"], 3, groundTop);
            for (var x = -5.0; x <= -3.0; x += 2)
            {
                // Soil, water and water edge go down in this order, and the crocodile follows
                // later, so that it shows in front of the water.
                Sprite(c, sprites["ground_soil"], x, groundTop - 3.2);
                Sprite(c, sprites["water"], x, groundTop - 1.3);
                Sprite(c, sprites["water_edge"], x, groundTop - 0.35);
            }
            Sprite(c, sprites["ground_grass_edge_right"], -5.8, groundTop - 1.5);
            Sprite(c, sprites["ground_grass_edge_left"], -1.8, groundTop - 1.5);
            Sprite(c, sprites["ground_grass_edge_right"], 1.8, groundTop - 1.5);
            Sprite(c, sprites["ground_grass_edge_left"], 4.2, groundTop - 1.5);
            Clip(c, clips, "crocodile", "idle", 0, -4, groundTop - 0.42, true);
            Sprite(c, sprites["rope"], -3.6, 3.6);
            Sprite(c, sprites["stone"], -3.6, 1.6);
            Sprite(c, sprites["log_support"], 4.6, groundTop + 0.68);
            Sprite(c, sprites["log"], 4.6, groundTop + 1.5);
            Sprite(c, sprites["tap_glow"], 5.8, groundTop + 0.6);
            Clip(c, clips, "axe", "idle", 0, 5.8, groundTop + 0.05, false);
            Clip(c, clips, "cage", "rest", 0, -7.8, groundTop, false);
            Clip(c, clips, "cat", "idle", 0, 7.6, groundTop, true);
        });
    }

    private static void Sprite(SKCanvas c, SpriteDef s, double x, double y)
    {
        using var img = Picture.Render(s.Width, s.Height, cc => s.Paint(cc, s.Width, s.Height));
        // Sprites made at another density are rescaled to the canvas: 200 pixels at 50 per unit
        // are 4 units, drawn 400 pixels wide.
        var w = s.Width * Ppu / s.PixelsPerUnit;
        var h = s.Height * Ppu / s.PixelsPerUnit;
        var left = Sx(x) - (float)(s.Pivot.X * w);
        // The pivot is a fraction of the size with Y counted from the bottom, while the rectangle
        // needs its top edge, hence 1 - Y. A 100-pixel-high sprite with pivot Y 0.5 at y = -3
        // starts at 840 - 50 = 790.
        var top = Sy(y) - (float)((1 - s.Pivot.Y) * h);
        c.DrawImage(img, new SKRect(left, top, left + (float)w, top + (float)h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
    }

    private static void Clip(SKCanvas c, IReadOnlyList<ClipDef> clips, string name, string sequence, int frame, double x, double y, bool faceLeft)
    {
        var clip = clips.First(k => k.Name == name);
        // The part images are rendered anew for this one frame and belong to this method, which
        // disposes them after drawing.
        var images = ClipWriter.RenderParts(clip);
        ClipRenderer.DrawFrame(c, images, clip, clip.Sequence(sequence).Frames[frame], Sx(x), Sy(y), Ppu, faceLeft);
        foreach (var img in images.Values) img.Dispose();
    }
}
