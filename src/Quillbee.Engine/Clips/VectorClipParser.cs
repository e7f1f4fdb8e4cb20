/*
 * Turns the UTF-8 JSON of one clip into a VectorClipData, calling back to the caller for the atlas
 * texture. Parse works in a fixed order, whatever the order of keys in the data: header values,
 * atlas, parts, then sequences, because sprites are cut from the loaded atlas and placements look
 * parts up by name. The small typed readers each take an element, a key and a location text, which
 * grows more exact as the reading descends. Of these only String checks that the element is an
 * object, so the code calls it, or tests the kind itself, before using the others. No state
 * outlives a call.
 */
using System.Numerics;
using System.Text.Json;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Clips;

/// <summary>
/// Reads the clip format of content/FORMATS.md. Every fault (a part outside the atlas, a placement of an
/// unknown part, a bad colour, an empty sequence) is an <see cref="InvalidDataException"/> that names the clip
/// and where in it the fault lies.
/// </summary>
public static class VectorClipParser
{
    /// <param name="fallbackName">The clip's name when the data gives none (its file name).</param>
    /// <param name="loadAtlas">Loads the atlas named by the data's "atlas" key.</param>
    public static VectorClipData Parse(string fallbackName, ReadOnlySpan<byte> json, Func<string, Texture> loadAtlas)
    {
        // JsonDocument does not check the bytes inside strings while parsing; bad UTF-8 there
        // would only surface later, when the text is read. A negative result means nothing invalid
        // was found.
        var invalid = Utf8Text.FirstInvalid(json);
        if (invalid >= 0) throw new InvalidDataException($"clip '{fallbackName}': {Utf8Text.Problem(invalid)}");
        JsonDocument doc;
        try
        {
            // The document keeps reading from its buffer while it lives, and a span cannot be
            // stored, so it gets its own array.
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"clip '{fallbackName}': not valid JSON ({e.Message})", e);
        }
        // Elements are views into the document and unusable once it is disposed, so everything
        // returned below is made of copied strings, numbers and sprites.
        using (doc)
        {
            var root = doc.RootElement;
            var where = $"clip '{fallbackName}'";
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: the file must hold one object");
            // A missing or null name falls back; an empty text does not, and is kept.
            var name = String(root, "name", where) ?? fallbackName;
            where = $"clip '{name}'";
            // NaN stands for a missing key: NaN > 0 is false, so the negated test below rejects it
            // along with zero and negatives.
            var frameRate = Number(root, "frameRate", where, float.NaN);
            if (!(frameRate > 0) || float.IsInfinity(frameRate)) throw new InvalidDataException($"{where}: frameRate must be a positive number");
            var ppu = Number(root, "pixelsPerUnit", where, Sprite.DEFAULT_PIXELS_PER_UNIT);
            if (!(ppu > 0) || float.IsInfinity(ppu)) throw new InvalidDataException($"{where}: pixelsPerUnit must be a positive number");
            var atlasName = String(root, "atlas", where) ?? throw new InvalidDataException($"{where}: no atlas");
            Texture atlas;
            try
            {
                // Failures of the four kinds caught below are reported against this clip; any
                // other exception passes through unchanged.
                atlas = loadAtlas(atlasName);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                throw new InvalidDataException($"{where}: atlas '{atlasName}' cannot be read ({e.Message})", e);
            }

            var parts = new List<Sprite>();
            // Maps a part's name, case-sensitively, to its position in the parts list.
            var partIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in Array(root, "parts", where))
            {
                var partWhere = $"{where}, part {parts.Count}";
                var partName = String(p, "name", partWhere) ?? throw new InvalidDataException($"{partWhere}: no name");
                partWhere = $"{where}, part '{partName}'";
                // The count before the sprite is added is the index it will get: the third part is
                // stored under 2. A failure in between abandons the whole parse, so the two
                // collections cannot drift apart.
                if (!partIndex.TryAdd(partName, parts.Count)) throw new InvalidDataException($"{partWhere}: the name is used twice");
                var rect = new RectInt(Int(p, "x", partWhere), Int(p, "y", partWhere), Int(p, "w", partWhere), Int(p, "h", partWhere));
                var pivot = Pivot(p, partWhere);
                try
                {
                    // The pixels-per-unit value was checked above, so a bad one cannot be
                    // misreported here as a rectangle outside the atlas.
                    parts.Add(new Sprite($"{name}/{partName}", atlas, rect, pivot, ppu));
                }
                catch (ArgumentOutOfRangeException)
                {
                    throw new InvalidDataException($"{partWhere}: {rect} lies outside the {atlas.Width}x{atlas.Height} atlas");
                }
            }

            var sequences = new List<ClipSequence>();
            foreach (var s in Array(root, "sequences", where))
            {
                var seqName = String(s, "name", $"{where}, sequence {sequences.Count}") ?? throw new InvalidDataException($"{where}, sequence {sequences.Count}: no name");
                var seqWhere = $"{where}, sequence '{seqName}'";
                // FindSequence returns the first match, so a second sequence of the same name
                // could never be reached by name.
                foreach (var other in sequences)
                    if (other.Name == seqName) throw new InvalidDataException($"{seqWhere}: the name is used twice");
                var loop = Bool(s, "loop", seqWhere);
                var frames = new List<ClipFrame>();
                foreach (var f in Array(s, "frames", seqWhere))
                {
                    var frameWhere = $"{seqWhere}, frame {frames.Count}";
                    var placements = new List<ClipPlacement>();
                    if (f.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{frameWhere}: a frame must be an object");
                    // A frame without "parts" is a valid blank frame; a "parts" key that is
                    // present must hold a list, and null is refused.
                    if (f.TryGetProperty("parts", out _))
                        foreach (var pl in Array(f, "parts", frameWhere))
                            placements.Add(Placement(pl, frameWhere, partIndex, parts));
                    frames.Add(new ClipFrame(placements.ToArray()));
                }
                // VectorClip clamps to the frame count minus one and takes frame numbers modulo
                // the count, both of which fail at zero.
                if (frames.Count == 0) throw new InvalidDataException($"{seqWhere}: no frames");
                sequences.Add(new ClipSequence(seqName, loop, frames.ToArray()));
            }
            if (sequences.Count == 0) throw new InvalidDataException($"{where}: no sequences");
            return new VectorClipData(name, frameRate, atlas, parts.ToArray(), sequences.ToArray());
        }
    }

    private static ClipPlacement Placement(JsonElement pl, string where, Dictionary<string, int> partIndex, List<Sprite> parts)
    {
        var partName = String(pl, "part", where) ?? throw new InvalidDataException($"{where}: a placement names no part");
        // Works only because all parts are read before the first sequence.
        if (!partIndex.TryGetValue(partName, out var index)) throw new InvalidDataException($"{where}: no part named '{partName}'");
        var colour = Color.White;
        var hex = String(pl, "color", where);
        if (hex != null && !Color.TryParseHex(hex, out colour)) throw new InvalidDataException($"{where}: '{hex}' is not a colour (#RRGGBB or #RRGGBBAA)");
        return new ClipPlacement(index, parts[index],
            Number(pl, "x", where, 0f), Number(pl, "y", where, 0f), Number(pl, "rot", where, 0f),
            Number(pl, "sx", where, 1f), Number(pl, "sy", where, 1f), colour);
    }

    private static Vector2 Pivot(JsonElement e, string where)
    {
        if (!e.TryGetProperty("pivot", out var p)) return new Vector2(0.5f, 0.5f);
        // The order of tests matters: the length can be asked only of an array, and the items only
        // once there are two.
        if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2 ||
            p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number)
            throw new InvalidDataException($"{where}: pivot must be [x, y]");
        return new Vector2(p[0].GetSingle(), p[1].GetSingle());
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{where}: '{key}' must be a list");
        return v.EnumerateArray();
    }

    private static string? String(JsonElement e, string key, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: expected an object");
        // Null counts as missing here, whereas the other readers refuse it.
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{where}: '{key}' must be a text");
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            throw new InvalidDataException($"{where}: '{key}' holds {Utf8Text.LONE_SURROGATE}");
        }
    }

    private static float Number(JsonElement e, string key, string where, float fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{where}: '{key}' must be a number");
        var f = v.GetSingle();
        // A number too large for a float, such as 1e39, reads as infinity rather than throwing.
        if (!float.IsFinite(f)) throw new InvalidDataException($"{where}: '{key}' is out of range");
        return f;
    }

    private static int Int(JsonElement e, string key, string where)
    {
        // There is no fallback, so a missing key fails too, as do 12.5 and 3000000000, which do
        // not fit an int. The kind is tested first because TryGetInt32 throws on anything but a
        // number.
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw new InvalidDataException($"{where}: '{key}' must be a whole number");
        return i;
    }

    private static bool Bool(JsonElement e, string key, string where)
    {
        // A sequence that leaves out "loop" therefore plays once.
        if (!e.TryGetProperty(key, out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"{where}: '{key}' must be true or false"),
        };
    }
}
