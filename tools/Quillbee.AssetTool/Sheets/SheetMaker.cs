/*
 * Renders the generated clips, sprites and sounds into labelled PNG sheets for a person to look
 * over, plus a text list of sound levels. Build runs the whole job: it loads the clip and sprite
 * catalogues, draws two sheets per clip, then the sprite sheets, the level previews and the sound
 * sheet, and collects them in one OutputSet. The sheet painters first work out a layout and its
 * full size, because the size must be known before drawing starts, and then draw to it. The
 * measures used in the two halves must therefore agree.
 */
using Quillbee.AssetTool.Art;
using Quillbee.AssetTool.Clips;
using Quillbee.AssetTool.Sprites;
using SkiaSharp;

namespace Quillbee.AssetTool.Sheets;

/// <summary>Contact sheets for looking at the content: every frame of every clip's sequences, the screens'
/// art, the level props, the backgrounds, and level 0 put together.</summary>
internal static class SheetMaker
{
    private static readonly SKColor Paper = Draw.Hex("F4EFE6");
    private static readonly SKColor Ink = Draw.Hex("3A2A22");

    public static OutputSet Build()
    {
        var output = new OutputSet();
        var clips = ClipCatalog.All();
        // Sprites are looked up by exact name below, so two with the same name make ToDictionary
        // throw, and a name listed here but absent from the catalogue throws at the lookup.
        var sprites = SpriteCatalog.All().ToDictionary(s => s.Name, StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            output.Add($"clip-{clip.Name}.png", Picture.Png(ClipSheet(clip)));
            output.Add($"clip-{clip.Name}-close.png", Picture.Png(CloseUps(clip)));
        }
        string[] screens =
        {
            "title_logo", "panel", "coin", "gem", "loading_bar_frame", "loading_bar_fill", "multiplier_bar", "multiplier_arrow",
            "level_button", "level_button_locked", "dialog_privacy", "dialog_consent", "hand_pointer", "warning",
            "button_wide_green", "button_wide_orange", "button_wide_grey", "counter_frame", "ribbon_win", "ribbon_fail", "tap_glow",
        };
        var buttons = sprites.Keys.Where(k => k.StartsWith("button_round_", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        output.Add("screens.png", Picture.Png(SpriteSheet(screens.Concat(buttons).Select(n => sprites[n]).ToList(), 0.5f, 1900)));
        var props = sprites.Values.Where(s => s.PixelsPerUnit == 100).OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        output.Add("props.png", Picture.Png(SpriteSheet(props, 2f, 1900)));
        output.Add("backgrounds.png", Picture.Png(SpriteSheet(new[] { sprites["bg_level0"], sprites["bg_level1"], sprites["bg_level2"], sprites["bg_level3"], sprites["bg_level4"], sprites["bg_title"], sprites["bg_dusk"], sprites["bg_snow"], sprites["bg_night"], sprites["bg_inside"] }, 0.24f, 1900)));
        output.Add("preview-level0.png", Picture.Png(LevelPreview.Level0(sprites, clips)));
        output.Add("preview-level1.png", Picture.Png(LevelPreview.Level1(sprites, clips)));
        var (sounds, levels) = SoundSheet.Build();
        output.Add("sounds.png", Picture.Png(sounds));
        output.AddText("sounds.txt", string.Join("\n", levels) + "\n");
        return output;
    }

    private static void Label(SKCanvas c, string text, float x, float baseline, float size)
    {
        using var font = new SKFont(Fonts.BoldFace, size) { Hinting = SKFontHinting.None, Edging = SKFontEdging.Antialias };
        using var fill = Draw.FillPaint(Ink);
        c.DrawText(text, x, baseline, SKTextAlign.Left, font, fill);
    }

    private static SKImage ClipSheet(ClipDef clip)
    {
        const int columns = 10;
        const float scale = 130;
        var (l, b, r, t) = ClipRenderer.Bounds(clip);
        // Bounds are in world units, and 130 pixels stand for one unit: a clip 1.5 wide gets 195 +
        // 16 = 211 pixels, 8 spare on each side. The 30 extra in height are 6 above the drawing
        // and 24 below it for the frame number.
        var cellW = (int)Math.Ceiling((r - l) * scale) + 16;
        var cellH = (int)Math.Ceiling((t - b) * scale) + 30;
        // Rounds up per sequence, as each begins on a new row: 23 frames need (23 + 9) / 10 = 3
        // rows.
        var rows = clip.Sequences.Sum(s => (s.Frames.Count + columns - 1) / columns);
        var width = Math.Max(columns * cellW + 40, 900);
        var height = 90 + clip.Sequences.Count * 50 + rows * cellH + 20;
        // The part images are used inside the drawing callback, so they are released only after
        // Render has returned, even when it throws.
        var images = ClipWriter.RenderParts(clip);
        try
        {
            return Picture.Render(width, height, c =>
            {
                c.Clear(Paper);
                Label(c, $"clip \"{clip.Name}\"  ({ClipDef.FrameRate} fps, {clip.Parts.Count} parts)", 20, 50, 34);
                var y = 80f;
                foreach (var seq in clip.Sequences)
                {
                    Label(c, $"{seq.Name}: {seq.Frames.Count} frames, {(seq.Loop ? "loop" : "once")}", 20, y + 34, 26);
                    y += 50;
                    for (var f = 0; f < seq.Frames.Count; f++)
                    {
                        var col = f % columns;
                        // Moves down only when a row is full and another frame follows; the step
                        // after the loop closes the last row. Ten frames thus take one row, not
                        // two.
                        if (f > 0 && col == 0) y += cellH;
                        var x0 = 20 + col * cellW;
                        using (var cell = Draw.FillPaint(Draw.Hex("FFFFFF")))
                            c.DrawRect(new SKRect(x0 + 2, y + 2, x0 + cellW - 2, y + cellH - 2), cell);
                        // The clip's origin is set so that its left bound falls 8 pixels inside
                        // the cell and its top bound 6 below the cell's upper edge; t is added
                        // because world y runs up and pixels run down.
                        var ox = x0 + 8 + (float)(-l * scale);
                        var oy = y + 6 + (float)(t * scale);
                        using (var ground = Draw.StrokePaint(Draw.Hex("C9BBA8"), 2))
                            c.DrawLine(x0 + 4, oy, x0 + cellW - 4, oy, ground);
                        ClipRenderer.DrawFrame(c, images, clip, seq.Frames[f], ox, oy, scale);
                        Label(c, f.ToString(System.Globalization.CultureInfo.InvariantCulture), x0 + 8, y + cellH - 8, 18);
                    }
                    y += cellH;
                }
            });
        }
        finally
        {
            foreach (var img in images.Values) img.Dispose();
        }
    }

    /// <summary>Key frames (first, a quarter, middle, three quarters, last) of every sequence, large enough to judge
    /// outlines and faces.</summary>
    private static SKImage CloseUps(ClipDef clip)
    {
        const float scale = 320;
        var (l, b, r, t) = ClipRenderer.Bounds(clip);
        var cellW = (int)Math.Ceiling((r - l) * scale) + 16;
        var cellH = (int)Math.Ceiling((t - b) * scale) + 40;
        // For 24 frames this gives 0, 6, 12, 18 and 23. Short sequences repeat numbers, which
        // Distinct removes: two frames give 0, 0, 1, 1, 1 and so 0 and 1. A sequence needs at
        // least one frame, or the last index is -1.
        var keys = clip.Sequences.SelectMany(s => new[] { 0, s.Frames.Count / 4, s.Frames.Count / 2, s.Frames.Count * 3 / 4, s.Frames.Count - 1 }
            .Distinct().Select(f => (Seq: s, Frame: f))).ToList();
        // As many cells as fit in 3000 pixels, but no more than there are keys; a cell wider than
        // 3000 would divide to 0, hence the floor of 1.
        var columns = Math.Max(1, Math.Min(keys.Count, 3000 / cellW));
        var rows = (keys.Count + columns - 1) / columns;
        var images = ClipWriter.RenderParts(clip);
        try
        {
            return Picture.Render(columns * cellW + 20, rows * cellH + 20, c =>
            {
                c.Clear(Paper);
                for (var k = 0; k < keys.Count; k++)
                {
                    var x0 = 10 + k % columns * cellW;
                    var y0 = 10 + k / columns * cellH;
                    using (var cell = Draw.FillPaint(Draw.Hex("FFFFFF")))
                        c.DrawRect(new SKRect(x0 + 2, y0 + 2, x0 + cellW - 2, y0 + cellH - 2), cell);
                    ClipRenderer.DrawFrame(c, images, clip, keys[k].Seq.Frames[keys[k].Frame], x0 + 8 + (float)(-l * scale), y0 + 6 + (float)(t * scale), scale);
                    Label(c, $"{keys[k].Seq.Name} {keys[k].Frame}", x0 + 8, y0 + cellH - 10, 22);
                }
            });
        }
        finally
        {
            foreach (var img in images.Values) img.Dispose();
        }
    }

    /// <summary>Sprites side by side at <paramref name="scale"/> of their pixel size, each with its name and size.</summary>
    private static SKImage SpriteSheet(IReadOnlyList<SpriteDef> sprites, float scale, int width)
    {
        var placed = new List<(SpriteDef S, float X, float Y)>();
        float x = 20, y = 20, row = 0;
        foreach (var s in sprites)
        {
            // A small sprite still gets room for its caption, estimated at 10.5 pixels a
            // character: a 13-character caption reserves 148.5.
            var w = Math.Max(s.Width * scale, 12 + 10.5f * ($"{s.Name} {s.Width}x{s.Height}").Length);
            var h = s.Height * scale + 40;
            // Starts a new row when the sprite would pass the right margin. At width 1900, one
            // 3840 pixels wide at scale 0.24 takes 921.6, so a second would end at 1887.2, beyond
            // 1880, and wraps.
            if (x + w > width - 20) { x = 20; y += row + 20; row = 0; }
            placed.Add((s, x, y));
            x += w + 24;
            row = Math.Max(row, h);
        }
        var height = (int)(y + row + 20);
        return Picture.Render(width, height, c =>
        {
            c.Clear(Paper);
            foreach (var (s, px, py) in placed)
            {
                using var img = Picture.Render(s.Width, s.Height, cc => s.Paint(cc, s.Width, s.Height));
                var dst = new SKRect(px, py, px + s.Width * scale, py + s.Height * scale);
                using (var frame = Draw.StrokePaint(Draw.Hex("D8CCBA"), 1)) c.DrawRect(dst, frame);
                c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
                Label(c, $"{s.Name} {s.Width}x{s.Height}", px, py + s.Height * scale + 26, 18);
            }
        });
    }
}
