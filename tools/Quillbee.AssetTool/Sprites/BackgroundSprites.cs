/*
 * Paints six opaque scenes, each by one method that All hands to a SpriteDef as its painter. A
 * painter works from back to front, since later shapes cover earlier ones: sky or wall first,
 * ground or floor near the end. The outdoor scenes share helpers for sky, sun, clouds, hills and
 * plants, while the two indoor ones are built mostly from plain shapes. Scattered details come
 * from generators with fixed seeds, so changing a seed, or the number or order of draws, moves
 * things about. Most positions are fractions of the canvas, but many sizes are plain pixels and do
 * not scale with it.
 */
using Quillbee.AssetTool.Art;
using SkiaSharp;

namespace Quillbee.AssetTool.Sprites;

/// <summary>Full-screen backgrounds at twice the reference canvas (3840 × 2160, 200 pixels per unit):
/// sky, far hills and a ground strip, no parallax.</summary>
internal static class BackgroundSprites
{
    public const int W = 3840;
    public const int H = 2160;

    /// <summary>
    /// Being an iterator, this creates each definition only when the caller reaches it, and the
    /// scene methods are passed as delegates, not called here.
    /// </summary>
    public static IEnumerable<SpriteDef> All()
    {
        yield return new SpriteDef("bg_level0", W, H, Meadow).Large();
        yield return new SpriteDef("bg_level1", W, H, River).Large();
        yield return new SpriteDef("bg_level2", W, H, Road).Large();
        yield return new SpriteDef("bg_level3", W, H, Waterworks).Large();
        yield return new SpriteDef("bg_level4", W, H, Workshop).Large();
        yield return new SpriteDef("bg_title", W, H, Title).Large();
    }

    /// <summary>
    /// The gradient ends at three quarters of the height (1620 of 2160); Clamp holds the bottom
    /// colour from there down, where hills or ground cover most of it.
    /// </summary>
    private static void Sky(SKCanvas c, int w, int h, SKColor top, SKColor bottom)
    {
        using var p = new SKPaint();
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.75f), new[] { top, bottom }, SKShaderTileMode.Clamp);
        c.DrawRect(new SKRect(0, 0, w, h), p);
    }

    /// <summary>
    /// The glow reaches three radii and fades from alpha 150 to 0 with the same red, green and
    /// blue, so it thins out without changing tint. The disc goes on top of it.
    /// </summary>
    private static void Sun(SKCanvas c, float x, float y, float r)
    {
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r * 3,
            new[] { new SKColor(255, 244, 200, 150), new SKColor(255, 244, 200, 0) }, SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, r * 3, glow);
        using var disc = Draw.Oval(x, y, r, r);
        Draw.Shape(c, disc, Draw.Hex("FFF6C2"), Draw.Hex("FFE07A"), 0);
    }

    /// <summary>
    /// Puffs sit 70 * s apart, centred on x: four of them at scale 1 lie at -105, -35, 35 and 105.
    /// The two end puffs are a quarter smaller, which tapers the cloud.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float s, Rng rng)
    {
        using var path = new SKPath();
        var puffs = 4 + rng.Int(3);
        for (var i = 0; i < puffs; i++)
        {
            var px = x + (i - (puffs - 1) / 2f) * 70 * s;
            var r = (float)(rng.Range(55, 85) * s) * (i == 0 || i == puffs - 1 ? 0.75f : 1f);
            path.AddCircle(px, y - r * 0.5f, r);
        }
        // The rounded bar fills the gaps between the puffs along the base; with four puffs at
        // scale 1 it reaches 152 pixels to each side.
        path.AddRoundRect(new SKRect(x - puffs * 38 * s, y - 30 * s, x + puffs * 38 * s, y + 30 * s), 30 * s, 30 * s);
        // Simplify merges the overlapping pieces into one outline and may return null; the
        // fallback is a copy, so that path and cloud are disposed as separate objects.
        using var cloud = path.Simplify() ?? new SKPath(path);
        Draw.Shape(c, cloud, Palette.Cloud, Draw.Hex("E6F1F5"), 0);
    }

    /// <summary>
    /// Each cloud gets its own equal slice of the width, then a shift of up to 120 pixels, which
    /// spreads them better than free placement. Six clouds give slices of 640 pixels with centres
    /// at 320, 960 and so on.
    /// </summary>
    private static void Clouds(SKCanvas c, int w, int h, ulong seed, int count, float maxY)
    {
        var rng = new Rng(seed);
        for (var i = 0; i < count; i++)
        {
            var x = (float)((i + 0.5) * w / count + rng.Range(-120, 120));
            var y = (float)rng.Range(180, maxY);
            Cloud(c, x, y, (float)rng.Range(0.9, 1.5), rng);
        }
    }

    /// <summary>A rolling hill line: a few sines with seeded phases, filled down to the bottom.</summary>
    private static SKPath Hills(int w, int h, float baseY, float amp, ulong seed, int waves)
    {
        // All phases and lengths are drawn before the outline is traced, so the shape of the curve
        // does not depend on how finely it is sampled.
        var rng = new Rng(seed);
        var phases = new double[waves];
        var lengths = new double[waves];
        for (var i = 0; i < waves; i++)
        {
            phases[i] = rng.Range(0, DetMath.TwoPi);
            // Later waves are shorter: around 3200, 1536 and 1010 pixels for the first three at
            // full width, each varied by up to 40 percent.
            lengths[i] = rng.Range(0.6, 1.4) * w / (1.2 + i * 1.3);
        }
        var p = new SKPath();
        p.MoveTo(-10, h + 10);
        // HillY relies on this start of -10 and step of 16, and on the single corner point before
        // the samples and the single one after. Change them together.
        for (var x = -10; x <= w + 10; x += 16)
        {
            double y = baseY;
            // Wave i has height amp / (1 + i), so three waves stray at most 1.83 * amp from baseY:
            // 220 pixels for an amp of 120.
            for (var i = 0; i < waves; i++) y += amp / (1 + i) * DetMath.Sin(DetMath.TwoPi * x / lengths[i] + phases[i]);
            p.LineTo(x, (float)y);
        }
        p.LineTo(w + 10, h + 10);
        p.Close();
        // The caller owns the path and must dispose it.
        return p;
    }

    /// <summary>
    /// Expects a path from Hills. Point 0 is the bottom left corner, hence the + 1, and the clamp
    /// keeps out both corners. For x = 100, 110 / 16 rounds to 7, so point 8 is read, sampled at x
    /// = 102.
    /// </summary>
    private static float HillY(SKPath hills, float x)
    {
        // The outline was sampled every 16 pixels from -10; read the nearest sample back.
        var i = Math.Clamp((int)Math.Round((x + 10) / 16f) + 1, 1, hills.PointCount - 2);
        return hills.GetPoint(i).Y;
    }

    /// <summary>
    /// Call this before the hill itself is drawn: the trunks reach below the hill line, and the
    /// hill then covers their feet so the trees seem to grow from behind it.
    /// </summary>
    private static void Trees(SKCanvas c, SKPath hills, int w, ulong seed, int count, float scale, SKColor top, SKColor bottom)
    {
        var rng = new Rng(seed);
        for (var i = 0; i < count; i++)
        {
            // Each tree stays in the middle 80 percent of its slice, so neighbours are at least a
            // fifth of a slice apart: 85 pixels for nine trees.
            var x = (float)((i + rng.Range(0.1, 0.9)) * w / count);
            var y = HillY(hills, x) + 12 * scale;
            var r = (float)rng.Range(34, 52) * scale;
            using var trunk = Draw.Round(x - 7 * scale, y - r * 0.6f, 14 * scale, r * 1.0f, 5 * scale);
            Draw.Shape(c, trunk, Palette.WoodTop, Palette.WoodBottom, 0);
            using var crown = new SKPath();
            crown.AddCircle(x, y - r * 1.2f, r);
            crown.AddCircle(x - r * 0.55f, y - r * 0.8f, r * 0.7f);
            crown.AddCircle(x + r * 0.55f, y - r * 0.8f, r * 0.7f);
            using var round = crown.Simplify() ?? new SKPath(crown);
            Draw.Shape(c, round, top, bottom, 5 * scale, Draw.Darker(bottom, 0.25));
        }
    }

    /// <summary>
    /// Top and bottom bound the flower centres; petals reach 16 pixels further. Callers keep the
    /// band below the lowest dip of the ground strip. Five petals stand 72 degrees apart, and the
    /// heart is drawn last to cover where they meet.
    /// </summary>
    private static void Flowers(SKCanvas c, int w, float top, float bottom, ulong seed, int count)
    {
        var rng = new Rng(seed);
        var colours = new[] { Draw.Hex("FFFFFF"), Draw.Hex("FFE066"), Draw.Hex("FF9DAA"), Draw.Hex("C9A7FF") };
        for (var i = 0; i < count; i++)
        {
            var x = (float)rng.Range(0, w);
            var y = (float)rng.Range(top, bottom);
            var col = colours[rng.Int(colours.Length)];
            using var petal = Draw.FillPaint(col);
            for (var k = 0; k < 5; k++)
            {
                var a = DetMath.TwoPi * k / 5;
                c.DrawCircle(x + (float)DetMath.Cos(a) * 9, y + (float)DetMath.Sin(a) * 9, 7, petal);
            }
            using var heart = Draw.FillPaint(Draw.Hex("F2A23A"));
            c.DrawCircle(x, y, 6, heart);
        }
    }

    /// <summary>
    /// Two waves of 18 and 9 pixels keep the edge within 27 pixels of top, and Hills carries the
    /// fill past the bottom of the canvas.
    /// </summary>
    private static void GroundStrip(SKCanvas c, int w, int h, float top, SKColor a, SKColor b, ulong seed)
    {
        using var strip = Hills(w, h, top, 18, seed, 2);
        Draw.Shape(c, strip, a, b, 8, Draw.Darker(b, 0.2));
    }

    private static void Meadow(SKCanvas c, int w, int h)
    {
        Sky(c, w, h, Palette.SkyTop, Palette.SkyBottom);
        Sun(c, w * 0.82f, h * 0.16f, 130);
        Clouds(c, w, h, 0xC10D, 6, 620);
        using var far = Hills(w, h, h * 0.56f, 120, 0x41A1, 3);
        Draw.Shape(c, far, Draw.Hex("C7E6B2"), Draw.Hex("A9D592"), 0);
        // Near is built before the trees, which need its outline, but painted after them to hide
        // the trunk feet.
        using var near = Hills(w, h, h * 0.68f, 90, 0x41A2, 3);
        Trees(c, near, w, 0x7EE5, 9, 1.6f, Draw.Hex("7DC062"), Draw.Hex("5A9E48"));
        Draw.Shape(c, near, Draw.Hex("9DD07F"), Draw.Hex("7FBE62"), 8, Draw.Hex("6AA652"));
        GroundStrip(c, w, h, h * 0.84f, Draw.Hex("86C765"), Draw.Hex("66AC4A"), 0x57A1);
        Flowers(c, w, h * 0.88f, h * 0.98f, 0xF10E, 70);
    }

    private static void River(SKCanvas c, int w, int h)
    {
        Sky(c, w, h, Draw.Hex("8FD0EC"), Draw.Hex("FDF0D2"));
        Sun(c, w * 0.18f, h * 0.15f, 120);
        Clouds(c, w, h, 0xC10E, 5, 560);
        using var mountains = Hills(w, h, h * 0.5f, 170, 0x3B01, 3);
        Draw.Shape(c, mountains, Draw.Hex("B8C9E0"), Draw.Hex("9FB6D2"), 0);
        using var forest = Hills(w, h, h * 0.64f, 60, 0x3B02, 4);
        Trees(c, forest, w, 0x7EE6, 14, 1.4f, Draw.Hex("6FB27A"), Draw.Hex("4F8F5E"));
        Draw.Shape(c, forest, Draw.Hex("8CC48A"), Draw.Hex("6FAE70"), 8, Draw.Hex("5E9A60"));
        // A far river band under the forest, then the bank.
        using var river = new SKPath();
        // The band hides the forest's lower slope. It ends at 0.84 h, above the ground strip, so a
        // narrow stretch of forest green remains between water and grass.
        river.AddRect(new SKRect(0, h * 0.76f, w, h * 0.84f));
        Draw.Shape(c, river, Draw.Hex("8EE0DA"), Draw.Hex("5CC6C4"), 0);
        using var glint = Draw.StrokePaint(Draw.WithAlpha(Palette.Foam, 150), 8);
        var rng = new Rng(0x61A7);
        for (var i = 0; i < 18; i++)
        {
            var x = (float)rng.Range(0, w);
            // The range lies inside the band on both sides, so the 8-pixel strokes do not spill
            // over its edges.
            var y = (float)rng.Range(h * 0.77, h * 0.83);
            c.DrawLine(x, y, x + (float)rng.Range(60, 160), y, glint);
        }
        GroundStrip(c, w, h, h * 0.86f, Draw.Hex("8ACB6A"), Draw.Hex("62A848"), 0x57A2);
        Reeds(c, w, h * 0.86f, 0x2EED, 26);
    }

    /// <summary>
    /// The stem leans 6 pixels to the right, so the head is centred on x + 7, near the tip. It
    /// spans from 10 pixels above the tip to 28 below it.
    /// </summary>
    private static void Reeds(SKCanvas c, int w, float y, ulong seed, int count)
    {
        var rng = new Rng(seed);
        for (var i = 0; i < count; i++)
        {
            var x = (float)rng.Range(0, w);
            var tall = (float)rng.Range(70, 140);
            Draw.Line(c, Draw.Hex("4E8F3A"), 7, (x, y + 20), (x + 6, y - tall));
            using var head = Draw.Round(x + 1, y - tall - 10, 12, 38, 6);
            Draw.Shape(c, head, Draw.Hex("A8673A"), Draw.Hex("7E4A28"), 0);
        }
    }

    private static void Title(SKCanvas c, int w, int h)
    {
        Sky(c, w, h, Draw.Hex("8ED4F2"), Draw.Hex("FFF0CC"));
        // Soft rays behind the logo.
        using (var ray = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 34) })
        {
            var cx = w / 2f;
            var cy = h * 0.32f;
            for (var i = 0; i < 16; i++)
            {
                var a0 = DetMath.TwoPi * i / 16;
                // Each wedge fills half of its sixteenth of a turn, 11.25 degrees, leaving an
                // equal gap. Wedges meet only at the centre, so their faint white does not build
                // up elsewhere.
                var a1 = a0 + DetMath.TwoPi / 32;
                // A reach of 4000 pixels puts the outer edges beyond the farthest corner, about
                // 2420 pixels from the centre.
                using var wedge = Draw.Poly((cx, cy),
                    (cx + (float)DetMath.Cos(a0) * 4000, cy + (float)DetMath.Sin(a0) * 4000),
                    (cx + (float)DetMath.Cos(a1) * 4000, cy + (float)DetMath.Sin(a1) * 4000));
                c.DrawPath(wedge, ray);
            }
        }
        Clouds(c, w, h, 0xC10F, 5, 700);
        using var far = Hills(w, h, h * 0.62f, 110, 0x41A3, 3);
        Draw.Shape(c, far, Draw.Hex("C7E6B2"), Draw.Hex("A9D592"), 0);
        using var near = Hills(w, h, h * 0.74f, 80, 0x41A4, 3);
        Trees(c, near, w, 0x7EE7, 8, 1.7f, Draw.Hex("7DC062"), Draw.Hex("5A9E48"));
        Draw.Shape(c, near, Draw.Hex("9DD07F"), Draw.Hex("7FBE62"), 8, Draw.Hex("6AA652"));
        GroundStrip(c, w, h, h * 0.86f, Draw.Hex("86C765"), Draw.Hex("66AC4A"), 0x57A3);
        Flowers(c, w, h * 0.89f, h * 0.98f, 0xF10F, 90);
    }

    /// <summary>Road and cliff: a warm late-afternoon sky, mesas on the horizon, a far cliff face.</summary>
    private static void Road(SKCanvas c, int w, int h)
    {
        Sky(c, w, h, Draw.Hex("9CCDEB"), Draw.Hex("FFE2B8"));
        Sun(c, w * 0.7f, h * 0.22f, 140);
        Clouds(c, w, h, 0xC110, 4, 520);
        using var mesas = new SKPath();
        mesas.MoveTo(-10, h);
        var rng = new Rng(0x3E5A);
        var x = -10f;
        // Each pass adds one flat-topped mesa and the valley after it, moving x on by 320 to 720
        // pixels until the right edge is passed. The slopes take 40 pixels each, so a base of 260
        // has a top of 180.
        while (x < w + 10)
        {
            var top = (float)(h * rng.Range(0.5, 0.6));
            var width = (float)rng.Range(260, 520);
            mesas.LineTo(x + 40, top);
            mesas.LineTo(x + width - 40, top);
            mesas.LineTo(x + width, h * 0.66f);
            x += width + (float)rng.Range(60, 200);
            mesas.LineTo(x, h * 0.66f);
        }
        mesas.LineTo(w + 10, h);
        mesas.Close();
        Draw.Shape(c, mesas, Draw.Hex("E8B48A"), Draw.Hex("D49A72"), 0);
        using var plain = Hills(w, h, h * 0.7f, 30, 0x41A5, 2);
        Draw.Shape(c, plain, Draw.Hex("D9C27A"), Draw.Hex("BFA862"), 8, Draw.Hex("A89050"));
        // The cliff the lift climbs, far right.
        using var cliff = Draw.Smooth((w * 0.78f, h + 20), (w * 0.8f, h * 0.4f), (w * 0.86f, h * 0.36f), (w + 40, h * 0.34f), (w + 40, h + 20));
        Draw.Shape(c, cliff, Draw.Hex("C08A5E"), Draw.Hex("8E5E3A"), 10, Draw.Hex("6E4428"));
        using var ledges = Draw.StrokePaint(Draw.Hex("7A4E30"), 8);
        // Each ledge lies 0.09 h lower than the last and starts 30 pixels further right, following
        // the slanting face; its right end is 0.02 h higher than its left.
        for (var k = 0; k < 5; k++) c.DrawLine(w * 0.81f + k * 30, h * (0.5f + k * 0.09f), w * 0.95f, h * (0.48f + k * 0.09f), ledges);
        GroundStrip(c, w, h, h * 0.86f, Draw.Hex("A9C46A"), Draw.Hex("86A34E"), 0x57A4);
    }

    /// <summary>Waterworks: a tiled wall inside the pumping hall, big pipes along it, a round window of sky.</summary>
    private static void Waterworks(SKCanvas c, int w, int h)
    {
        using var wall = new SKPath();
        wall.AddRect(new SKRect(0, 0, w, h));
        Draw.Shape(c, wall, Draw.Hex("CFE7E4"), Draw.Hex("A9CFCB"), 0);
        using var grout = Draw.StrokePaint(new SKColor(120, 170, 166, 110), 4);
        for (var y = 0; y < h; y += 120) c.DrawLine(0, y, w, y, grout);
        // Odd rows shift their joints by 120 pixels, half of the 240-pixel tile, giving a brick
        // pattern: row 0 has joints at 0, 240, 480 and row 1 at 120, 360, 600.
        for (var y = 0; y < h; y += 120)
            for (var x = (y / 120) % 2 == 0 ? 0 : 120; x < w; x += 240) c.DrawLine(x, y, x, y + 120, grout);
        using var window = Draw.Oval(w * 0.5f, h * 0.26f, 300, 300);
        Draw.Shape(c, window, Palette.SkyTop, Palette.SkyBottom, 26, Draw.Hex("5E7C86"));
        using var bars = Draw.StrokePaint(Draw.Hex("5E7C86"), 16);
        // The bars stop 10 pixels short of the window's 300-pixel radius, so they do not stick out
        // past the frame.
        c.DrawLine(w * 0.5f, h * 0.26f - 290, w * 0.5f, h * 0.26f + 290, bars);
        c.DrawLine(w * 0.5f - 290, h * 0.26f, w * 0.5f + 290, h * 0.26f, bars);
        foreach (var y in new[] { h * 0.55f, h * 0.64f })
        {
            using var pipe = Draw.Round(-20, y, w + 40, 70, 35);
            Draw.Shape(c, pipe, Draw.Hex("8FC2CF"), Draw.Hex("5A97A8"), 8, Draw.Hex("2F5E6A"));
            // Collars are 94 high against the pipe's 70, so they stand out 12 pixels above and
            // below. Seven fit, from x = 200 to 3320.
            for (var x = 200f; x < w; x += 520)
            {
                using var collar = Draw.Round(x, y - 12, 44, 94, 10);
                Draw.Shape(c, collar, Palette.Metal, Palette.MetalDark, 6, Draw.Hex("3A3F48"));
            }
        }
        using var floor = new SKPath();
        floor.AddRect(new SKRect(0, h * 0.84f, w, h));
        Draw.Shape(c, floor, Draw.Hex("9AA7B0"), Draw.Hex("737F88"), 8, Draw.Hex("56616A"));
    }

    /// <summary>Workshop: plank walls, a shelf of tools and a window onto a meadow.</summary>
    private static void Workshop(SKCanvas c, int w, int h)
    {
        using var wall = new SKPath();
        wall.AddRect(new SKRect(0, 0, w, h));
        Draw.Shape(c, wall, Draw.Hex("E2B98A"), Draw.Hex("C99A68"), 0);
        using var seam = Draw.StrokePaint(new SKColor(150, 96, 52, 130), 6);
        var rng = new Rng(0x9A4C);
        for (var x = 0f; x < w; x += 180)
        {
            c.DrawLine(x, 0, x, h, seam);
            for (var k = 0; k < 3; k++)
            {
                // Offsets of 40 to 140 with a radius of 10 keep each knot between 30 and 150 of
                // its 180-pixel plank, clear of the seams.
                using var knot = Draw.Oval(x + (float)rng.Range(40, 140), (float)rng.Range(80, h * 0.8), 10, 14);
                Draw.Flat(c, knot, new SKColor(150, 96, 52, 90));
            }
        }
        using var frame = Draw.Round(w * 0.62f, h * 0.12f, 760, 520, 30);
        Draw.Shape(c, frame, Palette.SkyTop, Palette.SkyBottom, 30, Draw.Hex("7A4A26"));
        using var hill = new SKPath();
        hill.AddOval(new SKRect(w * 0.6f, h * 0.12f + 330, w * 0.62f + 900, h * 0.12f + 760));
        // The hill is wider and deeper than the window, so it is clipped to the frame. Without
        // Restore the cross, shelf, jars and floor would be clipped to the window as well.
        c.Save();
        c.ClipPath(frame, SKClipOperation.Intersect, true);
        Draw.Shape(c, hill, Draw.Hex("9DD07F"), Draw.Hex("7FBE62"), 0);
        c.Restore();
        using var cross = Draw.StrokePaint(Draw.Hex("7A4A26"), 22);
        // The offsets 380 and 260 are half of the frame's 760 by 520; change them together.
        c.DrawLine(w * 0.62f + 380, h * 0.12f, w * 0.62f + 380, h * 0.12f + 520, cross);
        c.DrawLine(w * 0.62f, h * 0.12f + 260, w * 0.62f + 760, h * 0.12f + 260, cross);
        using var shelf = Draw.Round(w * 0.08f, h * 0.36f, 1100, 40, 10);
        Draw.Shape(c, shelf, Palette.WoodTop, Palette.WoodBottom, 8, Draw.Darker(Palette.WoodBottom, 0.45));
        for (var k = 0; k < 5; k++)
        {
            var x = w * 0.1f + k * 210;
            // Odd jars start 30 pixels lower and are 30 shorter, so they all stand on the shelf's
            // top edge at 0.36 h. The last one ends at x = 1344, before the shelf's end at 1407.
            using var jar = Draw.Round(x, h * 0.36f - 150 + k % 2 * 30, 120, 150 - k % 2 * 30, 26);
            // Colours repeat every three jars: blue, red, gold, blue, red.
            var (top, bottom) = k % 3 == 0 ? (Palette.ButtonBlueTop, Palette.ButtonBlueBottom) : k % 3 == 1 ? (Palette.ButtonRedTop, Palette.ButtonRedBottom) : (Palette.Gold, Palette.GoldDark);
            Draw.Shape(c, jar, top, bottom, 8, Draw.Darker(bottom, 0.45));
        }
        using var floor = new SKPath();
        floor.AddRect(new SKRect(0, h * 0.84f, w, h));
        Draw.Shape(c, floor, Draw.Hex("B07A48"), Draw.Hex("8A5A32"), 8, Draw.Hex("6A4022"));
    }
}
