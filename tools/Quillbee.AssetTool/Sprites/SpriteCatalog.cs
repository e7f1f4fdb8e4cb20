using System.Text;
using Quillbee.AssetTool.Art;
using Quillbee.Engine.Drawing;

namespace Quillbee.AssetTool.Sprites;

/// <summary>Every sprite the game uses, in name order, and how each is written to sprites/.</summary>
internal static class SpriteCatalog
{
    /// <summary>
    /// Ordinal sorting keeps the order the same under any system culture. Equal names are not
    /// merged, so each sprite needs its own.
    /// </summary>
    public static IReadOnlyList<SpriteDef> All() =>
        PropSprites.All()
            .Concat(GroundSprites.All())
            .Concat(BackgroundSprites.All())
            .Concat(UiSprites.All())
            .Concat(IconSprites.All())
            .Concat(MechanismSprites.All())
            .Concat(RoadSprites.All())
            .Concat(PuzzleSprites.All())
            .Append(Promo.PromoArt.GameIconSprite())
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();

    public static void Write(SpriteDef sprite, OutputSet output)
    {
        using var image = Picture.Render(sprite.Width, sprite.Height, c => sprite.Paint(c, sprite.Width, sprite.Height));
        output.Add($"sprites/{sprite.Name}.png", Picture.Png(image));
        if (HasHalfSize(sprite))
        {
            // Drawn again at half the size rather than shrunk, so its edges are as clean as the full picture's: a
            // window no larger than it loads this copy alone, in the level's load, so it is stored for a quick decode.
            var (w, h) = ((sprite.Width + 1) / 2, (sprite.Height + 1) / 2);
            using var half = Picture.Render(w, h, c =>
            {
                c.Scale(w / (float)sprite.Width, h / (float)sprite.Height);
                sprite.Paint(c, sprite.Width, sprite.Height);
            });
            output.Add($"sprites/{TextureLoader.HALF_FOLDER}/{sprite.Name}.png", Picture.Png(half, plain: true));
        }
        if (sprite.NeedsSidecar) output.AddText($"sprites/{sprite.Name}.sprite.json", Sidecar(sprite));
    }

    /// <summary>Whether the game gets a half-size copy of the sprite beside it: full-screen pictures do.</summary>
    public static bool HasHalfSize(SpriteDef s) => (long)s.Width * s.Height >= Texture.HALF_SIZE_FROM;

    /// <summary>
    /// Pivot and density are both written even if only one differs; the border is left out when
    /// null.
    /// </summary>
    public static string Sidecar(SpriteDef s)
    {
        var b = new StringBuilder("{ ");
        b.Append("\"pivot\": [").Append(Json.Num(s.Pivot.X)).Append(", ").Append(Json.Num(s.Pivot.Y)).Append("], ");
        b.Append("\"pixelsPerUnit\": ").Append(s.PixelsPerUnit);
        if (s.Border != null) b.Append(", \"border\": [").Append(string.Join(", ", s.Border)).Append(']');
        return b.Append(" }\n").ToString();
    }
}
