using Quillbee.AssetTool.Art;
using Quillbee.AssetTool.Sprites;
using SkiaSharp;

namespace Quillbee.AssetTool.Promo;

/// <summary>
/// The art of the more-games catalogue: square app icons (the game's own one goes into the content as
/// <c>game_icon</c>; the sample catalogue's, for the local catalogue server) and the frames of the sample video.
/// </summary>
internal static class PromoArt
{
    public const int ICON = 300;
    public const int VIDEO_WIDTH = 320;
    public const int VIDEO_HEIGHT = 180;
    public const int VIDEO_FRAMES = 72;

    /// <summary>The sample catalogue's games: icon file stem (the last part of the package id), colours, letter.</summary>
    public static readonly (string Name, string Top, string Bottom, string Letter)[] Games =
    [
        ("foxtrail", "FFB36B", "E0662B", "F"),
        ("owlnight", "8FA7FF", "4A55C9", "O"),
        ("frogpond", "9BE77A", "3E9E3A", "P"),
        ("beehive", "FFE27A", "E39B12", "B"),
        ("catnap", "F7A8C8", "C7508A", "C"),
        ("moleworks", "C9A27A", "7A5234", "M"),
        ("game", "FFC56B", "F08A24", "Q"),
    ];

    public static SpriteDef GameIconSprite() =>
        new("game_icon", ICON, ICON, (c, w, h) => Icon(c, Draw.Hex("FFC56B"), Draw.Hex("F08A24"), "Q"));

    public static void Icon(SKCanvas c, SKColor top, SKColor bottom, string letter)
    {
        using var tile = Draw.Round(10, 10, ICON - 20, ICON - 20, 64);
        Draw.DropShadow(c, tile, 0, 6, 5, 70);
        Draw.Shape(c, tile, top, bottom, 8, Draw.Darker(bottom, 0.45));
        Draw.Sheen(c, tile, 80, 0.45f);
        // Two paws and the letter: the publisher's house look.
        using var paw = Draw.FillPaint(Draw.WithAlpha(SKColors.White, 90));
        c.DrawOval(70, 230, 26, 22, paw);
        c.DrawOval(230, 80, 22, 19, paw);
        Fonts.Caption(c, letter, 190, ICON / 2f, 218, SKColors.White, Draw.Darker(bottom, 0.5), 14);
    }

    public static void Write(OutputSet output)
    {
        foreach (var (name, top, bottom, letter) in Games)
        {
            using var image = Picture.Render(ICON, ICON, c => Icon(c, Draw.Hex(top), Draw.Hex(bottom), letter));
            output.Add($"app/imgs/{name}.png", Picture.Png(image));
        }
        for (var f = 0; f < VIDEO_FRAMES; f++)
        {
            var frame = f;
            using var image = Picture.Render(VIDEO_WIDTH, VIDEO_HEIGHT, c => VideoFrame(c, frame));
            output.Add($"frames/frame_{f:D3}.png", Picture.Png(image));
        }
    }

    /// <summary>One frame of the sample trailer: a ball hops across a meadow while the sun sinks; the frame number in a corner.</summary>
    public static void VideoFrame(SKCanvas c, int frame)
    {
        var t = frame / (float)(VIDEO_FRAMES - 1);
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, VIDEO_HEIGHT),
                [Draw.Mix(Palette.SkyTop, Draw.Hex("F7A56B"), t), Palette.SkyBottom], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, VIDEO_WIDTH, VIDEO_HEIGHT, sky);
        }
        using (var sun = Draw.FillPaint(Draw.Hex("FFD34D"))) c.DrawCircle(250, 30 + 70 * t, 22, sun);
        using (var hill = Draw.Smooth((0, 130), (80, 118), (170, 128), (260, 112), (320, 124), (320, 180), (0, 180)))
            Draw.Flat(c, hill, Palette.HillNear);
        var x = 20 + (VIDEO_WIDTH - 40) * t;
        var hop = MathF.Abs(MathF.Sin(t * MathF.PI * 4));
        var y = 120 - 60 * hop;
        using (var ball = Draw.Oval(x, y, 16, 16)) Draw.Shape(c, ball, Draw.Hex("FF8A5B"), Draw.Hex("D9482B"), 3, Draw.Hex("7A2A18"));
        Fonts.Caption(c, frame.ToString("D2", System.Globalization.CultureInfo.InvariantCulture), 26, 290, 170, SKColors.White, Draw.Hex("4A2E1C"), 5);
    }
}
