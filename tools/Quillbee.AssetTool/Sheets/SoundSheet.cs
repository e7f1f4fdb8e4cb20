/*
 * Draws one strip per sound, with a text line of its measurements above the waveform, and returns
 * the image with those same lines. The samples come from SoundBank.Render, so the sheet shows the
 * final 16-bit result after fading and levelling. The lines are gathered while the image is being
 * drawn, so the list is complete only once Picture.Render has returned.
 */
using System.Globalization;
using Quillbee.AssetTool.Art;
using Quillbee.AssetTool.Sounds;
using SkiaSharp;

namespace Quillbee.AssetTool.Sheets;

/// <summary>Every sound as a waveform with its length, peak and RMS, so that levels, fades and tails can be seen.</summary>
internal static class SoundSheet
{
    private const int Width = 1900;
    private const int Row = 96;

    public static (SKImage Image, IReadOnlyList<string> Lines) Build()
    {
        var sounds = SoundBank.All().Select(d => (d, Samples: SoundBank.Render(d))).ToList();
        var lines = new List<string>();
        var image = Picture.Render(Width, sounds.Count * Row + 20, c =>
        {
            c.Clear(Draw.Hex("F4EFE6"));
            using var font = new SKFont(Fonts.BoldFace, 18) { Hinting = SKFontHinting.None, Edging = SKFontEdging.Antialias };
            using var ink = Draw.FillPaint(Draw.Hex("3A2A22"));
            using var wave = Draw.FillPaint(Draw.Hex("E07B2E"));
            using var axis = Draw.StrokePaint(Draw.Hex("C9BBA8"), 1);
            for (var k = 0; k < sounds.Count; k++)
            {
                var (def, s) = sounds[k];
                // Maps 16-bit values to -1 up to just under 1, the scale the Loudness methods work
                // on.
                var x = s.Select(v => v / 32768.0).ToArray();
                var line = string.Create(CultureInfo.InvariantCulture,
                    $"{def.Name}: {x.Length / 44100.0:0.000} s, peak {Loudness.ToDb(Loudness.Peak(x)):0.00} dBFS, RMS {Loudness.ToDb(Loudness.Rms(x)):0.00} dBFS{(def.Loop ? ", loop" : "")}");
                lines.Add(line);
                var top = 10 + k * Row;
                c.DrawText(line, 10, top + 20, SKTextAlign.Left, font, ink);
                // Full scale reaches from top + 26 to top + 90, clear of the text baseline at top
                // + 20 and inside the 96-pixel row.
                var mid = top + 58f;
                const float half = 32;
                const int left = 10, span = Width - 20;
                c.DrawLine(left, mid, left + span, mid, axis);
                for (var px = 0; px < span; px++)
                {
                    // The product is taken as long because 1880 columns times more than about 1.14
                    // million samples, some 26 seconds, would overflow an int.
                    var a = (int)((long)px * x.Length / span);
                    // At least one sample per column, so a clip with fewer samples than columns
                    // still draws without gaps.
                    var b = Math.Max(a + 1, (int)((long)(px + 1) * x.Length / span));
                    // Starting both at 0 joins each bar to the axis, and the extra half pixel
                    // below keeps silence visible.
                    double lo = 0, hi = 0;
                    for (var i = a; i < b && i < x.Length; i++) { lo = Math.Min(lo, x[i]); hi = Math.Max(hi, x[i]); }
                    c.DrawRect(new SKRect(left + px, mid - (float)(hi * half), left + px + 1, mid - (float)(lo * half) + 0.5f), wave);
                }
            }
        });
        return (image, lines);
    }
}
