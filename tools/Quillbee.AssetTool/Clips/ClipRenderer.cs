using SkiaSharp;

namespace Quillbee.AssetTool.Clips;

/// <summary>Draws one frame of a clip the way the game places parts, for contact sheets and previews.</summary>
internal static class ClipRenderer
{
    /// <summary>Draws <paramref name="frame"/> with the clip's origin at (ox, oy) canvas pixels; <paramref name="scale"/>
    /// is canvas pixels per world unit, <paramref name="mirror"/> shows it facing left.</summary>
    public static void DrawFrame(SKCanvas c, IReadOnlyDictionary<string, SKImage> images, ClipDef clip, IReadOnlyList<Placement> frame,
        float ox, float oy, float scale, bool mirror = false)
    {
        var partScale = scale / ClipDef.PixelsPerUnit;
        foreach (var pl in frame)
        {
            var part = clip.Part(pl.Part);
            var img = images[pl.Part];
            c.Save();
            c.Translate(ox, oy);
            if (mirror) c.Scale(-1, 1);
            c.Translate((float)(pl.At.X * scale), (float)(-pl.At.Y * scale));
            c.RotateDegrees((float)-pl.At.Rot);
            c.Scale((float)pl.At.Sx * partScale, (float)pl.At.Sy * partScale);
            using var paint = new SKPaint { IsAntialias = true };
            if (pl.Tint != SKColors.White)
            {
                var t = pl.Tint;
                paint.ColorFilter = SKColorFilter.CreateColorMatrix(new[]
                {
                    t.Red / 255f, 0, 0, 0, 0,
                    0, t.Green / 255f, 0, 0, 0,
                    0, 0, t.Blue / 255f, 0, 0,
                    0, 0, 0, t.Alpha / 255f, 0,
                });
            }
            var dx = (float)(-part.PivotX * part.Width);
            var dy = (float)(-(1 - part.PivotY) * part.Height);
            c.DrawImage(img, new SKRect(dx, dy, dx + part.Width, dy + part.Height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
            c.Restore();
        }
    }

    /// <summary>The world-space box (left, bottom, right, top) that covers every part of every frame.</summary>
    public static (double L, double B, double R, double T) Bounds(ClipDef clip)
    {
        double l = double.MaxValue, b = double.MaxValue, r = double.MinValue, t = double.MinValue;
        foreach (var seq in clip.Sequences)
        foreach (var frame in seq.Frames)
        foreach (var pl in frame)
        {
            var part = clip.Part(pl.Part);
            var w = part.Width / (double)ClipDef.PixelsPerUnit;
            var h = part.Height / (double)ClipDef.PixelsPerUnit;
            foreach (var (cx, cy) in new[] { (0.0, 0.0), (1.0, 0.0), (0.0, 1.0), (1.0, 1.0) })
            {
                var lx = (cx - part.PivotX) * w * pl.At.Sx;
                var ly = (cy - part.PivotY) * h * pl.At.Sy;
                var cos = DetMath.CosDeg(pl.At.Rot);
                var sin = DetMath.SinDeg(pl.At.Rot);
                var x = pl.At.X + cos * lx - sin * ly;
                var y = pl.At.Y + sin * lx + cos * ly;
                l = Math.Min(l, x); r = Math.Max(r, x); b = Math.Min(b, y); t = Math.Max(t, y);
            }
        }
        return (l, b, r, t);
    }
}
