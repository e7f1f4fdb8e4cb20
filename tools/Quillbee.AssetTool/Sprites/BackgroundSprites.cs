using Quillbee.AssetTool.Art;
using SkiaSharp;

namespace Quillbee.AssetTool.Sprites;

/// <summary>Full-screen backgrounds at twice the reference canvas (3840 × 2160, 200 pixels per unit):
/// sky, far hills and a ground strip, no parallax.</summary>
internal static class BackgroundSprites
{
    public const int W = 3840;
    public const int H = 2160;

    public static IEnumerable<SpriteDef> All()
    {
        yield return new SpriteDef("bg_level0", W, H, Meadow).Large();
        yield return new SpriteDef("bg_level1", W, H, River).Large();
        yield return new SpriteDef("bg_title", W, H, Title).Large();
    }

    private static void Sky(SKCanvas c, int w, int h, SKColor top, SKColor bottom)
    {
        using var p = new SKPaint();
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.75f), new[] { top, bottom }, SKShaderTileMode.Clamp);
        c.DrawRect(new SKRect(0, 0, w, h), p);
    }

    private static void Sun(SKCanvas c, float x, float y, float r)
    {
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r * 3,
            new[] { new SKColor(255, 244, 200, 150), new SKColor(255, 244, 200, 0) }, SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, r * 3, glow);
        using var disc = Draw.Oval(x, y, r, r);
        Draw.Shape(c, disc, Draw.Hex("FFF6C2"), Draw.Hex("FFE07A"), 0);
    }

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
        path.AddRoundRect(new SKRect(x - puffs * 38 * s, y - 30 * s, x + puffs * 38 * s, y + 30 * s), 30 * s, 30 * s);
        using var cloud = path.Simplify() ?? new SKPath(path);
        Draw.Shape(c, cloud, Palette.Cloud, Draw.Hex("E6F1F5"), 0);
    }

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
        var rng = new Rng(seed);
        var phases = new double[waves];
        var lengths = new double[waves];
        for (var i = 0; i < waves; i++)
        {
            phases[i] = rng.Range(0, DetMath.TwoPi);
            lengths[i] = rng.Range(0.6, 1.4) * w / (1.2 + i * 1.3);
        }
        var p = new SKPath();
        p.MoveTo(-10, h + 10);
        for (var x = -10; x <= w + 10; x += 16)
        {
            double y = baseY;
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
        return hills.GetPoint(i).Y;
    }

    private static void Trees(SKCanvas c, SKPath hills, int w, ulong seed, int count, float scale, SKColor top, SKColor bottom)
    {
        var rng = new Rng(seed);
        for (var i = 0; i < count; i++)
        {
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
}
