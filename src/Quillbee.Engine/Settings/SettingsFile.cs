using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quillbee.Engine.Settings;

/// <summary>
/// The settings file's format: one JSON object in UTF-8, keys in ordinal order, each value an integer or a
/// string, so that a person can read and edit it. A file that is not such an object of text is damaged; a single
/// value of another kind (an edit that wrote <c>true</c> or <c>3.0</c>) costs only its own key.
/// </summary>
internal static class SettingsFile
{
    private static readonly JsonDocumentOptions READ_OPTIONS = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonWriterOptions WRITE_OPTIONS = new()
    {
        Indented = true,
        // Keeps Chinese text readable in the file; the file is never embedded in a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private const int SHOWN_VALUE_CHARS = 80;

    public static byte[] Format(Dictionary<string, SettingsValue> values)
    {
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        using var buffer = new MemoryStream(256);
        using (var writer = new Utf8JsonWriter(buffer, WRITE_OPTIONS))
        {
            writer.WriteStartObject();
            foreach (var key in keys)
            {
                var v = values[key];
                if (v.IsInt) writer.WriteNumber(key, v.Int);
                else writer.WriteString(key, v.Text);
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads the file. False with <paramref name="problem"/> when it is damaged as a whole; otherwise every key that
    /// holds a value of another kind is left out and described in <paramref name="dropped"/>.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out Dictionary<string, SettingsValue> values, out string problem, out List<string> dropped)
    {
        values = new Dictionary<string, SettingsValue>(StringComparer.Ordinal);
        dropped = [];
        problem = "";
        // Editors on Windows start a UTF-8 file with a byte-order mark.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var invalidAt = Utf8Text.FirstInvalid(bytes);
        if (invalidAt >= 0)
        {
            problem = Utf8Text.Problem(invalidAt);
            return false;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray(), READ_OPTIONS);
        }
        catch (JsonException e)
        {
            problem = bytes.Length == 0 ? "the file is empty" : $"not valid JSON: {e.Message}";
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"the top level is {doc.RootElement.ValueKind}, not an object";
                return false;
            }
            try
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    var name = p.Name;
                    switch (p.Value.ValueKind)
                    {
                        case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                            values[name] = SettingsValue.Of(i);
                            break;
                        case JsonValueKind.String:
                            values[name] = SettingsValue.Of(p.Value.GetString()!);
                            break;
                        default:
                            values.Remove(name); // a later duplicate of a key overrides the earlier one
                            dropped.Add($"'{name}' holds {Shown(p.Value.GetRawText())}, which is neither a 32-bit integer nor a string");
                            break;
                    }
                }
            }
            catch (InvalidOperationException)
            {
                // An escape such as "\ud800" names half a character: no string can hold it.
                problem = "a key or a value holds " + Utf8Text.LONE_SURROGATE;
                values.Clear();
                dropped.Clear();
                return false;
            }
        }
        return true;
    }

    private static string Shown(string raw)
    {
        var flat = raw.ReplaceLineEndings(" ");
        return flat.Length <= SHOWN_VALUE_CHARS ? flat : flat[..SHOWN_VALUE_CHARS] + "…";
    }
}
