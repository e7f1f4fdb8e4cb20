/*
 * Paints round buttons and lists them as sprite definitions. All walks the Buttons table and
 * yields one definition per row, whose lambda calls Button when the sprite is painted. Button
 * builds up the disc in layers and then calls Glyph twice, for the icon's shadow and its white
 * face. The row's name ties the steps together: it ends the sprite's name and picks the case in
 * Glyph, so a new button needs both a row and a case.
 */
using Quillbee.AssetTool.Art;
using SkiaSharp;

namespace Quillbee.AssetTool.Sprites;

/// <summary>Round buttons with a white icon, 240 pixels across at twice the reference density.</summary>
internal static class IconSprites
{
    private const int Size = 240;

    /// <summary>
    /// Besides filling the disc, these two colours give Button the rim, the inner ring and the
    /// icon's shadow. The "off" rows take the locked colours, so they differ from their "on" rows
    /// by more than the icon. Names must stay distinct, as the sprite names are built from them.
    /// </summary>
    private static readonly (string Name, SKColor Top, SKColor Bottom)[] Buttons =
    {
        ("play", Palette.ButtonGreenTop, Palette.ButtonGreenBottom),
        ("next", Palette.ButtonGreenTop, Palette.ButtonGreenBottom),
        ("settings", Palette.ButtonOrangeTop, Palette.ButtonOrangeBottom),
        ("back", Palette.ButtonOrangeTop, Palette.ButtonOrangeBottom),
        ("replay", Palette.ButtonOrangeTop, Palette.ButtonOrangeBottom),
        ("home", Palette.ButtonOrangeTop, Palette.ButtonOrangeBottom),
        ("help", Palette.ButtonBlueTop, Palette.ButtonBlueBottom),
        ("video", Draw.Hex("D9A1FF"), Draw.Hex("9A55E0")),
        ("store", Draw.Hex("FFE27A"), Palette.GoldDark),
        ("close", Palette.ButtonRedTop, Palette.ButtonRedBottom),
        ("sound_on", Palette.ButtonBlueTop, Palette.ButtonBlueBottom),
        ("sound_off", Palette.LockedTop, Palette.LockedBottom),
        ("music_on", Palette.ButtonBlueTop, Palette.ButtonBlueBottom),
        ("music_off", Palette.LockedTop, Palette.LockedBottom),
        ("up", Palette.ButtonGreenTop, Palette.ButtonGreenBottom),
        ("down", Palette.ButtonOrangeTop, Palette.ButtonOrangeBottom),
        ("hint", Draw.Hex("FFE27A"), Palette.GoldDark),
        ("minus", Palette.ButtonBlueTop, Palette.ButtonBlueBottom),
        ("plus", Palette.ButtonBlueTop, Palette.ButtonBlueBottom),
        ("options", Palette.ButtonBlueTop, Palette.ButtonBlueBottom),
        ("forward", Palette.ButtonGreenTop, Palette.ButtonGreenBottom),
        ("check", Palette.ButtonGreenTop, Palette.ButtonGreenBottom),
    };

    public static IEnumerable<SpriteDef> All()
    {
        foreach (var (name, top, bottom) in Buttons)
        {
            var (n, t, b) = (name, top, bottom);
            // The row "play" becomes "button_round_play". The lambda holds n, t and b, which are
            // new in each pass, so a sprite painted later still has its own row's values. It
            // ignores w and h because Button measures from Size.
            yield return new SpriteDef($"button_round_{n}", Size, Size, (c, w, h) => Button(c, n, t, b)).Large();
        }
    }

    /// <summary>
    /// Layers go on from the bottom up: shadow, disc, ring, sheen, icon. The order matters, since a
    /// sheen painted last would lie over the icon.
    /// </summary>
    private static void Button(SKCanvas c, string icon, SKColor top, SKColor bottom)
    {
        // The centre is (120, 114), six pixels above the middle, so the disc's path runs from 14
        // to 214 down the sprite and leaves 26 pixels below it for the shadow.
        const float cx = Size / 2f, cy = Size / 2f - 6, r = 100;
        using var disc = Draw.Oval(cx, cy, r, r);
        Draw.DropShadow(c, disc, 0, 8, 5, 80);
        Draw.Shape(c, disc, top, bottom, 8, Draw.Darker(bottom, 0.45));
        // At radius 86 the ring keeps clear of the rim around the disc's edge at 100.
        using var inner = Draw.Oval(cx, cy, r - 14, r - 14);
        using (var ring = Draw.StrokePaint(Draw.WithAlpha(Draw.Lighter(top, 0.5), 150), 5)) c.DrawPath(inner, ring);
        Draw.Sheen(c, disc, 90, 0.5f);
        // The icon is drawn twice: a dark copy a little lower gives it depth on any button colour.
        var shade = Draw.WithAlpha(Draw.Darker(bottom, 0.5), 150);
        // Save and Restore confine the shift to the dark copy. Without Restore the white icon
        // would move down too and cover it.
        c.Save();
        c.Translate(0, 5);
        Glyph(c, icon, cx, cy, shade);
        c.Restore();
        Glyph(c, icon, cx, cy, SKColors.White);
    }

    /// <summary>
    /// Draws one icon around (cx, cy), with y growing downwards. The offsets are fixed pixels, up
    /// to about 60 from the centre, so another size needs a scaled canvas. Button passes two
    /// different inks, so a part with its own colour, like the door in "home", shows up in both
    /// passes.
    /// </summary>
    public static void Glyph(SKCanvas c, string icon, float cx, float cy, SKColor ink)
    {
        using var fill = Draw.FillPaint(ink);
        // Shared by the arrows "back" and "forward" and the cross of "close"; icons that need
        // another width make their own paint.
        using var stroke = Draw.StrokePaint(ink, 18);
        switch (icon)
        {
            case "play":
            {
                // The corners average to about cx - 3, so the triangle's weight, not its box, sits
                // near the centre. The stroke over the fill then widens it by 7 pixels.
                using var hard = Draw.Poly((cx - 30, cy - 50), (cx + 52, cy), (cx - 30, cy + 50));
                c.DrawPath(hard, fill);
                using var round = Draw.StrokePaint(ink, 14);
                c.DrawPath(hard, round);
                break;
            }
            case "next":
            {
                // The second triangle is the first moved 40 pixels right; they overlap by ten,
                // from cx - 6 to cx + 4.
                using var a = Draw.Poly((cx - 46, cy - 40), (cx + 4, cy), (cx - 46, cy + 40));
                using var b = Draw.Poly((cx - 6, cy - 40), (cx + 44, cy), (cx - 6, cy + 40));
                using var round = Draw.StrokePaint(ink, 12);
                c.DrawPath(a, fill); c.DrawPath(a, round);
                c.DrawPath(b, fill); c.DrawPath(b, round);
                // Starts two pixels before the second triangle's tip at cx + 44, so the tip runs
                // into the bar.
                using var bar = Draw.Round(cx + 42, cy - 42, 14, 84, 7);
                c.DrawPath(bar, fill);
                break;
            }
            case "up":
            case "down":
            {
                // A thick arrow: up for the lift's raise button, down for its lower one.
                var d = icon == "up" ? -1f : 1f;
                // Multiplying by d flips the shape about cy. For "up", d is -1, so the tip is at
                // cy - 52 and the tail at cy + 46.
                using var arrow = Draw.Poly((cx, cy + d * 52), (cx + 50, cy + d * 2), (cx + 20, cy + d * 2), (cx + 20, cy - d * 46),
                    (cx - 20, cy - d * 46), (cx - 20, cy + d * 2), (cx - 50, cy + d * 2));
                using var round = Draw.StrokePaint(ink, 10);
                c.DrawPath(arrow, fill);
                c.DrawPath(arrow, round);
                break;
            }
            case "options":
            {
                // Three sliders, their knobs at different places.
                foreach (var (dy, kx) in new[] { (-40f, 18f), (0f, -22f), (40f, 6f) })
                {
                    using var track = Draw.Round(cx - 52, cy + dy - 6, 104, 12, 6);
                    c.DrawPath(track, fill);
                    using var knob = Draw.Oval(cx + kx, cy + dy, 15, 15);
                    c.DrawPath(knob, fill);
                }
                break;
            }
            case "minus":
            case "plus":
            {
                // Both signs share this bar, centred on (cx, cy); "plus" adds the same bar with
                // width and height swapped.
                using var bar = Draw.Round(cx - 48, cy - 11, 96, 22, 11);
                c.DrawPath(bar, fill);
                if (icon == "plus")
                {
                    using var upright = Draw.Round(cx - 11, cy - 48, 22, 96, 11);
                    c.DrawPath(upright, fill);
                }
                break;
            }
            case "hint":
            {
                // A light bulb: the round glass, its neck and two screw rings.
                using var glass = Draw.Oval(cx, cy - 14, 40, 40);
                c.DrawPath(glass, fill);
                // The glass ends at cy + 26, so a neck starting at cy + 12 overlaps it and leaves
                // no gap. The rings below are separate, with four pixels between them.
                using var neck = Draw.Poly((cx - 24, cy + 12), (cx + 24, cy + 12), (cx + 18, cy + 32), (cx - 18, cy + 32));
                c.DrawPath(neck, fill);
                using var ring1 = Draw.Round(cx - 20, cy + 36, 40, 9, 4);
                using var ring2 = Draw.Round(cx - 15, cy + 49, 30, 9, 4);
                c.DrawPath(ring1, fill);
                c.DrawPath(ring2, fill);
                break;
            }
            case "back":
                // The shaft stops at cx - 36, just short of the point at cx - 40 where the two
                // barbs meet, and the 18-pixel stroke closes the difference.
                c.DrawLine(cx + 44, cy, cx - 36, cy, stroke);
                c.DrawLine(cx - 40, cy, cx - 6, cy - 36, stroke);
                c.DrawLine(cx - 40, cy, cx - 6, cy + 36, stroke);
                break;
            // Uses the offsets of "back" with the sign of x turned, so a change to one arrow needs
            // the same change in the other.
            case "forward":
                // The back arrow turned round: the help's next page, where "next" (a skip) means the next level.
                c.DrawLine(cx - 44, cy, cx + 36, cy, stroke);
                c.DrawLine(cx + 40, cy, cx + 6, cy - 36, stroke);
                c.DrawLine(cx + 40, cy, cx + 6, cy + 36, stroke);
                break;
            case "check":
            {
                // A tick: the mark of a won level on the level select.
                using var tick = new SKPath();
                // Both arms belong to one path, so the corner at (cx - 12, cy + 36) is a join and
                // takes the round StrokeJoin set below.
                tick.MoveTo(cx - 46, cy + 2);
                tick.LineTo(cx - 12, cy + 36);
                tick.LineTo(cx + 48, cy - 34);
                using var s = Draw.StrokePaint(ink, 24);
                s.StrokeJoin = SKStrokeJoin.Round;
                c.DrawPath(tick, s);
                break;
            }
            case "replay":
            {
                using var arc = new SKPath();
                // Angles start at three o'clock and run clockwise on screen. From -60 a sweep of
                // 290 ends at 230, leaving a gap of 70 degrees at the top for the arrowhead.
                arc.AddArc(new SKRect(cx - 44, cy - 44, cx + 44, cy + 44), -60, 290);
                using var s = Draw.StrokePaint(ink, 16);
                // Flat ends stop the arc exactly at its two angles.
                s.StrokeCap = SKStrokeCap.Butt;
                c.DrawPath(arc, s);
                // The arc's starting point, about (cx + 22, cy - 38), found with the same radius
                // and angle. The head is placed from it, so a new radius or start angle must be
                // changed here as well.
                var ex = cx + 44 * (float)DetMath.CosDeg(-60);
                var ey = cy + 44 * (float)DetMath.SinDeg(-60);
                using var head = Draw.Poly((ex - 26, ey - 18), (ex + 24, ey - 14), (ex + 6, ey + 28));
                c.DrawPath(head, fill);
                break;
            }
            case "home":
            {
                using var roof = Draw.Poly((cx, cy - 54), (cx + 56, cy - 4), (cx - 56, cy - 4));
                using var round = Draw.StrokePaint(ink, 10);
                c.DrawPath(roof, fill); c.DrawPath(roof, round);
                // Starts eight pixels above the roof's base line, so walls and roof join without a
                // seam.
                using var house = Draw.Round(cx - 38, cy - 12, 76, 62, 8);
                c.DrawPath(house, fill);
                using var door = Draw.Round(cx - 12, cy + 14, 24, 36, 6);
                // A see-through brown whatever the ink, because a door in ink would vanish into
                // the wall. It must follow the wall, and its foot shares the wall's bottom at cy +
                // 50.
                using var doorInk = Draw.FillPaint(new SKColor(60, 30, 10, 90));
                c.DrawPath(door, doorInk);
                break;
            }
            case "help":
                Fonts.Caption(c, "?", 120, cx, cy + 42, ink, ink, 4);
                break;
            case "video":
            {
                using var body = Draw.Round(cx - 52, cy - 32, 72, 64, 14);
                c.DrawPath(body, fill);
                // The body ends at cx + 20 and the lens starts at cx + 24; half of the 8-pixel
                // stroke fills those four pixels, so they just touch.
                using var lens = Draw.Poly((cx + 24, cy - 6), (cx + 54, cy - 28), (cx + 54, cy + 28), (cx + 24, cy + 6));
                using var round = Draw.StrokePaint(ink, 8);
                c.DrawPath(lens, fill); c.DrawPath(lens, round);
                break;
            }
            case "store":
            {
                // A shopping cart: handle, basket, two wheels.
                using var handle = Draw.StrokePaint(ink, 11);
                c.DrawLine(cx - 62, cy - 44, cx - 42, cy - 44, handle);
                c.DrawLine(cx - 42, cy - 44, cx - 24, cy + 20, handle);
                c.DrawLine(cx - 24, cy + 20, cx + 40, cy + 20, handle);
                using var basket = Draw.Poly((cx - 38, cy - 30), (cx + 56, cy - 30), (cx + 44, cy + 10), (cx - 26, cy + 10));
                using var round = Draw.StrokePaint(ink, 8);
                c.DrawPath(basket, fill); c.DrawPath(basket, round);
                // The wheels' tops are at cy + 31, below the lower rail's edge at about cy + 25,
                // so a thin gap keeps them apart.
                c.DrawCircle(cx - 16, cy + 42, 11, fill);
                c.DrawCircle(cx + 34, cy + 42, 11, fill);
                break;
            }
            case "close":
                c.DrawLine(cx - 38, cy - 38, cx + 38, cy + 38, stroke);
                c.DrawLine(cx + 38, cy - 38, cx - 38, cy + 38, stroke);
                break;
            case "settings":
            {
                using var gear = new SKPath();
                const int teeth = 8;
                // Sixteen steps of 22.5 degrees alternate between tooth (radius 56) and gap (42).
                // Step 0 runs from -11.25 to 11.25 degrees. A step starts at the angle where the
                // last one ended but at the other radius, which draws the tooth's side.
                for (var i = 0; i < teeth * 2; i++)
                {
                    var a0 = DetMath.TwoPi * (i - 0.5) / (teeth * 2);
                    var a1 = DetMath.TwoPi * (i + 0.5) / (teeth * 2);
                    var rr = i % 2 == 0 ? 56f : 42f;
                    var p0 = new SKPoint(cx + rr * (float)DetMath.Cos(a0), cy + rr * (float)DetMath.Sin(a0));
                    var p1 = new SKPoint(cx + rr * (float)DetMath.Cos(a1), cy + rr * (float)DetMath.Sin(a1));
                    if (i == 0) gear.MoveTo(p0); else gear.LineTo(p0);
                    gear.LineTo(p1);
                }
                gear.Close();
                gear.AddCircle(cx, cy, 18, SKPathDirection.CounterClockwise);
                // With even-odd filling, the circle inside the outline becomes a hole that shows
                // the button through the gear.
                gear.FillType = SKPathFillType.EvenOdd;
                c.DrawPath(gear, fill);
                break;
            }
            case "sound_on":
            case "sound_off":
            {
                using var speaker = Draw.Poly((cx - 52, cy - 18), (cx - 30, cy - 18), (cx - 2, cy - 44), (cx - 2, cy + 44), (cx - 30, cy + 18), (cx - 52, cy + 18));
                using var round = Draw.StrokePaint(ink, 8);
                c.DrawPath(speaker, fill); c.DrawPath(speaker, round);
                using var wave = Draw.StrokePaint(ink, 10);
                if (icon == "sound_on")
                {
                    // Both arcs cover 50 degrees above and below three o'clock, so they open away
                    // from the speaker. The second reaches cx + 54, the first cx + 32.
                    using var w1 = new SKPath(); w1.AddArc(new SKRect(cx - 20, cy - 26, cx + 32, cy + 26), -50, 100);
                    using var w2 = new SKPath(); w2.AddArc(new SKRect(cx - 26, cy - 48, cx + 54, cy + 48), -50, 100);
                    c.DrawPath(w1, wave); c.DrawPath(w2, wave);
                }
                else
                {
                    c.DrawLine(cx + 16, cy - 22, cx + 52, cy + 22, wave);
                    c.DrawLine(cx + 52, cy - 22, cx + 16, cy + 22, wave);
                }
                break;
            }
            case "music_on":
            case "music_off":
            {
                using var heads = new SKPath();
                heads.AddOval(new SKRect(cx - 46, cy + 14, cx - 10, cy + 42));
                heads.AddOval(new SKRect(cx + 8, cy + 2, cx + 44, cy + 30));
                c.DrawPath(heads, fill);
                // Each stem stands four pixels inside its note head's right edge. Flat caps keep
                // the tops, at cy - 40 and cy - 52, hidden within the beam.
                using var stem = Draw.StrokePaint(ink, 10);
                stem.StrokeCap = SKStrokeCap.Butt;
                c.DrawLine(cx - 14, cy + 26, cx - 14, cy - 40, stem);
                c.DrawLine(cx + 40, cy + 14, cx + 40, cy - 52, stem);
                // Its ends, cx - 19 and cx + 45, are the stems' outer edges: 14 + 5 to the left
                // and 40 + 5 to the right.
                using var beam = Draw.Poly((cx - 19, cy - 42), (cx + 45, cy - 56), (cx + 45, cy - 38), (cx - 19, cy - 24));
                c.DrawPath(beam, fill);
                if (icon == "music_off")
                {
                    // White ink means the front copy, which gets the alarm colour; the shadow copy
                    // keeps its own ink, so the slash casts a shadow like the rest.
                    using var slash = Draw.StrokePaint(ink == SKColors.White ? Palette.Alarm : ink, 12);
                    c.DrawLine(cx - 56, cy - 56, cx + 56, cy + 56, slash);
                }
                break;
            }
            default:
                // Reached when a row in Buttons has no case above, so a misspelt name stops the
                // painting instead of leaving a blank button.
                throw new ArgumentException($"no icon {icon}");
        }
    }
}
