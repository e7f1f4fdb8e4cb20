using System.Numerics;

namespace Quillbee.Bench.Desktop;

/// <summary>
/// What both programs draw each frame: 2,000 sprites (four 32-pixel pictures, tinted, some half transparent) and
/// 200 text labels, at the same window pixels in a 1280×720 window. Positions come from a fixed seed.
/// </summary>
internal static class BenchLayout
{
    public const int WIDTH = 1280, HEIGHT = 720, SPRITES = 2000, LABELS = 200, PICTURES = 4, PICTURE_SIZE = 32, FONT_PIXELS = 24;

    /// <summary>World units per window pixel: the view is 10.8 units high.</summary>
    public const float UNITS_PER_PIXEL = 10.8f / HEIGHT;

    public readonly record struct SpriteDraw(int Picture, Vector2 Pixel, float Scale, float Rotation, Vector4 Tint);

    public readonly record struct LabelDraw(string Text, Vector2 Pixel);

    public static readonly SpriteDraw[] Sprites = MakeSprites();
    public static readonly LabelDraw[] Labels = MakeLabels();

    /// <summary>Straight-alpha RGBA pixels of picture <paramref name="i"/>: a soft disc in its own colour.</summary>
    public static byte[] Picture(int i)
    {
        var px = new byte[PICTURE_SIZE * PICTURE_SIZE * 4];
        var (r, g, b) = i switch { 0 => (230, 80, 60), 1 => (60, 170, 90), 2 => (70, 110, 230), _ => (240, 200, 60) };
        for (var y = 0; y < PICTURE_SIZE; y++)
        for (var x = 0; x < PICTURE_SIZE; x++)
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(PICTURE_SIZE / 2f));
            var a = Math.Clamp((PICTURE_SIZE / 2f - d) / 2f, 0, 1);
            var o = (y * PICTURE_SIZE + x) * 4;
            px[o] = (byte)r;
            px[o + 1] = (byte)g;
            px[o + 2] = (byte)b;
            px[o + 3] = (byte)(a * 255);
        }
        return px;
    }

    private static SpriteDraw[] MakeSprites()
    {
        var random = new Random(20261223);
        var list = new SpriteDraw[SPRITES];
        for (var i = 0; i < SPRITES; i++)
        {
            var alpha = random.Next(4) == 0 ? 0.5f : 1f;
            list[i] = new SpriteDraw(random.Next(PICTURES), new Vector2(random.Next(16, WIDTH - 16), random.Next(16, HEIGHT - 16)),
                0.5f + (float)random.NextDouble(), (float)(random.NextDouble() * Math.PI * 2),
                new Vector4(0.6f + 0.4f * (float)random.NextDouble(), 0.6f + 0.4f * (float)random.NextDouble(), 1, alpha));
        }
        return list;
    }

    private static LabelDraw[] MakeLabels()
    {
        var random = new Random(7);
        var list = new LabelDraw[LABELS];
        for (var i = 0; i < LABELS; i++)
            list[i] = new LabelDraw(i % 5 == 0 ? $"星期{i % 7} 第{i}关" : $"Level {i}: coins {i * 37}", new Vector2(random.Next(0, WIDTH - 220), random.Next(0, HEIGHT - 30)));
        return list;
    }
}
