/*
 * Paints the props for the puzzles of later levels and lists them as sprite definitions. All
 * yields each definition with its size and a painter, either a method here or a lambda that adds
 * arguments such as colours, a side or a pipe shape. The painters work from the w and h they are
 * handed, mixed with fixed pixel offsets, so a new size in All usually means checking the offsets
 * too. Weights tie several sprites together: BallWeights names and labels the balls, and BALANCE
 * is the number on the counterweight.
 */
using System.Globalization;
using Quillbee.AssetTool.Art;
using SkiaSharp;

namespace Quillbee.AssetTool.Sprites;

/// <summary>Props of the later levels: the car, the balance with its numbered balls, the lift, the pipe pieces
/// and the key hidden in grass.</summary>
internal static class MechanismSprites
{
    /// <summary>Weights painted on the balls; three of them add up to the balanced 48.</summary>
    public static readonly int[] BallWeights = { 13, 15, 20, 28, 35 };

    private static readonly SKColor Iron = Draw.Hex("3A3F48");

    /// <summary>
    /// The sprite names are the keys of this list, and a ball's name contains its weight, so
    /// changing BallWeights renames sprites.
    /// </summary>
    public static IEnumerable<SpriteDef> All()
    {
        yield return new SpriteDef("car", 300, 170, Car);
        yield return new SpriteDef("key", 96, 48, Key);
        // The pivot's x is 1.0 for a left half and 0.0 for a right one, the edge at which the two
        // halves meet.
        yield return new SpriteDef("grass_tuft_left", 110, 96, (c, w, h) => Tuft(c, w, h, false)) { Pivot = (1.0, 0.0) };
        yield return new SpriteDef("grass_tuft_right", 110, 96, (c, w, h) => Tuft(c, w, h, true)) { Pivot = (0.0, 0.0) };
        // The same halves for the other grounds: the lawn in moonlight, and a drift of snow.
        yield return new SpriteDef("grass_tuft_night_left", 110, 96, (c, w, h) => Tuft(c, w, h, false, NightGrassTop, NightGrassBottom)) { Pivot = (1.0, 0.0) };
        yield return new SpriteDef("grass_tuft_night_right", 110, 96, (c, w, h) => Tuft(c, w, h, true, NightGrassTop, NightGrassBottom)) { Pivot = (0.0, 0.0) };
        yield return new SpriteDef("snow_drift_left", 110, 96, (c, w, h) => Drift(c, w, h, false)) { Pivot = (1.0, 0.0) };
        yield return new SpriteDef("snow_drift_right", 110, 96, (c, w, h) => Drift(c, w, h, true)) { Pivot = (0.0, 0.0) };
        // Matched to BallWeights by position, so a sixth weight without a sixth pair here would
        // fail with an index out of range.
        var colours = new[] { ("FF8A72", "E0483A"), ("7FD3FF", "3B95E0"), ("9EE06A", "5DB043"), ("D9A1FF", "9A55E0"), ("FFD23F", "E39B12") };
        for (var i = 0; i < BallWeights.Length; i++)
        {
            // Copied inside the loop because the lambda may run later: i is one variable shared by
            // all passes, while weight, top and bottom are new in each. The first pass gives
            // "ball_13" in the first pair of colours.
            var (weight, (top, bottom)) = (BallWeights[i], colours[i]);
            yield return new SpriteDef($"ball_{weight}", 88, 88, (c, w, h) => Ball(c, w, h, weight, Draw.Hex(top), Draw.Hex(bottom)));
        }
        yield return new SpriteDef("box", 220, 150, Box);
        yield return new SpriteDef("pulley_wheel", 104, 104, Wheel);
        yield return new SpriteDef("counterweight", 84, 104, Counterweight);
        yield return new SpriteDef("lift_platform", 240, 44, Platform);
        yield return new SpriteDef("gear", 96, 96, Gear);
        yield return new SpriteDef("pipe_straight", 120, 120, (c, w, h) => PipePiece(c, w, h, false));
        yield return new SpriteDef("pipe_corner", 120, 120, (c, w, h) => PipePiece(c, w, h, true));
        yield return new SpriteDef("pipe_switch", 96, 96, Switch);
    }

    private static void Car(SKCanvas c, int w, int h)
    {
        // A van that faces left, the way it drives: its flat roof runs nearly its whole length, a bridge to walk
        // across. The roof's top edge is the sprite's top (3 units long, the roof 2.8).
        var line = Draw.Hex("6A1A10");
        // Comes first so that the body and tyres stand on top of it.
        Draw.GroundShadow(c, new SKRect(24, h - 16, w - 24, h - 2), 80);
        using var body = Draw.Poly((52, 5), (w - 14, 5), (w - 6, 16), (w - 6, h - 40), (6, h - 40), (6, 84), (22, 78), (44, 12));
        Draw.Shape(c, body, Palette.ButtonRedTop, Palette.ButtonRedBottom, 5, line);
        Draw.Sheen(c, body, 80, 0.4f);
        // Spans x from 50 to w - 12, covering the body's upper edge; the walkable top must stay
        // near y = 4 to match the sprite's upper edge.
        using var roof = Draw.Round(50, 4, w - 62, 11, 5);
        Draw.Shape(c, roof, Draw.Hex("F4F1EA"), Draw.Hex("CFC8BA"), 4, line);
        using var windscreen = Draw.Poly((50, 24), (104, 24), (104, 74), (30, 74));
        Draw.Shape(c, windscreen, Draw.Hex("DDF4FF"), Draw.Hex("9FD4F2"), 4, line);
        using var side = Draw.Round(120, 24, w - 140, 50, 8);
        Draw.Shape(c, side, Draw.Hex("FFF6E4"), Draw.Hex("F7E2BE"), 4, line);
        using var paw = Draw.FillPaint(Draw.Hex("E0483A"));
        // The middle of the side window: with w = 300 it is 120 + 80 = 200. The pad and the four
        // toes are placed from it, so the paw stays centred if the car is made longer.
        var px = 120 + (w - 140) / 2f;
        c.DrawCircle(px, 54, 9, paw);
        foreach (var (dx, dy) in new[] { (-12f, -9f), (-4f, -15f), (5f, -15f), (13f, -9f) }) c.DrawCircle(px + dx, 54 + dy, 4.5f, paw);
        using var lamp = Draw.Oval(16, 98, 8, 8);
        Draw.Shape(c, lamp, Draw.Hex("FFF6B0"), Palette.Gold, 3, line);
        using var rear = Draw.Round(w - 18, 92, 10, 18, 4);
        Draw.Flat(c, rear, Draw.Hex("FF5A3C"));
        using var handle = Draw.StrokePaint(line, 4);
        c.DrawLine(112, 92, 128, 92, handle);
        using var bumper = Draw.Round(4, h - 48, w - 8, 10, 4);
        Draw.Shape(c, bumper, Palette.Metal, Palette.MetalDark, 3, Iron);
        // Wheels come last, over the sill and bumper. Their centres lie 66 pixels from either end,
        // and with h = 170 the tyres reach down to 166, into the shadow.
        foreach (var x in new[] { 66f, w - 66f })
        {
            using var tyre = Draw.Oval(x, h - 32, 28, 28);
            Draw.Shape(c, tyre, Draw.Hex("4A4A52"), Draw.Hex("26262C"), 4, Draw.Hex("141418"));
            using var hub = Draw.Oval(x, h - 32, 12, 12);
            Draw.Shape(c, hub, Palette.Metal, Palette.MetalDark, 3, Iron);
        }
    }

    private static void Key(SKCanvas c, int w, int h)
    {
        var line = Draw.Hex("7A4A08");
        using var bow = new SKPath();
        bow.AddCircle(22, h / 2f, 17);
        bow.AddCircle(22, h / 2f, 7, SKPathDirection.CounterClockwise);
        // Even-odd filling turns the inner circle into the hole of the key's ring.
        bow.FillType = SKPathFillType.EvenOdd;
        Draw.Shape(c, bow, Palette.Gold, Palette.GoldDark, 4, line);
        // Starts at x = 36, between the hole's edge at 29 and the ring's at 39, so it joins the
        // ring without closing the hole.
        using var shaft = Draw.Round(36, h / 2f - 5, w - 42, 10, 4);
        Draw.Shape(c, shaft, Palette.Gold, Palette.GoldDark, 3, line);
        // Starts two pixels above the shaft's lower edge to overlap it, then steps down: the full
        // 16 pixels wide at first, only the outer 8 further down.
        using var bit = Draw.Poly((w - 24, h / 2f + 3), (w - 8, h / 2f + 3), (w - 8, h / 2f + 16), (w - 16, h / 2f + 16), (w - 16, h / 2f + 10), (w - 24, h / 2f + 10));
        Draw.Shape(c, bit, Palette.Gold, Palette.GoldDark, 3, line);
    }

    private static readonly SKColor NightGrassTop = Draw.Hex("6FA88A");
    private static readonly SKColor NightGrassBottom = Draw.Hex("3F6E5C");

    /// <summary>
    /// The daytime lawn; the night sprites call the longer overload with their own colours.
    /// </summary>
    private static void Tuft(SKCanvas c, int w, int h, bool right) => Tuft(c, w, h, right, Palette.GrassTop, Palette.GrassBottom);

    private static void Tuft(SKCanvas c, int w, int h, bool right, SKColor top, SKColor bottom)
    {
        c.Save();
        // Mirrors the drawing, x becoming w - x, so the code below only describes the left half.
        // The translation is needed because the scale alone would put everything left of the
        // canvas.
        if (right)
        {
            c.Translate(w, 0);
            c.Scale(-1, 1);
        }
        // Blades fanning up from the bottom-right corner, where the two halves meet.
        var rng = new Rng(0x6A55 + (right ? 1UL : 0UL));
        for (var i = 0; i < 9; i++)
        {
            // Roots step left from 104 to 24 for w = 110, and the tip leans another 10 to 30
            // pixels the same way, which makes the fan. Each blade takes x before y from rng;
            // swapping those calls would reshape the tuft.
            var baseX = w - 6 - i * 10f;
            var tipX = baseX - (float)rng.Range(10, 30);
            var tipY = (float)rng.Range(6, 30);
            using var blade = Draw.Smooth((baseX - 10, h - 2), (tipX, tipY), (baseX + 8, h - 2));
            // Alternate blades are slightly lighter so that neighbours stand apart. Later, outer
            // blades overlap the inner ones.
            Draw.Shape(c, blade, i % 2 == 0 ? top : Draw.Lighter(top, 0.15), bottom, 3, Draw.Darker(bottom, 0.35));
        }
        c.Restore();
    }

    /// <summary>Half a heap of snow, highest where the two halves meet (at the right edge, standing on the bottom).</summary>
    private static void Drift(SKCanvas c, int w, int h, bool right)
    {
        c.Save();
        // The same mirroring as in Tuft, but with nothing random, so the two drifts are exact
        // mirror images.
        if (right)
        {
            c.Translate(w, 0);
            c.Scale(-1, 1);
        }
        // The crest alone carries the outline: the foot stands on the ground and the inner edge meets the other half.
        using var crest = new SKPath();
        crest.MoveTo(4, h);
        // This curve arrives at (52, h - 56) at a shallow slope and the next leaves steeply, which
        // makes a dip between two mounds. The second ends level, its last control point as high as
        // its end, so the mirrored half carries on without a peak.
        crest.CubicTo(20, h - 30, 30, h - 46, 52, h - 56);
        crest.CubicTo(64, h - 82, 84, h - 90, w + 2, h - 90);
        // A copy, so closing the heap leaves the crest open for its line. The extra two pixels at
        // the side and foot run off the canvas, leaving no sliver at the seam or the ground.
        using var heap = new SKPath(crest);
        heap.LineTo(w + 2, h + 2);
        heap.LineTo(4, h + 2);
        heap.Close();
        Draw.Shape(c, heap, Draw.Hex("FFFFFF"), Draw.Hex("D4E1EC"), 0);
        using var line = Draw.StrokePaint(Draw.Hex("9FB3C6"), 3);
        // Drawn after the fill, which would otherwise cover the lower half of the line's width.
        c.DrawPath(crest, line);
        c.Restore();
    }

    private static void Ball(SKCanvas c, int w, int h, int weight, SKColor top, SKColor bottom)
    {
        // The centre is two pixels high, so the ball spans 4 to 80 of 88 and the shadow has more
        // room below.
        using var ball = Draw.Oval(w / 2f, h / 2f - 2, 38, 38);
        Draw.DropShadow(c, ball, 0, 3, 2, 70);
        Draw.Shape(c, ball, top, bottom, 5, Draw.Darker(bottom, 0.45));
        Draw.Sheen(c, ball, 110, 0.45f);
        Fonts.Caption(c, weight.ToString(CultureInfo.InvariantCulture), 34, w / 2f, h / 2f + 10, SKColors.White, Draw.Darker(bottom, 0.5), 7);
    }

    private static void Box(SKCanvas c, int w, int h)
    {
        var line = Draw.Darker(Palette.WoodBottom, 0.45);
        using var back = Draw.Round(10, 20, w - 20, h - 28, 10);
        Draw.Shape(c, back, Draw.Darker(Palette.WoodTop, 0.25), Draw.Darker(Palette.WoodBottom, 0.3), 4, line);
        // Slats 36 high start 42 apart, so the darker back board shows through gaps of six pixels.
        foreach (var y in new[] { 20f, 62f, 104f })
        {
            using var slat = Draw.Round(10, y, w - 20, 36, 8);
            Draw.Shape(c, slat, Palette.WoodTop, Palette.WoodBottom, 4, line);
        }
        // The posts follow the slats to hide their ends.
        foreach (var x in new[] { 10f, w - 30f })
        {
            using var post = Draw.Round(x, 12, 20, h - 18, 6);
            Draw.Shape(c, post, Palette.WoodTop, Palette.WoodBottom, 4, line);
        }
        // The hanging ring reaches from y = 4 to 22 with its stroke, just onto the top slat.
        using var ring = Draw.StrokePaint(Iron, 6);
        c.DrawCircle(w / 2f, 13, 6, ring);
    }

    private static void Wheel(SKCanvas c, int w, int h)
    {
        using var rim = Draw.Oval(w / 2f, h / 2f, 46, 46);
        Draw.Shape(c, rim, Palette.Metal, Palette.MetalDark, 5, Iron);
        using var groove = Draw.StrokePaint(Iron, 4);
        c.DrawCircle(w / 2f, h / 2f, 38, groove);
        using var spoke = Draw.StrokePaint(Draw.Darker(Palette.MetalDark, 0.2), 6);
        // Four spokes, a quarter turn apart and 34 long, stop inside the groove at 38. The hub is
        // painted afterwards to cover their crossing.
        for (var k = 0; k < 4; k++)
        {
            var a = DetMath.TwoPi * k / 4;
            c.DrawLine(w / 2f, h / 2f, w / 2f + 34 * (float)DetMath.Cos(a), h / 2f + 34 * (float)DetMath.Sin(a), spoke);
        }
        using var hub = Draw.Oval(w / 2f, h / 2f, 10, 10);
        Draw.Shape(c, hub, Palette.Gold, Palette.GoldDark, 3, Draw.Hex("7A4A08"));
    }

    private static void Counterweight(SKCanvas c, int w, int h)
    {
        using var weight = Draw.Poly((24, 30), (w - 24, 30), (w - 14, h - 14), (14, h - 14));
        using var round = new SKPath();
        // GetFillPath turns the filled and stroked block into one outline, five pixels larger all
        // round with rounded corners. Shape can then shade and edge it as a single form; the paint
        // gives only geometry, so it needs no colour.
        using (var p = new SKPaint { Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 10, StrokeJoin = SKStrokeJoin.Round, IsAntialias = true })
            p.GetFillPath(weight, round);
        Draw.Shape(c, round, Draw.Hex("6E7682"), Draw.Hex("434A55"), 5, Draw.Hex("22262C"));
        Draw.Sheen(c, round, 80, 0.4f);
        using var ring = Draw.StrokePaint(Iron, 6);
        // The ring's lower edge, 16 + 8 + 3 = 27, dips below the rounded block's top at 25, so the
        // two are joined.
        c.DrawCircle(w / 2f, 16, 8, ring);
        // The weight the box must balance, painted on like the balls' weights.
        Fonts.Caption(c, BALANCE.ToString(CultureInfo.InvariantCulture), 32, w / 2f, 73, SKColors.White, Draw.Hex("22262C"), 7);
    }

    /// <summary>The total the balance's box must hold to lie level with the path.</summary>
    private const int BALANCE = 48;

    private static void Platform(SKCanvas c, int w, int h)
    {
        // Ends at h - 6, leaving six pixels for the shadow underneath.
        using var deck = Draw.Round(4, 4, w - 8, h - 10, 8);
        Draw.DropShadow(c, deck, 0, 3, 2, 70);
        Draw.Shape(c, deck, Palette.Metal, Palette.MetalDark, 4, Iron);
        using var stripe = Draw.StrokePaint(Draw.WithAlpha(Palette.Gold, 230), 6);
        // Sixteen pixels of gold, then fourteen of bare metal, repeated along the deck.
        stripe.PathEffect = SKPathEffect.CreateDash(new[] { 16f, 14f }, 0);
        c.DrawLine(14, h / 2f - 2, w - 14, h / 2f - 2, stripe);
    }

    private static void Gear(SKCanvas c, int w, int h)
    {
        using var gear = new SKPath();
        const int teeth = 10;
        // Twenty steps of 18 degrees, radius 44 for a tooth and 36 for a gap. Step 0 runs from -9
        // to 9 degrees, so a tooth points straight right. The shared angle between steps draws the
        // tooth's side.
        for (var i = 0; i < teeth * 2; i++)
        {
            var a0 = DetMath.TwoPi * (i - 0.5) / (teeth * 2);
            var a1 = DetMath.TwoPi * (i + 0.5) / (teeth * 2);
            var r = i % 2 == 0 ? 44f : 36f;
            var p0 = new SKPoint(w / 2f + r * (float)DetMath.Cos(a0), h / 2f + r * (float)DetMath.Sin(a0));
            var p1 = new SKPoint(w / 2f + r * (float)DetMath.Cos(a1), h / 2f + r * (float)DetMath.Sin(a1));
            if (i == 0) gear.MoveTo(p0); else gear.LineTo(p0);
            gear.LineTo(p1);
        }
        gear.Close();
        Draw.Shape(c, gear, Palette.ButtonOrangeTop, Palette.ButtonOrangeBottom, 4, Draw.Hex("6A3410"));
        // Painted on top of the solid gear, so unlike the settings icon no hole is cut.
        using var hub = Draw.Oval(w / 2f, h / 2f, 12, 12);
        Draw.Shape(c, hub, Palette.Metal, Palette.MetalDark, 3, Iron);
    }

    /// <summary>A square piece that turns about its centre: straight (left to right) or a corner (left to bottom).</summary>
    private static void PipePiece(SKCanvas c, int w, int h, bool corner)
    {
        var line = Draw.Hex("1F4E5E");
        using var plate = Draw.Round(4, 4, w - 8, h - 8, 16);
        Draw.Shape(c, plate, Draw.Hex("E8DCC8"), Draw.Hex("CDBDA2"), 4, Draw.Hex("9A8464"));
        // The dark stroke of 40 lies under the coloured one of 32, which leaves a four-pixel edge
        // on both sides of the tube.
        using var pipe = Draw.StrokePaint(line, 40);
        pipe.StrokeCap = SKStrokeCap.Butt;
        using var inner = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 32, StrokeCap = SKStrokeCap.Butt,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, h / 2f - 16), new SKPoint(0, h / 2f + 16),
                new[] { Draw.Hex("9FDCEA"), Draw.Hex("3F8FA6") }, SKShaderTileMode.Clamp),
        };
        using var path = new SKPath();
        // Openings lie at the middle of a side, so pieces still line up after quarter turns. The
        // corner's control point is the centre, which makes the bend leave the left side level and
        // meet the bottom upright; flat caps end it flush with the border.
        path.MoveTo(0, h / 2f);
        if (corner) path.QuadTo(w / 2f, h / 2f, w / 2f, h);
        else path.LineTo(w, h / 2f);
        c.DrawPath(path, pipe);
        c.DrawPath(path, inner);
    }

    private static void Switch(SKCanvas c, int w, int h)
    {
        using var plate = Draw.Round(6, 30, w - 12, h - 36, 14);
        Draw.Shape(c, plate, Palette.Metal, Palette.MetalDark, 4, Iron);
        // Spans y from 16 to 56 and is painted after the plate, whose top is at 30, so the button
        // stands out above it.
        using var button = Draw.Oval(w / 2f, 36, 26, 20);
        Draw.Shape(c, button, Palette.ButtonRedTop, Palette.ButtonRedBottom, 4, Draw.Hex("6A1A10"));
        Draw.Sheen(c, button, 120, 0.5f);
    }
}
