/*
 * Runs the real game in a child process whose environment hides the system's fonts, then judges
 * the text by the pixels of a screenshot. One test expects the game's own fonts to draw both
 * scripts; the other removes those fonts as well and expects a single message and a picture
 * without text. Label positions are given in a 1920×1080 layout and scaled to the 1280×720
 * picture.
 */
using Quillbee.Desktop.Platform;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Drawing;

namespace Quillbee.Desktop.Tests.Platform;

/// <summary>The game on a machine with no fonts: fontconfig knows none and <c>fc-match</c> is not on the path.</summary>
public sealed class NoFontTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-nofont").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private Dictionary<string, string> NoSystemFonts()
    {
        var conf = Path.Combine(_temp, "fonts.conf");
        File.WriteAllText(conf, "<?xml version=\"1.0\"?>\n<!DOCTYPE fontconfig SYSTEM \"fonts.dtd\">\n<fontconfig></fontconfig>\n");
        // The empty folder becomes the whole PATH, so a program looked up by name, such as
        // fc-match, is not found.
        var bin = Directory.CreateDirectory(Path.Combine(_temp, "bin")).FullName;
        return new Dictionary<string, string> { ["FONTCONFIG_FILE"] = conf, ["PATH"] = bin };
    }

    [WindowFact]
    public void Without_system_fonts_the_game_draws_latin_and_chinese_with_its_own()
    {
        var shot = Path.Combine(_temp, "shot.png");
        var (code, output) = GameProcess.Run(_temp, window: true, NoSystemFonts(), "--demo", "--window", "1280x720", "--frames", "5", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("text:", output);
        var picture = PngCodec.Load(shot);
        // Layout to picture scale, 2/3: a label at x 40 starts at pixel column 26.
        var k = 720 / 1080f;
        int Ink(float x, float y, float w, float h)
        {
            var n = 0;
            for (var py = (int)(y * k); py < (int)((y + h) * k); py++)
            for (var px = (int)(x * k); px < (int)((x + w) * k); px++)
            {
                var c = picture.GetPixel(px, py);
                // Ink is a nearly white pixel: all three channels must exceed 0.8, so coloured
                // sprites and dim edges don't count.
                if (c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) n++;
            }
            return n;
        }
        // 520 × 90 layout units make 20800 picture pixels, so the 3% limit below is 624 pixels and
        // the 0.5% limit is 104.
        var area = 520 * 90 * k * k;
        var latin = Ink(40, 40, 760, 90);
        var chinese = Ink(1920 - 40 - 520, 40, 520, 90);
        var marks = Ink(1920 - 40 - 520, 150, 520, 90);
        Assert.True(latin > area * 0.03, $"Latin label ink {latin}");
        Assert.True(marks > area * 0.005, $"question marks ink {marks}");
        // Without a CJK face the Chinese label would be drawn as the question marks below it, pixel for pixel.
        var differ = 0;
        // The marks sit 110 layout units under the Chinese label, so each pixel of rows 26 to 85
        // is compared with the one 73 rows below it.
        for (var py = (int)(40 * k); py < (int)(130 * k); py++)
        for (var px = (int)((1920 - 560) * k); px < (int)((1920 - 40) * k); px++)
            if (picture.GetPixel(px, py) != picture.GetPixel(px, py + (int)(110 * k))) differ++;
        Assert.True(differ > area * 0.03, $"the Chinese label differs from the question marks in {differ} pixels only; chinese ink {chinese}");
    }

    [WindowFact]
    public void Without_its_fonts_folder_and_without_system_fonts_the_game_runs_draws_no_text_and_says_so_once()
    {
        var content = Path.Combine(_temp, "content");
        // The fonts are deleted from a copy, because the content folder found here is shared with
        // other runs.
        Copy(ContentFolder.Find()!, content);
        Directory.Delete(Path.Combine(content, FontLibrary.FOLDER), recursive: true);
        var shot = Path.Combine(_temp, "shot.png");
        var (code, output) = GameProcess.Run(_temp, window: true, NoSystemFonts(),
            "--demo", "--content", content, "--window", "1280x720", "--frames", "5", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Single(output.Split('\n'), l => l.Contains(FontLibrary.MISSING_MESSAGE));
        var picture = PngCodec.Load(shot);
        // The Latin label's corner holds only the background now; the sprites are drawn as ever.
        for (var y = 20; y < 80; y++)
        for (var x = 20; x < 500; x++)
            Assert.True(Near(DemoScene.BACKGROUND, picture.GetPixel(x, y)), $"({x},{y}) is {picture.GetPixel(x, y).ToHex()}");
        // 720 pixels cover 10.8 world units, about 66.7 pixels each, counted from the picture's
        // centre at (640, 360); y is subtracted because picture rows run downwards.
        var red = picture.GetPixel((int)(640 + DemoScene.RED_AT.X * 720 / 10.8f), (int)(360 - DemoScene.RED_AT.Y * 720 / 10.8f));
        Assert.True(Near(DemoScene.RED, red), red.ToHex());
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // File.Copy does not create folders, so the target and its subfolders must exist before
        // the loop below.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Allows 3 steps of 255 per channel for rounding in drawing and in the screenshot; alpha is
    /// not compared.
    /// </summary>
    private static bool Near(Quillbee.Engine.Color a, Quillbee.Engine.Color b) =>
        MathF.Abs(a.R - b.R) <= 3 / 255f && MathF.Abs(a.G - b.G) <= 3 / 255f && MathF.Abs(a.B - b.B) <= 3 / 255f;
}
