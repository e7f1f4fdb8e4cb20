/*
 * Runs the game as a child process under a fontconfig setup without fonts, then judges it by its
 * exit code, its output and a screenshot. All files go into a temporary folder that is deleted
 * after the test.
 */
using Quillbee.Desktop.Platform;
using Quillbee.Engine.Drawing;

namespace Quillbee.Desktop.Tests.Platform;

public sealed class NoFontTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-nofont").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [WindowFact]
    public void Without_any_font_the_game_runs_draws_no_text_and_says_once_what_to_install()
    {
        // A fontconfig that knows no font at all: what a machine without font packages looks like.
        var conf = Path.Combine(_temp, "fonts.conf");
        File.WriteAllText(conf, "<?xml version=\"1.0\"?>\n<!DOCTYPE fontconfig SYSTEM \"fonts.dtd\">\n<fontconfig></fontconfig>\n");
        var shot = Path.Combine(_temp, "shot.png");
        // The variable is handed to the child process, so the test process keeps its own font
        // setup.
        var (code, output) = GameProcess.Run(_temp, window: true, new Dictionary<string, string> { ["FONTCONFIG_FILE"] = conf },
            "--demo", "--window", "1280x720", "--frames", "5", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Single(output.Split('\n'), l => l.Contains(FontLibrary.MISSING_MESSAGE));
        var picture = PngCodec.Load(shot);
        // The Latin label's corner holds only the background now; the sprites are drawn as ever.
        for (var y = 20; y < 80; y++)
        for (var x = 20; x < 500; x++)
            Assert.True(Near(DemoScene.BACKGROUND, picture.GetPixel(x, y)), $"({x},{y}) is {picture.GetPixel(x, y).ToHex()}");
        // The 720 pixel rows show 10.8 world units, about 66.7 pixels each, with the origin at
        // (640, 360). World point (1, 1) would land on pixel (706, 293), as y is subtracted
        // because rows count downwards.
        var red = picture.GetPixel((int)(640 + DemoScene.RED_AT.X * 720 / 10.8f), (int)(360 - DemoScene.RED_AT.Y * 720 / 10.8f));
        Assert.True(Near(DemoScene.RED, red), red.ToHex());
    }

    /// <summary>
    /// Allows each colour channel to differ by three steps of 255; alpha is not compared.
    /// </summary>
    private static bool Near(Quillbee.Engine.Color a, Quillbee.Engine.Color b) =>
        MathF.Abs(a.R - b.R) <= 3 / 255f && MathF.Abs(a.G - b.G) <= 3 / 255f && MathF.Abs(a.B - b.B) <= 3 / 255f;
}
