/*
 * Defines the interface sprites and holds the painters that draw them. `All` ties each name and
 * size to a painter, and lambdas bind the colours or state where one painter serves several
 * sprites; nothing is drawn until the catalogue renders a sprite. `Frame` is the shared body of
 * the panel and the dialogs, and `Dialog` also takes a painter for its emblem. Layers go from back
 * to front, usually shadow, body, sheen, then marks. Many positions are fixed pixels, and slicing
 * borders depend on the painters' insets and radii, so change sizes, borders and painters
 * together.
 */
using System.Globalization;
using Quillbee.AssetTool.Art;
using SkiaSharp;

namespace Quillbee.AssetTool.Sprites;

/// <summary>The screens' art at twice the reference density: logo, panels, bars, counters' icons, level
/// buttons and dialog frames.</summary>
internal static class UiSprites
{
    /// <summary>Factors of the seven multiplier zones, left to right, as the end screen reads them.</summary>
    public static readonly double[] MultiplierZones = { 1.5, 2.0, 2.5, 3.0, 2.5, 2.0, 1.5 };

    /// <summary>
    /// Each entry ends in `Large`, which copies the definition with 200 pixels per unit and keeps
    /// the pivot and border set before it: a 1280 × 880 dialog covers 6.4 × 4.4 units. Borders with
    /// zero bottom and top slice a sprite sideways only.
    /// </summary>
    public static IEnumerable<SpriteDef> All()
    {
        yield return new SpriteDef("title_logo", 1700, 560, TitleLogo).Large();
        // The border has to hold the whole rounded corner, or slicing would stretch the curve. The
        // bottom needs the most: an inset of 24 plus the radius of 72 makes exactly 96.
        yield return new SpriteDef("panel", 384, 384, Panel) { Border = new[] { 96, 96, 96, 96 } }.Large();
        yield return new SpriteDef("coin", 128, 128, Coin).Large();
        yield return new SpriteDef("gem", 128, 128, Gem).Large();
        yield return new SpriteDef("loading_bar_frame", 1040, 112, LoadingFrame) { Border = new[] { 52, 0, 52, 0 } }.Large();
        // The pivot is the middle of the left edge, so a change of width moves only the right end.
        // The border of 32 is the inset of 5 plus the end radius of 27.
        yield return new SpriteDef("loading_bar_fill", 1000, 64, LoadingFill) { Pivot = (0, 0.5), Border = new[] { 32, 0, 32, 0 } }.Large();
        yield return new SpriteDef("multiplier_bar", 1400, 168, MultiplierBar).Large();
        yield return new SpriteDef("multiplier_arrow", 96, 128, MultiplierArrow) { Pivot = (0.5, 0.0) }.Large();
        yield return new SpriteDef("level_button", 220, 220, (c, w, h) => LevelButton(c, w, h, false)).Large();
        yield return new SpriteDef("level_button_locked", 220, 220, (c, w, h) => LevelButton(c, w, h, true)).Large();
        // The border of 78 covers both curves at each end: the pill's ends at 10 + 63 = 73 px, the
        // inner ring's at 24 + 51 = 75. The three wide buttons share these numbers.
        yield return new SpriteDef("button_wide_green", 480, 156, (c, w, h) => WideButton(c, w, h, Palette.ButtonGreenTop, Palette.ButtonGreenBottom)) { Border = new[] { 78, 0, 78, 0 } }.Large();
        yield return new SpriteDef("button_wide_orange", 480, 156, (c, w, h) => WideButton(c, w, h, Palette.ButtonOrangeTop, Palette.ButtonOrangeBottom)) { Border = new[] { 78, 0, 78, 0 } }.Large();
        yield return new SpriteDef("button_wide_grey", 480, 156, (c, w, h) => WideButton(c, w, h, Palette.LockedTop, Palette.LockedBottom)) { Border = new[] { 78, 0, 78, 0 } }.Large();
        yield return new SpriteDef("focus_ring", 192, 192, FocusRing) { Border = new[] { 64, 64, 64, 64 } }.Large();
        yield return new SpriteDef("toggle_on", 200, 112, (c, w, h) => Toggle(c, w, h, true)).Large();
        yield return new SpriteDef("toggle_off", 200, 112, (c, w, h) => Toggle(c, w, h, false)).Large();
        yield return new SpriteDef("hazard_mark", 128, 128, HazardMark).Large();
        yield return new SpriteDef("hover_ring", 192, 192, HoverRing) { Border = new[] { 64, 64, 64, 64 } }.Large();
        // The pill's round end stops at 8 + 46 = 54 px, inside the border of 56.
        yield return new SpriteDef("counter_frame", 400, 112, CounterFrame) { Border = new[] { 56, 0, 56, 0 } }.Large();
        yield return new SpriteDef("ribbon_win", 1280, 260, (c, w, h) => Ribbon(c, w, h, Palette.ButtonGreenTop, Palette.ButtonGreenBottom)).Large();
        yield return new SpriteDef("ribbon_fail", 1280, 260, (c, w, h) => Ribbon(c, w, h, Palette.ButtonRedTop, Palette.ButtonRedBottom)).Large();
        yield return new SpriteDef("dialog_privacy", 1280, 880, (c, w, h) => Dialog(c, w, h, Palette.ButtonBlueTop, Palette.ButtonBlueBottom, Shield)).Large();
        yield return new SpriteDef("dialog_consent", 1280, 880, (c, w, h) => Dialog(c, w, h, Palette.ButtonGreenTop, Palette.ButtonGreenBottom, Checklist)).Large();
    }

    private static void TitleLogo(SKCanvas c, int w, int h)
    {
        const float size = 320;
        var baseline = h * 0.74f;
        using var text = Fonts.TextPath("Quillbee", size, w / 2f, baseline);
        // A thick warm rim first, then the letters with a honey gradient and a sheen.
        using var rim = Draw.StrokePaint(Draw.Hex("7A3A12"), 44);
        using var shadow = Draw.StrokePaint(new SKColor(60, 24, 6, 110), 44);
        // Save and restore confine the 14 px shift to the shadow; the strokes and letters that
        // follow must stay on the unshifted path.
        c.Save();
        c.Translate(0, 14);
        c.DrawPath(text, shadow);
        c.Restore();
        // Strokes are centred on the outline, so each must be painted before the narrower one. The
        // rim reaches 22 px beyond the letters and the white 9 px, which leaves 13 px of brown;
        // the fill then covers the inner halves.
        c.DrawPath(text, rim);
        using var white = Draw.StrokePaint(Draw.Hex("FFF6E0"), 18);
        c.DrawPath(text, white);
        Draw.Shape(c, text, Draw.Hex("FFE066"), Draw.Hex("FF9A2E"), 0);
        Draw.Sheen(c, text, 110, 0.45f);
        // Cat ears on the Q.
        var q = text.Bounds.Left + 118;
        // The ears hang on the bounds of the letters alone, without the strokes, so they move with
        // the text. The 118 px to the middle of the Q fits this font size only.
        var top = text.Bounds.Top;
        foreach (var dx in new[] { -62f, 62f })
        {
            // The factor 1.1 leans the tip outwards: 62 becomes 68.2, about 6 px past the middle
            // of the ear's base.
            using var ear = Draw.Smooth((q + dx - 40, top + 30), (q + dx * 1.1f, top - 56), (q + dx + 40, top + 24));
            Draw.Shape(c, ear, Draw.Hex("FFB45C"), Draw.Hex("EE8A34"), 14, Draw.Hex("7A3A12"));
            using var inner = Draw.Smooth((q + dx - 18, top + 20), (q + dx * 1.08f, top - 26), (q + dx + 18, top + 18));
            Draw.Flat(c, inner, Palette.Pink);
        }
        Paw(c, w - 160, 130, 1.0f, Draw.WithAlpha(Draw.Hex("FF9A2E"), 230));
        Paw(c, w - 80, 62, 0.7f, Draw.WithAlpha(Draw.Hex("FF9A2E"), 200));
    }

    /// <summary>
    /// Draws one pad and four toes, with all distances multiplied by `s`. The point (x, y) lies in
    /// the pad, not in the middle of the paw, which reaches from y - 63s to y + 26s.
    /// </summary>
    public static void Paw(SKCanvas c, float x, float y, float s, SKColor color)
    {
        using var p = Draw.FillPaint(color);
        c.DrawOval(new SKRect(x - 30 * s, y - 18 * s, x + 30 * s, y + 26 * s), p);
        c.DrawCircle(x - 34 * s, y - 34 * s, 13 * s, p);
        c.DrawCircle(x - 12 * s, y - 50 * s, 13 * s, p);
        c.DrawCircle(x + 14 * s, y - 50 * s, 13 * s, p);
        c.DrawCircle(x + 36 * s, y - 34 * s, 13 * s, p);
    }

    private static void Frame(SKCanvas c, SKRect r, float radius, SKColor top, SKColor bottom, SKColor line, float rim)
    {
        using var outer = new SKPath();
        outer.AddRoundRect(r, radius, radius);
        Draw.DropShadow(c, outer, 0, 10, 8, 70);
        Draw.Shape(c, outer, Draw.Hex("FFB45C"), Draw.Hex("D9772A"), 8, line);
        // The face is inset by `rim` on all four sides, and its corner radius shrinks by 0.7 of
        // that: for the panel 72 - 18.2 = 53.8. A new caller must keep `rim * 0.7f` below
        // `radius`. `line` colours only the outer outline.
        var innerRect = new SKRect(r.Left + rim, r.Top + rim, r.Right - rim, r.Bottom - rim);
        using var inner = new SKPath();
        inner.AddRoundRect(innerRect, radius - rim * 0.7f, radius - rim * 0.7f);
        Draw.Shape(c, inner, top, bottom, 5, Draw.Darker(Palette.PanelLine, 0.1));
    }

    /// <summary>
    /// The lower inset is 24 against 8 at the top, which leaves room for the shadow that falls
    /// below the frame.
    /// </summary>
    private static void Panel(SKCanvas c, int w, int h) =>
        Frame(c, new SKRect(12, 8, w - 12, h - 24), 72, Palette.PanelTop, Palette.PanelBottom, Palette.PanelLine, 26);

    private static void Coin(SKCanvas c, int w, int h)
    {
        using var rim = Draw.Oval(64, 62, 56, 56);
        Draw.DropShadow(c, rim, 0, 4, 3, 70);
        Draw.Shape(c, rim, Palette.Gold, Palette.GoldDark, 6, Draw.Hex("9A5A08"));
        using var face = Draw.Oval(64, 62, 40, 40);
        Draw.Shape(c, face, Draw.Hex("FFE27A"), Draw.Hex("F2B321"), 4, Draw.Hex("C57E0E"));
        // The paw is placed at y 74, not at the coin's middle of 62, because the toes reach up: at
        // scale 0.62 it spans about y 35 to 90, centred near 62.
        Paw(c, 64, 74, 0.62f, Draw.Hex("E39B12"));
        Draw.Sheen(c, rim, 110, 0.4f);
    }

    private static void Gem(SKCanvas c, int w, int h)
    {
        using var gem = Draw.Poly((30, 18), (98, 18), (122, 48), (64, 118), (6, 48));
        Draw.DropShadow(c, gem, 0, 4, 3, 70);
        Draw.Shape(c, gem, Draw.Hex("9FF2FF"), Draw.Hex("2F9BE8"), 6, Draw.Hex("1D5C9E"));
        var facet = Draw.WithAlpha(Draw.Hex("FFFFFF"), 120);
        // The facets reuse corners of the outline and meet the lines below at y 48, the widest
        // level, so the gem's points, facets and lines have to move together.
        using var f1 = Draw.Poly((30, 18), (48, 48), (6, 48));
        using var f2 = Draw.Poly((48, 48), (80, 48), (64, 18));
        Draw.Flat(c, f1, facet);
        Draw.Flat(c, f2, Draw.WithAlpha(facet, 170));
        using var line = Draw.StrokePaint(Draw.WithAlpha(Draw.Hex("1D5C9E"), 160), 3);
        c.DrawLine(6, 48, 122, 48, line);
        c.DrawLine(48, 48, 64, 118, line);
        c.DrawLine(80, 48, 64, 118, line);
    }

    private static void LoadingFrame(SKCanvas c, int w, int h)
    {
        using var outer = Draw.Round(8, 6, w - 16, 88, 44);
        Draw.DropShadow(c, outer, 0, 5, 4, 70);
        Draw.Shape(c, outer, Draw.Hex("FFB45C"), Draw.Hex("D9772A"), 7, Palette.PanelLine);
        // Frame and well share the middle line y 50 (6 + 44 and 22 + 28). Heights are fixed here,
        // and only the widths follow `w`.
        using var well = Draw.Round(28, 22, w - 56, 56, 28);
        Draw.Shape(c, well, Draw.Hex("7A4A28"), Draw.Hex("A06A3E"), 3, Draw.Hex("5A3420"));
    }

    private static void LoadingFill(SKCanvas c, int w, int h)
    {
        using var bar = Draw.Round(5, 5, w - 10, h - 10, (h - 10) / 2f);
        Draw.Shape(c, bar, Palette.ButtonGreenTop, Palette.ButtonGreenBottom, 4, Draw.Darker(Palette.ButtonGreenBottom, 0.35));
        Draw.Sheen(c, bar, 120, 0.5f);
    }

    private static void MultiplierBar(SKCanvas c, int w, int h)
    {
        // Keyed by the factors in `MultiplierZones`, with the same literals, so the exact
        // comparison of doubles works. A factor without an entry here makes the lookup below
        // throw.
        var colours = new Dictionary<double, (SKColor, SKColor)>
        {
            [1.5] = (Draw.Hex("9EE06A"), Draw.Hex("5DB043")),
            [2.0] = (Draw.Hex("FFE066"), Draw.Hex("F2B321")),
            [2.5] = (Draw.Hex("FFB45C"), Draw.Hex("EE7A2A")),
            [3.0] = (Draw.Hex("FF8A8A"), Draw.Hex("E0405A")),
        };
        var r = new SKRect(10, 10, w - 10, h - 22);
        using var outer = new SKPath();
        outer.AddRoundRect(r, 40, 40);
        Draw.DropShadow(c, outer, 0, 8, 5, 80);
        c.Save();
        // The clip gives the square outer zones the bar's round corners.
        c.ClipPath(outer, SKClipOperation.Intersect, true);
        var zw = r.Width / MultiplierZones.Length;
        for (var i = 0; i < MultiplierZones.Length; i++)
        {
            var (top, bottom) = colours[MultiplierZones[i]];
            using var zone = new SKPath();
            // Each zone is 1380 / 7, about 197 px wide, so its edges fall between pixels. The
            // extra pixel to the right keeps the background from showing through the joint; the
            // next zone paints over it.
            zone.AddRect(new SKRect(r.Left + i * zw, r.Top, r.Left + (i + 1) * zw + 1, r.Bottom));
            Draw.Shape(c, zone, top, bottom, 0);
        }
        using var divider = Draw.StrokePaint(new SKColor(120, 60, 20, 140), 5);
        for (var i = 1; i < MultiplierZones.Length; i++) c.DrawLine(r.Left + i * zw, r.Top, r.Left + i * zw, r.Bottom, divider);
        Draw.Sheen(c, outer, 100, 0.45f);
        // The clip must end before the rim is drawn, since it would cut off the outer half of that
        // stroke.
        c.Restore();
        using var rim = Draw.StrokePaint(Draw.Hex("7A3A12"), 10);
        c.DrawPath(outer, rim);
        for (var i = 0; i < MultiplierZones.Length; i++)
        {
            // The invariant culture keeps the decimal point on every system, and the format drops
            // a zero fraction: 1.5 gives "×1.5", 2.0 gives "×2".
            var label = "\u00D7" + MultiplierZones[i].ToString("0.#", CultureInfo.InvariantCulture);
            Fonts.Caption(c, label, 58, r.Left + (i + 0.5f) * zw, r.MidY + 21, SKColors.White, Draw.Hex("7A3A12"), 12);
        }
    }

    private static void MultiplierArrow(SKCanvas c, int w, int h)
    {
        // Points down; its pivot is the tip, so the arrow's x is the place it reads.
        using var arrow = Draw.Poly((48, 114), (12, 60), (32, 60), (32, 12), (64, 12), (64, 60), (84, 60));
        using var round = new SKPath();
        // Stroke and fill become one path with round corners, 4 px larger on each side: x 12 to 84
        // turns into 8 to 88. Shadow and outline then follow the rounded form.
        using (var p = new SKPaint { Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 8, StrokeJoin = SKStrokeJoin.Round, IsAntialias = true })
            p.GetFillPath(arrow, round);
        Draw.DropShadow(c, round, 0, 4, 3, 80);
        Draw.Shape(c, round, SKColors.White, Draw.Hex("FFE9C8"), 7, Draw.Hex("7A3A12"));
    }

    private static void LevelButton(SKCanvas c, int w, int h, bool locked)
    {
        var top = locked ? Palette.LockedTop : Palette.ButtonOrangeTop;
        var bottom = locked ? Palette.LockedBottom : Palette.ButtonOrangeBottom;
        using var tile = Draw.Round(10, 6, w - 20, h - 24, 44);
        Draw.DropShadow(c, tile, 0, 8, 5, 80);
        Draw.Shape(c, tile, top, bottom, 8, Draw.Darker(bottom, 0.45));
        using var inner = Draw.Round(26, 22, w - 52, h - 56, 32);
        // A lighter line just inside the edge, mixed from the tile's own top colour, so it suits
        // both the orange and the locked look.
        using (var ring = Draw.StrokePaint(Draw.WithAlpha(Draw.Lighter(top, 0.5), 160), 5)) c.DrawPath(inner, ring);
        Draw.Sheen(c, tile, 90, 0.5f);
        if (!locked) return;
        // A small padlock in the corner leaves the caption readable.
        var x = w - 62f;
        var y = h - 82f;
        using var shackle = Draw.StrokePaint(Draw.Hex("5E5A56"), 9);
        using var arc = new SKPath();
        // The sweep from 180° over 180° is the upper half of the oval, which ends at its middle, y
        // - 13. The two legs go on from there to y - 2, and the body, painted later from y - 6,
        // hides their ends.
        arc.AddArc(new SKRect(x - 17, y - 30, x + 17, y + 4), 180, 180);
        c.DrawPath(arc, shackle);
        c.DrawLine(x - 17, y - 13, x - 17, y - 2, shackle);
        c.DrawLine(x + 17, y - 13, x + 17, y - 2, shackle);
        using var body = Draw.Round(x - 27, y - 6, 54, 42, 9);
        Draw.Shape(c, body, Palette.Gold, Palette.GoldDark, 5, Draw.Hex("7A4A08"));
        using var hole = Draw.Oval(x, y + 12, 5, 7);
        Draw.Flat(c, hole, Draw.Hex("7A4A08"));
    }

    /// <summary>A pill for a text button; its caption is a label drawn over it.</summary>
    private static void WideButton(SKCanvas c, int w, int h, SKColor top, SKColor bottom)
    {
        // A radius of half the height makes the ends full semicircles: (156 - 30) / 2 = 63.
        using var pill = Draw.Round(10, 8, w - 20, h - 30, (h - 30) / 2f);
        Draw.DropShadow(c, pill, 0, 8, 5, 80);
        Draw.Shape(c, pill, top, bottom, 8, Draw.Darker(bottom, 0.45));
        using var inner = Draw.Round(24, 20, w - 48, h - 54, (h - 54) / 2f);
        using (var ring = Draw.StrokePaint(Draw.WithAlpha(Draw.Lighter(top, 0.5), 150), 5)) c.DrawPath(inner, ring);
        Draw.Sheen(c, pill, 90, 0.5f);
    }

    /// <summary>The keyboard's focus: a honey band between a dark rim and a light one, readable on sky, panel and grass.</summary>
    private static void FocusRing(SKCanvas c, int w, int h)
    {
        using var path = Draw.Round(18, 18, w - 36, h - 36, 56);
        // Three strokes on one path, widest first, or the later ones would be hidden. Widths 28,
        // 17 and 5 leave 5.5 px of dark and 6 px of gold on each side of the light core.
        using var outer = Draw.StrokePaint(Draw.WithAlpha(Palette.Ink, 220), 28);
        c.DrawPath(path, outer);
        using var band = Draw.StrokePaint(Palette.Gold, 17);
        c.DrawPath(path, band);
        using var inner = Draw.StrokePaint(Draw.Hex("FFF6E0"), 5);
        c.DrawPath(path, inner);
    }

    /// <summary>The pointer's hover look: a light rim on a soft dark edge, thinner and quieter than the focus ring.</summary>
    private static void HoverRing(SKCanvas c, int w, int h)
    {
        // Inset plus radius is 18 + 46 = 64, exactly the slicing border. The inset also gives the
        // blur room: the edge takes 7 px of it and leaves 11 to fade out.
        using var path = Draw.Round(18, 18, w - 36, h - 36, 46);
        using var edge = Draw.StrokePaint(Draw.WithAlpha(Palette.Ink, 120), 14);
        edge.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
        c.DrawPath(path, edge);
        using var line = Draw.StrokePaint(SKColors.White, 6);
        c.DrawPath(path, line);
    }

    /// <summary>An on/off switch: a green track with the knob right and a tick, or a grey one with the knob left and a cross.</summary>
    private static void Toggle(SKCanvas c, int w, int h, bool on)
    {
        var (top, bottom) = on ? (Palette.ButtonGreenTop, Palette.ButtonGreenBottom) : (Palette.LockedTop, Palette.LockedBottom);
        using var track = Draw.Round(8, 8, w - 16, h - 22, (h - 22) / 2f);
        Draw.DropShadow(c, track, 0, 5, 4, 70);
        Draw.Shape(c, track, top, bottom, 6, Draw.Darker(bottom, 0.45));
        // The knob keeps 8 px to the track all round. At 200 × 112 the radius is 37 and the middle
        // height 53, so the knob sits at x 147 when on and 53 when off, mirror images of each
        // other.
        var r = (h - 22) / 2f - 8;
        var cy = 8 + (h - 22) / 2f;
        var cx = on ? w - 8 - 8 - r : 8 + 8 + r;
        using var knob = Draw.Oval(cx, cy, r, r);
        Draw.Shape(c, knob, SKColors.White, Draw.Hex("EDE6DC"), 4, Draw.Darker(bottom, 0.45));
        // The mark on the free side says the state without the colour.
        var mx = on ? 8 + 16 + r * 0.9f : w - 8 - 16 - r * 0.9f;
        using var mark = Draw.StrokePaint(SKColors.White, 9);
        mark.StrokeCap = SKStrokeCap.Round;
        if (on)
        {
            c.DrawLine(mx - 16, cy, mx - 4, cy + 12, mark);
            c.DrawLine(mx - 4, cy + 12, mx + 16, cy - 12, mark);
        }
        else
        {
            c.DrawLine(mx - 12, cy - 12, mx + 12, cy + 12, mark);
            c.DrawLine(mx - 12, cy + 12, mx + 12, cy - 12, mark);
        }
    }

    /// <summary>The danger sign set over hazards when the player asks for shapes: a thick triangle with an exclamation mark.</summary>
    private static void HazardMark(SKCanvas c, int w, int h)
    {
        using var sign = Draw.Poly((w / 2f, 20), (w - 16, h - 20), (16, h - 20));
        Draw.DropShadow(c, sign, 0, 4, 3, 90);
        using var rim = Draw.StrokePaint(Draw.Hex("1E1410"), 16);
        rim.StrokeJoin = SKStrokeJoin.Round;
        // The rim is stroked before the fill, which covers its inner half, so 8 of the 16 px
        // remain outside the yellow.
        c.DrawPath(sign, rim);
        Draw.Flat(c, sign, Draw.Hex("FFD23F"));
        using var bar = Draw.Round(w / 2f - 8, 46, 16, 40, 8);
        Draw.Flat(c, bar, Draw.Hex("1E1410"));
        using var dot = Draw.Oval(w / 2f, 96, 9, 9);
        Draw.Flat(c, dot, Draw.Hex("1E1410"));
    }

    /// <summary>The dark pill behind a counter on the HUD (coins, gems); the icon and number sit on it.</summary>
    private static void CounterFrame(SKCanvas c, int w, int h)
    {
        using var pill = Draw.Round(8, 8, w - 16, h - 20, (h - 20) / 2f);
        Draw.DropShadow(c, pill, 0, 5, 4, 60);
        // The fill is translucent, with opacity 200 at the top and 220 at the bottom, so what lies
        // behind the counter still shows faintly.
        Draw.Shape(c, pill, new SKColor(70, 40, 24, 200), new SKColor(50, 28, 16, 220), 5, new SKColor(255, 230, 190));
    }

    /// <summary>The banner over an end screen, with folded tails; the title is a label drawn over it.</summary>
    private static void Ribbon(SKCanvas c, int w, int h, SKColor top, SKColor bottom)
    {
        var line = Draw.Darker(bottom, 0.45);
        var tail = Draw.Darker(bottom, 0.2);
        // One body draws both tails: `side` is -1 on the left and 1 on the right, and `side * -n`
        // moves a point towards the middle. The left notch is at 20 + 50 = 70, the right one at
        // 1260 - 50 = 1210.
        foreach (var side in new[] { -1f, 1f })
        {
            var x0 = side < 0 ? 20f : w - 20f;
            var x1 = side < 0 ? 190f : w - 190f;
            using var end = Draw.Poly((x0, 70), (x1, 70), (x1, 220), (x0, 220), (x0 + side * -50, 145));
            Draw.Shape(c, end, Draw.Darker(top, 0.15), tail, 7, line);
            using var fold = Draw.Poly((x1, 200), (x1 + side * -40, 200), (x1 + side * -40, 236));
            Draw.Shape(c, fold, Draw.Darker(bottom, 0.4), Draw.Darker(bottom, 0.5), 5, line);
        }
        // Painted after the tails so that it covers their inner ends: the band starts at x 150 and
        // the left tail runs on to 190. Its lower edge, y 200, is where the folds begin.
        using var band = Draw.Round(150, 30, w - 300, 170, 26);
        Draw.DropShadow(c, band, 0, 8, 6, 80);
        Draw.Shape(c, band, top, bottom, 8, line);
        using var stitch = Draw.StrokePaint(Draw.WithAlpha(Draw.Lighter(top, 0.6), 170), 4);
        stitch.PathEffect = SKPathEffect.CreateDash(new[] { 18f, 12f }, 0);
        using var inner = Draw.Round(172, 50, w - 344, 130, 18);
        c.DrawPath(inner, stitch);
        Draw.Sheen(c, band, 90, 0.5f);
    }

    /// <summary>
    /// The emblem painter receives the middle of the header ribbon, y 24 + 60 = 84, and has to stay
    /// within the ribbon's height of 120; the shield's points span y 30 to 134. It runs after the
    /// sheen, which therefore does not lighten it.
    /// </summary>
    private static void Dialog(SKCanvas c, int w, int h, SKColor headTop, SKColor headBottom, Action<SKCanvas, float, float> emblem)
    {
        var r = new SKRect(14, 70, w - 14, h - 28);
        Frame(c, r, 70, Palette.PanelTop, Palette.PanelBottom, Palette.PanelLine, 28);
        // Header ribbon across the top edge, with the dialog's emblem on it.
        using var ribbon = Draw.Round(w * 0.2f, 24, w * 0.6f, 120, 50);
        Draw.DropShadow(c, ribbon, 0, 6, 4, 70);
        Draw.Shape(c, ribbon, headTop, headBottom, 8, Draw.Darker(headBottom, 0.45));
        Draw.Sheen(c, ribbon, 100, 0.5f);
        emblem(c, w / 2f, 84);
        // A lighter well where the body text goes.
        using var well = Draw.Round(70, 190, w - 140, h - 330, 36);
        Draw.Flat(c, well, new SKColor(255, 255, 255, 120));
    }

    private static void Shield(SKCanvas c, float cx, float cy)
    {
        // The points are offsets from the given centre and run once round the shield, so the
        // emblem moves as a whole with (cx, cy).
        using var shield = Draw.Smooth((cx - 40, cy - 44), (cx, cy - 54), (cx + 40, cy - 44), (cx + 38, cy + 6), (cx, cy + 50), (cx - 38, cy + 6));
        Draw.Shape(c, shield, SKColors.White, Draw.Hex("E3ECF5"), 6, Draw.Hex("1D5C9E"));
        using var tick = Draw.StrokePaint(Palette.ButtonBlueBottom, 10);
        c.DrawLine(cx - 18, cy - 2, cx - 4, cy + 14, tick);
        c.DrawLine(cx - 4, cy + 14, cx + 22, cy - 18, tick);
    }

    private static void Checklist(SKCanvas c, float cx, float cy)
    {
        using var sheet = Draw.Round(cx - 36, cy - 48, 72, 92, 12);
        Draw.Shape(c, sheet, SKColors.White, Draw.Hex("EEF5E8"), 6, Draw.Hex("2E6E28"));
        using var tick = Draw.StrokePaint(Palette.ButtonGreenBottom, 7);
        using var bar = Draw.StrokePaint(Draw.Hex("9BB590"), 7);
        for (var i = 0; i < 3; i++)
        {
            // Three rows, 24 px apart and centred on `cy`: for 84 they lie at 60, 84 and 108,
            // inside the sheet, which spans y 36 to 128.
            var y = cy - 24 + i * 24;
            c.DrawLine(cx - 22, y, cx - 14, y + 7, tick);
            c.DrawLine(cx - 14, y + 7, cx - 2, y - 7, tick);
            c.DrawLine(cx + 6, y, cx + 22, y, bar);
        }
    }
}
