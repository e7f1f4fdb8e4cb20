using Quillbee.AssetTool.Art;
using SkiaSharp;

namespace Quillbee.AssetTool.Sprites;

/// <summary>The balance level's own pieces: the spikes on the face of its shut door.</summary>
internal static class PuzzleSprites
{
    public static IEnumerable<SpriteDef> All()
    {
        // 0.3 × 1.8 units, pointing right (+x), towards a cat coming from the right; the door turns them away
        // with its panel.
        yield return new SpriteDef("door_spikes", 30, 180, DoorSpikes);
    }

    private static void DoorSpikes(SKCanvas c, int w, int h)
    {
        // The same metal and red tips as the spikes of the pits.
        using var bar = Draw.Round(3, 4, 8, h - 8, 3);
        Draw.Shape(c, bar, Palette.MetalDark, Draw.Darker(Palette.MetalDark, 0.2), 2, Draw.Hex("3A3F48"));
        const int spikes = 6;
        var sh = (h - 12) / (float)spikes;
        for (var i = 0; i < spikes; i++)
        {
            var y = 6 + i * sh;
            using var spike = Draw.Poly((8, y + 2), (w - 4, y + sh / 2), (8, y + sh - 2));
            Draw.Shape(c, spike, Palette.Metal, Palette.MetalDark, 2, Draw.Hex("3A3F48"));
            using var tip = Draw.Poly((w - 11, y + sh / 2 - 3), (w - 4, y + sh / 2), (w - 11, y + sh / 2 + 3));
            Draw.Flat(c, tip, Palette.Alarm);
        }
    }
}
