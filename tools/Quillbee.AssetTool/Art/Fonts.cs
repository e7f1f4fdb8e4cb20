using System.Diagnostics;
using SkiaSharp;

namespace Quillbee.AssetTool.Art;

/// <summary>
/// The one font drawn into pictures: DejaVu Sans Bold, looked up with fc-match and loaded from its file, so
/// that two machines with the same font file draw the same letters.
/// </summary>
internal static class Fonts
{
    private static readonly Lazy<SKTypeface> Bold = new(LoadBold);

    public static SKTypeface BoldFace => Bold.Value;

    public static string? FindBoldFile()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f %{file} \"DejaVu Sans:bold\"")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var proc = Process.Start(psi);
            if (proc != null)
            {
                var file = proc.StandardOutput.ReadToEnd().Trim();
                proc.WaitForExit();
                if (proc.ExitCode == 0 && file.Contains("DejaVuSans-Bold", StringComparison.Ordinal) && File.Exists(file))
                    return file;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this machine: look in the usual font folders below.
        }
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(dir)) continue;
            var hit = Directory.EnumerateFiles(dir, "DejaVuSans-Bold.ttf", SearchOption.AllDirectories)
                .Order(StringComparer.Ordinal).FirstOrDefault();
            if (hit != null) return hit;
        }
        return null;
    }

    private static SKTypeface LoadBold()
    {
        var file = FindBoldFile() ?? throw new InvalidOperationException(
            "DejaVu Sans Bold not found (install fonts-dejavu-core): the pictures with text need it");
        return SKTypeface.FromFile(file) ?? throw new InvalidOperationException($"cannot read font {file}");
    }

    /// <summary>The outline of <paramref name="text"/> centred on (cx, baseline).</summary>
    public static SKPath TextPath(string text, float size, float cx, float baseline)
    {
        using var font = new SKFont(BoldFace, size) { Subpixel = false, Hinting = SKFontHinting.None, Edging = SKFontEdging.Antialias };
        var width = font.MeasureText(text);
        return font.GetTextPath(text, new SKPoint(cx - width / 2, baseline));
    }

    /// <summary>Text filled in <paramref name="fill"/> with a rounded outline, the way captions on buttons look.</summary>
    public static void Caption(SKCanvas c, string text, float size, float cx, float baseline, SKColor fill, SKColor outline, float outlineWidth)
    {
        using var path = TextPath(text, size, cx, baseline);
        if (outlineWidth > 0)
        {
            using var stroke = Draw.StrokePaint(outline, outlineWidth);
            c.DrawPath(path, stroke);
        }
        using var f = Draw.FillPaint(fill);
        c.DrawPath(path, f);
    }
}
