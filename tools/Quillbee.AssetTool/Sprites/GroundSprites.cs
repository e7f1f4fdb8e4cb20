using Quillbee.AssetTool.Art;
using SkiaSharp;

namespace Quillbee.AssetTool.Sprites;

/// <summary>Ground pieces that tile sideways (their left and right edges meet), the pit and the water. The strip's
/// top, body and gap ends come in a few looks (a meadow, snow, a moonlit lawn, a wooden floor), each a set of the
/// same shapes and sizes, so that a level changes its ground by the pictures' names alone.</summary>
internal static class GroundSprites
{
    private enum Cap { Grass, Snow, Boards }

    /// <summary>One look of the ground: the body under the top and what lies along the top.</summary>
    private sealed record Look(SKColor SoilTop, SKColor SoilBottom, Cap Cap, SKColor CapTop, SKColor CapBottom, SKColor CapLine)
    {
        /// <summary>The body's even colour below its first unit, where the top tile hands over to the body tile.</summary>
        public SKColor SoilFill => Draw.Mix(SoilTop, SoilBottom, 0.6);
    }

    private static readonly Look Meadow = new(Palette.SoilTop, Palette.SoilBottom, Cap.Grass, Palette.GrassTop, Palette.GrassBottom,
        Draw.Darker(Palette.GrassBottom, 0.35));

    /// <summary>Snow lying on the meadow's soil, so that the plain soil tile goes under it.</summary>
    private static readonly Look Snowy = new(Palette.SoilTop, Palette.SoilBottom, Cap.Snow, Draw.Hex("FFFFFF"), Draw.Hex("DCE7F0"), Draw.Hex("A3B6C8"));

    /// <summary>Lawn and soil in moonlight: the meadow's shapes in cool, darker tones.</summary>
    private static readonly Look Moonlit = new(Draw.Hex("6E5A5E"), Draw.Hex("4C3D48"), Cap.Grass, Draw.Hex("5F937A"), Draw.Hex("3F6E5C"),
        Draw.Hex("2A4A3E"));

    /// <summary>A plank floor over the dark boards of its frame.</summary>
    private static readonly Look Floor = new(Draw.Hex("8E6040"), Draw.Hex("6A4428"), Cap.Boards, Draw.Hex("D8A46E"), Draw.Hex("B8804C"), Draw.Hex("6E4526"));

    public static IEnumerable<SpriteDef> All()
    {
        yield return new SpriteDef("ground_grass", 200, 100, (c, w, h) => Top(c, w, h, Meadow));
        yield return new SpriteDef("ground_soil", 200, 200, (c, w, h) => Body(c, w, h, Meadow));
        yield return new SpriteDef("ground_grass_edge_left", 40, 300, (c, w, h) => Edge(c, w, h, true, Meadow));
        yield return new SpriteDef("ground_grass_edge_right", 40, 300, (c, w, h) => Edge(c, w, h, false, Meadow));
        yield return new SpriteDef("ground_snow", 200, 100, (c, w, h) => Top(c, w, h, Snowy));
        yield return new SpriteDef("ground_snow_edge_left", 40, 300, (c, w, h) => Edge(c, w, h, true, Snowy));
        yield return new SpriteDef("ground_snow_edge_right", 40, 300, (c, w, h) => Edge(c, w, h, false, Snowy));
        yield return new SpriteDef("ground_night", 200, 100, (c, w, h) => Top(c, w, h, Moonlit));
        yield return new SpriteDef("ground_night_soil", 200, 200, (c, w, h) => Body(c, w, h, Moonlit));
        yield return new SpriteDef("ground_night_edge_left", 40, 300, (c, w, h) => Edge(c, w, h, true, Moonlit));
        yield return new SpriteDef("ground_night_edge_right", 40, 300, (c, w, h) => Edge(c, w, h, false, Moonlit));
        yield return new SpriteDef("ground_floor", 200, 100, (c, w, h) => Top(c, w, h, Floor));
        yield return new SpriteDef("ground_floor_under", 200, 200, (c, w, h) => Body(c, w, h, Floor));
        yield return new SpriteDef("ground_floor_edge_left", 40, 300, (c, w, h) => Edge(c, w, h, true, Floor));
        yield return new SpriteDef("ground_floor_edge_right", 40, 300, (c, w, h) => Edge(c, w, h, false, Floor));
        yield return new SpriteDef("pit", 200, 160, Pit);
        yield return new SpriteDef("chasm", 200, 320, Chasm) { Pivot = (0.5, 1.0) };
        yield return new SpriteDef("water", 200, 200, Water);
        yield return new SpriteDef("water_edge", 200, 48, WaterEdge);
    }

    /// <summary>Pebbles drawn three times, a tile apart, so that the picture wraps around.</summary>
    private static void Pebbles(SKCanvas c, int w, int h, float top, ulong seed, int count, bool wrapY, Look look)
    {
        var rng = new Rng(seed);
        for (var i = 0; i < count; i++)
        {
            var x = (float)rng.Range(0, w);
            var y = (float)rng.Range(top + 6, h - 4);
            var r = (float)rng.Range(3, 7);
            var tone = rng.Next() < 0.5 ? Draw.Darker(look.SoilBottom, 0.18) : Draw.Lighter(look.SoilTop, 0.18);
            using var p = Draw.FillPaint(tone);
            for (var dx = -1; dx <= 1; dx++)
            for (var dy = wrapY ? -1 : 0; dy <= (wrapY ? 1 : 0); dy++)
                c.DrawOval(new SKRect(x + dx * w - r, y + dy * h - r * 0.7f, x + dx * w + r, y + dy * h + r * 0.7f), p);
        }
    }

    /// <summary>Board seams: rows a quarter of the tile apart, the joints of each row staggered, all repeating
    /// across the tile's edges.</summary>
    private static void Boards(SKCanvas c, int w, int h, float top, int phase, Look look)
    {
        using var seam = Draw.StrokePaint(Draw.WithAlpha(Draw.Darker(look.SoilBottom, 0.35), 150), 3);
        seam.StrokeCap = SKStrokeCap.Butt;
        using var joint = Draw.StrokePaint(Draw.WithAlpha(Draw.Darker(look.SoilBottom, 0.35), 80), 3);
        joint.StrokeCap = SKStrokeCap.Butt;
        var row = 50f;
        for (var k = 0; top + k * row < h; k++)
        {
            var y = top + k * row;
            c.DrawLine(0, y, w, y, seam);
            var x = (k + phase) % 2 == 0 ? w * 0.25f : w * 0.75f;
            c.DrawLine(x, y, x, Math.Min(h, y + row), joint);
        }
    }

    /// <summary>The grass band's lower edge: a wave whose period divides the tile width.</summary>
    private static double BandEdge(int w, float depth, int x) =>
        depth + 5 * DetMath.Sin(DetMath.TwoPi * x / (w / 4.0)) + 3 * DetMath.Sin(DetMath.TwoPi * x / (w / 3.0));

    private static SKPath GrassBand(int w, float top, float depth)
    {
        var p = new SKPath();
        p.MoveTo(0, top);
        p.LineTo(w, top);
        for (var x = w; x >= 0; x -= 4) p.LineTo(x, (float)BandEdge(w, depth, x));
        p.Close();
        return p;
    }

    /// <summary>The strip's top tile, one unit deep: the body's upper part with what lies along the top.</summary>
    private static void Top(SKCanvas c, int w, int h, Look look)
    {
        using var soil = new SKPath();
        soil.AddRect(new SKRect(0, 14, w, h));
        // Ends in the body tile's colour, so a body tile below it joins without a line.
        Draw.Shape(c, soil, look.SoilTop, look.SoilFill, 0);
        if (look.Cap == Cap.Boards) Boards(c, w, h, 50, 0, look);
        else Pebbles(c, w, h, 36, 0x6A55, 9, false, look);
        switch (look.Cap)
        {
            case Cap.Grass: GrassTop(c, w, look); break;
            case Cap.Snow: SnowTop(c, w, look); break;
            case Cap.Boards: BoardTop(c, w, look); break;
        }
    }

    private static void GrassTop(SKCanvas c, int w, Look look)
    {
        using var band = GrassBand(w, 8, 34);
        Draw.Shape(c, band, look.CapTop, look.CapBottom, 0);
        using var rim = Draw.StrokePaint(look.CapLine, 3);
        using var lower = new SKPath();
        for (var x = 0; x <= w; x += 4)
        {
            var y = BandEdge(w, 34, x);
            if (x == 0) lower.MoveTo(x, (float)y); else lower.LineTo(x, (float)y);
        }
        c.DrawPath(lower, rim);
        // Blades along the top edge, spaced to repeat across the seam.
        var blade = Draw.Lighter(look.CapTop, 0.25);
        using var top = Draw.StrokePaint(blade, 3);
        for (var x = 5; x < w; x += 10)
        {
            var tall = (x / 10) % 3 == 0 ? 9 : 5;
            c.DrawLine(x, 10, x + 2, 10 - tall, top);
        }
        using var edge = Draw.FillPaint(Draw.Darker(look.CapTop, 0.05));
        c.DrawRect(new SKRect(0, 8, w, 12), edge);
    }

    /// <summary>A soft blanket of snow: a rounded top that rises and falls twice a tile, hanging over the soil in a
    /// wave, with a cool edge below and a bright lip on top.</summary>
    private static void SnowTop(SKCanvas c, int w, Look look)
    {
        double Crest(int x) => 6 - 3 * DetMath.Cos(DetMath.TwoPi * x / (w / 2.0));
        // Hangs lowest at the tile's ends and its middle, where the wave is level, so that neighbours meet squarely.
        double Hem(int x) => 36 + 5 * DetMath.Cos(DetMath.TwoPi * x / (w / 2.0)) + 2 * DetMath.Cos(DetMath.TwoPi * x / (w / 4.0));
        using var band = new SKPath();
        band.MoveTo(0, (float)Crest(0));
        for (var x = 4; x <= w; x += 4) band.LineTo(x, (float)Crest(x));
        for (var x = w; x >= 0; x -= 4) band.LineTo(x, (float)Hem(x));
        band.Close();
        Draw.Shape(c, band, look.CapTop, look.CapBottom, 0);
        using var rim = Draw.StrokePaint(look.CapLine, 3);
        using var lower = new SKPath();
        for (var x = 0; x <= w; x += 4)
        {
            var y = Hem(x);
            if (x == 0) lower.MoveTo(x, (float)y); else lower.LineTo(x, (float)y);
        }
        c.DrawPath(lower, rim);
        using var lip = Draw.StrokePaint(Draw.WithAlpha(Draw.Hex("FFFFFF"), 230), 4);
        using var crest = new SKPath();
        for (var x = 0; x <= w; x += 4)
        {
            var y = (float)Crest(x) + 3;
            if (x == 0) crest.MoveTo(x, y); else crest.LineTo(x, y);
        }
        c.DrawPath(crest, lip);
    }

    /// <summary>The floor's top board: a straight plank face with a light front edge and a joint every half tile.</summary>
    private static void BoardTop(SKCanvas c, int w, Look look)
    {
        using var plank = new SKPath();
        plank.AddRect(new SKRect(0, 8, w, 40));
        Draw.Shape(c, plank, look.CapTop, look.CapBottom, 0);
        using var front = Draw.FillPaint(Draw.Lighter(look.CapTop, 0.3));
        c.DrawRect(new SKRect(0, 8, w, 13), front);
        using var line = Draw.StrokePaint(look.CapLine, 3);
        line.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(0, 40, w, 40, line);
        using var joint = Draw.StrokePaint(Draw.WithAlpha(look.CapLine, 160), 3);
        joint.StrokeCap = SKStrokeCap.Butt;
        foreach (var x in new[] { w * 0.5f })
            c.DrawLine(x, 13, x, 40, joint);
    }

    /// <summary>The body tile under the top one, two units deep, repeating both ways.</summary>
    private static void Body(SKCanvas c, int w, int h, Look look)
    {
        using var fill = Draw.FillPaint(look.SoilFill);
        c.DrawRect(new SKRect(0, 0, w, h), fill);
        if (look.Cap == Cap.Boards) Boards(c, w, h, 0, 1, look);
        else Pebbles(c, w, h, -6, 0x501F, 16, true, look);
    }

    /// <summary>The end of a ground strip at a gap, three units deep (a top tile and a body tile below it): a straight wall with its outline on the open side and the
    /// top's lip rounded over it. Drawn for the left end and mirrored for the right.</summary>
    private static void Edge(SKCanvas c, int w, int h, bool left, Look look)
    {
        c.Save();
        if (!left)
        {
            c.Translate(w, 0);
            c.Scale(-1, 1);
        }
        using var soil = new SKPath();
        soil.AddRect(new SKRect(8, 14, w + 20, h + 20));
        // The same shading as a top tile over a body tile: darkening over the first unit, then even.
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 14), new SKPoint(0, 100), new[] { look.SoilTop, look.SoilFill }, SKShaderTileMode.Clamp);
            c.DrawPath(soil, fill);
        }
        using (var wall = Draw.StrokePaint(Draw.Darker(look.SoilBottom, 0.4), 4)) c.DrawPath(soil, wall);
        using var lip = look.Cap == Cap.Boards ? Draw.Round(4, 8, w + 40, 32, 5) : Draw.Round(1, 6, w + 40, 32, 15);
        Draw.Shape(c, lip, look.CapTop, look.CapBottom, 3, look.CapLine);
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
