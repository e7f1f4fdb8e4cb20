using System.Text;
using System.Text.Json;

namespace Quillbee.Packs;

/// <summary>
/// A level pack's <c>pack.json</c>: who made it and its levels in playing order. The id names the pack's progress
/// in the saves (<see cref="PackProgress"/>), so it is a short plain name: lower-case letters, digits and dashes.
/// Level names are the scene files' names (<c>scenes/NAME.json</c>, scripts in <c>levels/NAME/</c>).
/// </summary>
public sealed record PackManifest(string Id, string Name, string Author, string Version, IReadOnlyList<string> Levels)
{
    public const string FILE = "pack.json";
    public const int MAX_ID = 32;
    public const int MAX_TEXT = 80;
    public const int MAX_LEVEL_NAME = 40;

    /// <summary>Reads a manifest. <exception cref="PackException">not a manifest, with what is wrong</exception></summary>
    public static PackManifest Parse(ReadOnlySpan<byte> json)
    {
        if (Engine.Utf8Text.FirstInvalid(json) is var bad and >= 0) throw new PackException($"{FILE}: {Engine.Utf8Text.Problem(bad)}");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new PackException($"{FILE}:{(e.LineNumber ?? -1) + 1}: not JSON: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PackException($"{FILE}: the manifest is a JSON object");
            var id = Text(root, "id", MAX_ID);
            if (!IsId(id)) throw new PackException($"{FILE}: id: \"{id}\" is not a pack id (1 to {MAX_ID} lower-case letters, digits and dashes, not starting with a dash)");
            var name = Text(root, "name", MAX_TEXT);
            var author = Text(root, "author", MAX_TEXT);
            var version = Text(root, "version", MAX_TEXT);
            if (!root.TryGetProperty("levels", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new PackException($"{FILE}: levels: a list of level names is expected");
            var levels = new List<string>();
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) throw new PackException($"{FILE}: levels: every level is a name in quotes");
                var level = item.GetString()!;
                if (!IsLevelName(level)) throw new PackException($"{FILE}: levels: \"{Short(level)}\" is not a level name (1 to {MAX_LEVEL_NAME} letters, digits, '-' and '_')");
                if (levels.Contains(level, StringComparer.OrdinalIgnoreCase)) throw new PackException($"{FILE}: levels: \"{level}\" is listed twice");
                levels.Add(level);
                if (levels.Count > PackLimits.MAX_LEVELS) throw new PackException($"{FILE}: levels: more than {PackLimits.MAX_LEVELS} levels");
            }
            if (levels.Count == 0) throw new PackException($"{FILE}: levels: the pack has no level");
            return new PackManifest(id, name, author, version, levels);
        }
    }

    /// <summary>The manifest as the pack writer stores it: indented JSON, keys in a fixed order.</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("id", Id);
            w.WriteString("name", Name);
            w.WriteString("author", Author);
            w.WriteString("version", Version);
            w.WriteStartArray("levels");
            foreach (var l in Levels) w.WriteStringValue(l);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public static bool IsId(string id) =>
        id.Length is > 0 and <= MAX_ID && id[0] != '-' && id.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-');

    public static bool IsLevelName(string name) =>
        name.Length is > 0 and <= MAX_LEVEL_NAME && name[0] is not ('-' or '_') && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string Text(JsonElement root, string key, int max)
    {
        if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) throw new PackException($"{FILE}: {key}: a text is expected");
        var s = v.GetString()!;
        if (s.Length == 0 || s.Length > max) throw new PackException($"{FILE}: {key}: 1 to {max} characters are expected, not {s.Length}");
        if (s.Any(char.IsControl)) throw new PackException($"{FILE}: {key}: holds a control character");
        return s;
    }

    private static string Short(string s) => s.Length <= MAX_LEVEL_NAME ? s : s[..MAX_LEVEL_NAME] + "…";
}

/// <summary>A pack that cannot be used, with the one line that says why.</summary>
public sealed class PackException(string message) : Exception(message);

/// <summary>
/// The caps of a pack, far above what a pack of hand-made levels needs (a level's scene is a few KB, its scripts
/// less): a pack past any of them is refused as a whole, before more of it is read.
/// </summary>
public static class PackLimits
{
    /// <summary>All files together, as stored and as inflated from a zip.</summary>
    public const long TOTAL_BYTES = 8L << 20;
    public const long SCENE_BYTES = 1L << 20;
    public const long SCRIPT_BYTES = 256L << 10;
    public const long MANIFEST_BYTES = 64L << 10;
    public const int MAX_ENTRIES = 400;
    public const int MAX_LEVELS = 50;
    public const int MAX_SCRIPTS_PER_LEVEL = 12;

    /// <summary>Packs looked at in one folder; more are listed as not read.</summary>
    public const int MAX_PACKS = 64;
}
