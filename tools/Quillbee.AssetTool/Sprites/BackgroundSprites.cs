/*
 * Paints ten scenes as sprites, each from code alone on a canvas of a given width and height. All
 * pairs each name with a painter method, which runs only when the sprite is drawn. A painter works
 * from back to front, from sky or wall to ground or floor, and later layers hide the feet and
 * loose ends of earlier ones, so the order of calls shapes the picture. Scattered objects take
 * their places from Rng instances made with fixed seeds inside the call, so a scene has the same
 * layout on each run and no painter disturbs another.
 */
using Quillbee.AssetTool.Art;
using SkiaSharp;

namespace Quillbee.AssetTool.Sprites;

/// <summary>Full-screen backgrounds at twice the reference canvas (3840 × 2160, 200 pixels per unit):
/// sky, far hills and a ground strip, no parallax. They sit behind the play, so the band where objects stand is
/// kept calm and of one tone, and none of them leans on colour alone: each still reads in grey.</summary>
internal static class BackgroundSprites
{
    /// <summary>
    /// Many placements are fractions of these, but radii, line widths and many offsets are plain
    /// pixels, so another size would change the proportions and not only the scale.
    /// </summary>
    public const int W = 3840;
    public const int H = 2160;

    /// <summary>
    /// The contact sheets look these names up one by one, so renaming an entry here without
    /// changing them there makes the lookup throw.
    /// </summary>
    public static IEnumerable<SpriteDef> All()
    {
        yield return new SpriteDef("bg_level0", W, H, Meadow).Large();
        yield return new SpriteDef("bg_level1", W, H, River).Large();
        yield return new SpriteDef("bg_level2", W, H, Road).Large();
        yield return new SpriteDef("bg_level3", W, H, Waterworks).Large();
        yield return new SpriteDef("bg_level4", W, H, Workshop).Large();
        yield return new SpriteDef("bg_title", W, H, Title).Large();
        yield return new SpriteDef("bg_dusk", W, H, Dusk).Large();
        yield return new SpriteDef("bg_snow", W, H, Snow).Large();
        yield return new SpriteDef("bg_night", W, H, Night).Large();
        yield return new SpriteDef("bg_inside", W, H, Inside).Large();
    }

    /// <summary>
    /// The gradient ends at three quarters of the height, 1620 of 2160; Clamp keeps the bottom
    /// colour from there down.
    /// </summary>
    private static void Sky(SKCanvas c, int w, int h, SKColor top, SKColor bottom)
    {
        using var p = new SKPaint();
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.75f), new[] { top, bottom }, SKShaderTileMode.Clamp);
        c.DrawRect(new SKRect(0, 0, w, h), p);
    }

    private static void Sun(SKCanvas c, float x, float y, float r)
    {
        // The glow reaches three radii and goes under the disc. Both stops share one RGB and only
        // alpha falls to 0, so the fade does not darken on its way out.
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r * 3,
            new[] { new SKColor(255, 244, 200, 150), new SKColor(255, 244, 200, 0) }, SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, r * 3, glow);
        using var disc = Draw.Oval(x, y, r, r);
        Draw.Shape(c, disc, Draw.Hex("FFF6C2"), Draw.Hex("FFE07A"), 0);
    }

    /// <summary>
    /// Draws from the caller's generator: one number for the puff count and one for each puff.
    /// Changing how many it takes moves each later cloud of the same sky.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float s, Rng rng, SKColor? top = null, SKColor? bottom = null)
    {
        using var path = new SKPath();
        var puffs = 4 + rng.Int(3);
        for (var i = 0; i < puffs; i++)
        {
            // Centres the row of puffs on x: four at scale 1 sit at -105, -35, 35 and 105.
            var px = x + (i - (puffs - 1) / 2f) * 70 * s;
            // The two end puffs are a quarter smaller, so the cloud tapers. Each centre is then
            // lifted by half its radius, which leaves the bulges above the flat base.
            var r = (float)(rng.Range(55, 85) * s) * (i == 0 || i == puffs - 1 ? 0.75f : 1f);
            path.AddCircle(px, y - r * 0.5f, r);
        }
        path.AddRoundRect(new SKRect(x - puffs * 38 * s, y - 30 * s, x + puffs * 38 * s, y + 30 * s), 30 * s, 30 * s);
        using var cloud = path.Simplify() ?? new SKPath(path);
        Draw.Shape(c, cloud, top ?? Palette.Cloud, bottom ?? Draw.Hex("E6F1F5"), 0);
    }

    private static void Clouds(SKCanvas c, int w, int h, ulong seed, int count, float maxY, SKColor? top = null, SKColor? bottom = null)
    {
        var rng = new Rng(seed);
        for (var i = 0; i < count; i++)
        {
            // Each cloud gets its own column, with a shift of up to 120 either way: six clouds on
            // 3840 pixels have columns 640 wide and centres near 320, 960 and so on, so chance
            // cannot pile them all up on one side.
            var x = (float)((i + 0.5) * w / count + rng.Range(-120, 120));
            var y = (float)rng.Range(180, maxY);
            Cloud(c, x, y, (float)rng.Range(0.9, 1.5), rng, top, bottom);
        }
    }

    /// <summary>A rolling hill line: a few sines with seeded phases, filled down to the bottom.</summary>
    private static SKPath Hills(int w, int h, float baseY, float amp, ulong seed, int waves)
    {
        // The numbers are drawn before the outline, a phase and a length for each wave, so the
        // seed and the wave count fix the random part of the shape. The caller disposes the
        // returned path.
        var rng = new Rng(seed);
        var phases = new double[waves];
        var lengths = new double[waves];
        for (var i = 0; i < waves; i++)
        {
            phases[i] = rng.Range(0, DetMath.TwoPi);
            // Later waves are shorter: on 3840 pixels the first measures 1920 to 4480 and the
            // second 921.6 to 2150.4.
            lengths[i] = rng.Range(0.6, 1.4) * w / (1.2 + i * 1.3);
        }
        var p = new SKPath();
        // The outline starts and ends 10 pixels outside the canvas, so a thin stroke along its
        // sides and bottom stays out of sight.
        p.MoveTo(-10, h + 10);
        // HillY relies on this start and step; change them together.
        for (var x = -10; x <= w + 10; x += 16)
        {
            double y = baseY;
            // Each wave is weaker than the one before, so three waves stray at most 1 + 1/2 + 1/3
            // of amp from baseY: 220 pixels for an amp of 120. DetMath.Sin keeps the line equal on
            // different machines.
            for (var i = 0; i < waves; i++) y += amp / (1 + i) * DetMath.Sin(DetMath.TwoPi * x / lengths[i] + phases[i]);
            p.LineTo(x, (float)y);
        }
        p.LineTo(w + 10, h + 10);
        p.Close();
        return p;
    }

    private static float HillY(SKPath hills, float x)
    {
        // The outline was sampled every 16 pixels from -10; read the nearest sample back.
        var i = Math.Clamp((int)Math.Round((x + 10) / 16f) + 1, 1, hills.PointCount - 2);
        // Index 0 is the bottom-left corner and the last point the bottom-right one, so the clamp
        // keeps to the samples between them. For x = 150, (150 + 10) / 16 + 1 = 11, the sample
        // taken at 150. This holds only for paths made by Hills.
        return hills.GetPoint(i).Y;
    }

    /// <summary>
    /// Call this before painting the hill itself: each tree is rooted 12 pixels times the scale
    /// below the skyline, and the hill drawn afterwards covers the foot.
    /// </summary>
    private static void Trees(SKCanvas c, SKPath hills, int w, ulong seed, int count, float scale, SKColor top, SKColor bottom)
    {
        var rng = new Rng(seed);
        for (var i = 0; i < count; i++)
        {
            // One tree per equal slot, kept out of the outer tenth on both sides: nine on 3840
            // pixels have slots of about 427, so neighbours stand at least 85 apart.
            var x = (float)((i + rng.Range(0.1, 0.9)) * w / count);
            var y = HillY(hills, x) + 12 * scale;
            var r = (float)rng.Range(34, 52) * scale;
            using var trunk = Draw.Round(x - 7 * scale, y - r * 0.6f, 14 * scale, r * 1.0f, 5 * scale);
            Draw.Shape(c, trunk, Palette.WoodTop, Palette.WoodBottom, 0);
            using var crown = new SKPath();
            crown.AddCircle(x, y - r * 1.2f, r);
            crown.AddCircle(x - r * 0.55f, y - r * 0.8f, r * 0.7f);
            crown.AddCircle(x + r * 0.55f, y - r * 0.8f, r * 0.7f);
            // Merged into one outline because the crown is stroked; the arcs inside the three
            // circles would otherwise show as lines.
            using var round = crown.Simplify() ?? new SKPath(crown);
            Draw.Shape(c, round, top, bottom, 5 * scale, Draw.Darker(bottom, 0.25));
        }
    }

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
    /// Two waves with an amp of 18 move the edge at most 27 pixels, so the ground stays almost
    /// level. The fill runs to the bottom of the canvas and covers whatever was painted there
    /// before.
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
        using var near = Hills(w, h, h * 0.68f, 90, 0x41A2, 3);
        Trees(c, near, w, 0x7EE5, 9, 1.6f, Draw.Hex("7DC062"), Draw.Hex("5A9E48"));
        Draw.Shape(c, near, Draw.Hex("9DD07F"), Draw.Hex("7FBE62"), 8, Draw.Hex("6AA652"));
        GroundStrip(c, w, h, h * 0.84f, Draw.Hex("86C765"), Draw.Hex("66AC4A"), 0x57A1);
        // Starts at 0.88 of the height, 1900.8, while the ground's edge is nowhere lower than
        // 1841.4, so no flower hangs over the hill behind.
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
        // The band ends at 0.84 of the height and the bank begins at about 0.86; the forest hill,
        // filled down to the canvas bottom, closes the gap between them.
        river.AddRect(new SKRect(0, h * 0.76f, w, h * 0.84f));
        Draw.Shape(c, river, Draw.Hex("8EE0DA"), Draw.Hex("5CC6C4"), 0);
        using var glint = Draw.StrokePaint(Draw.WithAlpha(Palette.Foam, 150), 8);
        var rng = new Rng(0x61A7);
        for (var i = 0; i < 18; i++)
        {
            var x = (float)rng.Range(0, w);
            var y = (float)rng.Range(h * 0.77, h * 0.83);
            c.DrawLine(x, y, x + (float)rng.Range(60, 160), y, glint);
        }
        GroundStrip(c, w, h, h * 0.86f, Draw.Hex("8ACB6A"), Draw.Hex("62A848"), 0x57A2);
        Reeds(c, w, h * 0.86f, 0x2EED, 26);
    }

    private static void Reeds(SKCanvas c, int w, float y, ulong seed, int count)
    {
        var rng = new Rng(seed);
        for (var i = 0; i < count; i++)
        {
            var x = (float)rng.Range(0, w);
            var tall = (float)rng.Range(70, 140);
            Draw.Line(c, Draw.Hex("4E8F3A"), 7, (x, y + 20), (x + 6, y - tall));
            // The head is wrapped around the stem's tip: it spans from 10 above to 28 below, and
            // its centre is one pixel to the side.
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
                // Sixteen wedges, each as wide as the gap after it, 11.25 degrees. Their length of
                // 4000 exceeds the distance to the farthest corner, about 2417 on the full canvas,
                // so no outer edge shows.
                var a1 = a0 + DetMath.TwoPi / 32;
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
        while (x < w + 10)
        {
            // Each turn adds one flat-topped block with 40-pixel slopes, then a level gap of 60 to
            // 200 at 0.66 of the height. The width is at least 260, so the top never folds back on
            // itself and x keeps moving on.
            var top = (float)(h * rng.Range(0.5, 0.6));
            var width = (float)rng.Range(260, 520);
            mesas.LineTo(x + 40, top);
            mesas.LineTo(x + width - 40, top);
            mesas.LineTo(x + width, h * 0.66f);
            x += width + (float)rng.Range(60, 200);
            mesas.LineTo(x, h * 0.66f);
        }
        // x has reached w + 10 or more here, so the closing edge lies off the canvas.
        mesas.LineTo(w + 10, h);
        mesas.Close();
        Draw.Shape(c, mesas, Draw.Hex("E8B48A"), Draw.Hex("D49A72"), 0);
        // The mesa shape goes down to the bottom, so no sky shows between its foot at 0.66 and the
        // plain's edge near 0.7.
        using var plain = Hills(w, h, h * 0.7f, 30, 0x41A5, 2);
        Draw.Shape(c, plain, Draw.Hex("D9C27A"), Draw.Hex("BFA862"), 8, Draw.Hex("A89050"));
        // The cliff the lift climbs, far right.
        using var cliff = Draw.Smooth((w * 0.78f, h + 20), (w * 0.8f, h * 0.4f), (w * 0.86f, h * 0.36f), (w + 40, h * 0.34f), (w + 40, h + 20));
        // The right and bottom corners lie 40 and 20 pixels outside, which keeps the outline there
        // out of view; the ground strip later covers the foot.
        Draw.Shape(c, cliff, Draw.Hex("C08A5E"), Draw.Hex("8E5E3A"), 10, Draw.Hex("6E4428"));
        using var ledges = Draw.StrokePaint(Draw.Hex("7A4E30"), 8);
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
        // Upright joints, 240 apart and shifted by 120 in each second row, as bricks are laid: row
        // 0 has them at 0, 240, 480 and row 1 at 120, 360.
        for (var y = 0; y < h; y += 120)
            for (var x = (y / 120) % 2 == 0 ? 0 : 120; x < w; x += 240) c.DrawLine(x, y, x, y + 120, grout);
        using var window = Draw.Oval(w * 0.5f, h * 0.26f, 300, 300);
        Draw.Shape(c, window, Palette.SkyTop, Palette.SkyBottom, 26, Draw.Hex("5E7C86"));
        using var bars = Draw.StrokePaint(Draw.Hex("5E7C86"), 16);
        // The bars stop at 290, short of the 300 radius, and share the frame's colour, so their
        // square ends merge with it.
        c.DrawLine(w * 0.5f, h * 0.26f - 290, w * 0.5f, h * 0.26f + 290, bars);
        c.DrawLine(w * 0.5f - 290, h * 0.26f, w * 0.5f + 290, h * 0.26f, bars);
        foreach (var y in new[] { h * 0.55f, h * 0.64f })
        {
            using var pipe = Draw.Round(-20, y, w + 40, 70, 35);
            Draw.Shape(c, pipe, Draw.Hex("8FC2CF"), Draw.Hex("5A97A8"), 8, Draw.Hex("2F5E6A"));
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
                // A knot's centre keeps 40 pixels from the seams of its 180-pixel plank, and its
                // height stops at 0.8, above the floor at 0.84.
                using var knot = Draw.Oval(x + (float)rng.Range(40, 140), (float)rng.Range(80, h * 0.8), 10, 14);
                Draw.Flat(c, knot, new SKColor(150, 96, 52, 90));
            }
        }
        using var frame = Draw.Round(w * 0.62f, h * 0.12f, 760, 520, 30);
        Draw.Shape(c, frame, Palette.SkyTop, Palette.SkyBottom, 30, Draw.Hex("7A4A26"));
        using var hill = new SKPath();
        hill.AddOval(new SKRect(w * 0.6f, h * 0.12f + 330, w * 0.62f + 900, h * 0.12f + 760));
        // The hill is an oval wider than the window, so it is clipped to the frame. Restore has to
        // follow, or the shelf, jars and floor would be cut to the window too.
        c.Save();
        c.ClipPath(frame, SKClipOperation.Intersect, true);
        Draw.Shape(c, hill, Draw.Hex("9DD07F"), Draw.Hex("7FBE62"), 0);
        c.Restore();
        using var cross = Draw.StrokePaint(Draw.Hex("7A4A26"), 22);
        c.DrawLine(w * 0.62f + 380, h * 0.12f, w * 0.62f + 380, h * 0.12f + 520, cross);
        c.DrawLine(w * 0.62f, h * 0.12f + 260, w * 0.62f + 760, h * 0.12f + 260, cross);
        using var shelf = Draw.Round(w * 0.08f, h * 0.36f, 1100, 40, 10);
        Draw.Shape(c, shelf, Palette.WoodTop, Palette.WoodBottom, 8, Draw.Darker(Palette.WoodBottom, 0.45));
        for (var k = 0; k < 5; k++)
        {
            var x = w * 0.1f + k * 210;
            // Top and height change by the same 30, so tall jars of 150 and short ones of 120 both
            // rest on the shelf line. Colours go round in threes: blue, red, gold, blue, red.
            using var jar = Draw.Round(x, h * 0.36f - 150 + k % 2 * 30, 120, 150 - k % 2 * 30, 26);
            var (top, bottom) = k % 3 == 0 ? (Palette.ButtonBlueTop, Palette.ButtonBlueBottom) : k % 3 == 1 ? (Palette.ButtonRedTop, Palette.ButtonRedBottom) : (Palette.Gold, Palette.GoldDark);
            Draw.Shape(c, jar, top, bottom, 8, Draw.Darker(bottom, 0.45));
        }
        using var floor = new SKPath();
        floor.AddRect(new SKRect(0, h * 0.84f, w, h));
        Draw.Shape(c, floor, Draw.Hex("B07A48"), Draw.Hex("8A5A32"), 8, Draw.Hex("6A4022"));
    }

    /// <summary>An evening garden: a violet sky warming to orange at the horizon, the sun going down behind far hills,
    /// a hedge and a picket fence, and the lawn in the shade.</summary>
    private static void Dusk(SKCanvas c, int w, int h)
    {
        using (var p = new SKPaint())
        {
            // Built here because Sky takes two colours and this needs three. The middle one falls
            // at 0.55 of the gradient, 736.6 pixels down, and the last at 1339.2.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.62f),
                new[] { Draw.Hex("9C8CC6"), Draw.Hex("D7A8BE"), Draw.Hex("FFC892") }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(0, 0, w, h), p);
        }
        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.3f, h * 0.55f), 620,
                new[] { new SKColor(255, 226, 168, 170), new SKColor(255, 226, 168, 0) }, SKShaderTileMode.Clamp);
            c.DrawCircle(w * 0.3f, h * 0.55f, 620, glow);
        }
        // Drawn before the hills, which cut off whatever part of the disc lies below their line;
        // this makes the sun look as if it is setting.
        using (var disc = Draw.Oval(w * 0.3f, h * 0.55f, 150, 150))
            Draw.Shape(c, disc, Draw.Hex("FFF0C4"), Draw.Hex("FFC77E"), 0);
        Clouds(c, w, h, 0xD05C, 4, 520, Draw.Hex("F4D2DA"), Draw.Hex("D9A6C0"));
        using var far = Hills(w, h, h * 0.6f, 90, 0xD051, 3);
        Draw.Shape(c, far, Draw.Hex("B495B8"), Draw.Hex("9C83A8"), 0);
        using var near = Hills(w, h, h * 0.7f, 60, 0xD052, 3);
        Trees(c, near, w, 0xD053, 7, 1.5f, Draw.Hex("7F8F86"), Draw.Hex("687A72"));
        Draw.Shape(c, near, Draw.Hex("8E9E80"), Draw.Hex("7A8C6E"), 8, Draw.Hex("67785C"));
        Fence(c, w, h * 0.8f, Draw.Hex("BCA9A2"), Draw.Hex("A6948E"), Draw.Hex("8A7874"));
        GroundStrip(c, w, h, h * 0.85f, Draw.Hex("8AA274"), Draw.Hex("6F8A5C"), 0xD054);
        Fireflies(c, w, h * 0.62f, h * 0.8f, 0xD055, 26);
    }

    /// <summary>A picket fence along the garden, posts set into a rail.</summary>
    private static void Fence(SKCanvas c, int w, float baseY, SKColor top, SKColor bottom, SKColor line)
    {
        // Rails first, so that the posts cover them. Snow repeats these two offsets, 110 and 45,
        // for its snow caps; keep both in step.
        foreach (var y in new[] { baseY - 110, baseY - 45 })
        {
            using var rail = Draw.Round(-20, y, w + 40, 22, 8);
            Draw.Shape(c, rail, top, bottom, 5, line);
        }
        for (var x = 30f; x < w; x += 110)
        {
            using var post = Draw.Poly((x, baseY + 40), (x, baseY - 140), (x + 27, baseY - 168), (x + 54, baseY - 140), (x + 54, baseY + 40));
            Draw.Shape(c, post, top, bottom, 5, line);
        }
    }

    private static void Fireflies(SKCanvas c, int w, float top, float bottom, ulong seed, int count)
    {
        var rng = new Rng(seed);
        for (var i = 0; i < count; i++)
        {
            var x = (float)rng.Range(0, w);
            var y = (float)rng.Range(top, bottom);
            using var glow = new SKPaint { IsAntialias = true };
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), 26,
                new[] { new SKColor(255, 240, 170, 150), new SKColor(255, 240, 170, 0) }, SKShaderTileMode.Clamp);
            c.DrawCircle(x, y, 26, glow);
            using var dot = Draw.FillPaint(new SKColor(255, 248, 214, 220));
            c.DrawCircle(x, y, 6, dot);
        }
    }

    /// <summary>A winter yard: a pale overcast sky, snowy hills with pines, a snowed-in fence and falling flakes.</summary>
    private static void Snow(SKCanvas c, int w, int h)
    {
        Sky(c, w, h, Draw.Hex("B9CFE2"), Draw.Hex("EEF2F4"));
        using (var sun = new SKPaint { IsAntialias = true })
        {
            sun.Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.74f, h * 0.2f), 420,
                new[] { new SKColor(255, 250, 236, 200), new SKColor(255, 250, 236, 0) }, SKShaderTileMode.Clamp);
            c.DrawCircle(w * 0.74f, h * 0.2f, 420, sun);
        }
        Clouds(c, w, h, 0x5A0C, 5, 560, Draw.Hex("F7F9FB"), Draw.Hex("DCE5EE"));
        using var far = Hills(w, h, h * 0.56f, 140, 0x5A01, 3);
        Draw.Shape(c, far, Draw.Hex("DDE7F0"), Draw.Hex("C8D6E4"), 0);
        using var mid = Hills(w, h, h * 0.64f, 70, 0x5A02, 3);
        Pines(c, mid, w, 0x5A03, 11, 1.3f, Draw.Hex("7E9C98"), Draw.Hex("628480"));
        Draw.Shape(c, mid, Draw.Hex("EDF3F8"), Draw.Hex("D8E3EE"), 8, Draw.Hex("B8C8D8"));
        using var near = Hills(w, h, h * 0.74f, 40, 0x5A04, 2);
        Pines(c, near, w, 0x5A05, 5, 1.9f, Draw.Hex("76948F"), Draw.Hex("5A7B76"));
        Draw.Shape(c, near, Draw.Hex("F4F8FB"), Draw.Hex("DFE8F1"), 8, Draw.Hex("BCCCDC"));
        // Placed after the near hill, with its height read from it; the 8 extra pixels and the
        // lowest ball's overhang of 6.5 sink it into the snow.
        Snowman(c, w * 0.58f, HillY(near, w * 0.58f) + 8);
        Fence(c, w, h * 0.83f, Draw.Hex("D2C5B8"), Draw.Hex("BBAC9E"), Draw.Hex("A09080"));
        // Snow lies on the fence rails.
        foreach (var y in new[] { h * 0.83f - 110, h * 0.83f - 45 })
        {
            // Runs from 12 above the rail's top to 4 below it; coming after the fence, it crosses
            // the posts as well.
            using var cap = Draw.Round(-20, y - 12, w + 40, 16, 8);
            Draw.Flat(c, cap, Draw.Hex("F6F9FC"));
        }
        GroundStrip(c, w, h, h * 0.86f, Draw.Hex("F6F9FC"), Draw.Hex("D6E1EC"), 0x5A06);
        Flakes(c, w, h * 0.8f, 0x5A07, 50);
    }

    /// <summary>Snow-laden firs standing on a hill line.</summary>
    private static void Pines(SKCanvas c, SKPath hills, int w, ulong seed, int count, float scale, SKColor top, SKColor bottom)
    {
        var rng = new Rng(seed);
        var snow = Draw.Hex("F4F8FB");
        for (var i = 0; i < count; i++)
        {
            // Like the trees, the pines must come before their hill, which hides the trunk below
            // the skyline.
            var x = (float)((i + rng.Range(0.1, 0.9)) * w / count);
            var y = HillY(hills, x) + 20 * scale;
            var t = (float)rng.Range(150, 210) * scale;
            using var trunk = Draw.Round(x - 9 * scale, y - 40 * scale, 18 * scale, 50 * scale, 4 * scale);
            Draw.Shape(c, trunk, Palette.WoodTop, Palette.WoodBottom, 0);
            for (var k = 0; k < 3; k++)
            {
                // Measured up from 30 pixels times the scale above the root, the three tiers cover
                // 0 to 0.45, 0.26 to 0.73 and 0.52 to 1.01 of t, with half widths of 0.42, 0.32
                // and 0.22. Each starts inside the one below and is painted over it, so no gap
                // opens.
                var tierTop = y - 30 * scale - t * (0.45f + k * 0.28f);
                var tierBottom = y - 30 * scale - t * k * 0.26f;
                var half = t * (0.42f - k * 0.1f);
                using var tier = Draw.Smooth((x, tierTop), (x + half, tierBottom), (x - half, tierBottom));
                Draw.Shape(c, tier, top, bottom, 4 * scale, Draw.Darker(bottom, 0.2));
                // The cap covers the tip; its lower edge stands higher in the middle, at 0.35 of
                // the tier, than at the sides, at 0.45, which gives a drooping rim.
                using var cap = Draw.Smooth((x, tierTop - 4 * scale), (x + half * 0.5f, tierTop + (tierBottom - tierTop) * 0.45f),
                    (x, tierTop + (tierBottom - tierTop) * 0.35f), (x - half * 0.5f, tierTop + (tierBottom - tierTop) * 0.45f));
                Draw.Flat(c, cap, snow);
            }
        }
    }

    private static void Snowman(SKCanvas c, float x, float y)
    {
        // From the bottom up, so that each ball overlaps the one under it. The dy values are
        // negative, as y is the foot and the canvas counts downwards.
        foreach (var (r, dy) in new[] { (70f, -60f), (52f, -160f), (38f, -236f) })
        {
            using var ball = Draw.Oval(x, y + dy, r, r * 0.95f);
            Draw.Shape(c, ball, Draw.Hex("FBFDFE"), Draw.Hex("DCE6F0"), 5, Draw.Hex("B4C4D4"));
        }
        using var nose = Draw.Poly((x + 6, y - 240), (x + 46, y - 232), (x + 6, y - 226));
        Draw.Flat(c, nose, Draw.Hex("F0A060"));
        using var eye = Draw.FillPaint(Draw.Hex("5F6B78"));
        c.DrawCircle(x - 12, y - 250, 5, eye);
        c.DrawCircle(x + 14, y - 250, 5, eye);
        using var scarf = Draw.Round(x - 44, y - 206, 88, 16, 8);
        Draw.Flat(c, scarf, Draw.Hex("C98F9A"));
    }

    /// <summary>Soft round flakes, thinning out towards the ground so that they keep away from the play.</summary>
    private static void Flakes(SKCanvas c, int w, float bottom, ulong seed, int count)
    {
        var rng = new Rng(seed);
        for (var i = 0; i < count; i++)
        {
            var x = (float)rng.Range(0, w);
            var y = (float)(bottom * Math.Sqrt(rng.Next()));
            var r = (float)rng.Range(4, 10);
            using var flake = Draw.FillPaint(new SKColor(255, 255, 255, (byte)rng.Range(120, 200)));
            c.DrawCircle(x, y, r, flake);
        }
    }

    /// <summary>A moonlit street: a deep blue sky with stars and a full moon, two rows of rooftops with chimneys and a
    /// few lit windows, and the cobbled street. The rows stay dark and even so that the play reads lighter on them.</summary>
    private static void Night(SKCanvas c, int w, int h)
    {
        // Dark down to the roofs, so that the play (an enemy too) stands lighter on it; a glow low behind the houses.
        using (var sky = new SKPaint())
        {
            // The middle stop lies at 0.6 of 0.75, which is 0.45 of the height, so the upper sky
            // stays dark and the lighter blue gathers behind the roofs.
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.75f),
                new[] { Draw.Hex("161E3A"), Draw.Hex("223058"), Draw.Hex("3E4F80") }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(0, 0, w, h), sky);
        }
        // The stars come before the moon and the houses, so the disc and the walls hide those
        // behind them.
        Stars(c, w, h * 0.5f, 0x4167, 120);
        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.56f, h * 0.2f), 460,
                new[] { new SKColor(220, 228, 255, 90), new SKColor(220, 228, 255, 0) }, SKShaderTileMode.Clamp);
            c.DrawCircle(w * 0.56f, h * 0.2f, 460, glow);
        }
        using (var moon = Draw.Oval(w * 0.56f, h * 0.2f, 130, 130))
            Draw.Shape(c, moon, Draw.Hex("FBF6E2"), Draw.Hex("E6DDBE"), 0);
        foreach (var (dx, dy, r) in new[] { (-40f, -30f, 26f), (36f, 20f, 18f), (-10f, 56f, 14f) })
        {
            using var crater = Draw.Oval(w * 0.56f + dx, h * 0.2f + dy, r, r);
            Draw.Flat(c, crater, new SKColor(200, 190, 160, 70));
        }
        Clouds(c, w, h, 0x4168, 2, 640, Draw.Hex("56679A"), Draw.Hex("414F7E"));
        // The far row is lighter, with roofs a tenth of the height higher and more lit windows;
        // the near row is drawn over its lower part.
        Houses(c, w, h, h * 0.52f, 0x4161, Draw.Hex("2E3B66"), Draw.Hex("27335A"), Draw.Hex("22294A"), 0.35);
        Houses(c, w, h, h * 0.62f, 0x4162, Draw.Hex("242D52"), Draw.Hex("1E2646"), Draw.Hex("151B33"), 0.15);
        using var street = new SKPath();
        street.AddRect(new SKRect(-10, h * 0.84f, w + 10, h + 10));
        Draw.Shape(c, street, Draw.Hex("3A4364"), Draw.Hex("2C3352"), 8, Draw.Hex("1C2238"));
        using var stone = Draw.StrokePaint(new SKColor(24, 30, 52, 110), 5);
        for (var row = 0; row < 4; row++)
        {
            var y = h * 0.84f + 40 + row * 85;
            c.DrawLine(0, y, w, y, stone);
            for (var x = row % 2 * 70f; x < w; x += 140) c.DrawLine(x, y, x, y + 85, stone);
        }
    }

    private static void Stars(SKCanvas c, int w, float bottom, ulong seed, int count)
    {
        var rng = new Rng(seed);
        for (var i = 0; i < count; i++)
        {
            var x = (float)rng.Range(0, w);
            var y = (float)rng.Range(20, bottom);
            var r = (float)rng.Range(3, 7);
            using var star = Draw.FillPaint(new SKColor(255, 248, 220, (byte)rng.Range(110, 210)));
            c.DrawCircle(x, y, r, star);
            // The roll is made for each star, whether or not it gets rays, so the 0.12 share can
            // be changed without moving the other stars.
            if (rng.Next() < 0.12)
            {
                using var ray = Draw.StrokePaint(new SKColor(255, 248, 220, 90), 3);
                c.DrawLine(x - r * 3, y, x + r * 3, y, ray);
                c.DrawLine(x, y - r * 3, x, y + r * 3, ray);
            }
        }
    }

    /// <summary>A row of houses from the left edge to the right: gables and flat roofs, chimneys, and windows of
    /// which the share <paramref name="lit"/> glow.</summary>
    private static void Houses(SKCanvas c, int w, int h, float roofLine, ulong seed, SKColor top, SKColor bottom, SKColor line, double lit)
    {
        // House widths, chimneys and window counts decide how many numbers are drawn, so a change
        // to any of them reshapes the houses further right.
        var rng = new Rng(seed);
        var x = -60f;
        while (x < w + 60)
        {
            var width = (float)rng.Range(300, 520);
            var eave = roofLine + (float)rng.Range(-60, 90);
            var gable = rng.Next() < 0.6;
            var peak = gable ? eave - width * 0.32f : eave;
            if (rng.Next() < 0.7)
            {
                var cx = x + width * (float)rng.Range(0.2, 0.7);
                // The chimney is 140 high and starts 110 above the middle of the roof slope, or
                // above a flat roof, so its lowest 30 pixels go behind the house drawn next.
                using var chimney = Draw.Round(cx, (gable ? (peak + eave) / 2 : eave) - 110, 56, 140, 4);
                Draw.Shape(c, chimney, top, bottom, 5, line);
            }
            using var house = gable
                ? Draw.Poly((x, h + 10), (x, eave), (x + width / 2, peak), (x + width, eave), (x + width, h + 10))
                : Draw.Poly((x, h + 10), (x, eave), (x + width, eave), (x + width, h + 10));
            Draw.Shape(c, house, top, bottom, 6, line);
            // Windows start 70 below the eave and stop at 0.8 of the height; a pane begun just
            // above that may pass the street's edge, and the street painted later hides the
            // excess.
            for (var wy = eave + 70; wy < h * 0.8f; wy += 170)
            for (var wx = x + 50; wx + 70 < x + width - 30; wx += 130)
            {
                // Panes are 70 wide, 130 apart, and keep over 30 from the right wall: a 300-wide
                // house fits two, at 50 and 180.
                using var pane = Draw.Round(wx, wy, 70, 90, 8);
                if (rng.Next() < lit) Draw.Shape(c, pane, Draw.Hex("F6D98E"), Draw.Hex("E9B866"), 0);
                else Draw.Flat(c, pane, Draw.Darker(bottom, 0.25));
            }
            // A gap of -20 to 40 lets houses overlap slightly or leaves a slit onto what lies
            // behind. The step is at least 280, so the loop ends.
            x += width + (float)rng.Range(-20, 40);
        }
    }

    /// <summary>Inside a house: papered walls above a wooden dado, a curtained window onto the garden, a framed
    /// picture, and a plank floor.</summary>
    private static void Inside(SKCanvas c, int w, int h)
    {
        using var wall = new SKPath();
        wall.AddRect(new SKRect(0, 0, w, h));
        // A sage paper, a step darker than the cream of the play's own tiles and panels so that they stand off it.
        Draw.Shape(c, wall, Draw.Hex("C6D5C8"), Draw.Hex("B2C6B6"), 0);
        using (var stripe = new SKPaint { IsAntialias = true, Color = new SKColor(150, 176, 156, 70) })
            for (var x = 0f; x < w; x += 160) c.DrawRect(new SKRect(x, 0, x + 56, h * 0.6f), stripe);
        // The first dot column sits at 108, the middle of the plain paper between 56, where one
        // stripe ends, and 160, where the next begins. Each second column drops by 80: 108 / 160
        // is 0.675, so no drop; 268 / 160 is 1.675, so 80.
        using (var dot = Draw.FillPaint(new SKColor(236, 240, 226, 90)))
            for (var y = 80f; y < h * 0.58f; y += 160)
            for (var x = 108f; x < w; x += 160) c.DrawCircle(x, y + (x / 160 % 2 < 1 ? 0 : 80), 10, dot);
        // The dado: panelled wood below a rail.
        using var dado = new SKPath();
        dado.AddRect(new SKRect(-10, h * 0.6f, w + 10, h * 0.84f));
        Draw.Shape(c, dado, Draw.Hex("D6B48C"), Draw.Hex("C29C72"), 0);
        for (var x = 40f; x < w; x += 320)
        {
            using var panel = Draw.Round(x, h * 0.64f, 260, h * 0.16f, 14);
            Draw.Shape(c, panel, Draw.Hex("CCA87E"), Draw.Hex("BC9468"), 5, Draw.Hex("A98058"));
        }
        using var rail = Draw.Round(-20, h * 0.6f - 20, w + 40, 40, 10);
        Draw.Shape(c, rail, Palette.WoodTop, Palette.WoodBottom, 6, Draw.Darker(Palette.WoodBottom, 0.35));
        // The window, with the garden outside and curtains drawn back.
        var (wx, wy, ww, wh) = (w * 0.16f, h * 0.1f, 820f, 640f);
        using var frame = Draw.Round(wx, wy, ww, wh, 24);
        Draw.Shape(c, frame, Palette.SkyTop, Palette.SkyBottom, 30, Draw.Hex("8A5A36"));
        // The garden is as wide as the whole canvas and filled to its bottom, so the clip keeps it
        // in the window. It must be undone before the curtains, which hang partly outside the
        // frame.
        c.Save();
        c.ClipPath(frame, SKClipOperation.Intersect, true);
        using (var garden = Hills(w, h, wy + wh * 0.62f, 40, 0x1A51, 2))
            Draw.Shape(c, garden, Draw.Hex("A9D592"), Draw.Hex("8FC777"), 0);
        Cloud(c, wx + ww * 0.35f, wy + wh * 0.28f, 0.8f, new Rng(0x1A52));
        c.Restore();
        using var bar = Draw.StrokePaint(Draw.Hex("8A5A36"), 22);
        c.DrawLine(wx + ww / 2, wy, wx + ww / 2, wy + wh, bar);
        c.DrawLine(wx, wy + wh / 2, wx + ww, wy + wh / 2, bar);
        using var sill = Draw.Round(wx - 50, wy + wh - 6, ww + 100, 40, 10);
        Draw.Shape(c, sill, Palette.WoodTop, Palette.WoodBottom, 6, Draw.Darker(Palette.WoodBottom, 0.35));
        foreach (var side in new[] { -1, 1 })
        {
            // One shape serves both sides: minus side times a length points inwards. On the left
            // the cloth reaches 220 in at the top, 120 at half height and 200 at the hem, so it
            // looks gathered in the middle.
            var edge = side < 0 ? wx - 40 : wx + ww + 40;
            using var curtain = Draw.Smooth((edge, wy - 40), (edge - side * 220, wy - 40), (edge - side * 120, wy + wh * 0.5f),
                (edge - side * 200, wy + wh + 30), (edge, wy + wh + 30));
            Draw.Shape(c, curtain, Draw.Hex("E9A9A0"), Draw.Hex("D98E86"), 6, Draw.Hex("B86E68"));
        }
        using var rod = Draw.Round(wx - 120, wy - 70, ww + 240, 24, 12);
        Draw.Shape(c, rod, Palette.Metal, Palette.MetalDark, 4, Draw.Hex("5C6470"));
        // A framed picture of a cat's face.
        var (px, py) = (w * 0.62f, h * 0.16f);
        using var picture = Draw.Round(px, py, 420, 320, 12);
        Draw.Shape(c, picture, Draw.Hex("F8EFDC"), Draw.Hex("EDDDBD"), 24, Draw.Hex("A8794E"));
        using var face = Draw.Oval(px + 210, py + 180, 90, 74);
        Draw.Shape(c, face, Draw.Hex("F6C38C"), Draw.Hex("E8A968"), 0);
        foreach (var side in new[] { -1, 1 })
        {
            // Mirrored about the face's centre at px + 210; the tips stand at py + 80, above the
            // face's top at py + 106.
            using var ear = Draw.Poly((px + 210 + side * 84, py + 160), (px + 210 + side * 70, py + 80), (px + 210 + side * 24, py + 120));
            Draw.Flat(c, ear, Draw.Hex("E8A968"));
        }
        using var floor = new SKPath();
        floor.AddRect(new SKRect(-10, h * 0.84f, w + 10, h + 10));
        Draw.Shape(c, floor, Draw.Hex("C08A58"), Draw.Hex("9C6A3E"), 8, Draw.Hex("7A4E2C"));
        using var seam = Draw.StrokePaint(new SKColor(120, 76, 40, 110), 5);
        for (var row = 0; row < 3; row++)
        {
            var y = h * 0.84f + 60 + row * 110;
            c.DrawLine(0, y, w, y, seam);
            for (var x = row * 230f % 460; x < w; x += 460) c.DrawLine(x, y, x, y + 110, seam);
        }
    }
}
