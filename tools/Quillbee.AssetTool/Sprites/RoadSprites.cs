/*
 * Defines the road level's sprites and paints them from simple bars, lines and rounded boxes.
 * `All` pairs each size with its painter, which runs only when the sprite is rendered. The
 * painters share the colours below and rely on order: a later part hides the end or edge of an
 * earlier one. At the default 100 pixels per unit, the 40 × 400 rail covers 0.4 × 4 units.
 */
using Quillbee.AssetTool.Art;
using SkiaSharp;

namespace Quillbee.AssetTool.Sprites;

/// <summary>The road level's own pieces: the road deck and its pillar, the lift's rails and the post that
/// carries its two buttons.</summary>
internal static class RoadSprites
{
    private static readonly SKColor Asphalt = Draw.Hex("5B5E66");
    private static readonly SKColor AsphaltDark = Draw.Hex("3E4048");
    private static readonly SKColor Girder = Draw.Hex("6F8FB0");
    private static readonly SKColor GirderDark = Draw.Hex("48637F");
    private static readonly SKColor Steel = Draw.Hex("2E3A48");
    private static readonly SKColor Concrete = Draw.Hex("D6D0C4");
    private static readonly SKColor ConcreteDark = Draw.Hex("A79F92");

    public static IEnumerable<SpriteDef> All()
    {
        // 3 × 0.6 units: the road surface on its girder; scaled sideways to the length of a span.
        yield return new SpriteDef("road_deck", 300, 60, Deck);
        yield return new SpriteDef("road_pillar", 80, 200, Pillar);
        yield return new SpriteDef("lift_rail", 40, 400, Rail);
        // The pivot is 0.0125 × 320 = 4 px above the lower edge, exactly where the pole ends, so
        // the post stands on its pivot.
        yield return new SpriteDef("control_post", 70, 320, Post) { Pivot = (0.5, 0.0125) };
    }

    private static void Deck(SKCanvas c, int w, int h)
    {
        using var girder = new SKPath();
        girder.AddRect(new SKRect(0, 22, w, h - 4));
        Draw.Shape(c, girder, Girder, GirderDark, 0);
        using var line = Draw.StrokePaint(Steel, 4);
        c.DrawLine(0, 23, w, 23, line);
        c.DrawLine(0, h - 5, w, h - 5, line);
        // Struts every 50 pixels (the span's period divides the width, so scaled spans still look even).
        for (var x = 0; x < w; x += 50)
        {
            // Each period is an inverted V: up from x + 4 to the peak at x + 25, down to x + 46.
            // The rivets below start at 25 with the same step and so land on the peaks.
            c.DrawLine(x + 4, h - 6, x + 25, 25, line);
            c.DrawLine(x + 25, 25, x + 46, h - 6, line);
        }
        using var rivet = Draw.FillPaint(Draw.Lighter(Girder, 0.35));
        for (var x = 25; x < w; x += 50) c.DrawCircle(x, 28, 3, rivet);
        using var road = new SKPath();
        road.AddRect(new SKRect(0, 0, w, 22));
        Draw.Shape(c, road, Asphalt, AsphaltDark, 0);
        using var kerb = Draw.StrokePaint(Draw.Hex("EDEDE6"), 3);
        c.DrawLine(0, 2, w, 2, kerb);
        using var dash = Draw.StrokePaint(Palette.Gold, 4);
        // Dash and gap add up to 50 px, so 300 px hold six whole periods; the deck ends on a gap
        // and the next one starts with a dash.
        dash.PathEffect = SKPathEffect.CreateDash(new[] { 30f, 20f }, 0);
        c.DrawLine(0, 12, w, 12, dash);
    }

    private static void Pillar(SKCanvas c, int w, int h)
    {
        using var column = Draw.Round(12, 0, w - 24, h - 14, 6);
        Draw.Shape(c, column, Concrete, ConcreteDark, 4, Draw.Hex("6E675C"));
        Draw.Sheen(c, column, 60, 0.35f);
        // The foot starts 8 px above the column's lower end and is painted over it, which hides
        // the joint.
        using var foot = Draw.Round(2, h - 22, w - 4, 20, 5);
        Draw.Shape(c, foot, Concrete, ConcreteDark, 4, Draw.Hex("6E675C"));
    }

    private static void Rail(SKCanvas c, int w, int h)
    {
        using var bar = Draw.Round(8, 3, w - 16, h - 6, 6);
        Draw.Shape(c, bar, Palette.Metal, Palette.MetalDark, 4, Steel);
        using var notch = Draw.StrokePaint(Draw.WithAlpha(Steel, 180), 3);
        // At height 400 the notches run from y 20 to 380, which leaves half a step at both ends.
        for (var y = 20; y < h - 6; y += 40) c.DrawLine(12, y, w - 12, y, notch);
    }

    private static void Post(SKCanvas c, int w, int h)
    {
        using var pole = Draw.Round(w / 2f - 8, 120, 16, h - 124, 5);
        Draw.Shape(c, pole, Palette.Metal, Palette.MetalDark, 4, Steel);
        // The box ends at y 134 and covers the pole's top, which starts at 120. Its height is
        // fixed; only the pole follows `h`.
        using var box = Draw.Round(4, 4, w - 8, 130, 12);
        Draw.DropShadow(c, box, 0, 4, 3, 70);
        Draw.Shape(c, box, Draw.Hex("FFD86A"), Draw.Hex("E9A92A"), 5, Draw.Hex("7A4A08"));
        using var stripe = Draw.StrokePaint(Draw.WithAlpha(Draw.Hex("7A4A08"), 160), 3);
        c.DrawLine(12, 67, w - 12, 67, stripe);
    }
}
