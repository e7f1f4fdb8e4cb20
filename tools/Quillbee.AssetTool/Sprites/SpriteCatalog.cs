/*
 * Gathers the sprite definitions of the separate groups into one list and turns a definition into
 * output. `Write` runs the painter on a canvas of the sprite's size and adds the PNG, then the
 * JSON from `Sidecar` if the sprite differs from the defaults.
 */
using System.Text;
using Quillbee.AssetTool.Art;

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
        if (sprite.NeedsSidecar) output.AddText($"sprites/{sprite.Name}.sprite.json", Sidecar(sprite));
    }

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
