/*
 * Paints the cat as separate pictures, each described by a ClipPart with a name, a size, two pivot
 * fractions and a painter. CatClips appends its effect parts to this list, while AppIcon picks the
 * head and happy eyes out of it by name, so names must stay unique and in step with the strings
 * used there. The painters draw mostly at fixed coordinates that fit the sizes listed in Parts, so
 * changing a size there does not rescale the drawing.
 */
using Quillbee.AssetTool.Art;
using SkiaSharp;

namespace Quillbee.AssetTool.Clips;

/// <summary>The cat's cut-out pictures (facing right, 200 pixels per unit), shared by the cat, the freed cat
/// and the captive in the cage.</summary>
internal static class CatArt
{
    // Sizes in pixels and the pivots that the rigs below rely on.
    public static IReadOnlyList<ClipPart> Parts() => new[]
    {
        new ClipPart("shadow", 160, 36, 0.5, 0.5, Shadow),
        new ClipPart("tail", 112, 84, 0.86, 0.16, Tail),
        new ClipPart("leg", 40, 80, 0.5, 0.86, Leg),
        new ClipPart("body", 176, 112, 0.5, 0.5, Body),
        new ClipPart("head", 144, 148, 0.5, 0.22, Head),
        new ClipPart("eyes_open", 76, 40, 0.5, 0.5, EyesOpen),
        new ClipPart("eyes_closed", 76, 40, 0.5, 0.5, EyesClosed),
        new ClipPart("eyes_happy", 76, 40, 0.5, 0.5, EyesHappy),
        new ClipPart("eyes_x", 76, 40, 0.5, 0.5, EyesX),
    };

    public static readonly SKColor Line = Palette.CatLine;

    /// <summary>
    /// The inset leaves room for the blur: the oval is 20 high inside the 36-pixel picture, so
    /// GroundShadow blurs it by 20 * 0.25 = 5, and 8 pixels remain above and below.
    /// </summary>
    private static void Shadow(SKCanvas c, int w, int h) =>
        Draw.GroundShadow(c, new SKRect(10, 8, w - 10, h - 8), 90);

    private static void Tail(SKCanvas c, int w, int h)
    {
        // From the base (bottom right) up and back to a curled tip (top left).
        using var path = new SKPath();
        path.MoveTo(w - 8, h - 22);
        path.CubicTo(w - 50, h - 20, 20, h - 40, 22, 26);
        path.CubicTo(22, 10, 46, 8, 48, 24);
        // The tail is layered strokes, not a filled shape. This 30-wide stroke in the line colour
        // lies under the 22-wide fur stroke, which leaves a 4-pixel edge on each side, so the
        // order and the difference in widths make the outline.
        using var fur = Draw.StrokePaint(Line, 30);
        c.DrawPath(path, fur);
        using var inner = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 22, StrokeCap = SKStrokeCap.Round,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { Palette.CatTop, Palette.CatBottom }, SKShaderTileMode.Clamp),
        };
        c.DrawPath(path, inner);
        using var tip = Draw.StrokePaint(Palette.CatCream, 16);
        // A shorter curve that roughly follows the curled end of the main path. At 16 wide it
        // leaves about 3 pixels of fur visible on each side.
        using var tipPath = new SKPath();
        tipPath.MoveTo(24, 34);
        tipPath.CubicTo(20, 14, 44, 10, 47, 23);
        c.DrawPath(tipPath, tip);
    }

    private static void Leg(SKCanvas c, int w, int h)
    {
        // The radius is half the width, which makes the ends fully round: at 40 wide the leg is 24
        // across with radius 12.
        using var leg = Draw.Round(8, 4, w - 16, h - 14, (w - 16) / 2f);
        Draw.Shape(c, leg, Palette.CatTop, Palette.CatBottom, 4, Line);
        // Drawn after the leg to cover its lower end. The leg stops at y 70, while the paw spans
        // 58 to 76 and is 4 pixels wider on each side.
        using var paw = Draw.Oval(w / 2f, h - 13, w / 2f - 4, 9);
        Draw.Shape(c, paw, Palette.CatCream, Draw.Darker(Palette.CatCream, 0.08), 4, Line);
    }

    private static void Body(SKCanvas c, int w, int h)
    {
        // Draw.Smooth treats these as control points and passes through the midpoints between
        // neighbours, so the outline stays inside them. It starts at (11, 57), halfway between the
        // last point and the first.
        using var body = Draw.Smooth((14, 34), (50, 8), (130, 6), (168, 34), (170, 82), (130, 106), (46, 106), (8, 80));
        Draw.Shape(c, body, Palette.CatTop, Palette.CatBottom, 5, Line);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using var belly = Draw.Oval(96, 104, 56, 26);
        Draw.Flat(c, belly, Palette.CatCream);
        var stripe = Palette.CatStripe;
        Draw.Line(c, stripe, 9, (62, 6), (58, 34));
        Draw.Line(c, stripe, 9, (88, 4), (86, 30));
        Draw.Line(c, stripe, 9, (114, 6), (114, 28));
        c.Restore();
        Draw.Sheen(c, body, 60, 0.4f);
        // The belly, stripes and sheen have painted over the inner half of the edge that
        // Draw.Shape drew, so it is stroked again. This must come after the Restore, or the clip
        // would cut off the outer half.
        using var edge = Draw.StrokePaint(Line, 5);
        c.DrawPath(body, edge);
    }

    private static void Head(SKCanvas c, int w, int h)
    {
        // Ears first, then the face over their roots.
        foreach (var (x0, x1, tipX) in new[] { (18f, 64f, 30f), (82f, 128f, 120f) })
        {
            using var ear = Draw.Smooth((x0, 62), (tipX, 8), (x1, 50));
            Draw.Shape(c, ear, Palette.CatTop, Palette.CatBottom, 5, Line);
            // The pink tip leans 3 pixels towards the middle of the 144-wide head, at x 72: the
            // left tip moves from 30 to 33, the right one from 120 to 117.
            using var inner = Draw.Smooth((x0 + 10, 56), (tipX + (tipX < 72 ? 3 : -3), 24), (x1 - 10, 50));
            Draw.Flat(c, inner, Palette.Pink);
        }
        using var face = Draw.Smooth((12, 84), (30, 44), (72, 36), (118, 44), (136, 82), (124, 122), (72, 136), (22, 122));
        Draw.Shape(c, face, Palette.CatTop, Palette.CatBottom, 5, Line);
        c.Save();
        c.ClipPath(face, SKClipOperation.Intersect, true);
        Draw.Line(c, Palette.CatStripe, 8, (60, 38), (62, 56));
        Draw.Line(c, Palette.CatStripe, 8, (76, 37), (76, 54));
        Draw.Line(c, Palette.CatStripe, 8, (10, 90), (28, 92));
        Draw.Line(c, Palette.CatStripe, 8, (12, 104), (28, 102));
        // Centred at x 92, right of the middle at 72, because the cat faces right; the nose, mouth
        // and single cheek are shifted the same way. The clip keeps the oval inside the face.
        using var muzzle = Draw.Oval(92, 112, 34, 22);
        Draw.Flat(c, muzzle, Palette.CatCream);
        c.Restore();
        Draw.Sheen(c, face, 55, 0.35f);
        // Restores the edge covered by the markings and sheen. The nose, cheek and whiskers follow
        // it, so they lie on top and may cross the outline.
        using var edge = Draw.StrokePaint(Line, 5);
        c.DrawPath(face, edge);
        using var nose = Draw.Smooth((92, 98), (104, 98), (98, 107));
        Draw.Shape(c, nose, Palette.Pink, Draw.Darker(Palette.Pink, 0.15), 3, Line);
        Draw.Curve(c, Line, 4, (98, 107), (96, 118), (86, 118));
        Draw.Curve(c, Line, 4, (98, 107), (102, 118), (112, 117));
        using var cheek = Draw.Oval(116, 108, 9, 6);
        Draw.Flat(c, cheek, Draw.WithAlpha(Palette.Pink, 150));
        var whisker = Draw.WithAlpha(Line, 170);
        Draw.Line(c, whisker, 3, (118, 112), (140, 108));
        Draw.Line(c, whisker, 3, (118, 118), (140, 120));
    }

    /// <summary>
    /// The four eye pictures share one size and the eye centres 20 and 56, symmetric about the
    /// middle at 38, so one can replace another without the gaze shifting.
    /// </summary>
    private static void EyesOpen(SKCanvas c, int w, int h)
    {
        foreach (var x in new[] { 20f, 56f })
        {
            using var eye = Draw.Oval(x, 20, 11, 15);
            // Outline 0 makes Draw.Shape return after the fill, so the eye has no edge.
            Draw.Shape(c, eye, Draw.Hex("3A2A22"), Draw.Hex("1E1410"), 0);
            using var glint = Draw.FillPaint(SKColors.White);
            c.DrawCircle(x + 4, 13, 4.5f, glint);
            c.DrawCircle(x - 3, 26, 2.2f, glint);
        }
    }

    private static void EyesClosed(SKCanvas c, int w, int h)
    {
        foreach (var x in new[] { 20f, 56f }) Draw.Curve(c, Draw.Hex("3A2A22"), 5, (x - 11, 20), (x, 28), (x + 11, 20));
    }

    private static void EyesHappy(SKCanvas c, int w, int h)
    {
        // The control point lies above the ends, so the eye arches upwards: with ends at y 26 and
        // control at 6, the curve peaks at 16. EyesClosed puts its control below and sags instead.
        foreach (var x in new[] { 20f, 56f }) Draw.Curve(c, Draw.Hex("3A2A22"), 6, (x - 12, 26), (x, 6), (x + 12, 26));
    }

    private static void EyesX(SKCanvas c, int w, int h)
    {
        var ink = Draw.Hex("3A2A22");
        foreach (var x in new[] { 20f, 56f })
        {
            Draw.Line(c, ink, 6, (x - 10, 10), (x + 10, 30));
            Draw.Line(c, ink, 6, (x + 10, 10), (x - 10, 30));
        }
    }
}
