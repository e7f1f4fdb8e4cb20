using System.Text.Json;
using static Quillbee.Services.Promo.MoreGamesSever;

namespace Quillbee.Services.Promo;

/// <summary>
/// Reads the cross-promotion catalogue: one JSON object with an integer <c>updated</c> and an array
/// <c>moreGamesList</c> of entries, each with string <c>id</c> and <c>imgURL</c> and an optional string
/// <c>videoURL</c>. A document that is too large, does not parse, lacks the list, has values of the wrong type or
/// too many entries is refused whole; an entry whose icon or video file name could leave the cache folder is left
/// out on its own. Pure and in memory, so it can be fed any bytes.
/// </summary>
public static class MoreGamesCatalog
{
    public const int MAX_BYTES = 256 * 1024;
    public const int MAX_ENTRIES = 200;
    private const int MAX_DEPTH = 8;

    public static CatalogRead Parse(string text, int maxEntries = MAX_ENTRIES) =>
        Parse(System.Text.Encoding.UTF8.GetBytes(text ?? ""), maxEntries);

    public static CatalogRead Parse(ReadOnlySpan<byte> utf8, int maxEntries = MAX_ENTRIES)
    {
        if (utf8.Length > MAX_BYTES) return Refused($"the catalogue is {utf8.Length} bytes, over its cap of {MAX_BYTES}");
        // A byte order mark before the document is allowed, as in the saves.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        // The reader checks a text's bytes only when the text is taken out, and then throws rather than refusing.
        if (Quillbee.Engine.Utf8Text.FirstInvalid(utf8) is var bad and >= 0) return Refused("the catalogue is " + Quillbee.Engine.Utf8Text.Problem(bad));
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MAX_DEPTH, CommentHandling = JsonCommentHandling.Skip });
            using var doc = JsonDocument.ParseValue(ref reader);
            return Read(doc.RootElement, maxEntries);
        }
        catch (JsonException e)
        {
            return Refused($"the catalogue is not JSON ({e.Message})");
        }
        catch (InvalidOperationException)
        {
            return Refused("a text of the catalogue holds " + Quillbee.Engine.Utf8Text.LONE_SURROGATE);
        }
    }

    private static CatalogRead Read(JsonElement root, int maxEntries)
    {
        if (root.ValueKind != JsonValueKind.Object) return Refused($"the catalogue is a JSON {Kind(root)}, not an object");
        var data = new MoreGamesData();
        if (root.TryGetProperty("updated", out var updated))
        {
            if (updated.ValueKind != JsonValueKind.Number || !updated.TryGetInt32(out data.updated))
                return Refused("\"updated\" is not a whole number");
        }
        if (!root.TryGetProperty("moreGamesList", out var list)) return Refused("the catalogue has no \"moreGamesList\"");
        if (list.ValueKind != JsonValueKind.Array) return Refused($"\"moreGamesList\" is a JSON {Kind(list)}, not an array");
        var count = list.GetArrayLength();
        if (count > maxEntries) return Refused($"\"moreGamesList\" has {count} entries, over the cap of {maxEntries}");
        var skipped = new List<string>();
        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object) return Refused($"entry {index} is a JSON {Kind(entry)}, not an object");
            if (!Text(entry, "id", out var id, required: true)) return Refused($"entry {index}: \"id\" is missing or not a text");
            if (!Text(entry, "imgURL", out var img, required: true)) return Refused($"entry {index}: \"imgURL\" is missing or not a text");
            if (!Text(entry, "videoURL", out var video, required: false)) return Refused($"entry {index}: \"videoURL\" is not a text");
            var item = new GameItem { id = id!, imgURL = img!, videoURL = string.IsNullOrEmpty(video) ? null : video };
            var iconFile = TransURLName(item.imgURL);
            if (!CacheFileName.IsSafe(iconFile, out var why))
                skipped.Add($"entry {index} ({Quote(item.id)}): icon {Quote(item.imgURL)} gives {why}");
            else if (item.videoURL != null && !CacheFileName.IsSafe(TransURLName(item.videoURL), out why))
                skipped.Add($"entry {index} ({Quote(item.id)}): video {Quote(item.videoURL)} gives {why}");
            else
            {
                item.name = iconFile[..iconFile.IndexOf('.', StringComparison.Ordinal)];
                data.moreGamesList.Add(item);
            }
            index++;
        }
        return new CatalogRead(data, null, skipped);
    }

    private static bool Text(JsonElement entry, string member, out string? value, bool required)
    {
        value = null;
        if (!entry.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null) return !required;
        if (v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString();
        return !required || !string.IsNullOrEmpty(value);
    }

    /// <summary>A text from the catalogue made safe for one log line: control characters escaped, at most 80 characters.</summary>
    public static string Quote(string text)
    {
        var b = new System.Text.StringBuilder("\"");
        foreach (var c in text.Length > 80 ? text[..80] + "…" : text)
        {
            if (char.IsControl(c)) b.Append(FormattableString.Invariant($"\\u{(int)c:X4}"));
            else b.Append(c);
        }
        return b.Append('"').ToString();
    }

    private static string Kind(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();

    private static CatalogRead Refused(string why) => new(null, why, []);
}
