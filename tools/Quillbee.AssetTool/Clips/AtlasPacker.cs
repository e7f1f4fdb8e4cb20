namespace Quillbee.AssetTool.Clips;

/// <summary>Shelf packing of part pictures into one atlas: tallest first, then by name, a gap around each
/// so that filtering never bleeds a neighbour in.</summary>
internal static class AtlasPacker
{
    public const int Gap = 2;

    public static (int Width, int Height, Dictionary<string, (int X, int Y)> At) Pack(IReadOnlyList<ClipPart> parts)
    {
        var order = parts.OrderByDescending(p => p.Height).ThenBy(p => p.Name, StringComparer.Ordinal).ToList();
        var area = parts.Sum(p => (p.Width + Gap * 2) * (p.Height + Gap * 2));
        var widest = parts.Max(p => p.Width) + Gap * 2;
        var width = 256;
        while (width < widest || width * width < area) width *= 2;
        var at = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        int x = 0, y = 0, shelf = 0;
        foreach (var p in order)
        {
            var w = p.Width + Gap * 2;
            var h = p.Height + Gap * 2;
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            at[p.Name] = (x + Gap, y + Gap);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var height = y + shelf;
        // Keep the atlas height a multiple of 4 for tidy textures.
        height = (height + 3) / 4 * 4;
        return (width, height, at);
    }
}
