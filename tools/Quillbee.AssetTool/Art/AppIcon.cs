using Quillbee.AssetTool.Clips;
using SkiaSharp;

namespace Quillbee.AssetTool.Art;

/// <summary>The desktop icon: the cat's happy face on a round sky-blue badge, drawn from the cat's own parts.</summary>
internal static class AppIcon
{
    public const int SIZE = 256;

    public static byte[] Png()
    {
        var parts = CatArt.Parts().ToDictionary(p => p.Name);
        using var image = Picture.Render(SIZE, SIZE, c =>
        {
            using var badge = new SKPath();
            badge.AddCircle(SIZE / 2f, SIZE / 2f, SIZE / 2f - 6);
            Draw.Shape(c, badge, Palette.SkyTop, Palette.SkyBottom, 8, Palette.CatLine);
            var head = parts["head"];
            var eyes = parts["eyes_happy"];
            const float scale = 1.45f;
            c.Save();
            c.Translate(SIZE / 2f - head.Width * scale / 2 - 4, SIZE / 2f - head.Height * scale / 2 + 8);
            c.Scale(scale);
            head.Paint(c, head.Width, head.Height);
            // The eyes sit on the face as the cat's rig places them.
            c.Translate(79 - eyes.Width / 2f, 76 - eyes.Height / 2f);
            eyes.Paint(c, eyes.Width, eyes.Height);
            c.Restore();
        });
        return Picture.Png(image);
    }
}
