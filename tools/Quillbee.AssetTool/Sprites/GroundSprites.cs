/*
 * Lists the ground, pit, chasm and water pictures as SpriteDef entries, each pairing a name and a
 * pixel size with a callback that paints on a canvas of the given width and height. All yields the
 * entries one by one as the caller enumerates, and the private methods are the callbacks or
 * helpers for them. Sideways tiling rests on two devices: waves that fit a whole number of times
 * into the width, and shapes painted again one tile to the left and right. Random placement comes
 * from an Rng created with a constant seed inside the call, so the callbacks share no changing
 * state, only the SoilFill colour.
 */
using Quillbee.AssetTool.Art;
using SkiaSharp;

namespace Quillbee.AssetTool.Sprites;

/// <summary>Ground pieces that tile sideways (their left and right edges meet), the pit and the water.</summary>
internal static class GroundSprites
{
    /// <summary>
    /// Grass fades into this colour, Soil is filled with it and Edge ends in it, so the three must
    /// keep using the same value or a line shows where they meet.
    /// </summary>
    private static readonly SKColor SoilFill = Draw.Mix(Palette.SoilTop, Palette.SoilBottom, 0.6);

    public static IEnumerable<SpriteDef> All()
    {
        yield return new SpriteDef("ground_grass", 200, 100, Grass);
        yield return new SpriteDef("ground_soil", 200, 200, Soil);
        yield return new SpriteDef("ground_grass_edge_left", 40, 300, (c, w, h) => Edge(c, w, h, true));
        yield return new SpriteDef("ground_grass_edge_right", 40, 300, (c, w, h) => Edge(c, w, h, false));
        yield return new SpriteDef("pit", 200, 160, Pit);
        yield return new SpriteDef("chasm", 200, 320, Chasm) { Pivot = (0.5, 1.0) };
        yield return new SpriteDef("water", 200, 200, Water);
        yield return new SpriteDef("water_edge", 200, 48, WaterEdge);
    }

    /// <summary>Pebbles drawn three times, a tile apart, so that the picture wraps around.</summary>
    private static void Pebbles(SKCanvas c, int w, int h, float top, ulong seed, int count, bool wrapY)
    {
        // The order of draws from rng is part of the picture: an extra or moved call shifts the
        // pebbles that follow.
        var rng = new Rng(seed);
        for (var i = 0; i < count; i++)
        {
            var x = (float)rng.Range(0, w);
            // Centres stay between top + 6 and h - 4. Grass passes 36 with h 100, giving 42 to 96;
            // Soil passes -6 with h 200, giving 0 to 196.
            var y = (float)rng.Range(top + 6, h - 4);
            var r = (float)rng.Range(3, 7);
            var tone = rng.Next() < 0.5 ? Draw.Darker(Palette.SoilBottom, 0.18) : Draw.Lighter(Palette.SoilTop, 0.18);
            using var p = Draw.FillPaint(tone);
            // With w 200, a pebble at x 198 and r 5 spans 193 to 203; its copy at dx -1 spans -7
            // to 3 and supplies the part cut off at the right. With wrapY the same happens up and
            // down, nine ovals in all.
            for (var dx = -1; dx <= 1; dx++)
            for (var dy = wrapY ? -1 : 0; dy <= (wrapY ? 1 : 0); dy++)
                c.DrawOval(new SKRect(x + dx * w - r, y + dy * h - r * 0.7f, x + dx * w + r, y + dy * h + r * 0.7f), p);
        }
    }

    /// <summary>The grass band's lower edge: a wave whose period divides the tile width.</summary>
    private static SKPath GrassBand(int w, float top, float depth)
    {
        // Not disposed here, because the path is handed to the caller, which must dispose it.
        var p = new SKPath();
        p.MoveTo(0, top);
        p.LineTo(w, top);
        // Runs right to left, since the top edge has just ended at the right. The width must be a
        // multiple of 4 for the last point to land on x 0.
        for (var x = w; x >= 0; x -= 4)
        {
            // With w 200 the periods are 50 and 66.7, four and three whole waves. Both sines are 0
            // at x 0 and x 200, so y equals depth at both sides and neighbouring tiles meet.
            var y = depth + 5 * DetMath.Sin(DetMath.TwoPi * x / (w / 4.0)) + 3 * DetMath.Sin(DetMath.TwoPi * x / (w / 3.0));
            p.LineTo(x, (float)y);
        }
        p.Close();
        return p;
    }

    private static void Grass(SKCanvas c, int w, int h)
    {
        using var soil = new SKPath();
        soil.AddRect(new SKRect(0, 14, w, h));
        // Ends in the soil tile's colour, so a soil tile below it joins without a line.
        Draw.Shape(c, soil, Palette.SoilTop, SoilFill, 0);
        // Painted before the band, which then covers whatever reaches above its wavy edge: centres
        // start at y 42 but an oval can rise 4.9 higher.
        Pebbles(c, w, h, 36, 0x6A55, 9, false);
        using var band = GrassBand(w, 8, 34);
        Draw.Shape(c, band, Palette.GrassTop, Palette.GrassBottom, 0);
        using var rim = Draw.StrokePaint(Draw.Darker(Palette.GrassBottom, 0.35), 3);
        // Repeats the wave of GrassBand with depth 34, and the two formulas must change together.
        // It is a separate open path so that the rim follows only the lower edge; stroking the
        // closed band would also draw a line down each side, visible at the seams.
        using var lower = new SKPath();
        for (var x = 0; x <= w; x += 4)
        {
            var y = 34 + 5 * DetMath.Sin(DetMath.TwoPi * x / (w / 4.0)) + 3 * DetMath.Sin(DetMath.TwoPi * x / (w / 3.0));
            if (x == 0) lower.MoveTo(x, (float)y); else lower.LineTo(x, (float)y);
        }
        c.DrawPath(lower, rim);
        // Blades along the top edge, spaced to repeat across the seam.
        var blade = Draw.Lighter(Palette.GrassTop, 0.25);
        using var top = Draw.StrokePaint(blade, 3);
        for (var x = 5; x < w; x += 10)
        {
            // Integer division numbers the blades: x 5, 15, 25, 35 give 0, 1, 2, 3, so the heights
            // run 9, 5, 5, 9.
            var tall = (x / 10) % 3 == 0 ? 9 : 5;
            c.DrawLine(x, 10, x + 2, 10 - tall, top);
        }
        // Comes after the blades to hide their feet, which start at y 10 inside this strip.
        using var edge = Draw.FillPaint(Draw.Darker(Palette.GrassTop, 0.05));
        c.DrawRect(new SKRect(0, 8, w, 12), edge);
    }

    private static void Soil(SKCanvas c, int w, int h)
    {
        using var fill = Draw.FillPaint(SoilFill);
        c.DrawRect(new SKRect(0, 0, w, h), fill);
        // The -6 cancels the margin Pebbles adds, so stones start at the very top; wrapping in y
        // lets soil tiles stack.
        Pebbles(c, w, h, -6, 0x501F, 16, true);
    }

    /// <summary>The end of a ground strip at a gap, three units deep (a grass tile and a soil tile below it): a straight soil wall with its outline on the open side and the
    /// grass lip rounded over it. Drawn for the left end and mirrored for the right.</summary>
    private static void Edge(SKCanvas c, int w, int h, bool left)
    {
        c.Save();
        if (!left)
        {
            // Together these map x to w - x, so the wall at x 8 lands on 32 in the 40 wide
            // picture. Save and Restore keep the flip from leaking to the caller's canvas.
            c.Translate(w, 0);
            c.Scale(-1, 1);
        }
        using var soil = new SKPath();
        // Runs 20 past the right and bottom so that the outline there falls outside the picture.
        // The top outline at y 14 is later covered by the lip.
        soil.AddRect(new SKRect(8, 14, w + 20, h + 20));
        // The same shading as a grass tile over a soil tile: darkening over the first unit, then even.
        using (var fill = new SKPaint { IsAntialias = true })
        {
            // 14 is where Grass starts its soil and 100 is its tile height; Clamp then holds
            // SoilFill down to the bottom.
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 14), new SKPoint(0, 100), new[] { Palette.SoilTop, SoilFill }, SKShaderTileMode.Clamp);
            c.DrawPath(soil, fill);
        }
        using (var wall = Draw.StrokePaint(Draw.Darker(Palette.SoilBottom, 0.4), 4)) c.DrawPath(soil, wall);
        using var lip = Draw.Round(1, 6, w + 40, 32, 15);
        Draw.Shape(c, lip, Palette.GrassTop, Palette.GrassBottom, 3, Draw.Darker(Palette.GrassBottom, 0.35));
        c.Restore();
    }

    /// <summary>A deep gap between two ground strips: dark walls of rock falling away.</summary>
    private static void Chasm(SKCanvas c, int w, int h)
    {
        using var deep = new SKPath();
        deep.AddRect(new SKRect(0, 0, w, h));
        Draw.Shape(c, deep, Draw.Hex("5E3C24"), Draw.Hex("140C08"), 0);
        // One generator serves both walls, so the right one gets later numbers and is not a mirror
        // image of the left.
        var rng = new Rng(0xC4A5);
        foreach (var side in new[] { 0, 1 })
        {
            var pts = new List<(float X, float Y)> { (side == 0 ? 0 : w, 0) };
            for (var y = 0f; y <= h; y += 40)
            {
                var d = (float)rng.Range(14, 34);
                pts.Add((side == 0 ? d : w - d, y));
            }
            pts.Add((side == 0 ? 0 : w, h));
            using var wall = Draw.Poly(pts.ToArray());
            Draw.Shape(c, wall, Draw.Hex("7A5034"), Draw.Hex("2A1A10"), 3, Draw.Hex("1E120A"));
        }
        using var fog = new SKPaint { IsAntialias = true };
        // Clear down to half the height, then darker to the bottom. Painted last so that it
        // swallows the walls too.
        fog.Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.5f), new SKPoint(0, h),
            new[] { new SKColor(10, 6, 4, 0), new SKColor(10, 6, 4, 200) }, SKShaderTileMode.Clamp);
        c.DrawRect(new SKRect(0, 0, w, h), fog);
    }

    private static void Pit(SKCanvas c, int w, int h)
    {
        using var hole = new SKPath();
        hole.AddRect(new SKRect(0, 0, w, h));
        Draw.Shape(c, hole, Draw.Hex("6E4528"), Draw.Hex("2B1A10"), 0);
        var wall = Draw.WithAlpha(Draw.Hex("1E120A"), 110);
        using (var shade = new SKPaint { IsAntialias = true })
        {
            shade.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                new[] { wall, SKColors.Transparent, SKColors.Transparent, wall }, new[] { 0f, 0.22f, 0.78f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(0, 0, w, h), shade);
        }
        // A row of spikes on the floor: the danger must read at a glance.
        const int spikes = 7;
        // The cast avoids integer division, which would give 28 instead of 28.57 and leave the row
        // 4 px short of the right edge.
        var sw = w / (float)spikes;
        for (var i = 0; i < spikes; i++)
        {
            var x = i * sw;
            using var spike = Draw.Poly((x + 3, h - 4), (x + sw / 2, h - 58), (x + sw - 3, h - 4));
            Draw.Shape(c, spike, Palette.Metal, Palette.MetalDark, 3, Draw.Hex("3A3F48"));
            // 5 px to each side of the centre at h - 47, where the spike is only about 2.3, so the
            // colour covers the spike's outline as well.
            using var tip = Draw.Poly((x + sw / 2 - 5, h - 47), (x + sw / 2, h - 58), (x + sw / 2 + 5, h - 47));
            Draw.Flat(c, tip, Palette.Alarm);
        }
    }

    private static void Water(SKCanvas c, int w, int h)
    {
        using var body = new SKPath();
        body.AddRect(new SKRect(0, 0, w, h));
        // Starts in WaterBottom, the colour WaterEdge ends in, so the two join without a line.
        Draw.Shape(c, body, Palette.WaterBottom, Draw.Darker(Palette.WaterBottom, 0.25), 0);
        var rng = new Rng(0x3A7E);
        using var glint = Draw.StrokePaint(Draw.WithAlpha(Palette.Foam, 60), 3);
        for (var i = 0; i < 6; i++)
        {
            var x = (float)rng.Range(0, w);
            var y = (float)rng.Range(10, h - 10);
            var len = (float)rng.Range(14, 30);
            // A glint from x 190 with length 30 leaves at 220; its left copy runs from -10 to 20
            // and completes it on the next tile.
            for (var dx = -1; dx <= 1; dx++) c.DrawLine(x + dx * w, y, x + dx * w + len, y, glint);
        }
    }

    private static void WaterEdge(SKCanvas c, int w, int h)
    {
        using var surface = new SKPath();
        surface.MoveTo(0, h);
        // Two whole waves fit the width, so y is 12 at both sides and stays between 8 and 16.
        for (var x = 0; x <= w; x += 4)
            surface.LineTo(x, (float)(12 + 4 * DetMath.Sin(DetMath.TwoPi * x / (w / 2.0))));
        surface.LineTo(w, h);
        surface.Close();
        Draw.Shape(c, surface, Palette.WaterTop, Palette.WaterBottom, 0);
        // The same wave again as an open path, so the foam does not run down the sides and along
        // the bottom.
        using var crest = new SKPath();
        for (var x = 0; x <= w; x += 4)
        {
            var y = (float)(12 + 4 * DetMath.Sin(DetMath.TwoPi * x / (w / 2.0)));
            if (x == 0) crest.MoveTo(x, y); else crest.LineTo(x, y);
        }
        using var foam = Draw.StrokePaint(Palette.Foam, 5);
        c.DrawPath(crest, foam);
        using var glint = Draw.StrokePaint(Draw.WithAlpha(Palette.Foam, 110), 3);
        c.DrawLine(30, 28, 62, 28, glint);
        c.DrawLine(130, 30, 152, 30, glint);
    }
}
