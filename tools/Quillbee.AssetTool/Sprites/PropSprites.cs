/*
 * Describes the props of a level as `SpriteDef` values, each a size with a painter, and holds
 * those painters. `All` only yields the definitions; a painter runs when the catalogue renders its
 * sprite, on a canvas of the size given there. Painters stack their layers from back to front, so
 * the order of calls decides what covers what. Several use fixed pixel coordinates, so a new size
 * in `All` needs matching changes in the painter. Canvas y grows downwards, while a pivot counts
 * up from the bottom-left.
 */
using Quillbee.AssetTool.Art;
using SkiaSharp;

namespace Quillbee.AssetTool.Sprites;

/// <summary>Things that sit in a level: the stone and its rope, the log and its support, the chips that fly
/// from a shattered picture, the tutorial hand and the warning sign.</summary>
internal static class PropSprites
{
    public static IEnumerable<SpriteDef> All()
    {
        yield return new SpriteDef("stone", 124, 112, Stone);
        // Pivot Y 1.0 is the top edge, where the rope's body also starts, so the rope hangs down
        // from its pivot.
        yield return new SpriteDef("rope", 16, 240, Rope) { Pivot = (0.5, 1.0) };
        yield return new SpriteDef("log", 336, 56, Log);
        yield return new SpriteDef("log_support", 56, 136, LogSupport);
        for (var i = 0; i < 6; i++)
        {
            // The catalogue collects the whole list before it paints, and by then `i` is 6. The
            // copy gives each lambda its own index; without it all six chips would be painted as
            // number 6.
            var k = i;
            yield return new SpriteDef($"fragment_{k}", 36, 36, (c, w, h) => Fragment(c, w, h, k));
        }
        // The pivot lies 0.4 × 200 = 80 px across and about 3.5 px below the top edge: the tip of
        // the index finger, which spans x 62 to 100.
        yield return new SpriteDef("hand_pointer", 200, 232, HandPointer) { Pivot = (0.4, 0.985) }.Large();
        yield return new SpriteDef("warning", 184, 168, Warning).Large();
        yield return new SpriteDef("tap_glow", 256, 256, TapGlow).Large();
    }

    private static SKPath StoneShape(float ox, float oy) => Draw.Smooth(
        (ox + 20, oy + 30), (ox + 48, oy + 6), (ox + 88, oy + 10), (ox + 112, oy + 40),
        (ox + 108, oy + 88), (ox + 70, oy + 100), (ox + 22, oy + 96), (ox + 6, oy + 64));

    private static void Stone(SKCanvas c, int w, int h)
    {
        using var shape = StoneShape(2, 2);
        Draw.DropShadow(c, shape, 0, 4, 3, 70);
        Draw.Shape(c, shape, Palette.StoneTop, Palette.StoneBottom, 4);
        Draw.Sheen(c, shape, 80);
        var crack = Draw.Darker(Palette.StoneBottom, 0.3);
        Draw.Line(c, crack, 3, (40, 30), (52, 46), (48, 60));
        Draw.Line(c, crack, 3, (82, 62), (92, 74));
        using var spot = Draw.FillPaint(Draw.Lighter(Palette.StoneTop, 0.35));
        c.DrawOval(new SKRect(30, 22, 50, 32), spot);
        using var moss = Draw.Oval(70, 96, 26, 7);
        Draw.Flat(c, moss, Draw.WithAlpha(Palette.GrassBottom, 170));
    }

    private static void Rope(SKCanvas c, int w, int h)
    {
        using var body = Draw.Round(4, 0, 8, h, 4);
        Draw.Shape(c, body, Draw.Hex("D9B27A"), Draw.Hex("B8894E"), 2);
        var twist = Draw.Hex("9A6C38");
        // One strand every 12 px: height 240 gives 20 of them, the last running from y 234 to the
        // lower edge.
        for (var y = 6; y < h; y += 12) Draw.Line(c, twist, 2, (5, y), (11, y + 6));
    }

    private static void Log(SKCanvas c, int w, int h)
    {
        using var body = Draw.Round(4, 6, w - 14, h - 16, (h - 16) / 2f);
        Draw.DropShadow(c, body, 0, 4, 3, 60);
        Draw.Shape(c, body, Palette.WoodTop, Palette.WoodBottom, 4);
        var bark = Draw.Darker(Palette.WoodBottom, 0.25);
        Draw.Curve(c, bark, 3, (40, 16), (90, 12), (140, 18));
        Draw.Curve(c, bark, 3, (170, 30), (220, 26), (270, 32));
        Draw.Curve(c, bark, 3, (70, 32), (100, 36), (130, 31));
        Draw.Sheen(c, body, 60);
        // At height 56 the body runs from y 6 to 46, so its middle is 26; `h / 2f - 2` puts the
        // cut face and both rings on that line. Painted after the sheen, the face is not tinted by
        // it.
        using var end = Draw.Oval(w - 28, h / 2f - 2, 16, (h - 16) / 2f);
        Draw.Shape(c, end, Palette.WoodRing, Draw.Darker(Palette.WoodRing, 0.1), 4, Draw.Darker(Palette.WoodBottom, 0.45));
        using var ring = Draw.StrokePaint(Draw.Darker(Palette.WoodRing, 0.25), 2);
        c.DrawOval(new SKRect(w - 36, h / 2f - 12, w - 20, h / 2f + 8), ring);
        c.DrawOval(new SKRect(w - 31, h / 2f - 6, w - 25, h / 2f + 2), ring);
    }

    private static void LogSupport(SKCanvas c, int w, int h)
    {
        using var post = Draw.Smooth((8, 10), (20, 14), (36, 14), (48, 10), (46, h - 8), (28, h - 4), (10, h - 8));
        Draw.DropShadow(c, post, 0, 3, 3, 60);
        Draw.Shape(c, post, Palette.WoodTop, Palette.WoodBottom, 4);
        var bark = Draw.Darker(Palette.WoodBottom, 0.25);
        Draw.Line(c, bark, 3, (20, 30), (18, 70));
        Draw.Line(c, bark, 3, (36, 60), (38, 110));
        Draw.Sheen(c, post, 50, 0.3f);
    }

    public static void Fragment(SKCanvas c, int w, int h, int index)
    {
        // The seed depends only on the index, so each chip keeps its own shape. The draws follow a
        // fixed sequence, the count first, then angle and radius for each corner; an extra draw in
        // between would reshape the chips.
        var rng = new Rng(0xF4A6 + (ulong)index * 7919);
        var n = 5 + rng.Int(2);
        var pts = new (float X, float Y)[n];
        for (var i = 0; i < n; i++)
        {
            // The corners stay in angular order: with five, the step is about 1.26 rad and
            // neighbours can close in by at most 0.6, so the outline does not cross itself.
            var a = DetMath.TwoPi * i / n + rng.Range(-0.3, 0.3);
            var r = rng.Range(9, 15);
            pts[i] = ((float)(w / 2.0 + DetMath.Cos(a) * r), (float)(h / 2.0 + DetMath.Sin(a) * r));
        }
        using var chip = Draw.Poly(pts);
        // Chips 0 to 2 are stone, 3 to 5 wood.
        var wood = index >= 3;
        Draw.Shape(c, chip, wood ? Palette.WoodTop : Palette.StoneTop, wood ? Palette.WoodBottom : Palette.StoneBottom, 3);
    }

    private static void HandPointer(SKCanvas c, int w, int h)
    {
        var line = Draw.Hex("6B4A3A");
        var top = Draw.Hex("FFFFFF");
        var bottom = Draw.Hex("E8E0D8");
        using var hand = new SKPath();
        // Index finger up, the other three curled into the palm, thumb across: one outline.
        hand.AddRoundRect(new SKRect(62, 6, 100, 120), 19, 19);
        using var palm = Draw.Round(52, 96, 118, 110, 34);
        using var thumb = Draw.Round(28, 118, 60, 34, 17);
        using var all = hand.Op(palm, SKPathOp.Union).Op(thumb, SKPathOp.Union);
        Draw.DropShadow(c, all, 5, 6, 4, 80);
        Draw.Shape(c, all, top, bottom, 7, line);
        Draw.Line(c, Draw.WithAlpha(line, 200), 5, (104, 104), (104, 130));
        Draw.Line(c, Draw.WithAlpha(line, 200), 5, (134, 106), (134, 132));
        using var cuff = Draw.Round(64, 196, 96, 30, 10);
        Draw.Shape(c, cuff, Palette.ButtonBlueTop, Palette.ButtonBlueBottom, 6, line);
    }

    /// <summary>The soft highlight put behind a tappable object until it is used.</summary>
    private static void TapGlow(SKCanvas c, int w, int h)
    {
        using var p = new SKPaint { IsAntialias = true };
        // The gradient reaches zero opacity at the circle's own radius, so the glow has no visible
        // edge. The last two stops share one colour, and only the opacity fades between them.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f,
            new[] { new SKColor(255, 248, 200, 190), new SKColor(255, 236, 150, 110), new SKColor(255, 236, 150, 0) },
            new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(w / 2f, h / 2f, w / 2f, p);
    }

    private static void Warning(SKCanvas c, int w, int h)
    {
        using var tri = Draw.Poly((92, 22), (164, 146), (20, 146));
        Draw.DropShadow(c, tri, 0, 5, 4, 80);
        using var round = new SKPath();
        // Stroke and fill together, turned into a path, give the triangle round corners and grow
        // it by half the stroke: 7 px a side, so x 20 to 164 becomes 13 to 171. `Draw.Shape` can
        // then outline the result.
        using (var stroke = new SKPaint { Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 14, StrokeJoin = SKStrokeJoin.Round, IsAntialias = true })
            stroke.GetFillPath(tri, round);
        Draw.Shape(c, round, Draw.Hex("FFE066"), Draw.Hex("FFA12B"), 7, Draw.Hex("8A3B12"));
        Draw.Sheen(c, round, 90);
        var ink = Draw.Hex("6A2A10");
        using var bar = Draw.Round(83, 56, 18, 56, 9);
        Draw.Flat(c, bar, ink);
        using var dot = Draw.Oval(92, 128, 10, 10);
        Draw.Flat(c, dot, ink);
    }
}
