/*
 * Turns a ClipDef into two entries of an OutputSet: a PNG atlas with the pictures of its parts,
 * and a JSON text that says where each part lies in the atlas and how each frame places it. Write
 * renders the parts, gets their positions from AtlasPacker, draws the atlas and passes the same
 * positions to ToJson; image and text agree only because both use one Pack result. Parts are
 * sorted by ordinal name in both, while sequences, frames and placements keep the clip's own
 * order.
 */
using System.Text;
using Quillbee.AssetTool.Art;
using SkiaSharp;

namespace Quillbee.AssetTool.Clips;

/// <summary>Writes a clip as clips/NAME.png (the packed parts) and clips/NAME.json (parts and frames).</summary>
internal static class ClipWriter
{
    /// <summary>
    /// The caller owns the returned images and has to dispose them. Two parts with the same name
    /// make ToDictionary throw.
    /// </summary>
    public static Dictionary<string, SKImage> RenderParts(ClipDef clip) =>
        clip.Parts.ToDictionary(p => p.Name, p => Picture.Render(p.Width, p.Height, c => p.Paint(c, p.Width, p.Height)), StringComparer.Ordinal);

    public static void Write(ClipDef clip, OutputSet output)
    {
        var images = RenderParts(clip);
        var (w, h, at) = AtlasPacker.Pack(clip.Parts);
        using var atlas = Picture.Render(w, h, c =>
        {
            foreach (var p in clip.Parts.OrderBy(p => p.Name, StringComparer.Ordinal))
                c.DrawImage(images[p.Name], at[p.Name].X, at[p.Name].Y);
        });
        // The atlas callback reads these images, so they can go only after the atlas has been
        // rendered.
        foreach (var img in images.Values) img.Dispose();
        output.Add($"clips/{clip.Name}.png", Picture.Png(atlas));
        output.AddText($"clips/{clip.Name}.json", ToJson(clip, at));
    }

    /// <summary>
    /// Looks up each part's name in the positions, so a part missing there makes the call fail.
    /// Line ends are written as \n by hand, which keeps the text the same on every platform.
    /// </summary>
    public static string ToJson(ClipDef clip, IReadOnlyDictionary<string, (int X, int Y)> at)
    {
        var b = new StringBuilder();
        b.Append("{\n");
        b.Append("  \"name\": ").Append(Json.Str(clip.Name)).Append(",\n");
        b.Append("  \"frameRate\": ").Append(ClipDef.FrameRate).Append(",\n");
        b.Append("  \"pixelsPerUnit\": ").Append(ClipDef.PixelsPerUnit).Append(",\n");
        b.Append("  \"atlas\": ").Append(Json.Str(clip.Name + ".png")).Append(",\n");
        b.Append("  \"parts\": [\n");
        var parts = clip.Parts.OrderBy(p => p.Name, StringComparer.Ordinal).ToList();
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            b.Append("    { \"name\": ").Append(Json.Str(p.Name))
                .Append(", \"x\": ").Append(at[p.Name].X).Append(", \"y\": ").Append(at[p.Name].Y)
                .Append(", \"w\": ").Append(p.Width).Append(", \"h\": ").Append(p.Height)
                .Append(", \"pivot\": [").Append(Json.Num(p.PivotX)).Append(", ").Append(Json.Num(p.PivotY)).Append("] }")
                .Append(i + 1 < parts.Count ? ",\n" : "\n");
        }
        b.Append("  ],\n");
        b.Append("  \"sequences\": [\n");
        for (var s = 0; s < clip.Sequences.Count; s++)
        {
            var seq = clip.Sequences[s];
            b.Append("    {\n      \"name\": ").Append(Json.Str(seq.Name)).Append(",\n");
            b.Append("      \"loop\": ").Append(seq.Loop ? "true" : "false").Append(",\n");
            b.Append("      \"frames\": [\n");
            for (var f = 0; f < seq.Frames.Count; f++)
            {
                b.Append("        { \"parts\": [");
                var frame = seq.Frames[f];
                for (var k = 0; k < frame.Count; k++)
                {
                    if (k > 0) b.Append(',');
                    b.Append(' ').Append(PlacementJson(frame[k]));
                }
                b.Append(" ] }").Append(f + 1 < seq.Frames.Count ? ",\n" : "\n");
            }
            b.Append("      ]\n    }").Append(s + 1 < clip.Sequences.Count ? ",\n" : "\n");
        }
        b.Append("  ]\n}\n");
        return b.ToString();
    }

    private static string PlacementJson(Placement p)
    {
        var b = new StringBuilder("{ \"part\": ").Append(Json.Str(p.Part));
        b.Append(", \"x\": ").Append(Json.Num(p.At.X)).Append(", \"y\": ").Append(Json.Num(p.At.Y));
        // Rotation and scales are compared as formatted text, so whatever Json.Num prints as 0 (or
        // 1 for a scale) is left out. A reader must therefore take 0, 1, 1 and white as defaults.
        var rot = Json.Num(p.At.Rot);
        if (rot != "0") b.Append(", \"rot\": ").Append(rot);
        var sx = Json.Num(p.At.Sx);
        if (sx != "1") b.Append(", \"sx\": ").Append(sx);
        var sy = Json.Num(p.At.Sy);
        if (sy != "1") b.Append(", \"sy\": ").Append(sy);
        if (p.Tint != SKColors.White)
        {
            // Red, green, blue, then alpha only if it isn't 255: (236, 226, 214) gives #ECE2D6,
            // and with alpha 128 it gives #ECE2D680.
            b.Append(", \"color\": \"#").Append(p.Tint.Red.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)).Append(p.Tint.Green.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)).Append(p.Tint.Blue.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            if (p.Tint.Alpha != 255) b.Append(p.Tint.Alpha.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            b.Append('"');
        }
        return b.Append(" }").ToString();
    }
}
