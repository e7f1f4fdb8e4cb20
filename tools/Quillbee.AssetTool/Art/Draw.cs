using SkiaSharp;

namespace Quillbee.AssetTool.Art;

/// <summary>
/// The house style in a few calls: a shape is filled with a gentle vertical gradient and edged with a soft
/// outline a few shades darker than its lower colour; props and characters sit on a light shadow.
/// </summary>
internal static class Draw
{
    public static SKColor Hex(string rgb)
    {
        var s = rgb.TrimStart('#');
        var v = Convert.ToUInt32(s, 16);
        return s.Length == 8
            ? new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>The colour scaled towards black by <paramref name="amount"/> (0 keeps it).</summary>
    public static SKColor Darker(SKColor c, double amount) =>
        new((byte)(c.Red * (1 - amount)), (byte)(c.Green * (1 - amount)), (byte)(c.Blue * (1 - amount)), c.Alpha);

    /// <summary>The colour moved towards white by <paramref name="amount"/>.</summary>
    public static SKColor Lighter(SKColor c, double amount) =>
        new((byte)(c.Red + (255 - c.Red) * amount), (byte)(c.Green + (255 - c.Green) * amount),
            (byte)(c.Blue + (255 - c.Blue) * amount), c.Alpha);

    public static SKColor WithAlpha(SKColor c, byte alpha) => c.WithAlpha(alpha);

    public static SKColor Mix(SKColor a, SKColor b, double t) =>
        new((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKPaint FillPaint(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint StrokePaint(SKColor color, float width) => new()
    {
        IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>Fills <paramref name="path"/> top to bottom from <paramref name="top"/> to <paramref name="bottom"/>
    /// and strokes it with a darker edge (no edge when <paramref name="outline"/> is 0).</summary>
    public static void Shape(SKCanvas c, SKPath path, SKColor top, SKColor bottom, float outline, SKColor? line = null)
    {
        var b = path.Bounds;
        using (var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
                new[] { top, bottom }, SKShaderTileMode.Clamp);
            c.DrawPath(path, fill);
        }
        if (outline <= 0) return;
        using var stroke = StrokePaint(line ?? Darker(bottom, 0.45), outline);
        c.DrawPath(path, stroke);
    }

    public static void Flat(SKCanvas c, SKPath path, SKColor color)
    {
        using var p = FillPaint(color);
        c.DrawPath(path, p);
    }

    /// <summary>A soft white sheen over the upper part of a shape, clipped to it.</summary>
    public static void Sheen(SKCanvas c, SKPath path, byte alpha = 70, float share = 0.45f)
    {
        var b = path.Bounds;
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Top + b.Height * share),
            new[] { new SKColor(255, 255, 255, alpha), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp);
        c.DrawRect(b, p);
        c.Restore();
    }

    /// <summary>A blurred copy of the shape, offset down, drawn before the shape itself.</summary>
    public static void DropShadow(SKCanvas c, SKPath path, float dx, float dy, float blur, byte alpha)
    {
        using var p = new SKPaint
        {
            IsAntialias = true, Color = new SKColor(40, 24, 10, alpha),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
        };
        c.Save();
        c.Translate(dx, dy);
        c.DrawPath(path, p);
        c.Restore();
    }

    /// <summary>A flat oval shadow on the ground.</summary>
    public static void GroundShadow(SKCanvas c, SKRect oval, byte alpha)
    {
        using var p = new SKPaint
        {
            IsAntialias = true, Color = new SKColor(40, 24, 10, alpha),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, oval.Height * 0.25f),
        };
        c.DrawOval(oval, p);
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath Round(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Poly(params (float X, float Y)[] pts)
    {
        var p = new SKPath();
        p.MoveTo(pts[0].X, pts[0].Y);
        for (var i = 1; i < pts.Length; i++) p.LineTo(pts[i].X, pts[i].Y);
        p.Close();
        return p;
    }

    /// <summary>A closed shape through the points with rounded (quadratic) corners.</summary>
    public static SKPath Smooth(params (float X, float Y)[] pts)
    {
        var p = new SKPath();
        var n = pts.Length;
        (float X, float Y) Mid(int i, int j) => ((pts[i].X + pts[j].X) / 2, (pts[i].Y + pts[j].Y) / 2);
        var start = Mid(n - 1, 0);
        p.MoveTo(start.X, start.Y);
        for (var i = 0; i < n; i++)
        {
            var m = Mid(i, (i + 1) % n);
            p.QuadTo(pts[i].X, pts[i].Y, m.X, m.Y);
        }
        p.Close();
        return p;
    }

    public static void Line(SKCanvas c, SKColor color, float width, params (float X, float Y)[] pts)
    {
        using var path = new SKPath();
        path.MoveTo(pts[0].X, pts[0].Y);
        for (var i = 1; i < pts.Length; i++) path.LineTo(pts[i].X, pts[i].Y);
        using var p = StrokePaint(color, width);
        c.DrawPath(path, p);
    }

    public static void Curve(SKCanvas c, SKColor color, float width, (float X, float Y) a, (float X, float Y) ctrl, (float X, float Y) b)
    {
        using var path = new SKPath();
        path.MoveTo(a.X, a.Y);
        path.QuadTo(ctrl.X, ctrl.Y, b.X, b.Y);
        using var p = StrokePaint(color, width);
        c.DrawPath(path, p);
    }
}
