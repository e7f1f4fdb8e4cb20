using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quillbee.Engine.Settings;

/// <summary>
/// The settings file's format: one JSON object, keys in ordinal order, each value an integer or a string,
/// so that a person can read and edit it. Anything else in it means the file is damaged.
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

    public static bool TryParse(byte[] bytes, out Dictionary<string, SettingsValue> values, out string problem)
    {
        values = new Dictionary<string, SettingsValue>(StringComparer.Ordinal);
        problem = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, READ_OPTIONS);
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
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        values[p.Name] = SettingsValue.Of(i);
                        break;
                    case JsonValueKind.String:
                        values[p.Name] = SettingsValue.Of(p.Value.GetString()!);
                        break;
                    default:
                        problem = $"'{p.Name}' is neither a 32-bit integer nor a string";
                        values.Clear();
                        return false;
                }
            }
        }
        return true;
    }
}
