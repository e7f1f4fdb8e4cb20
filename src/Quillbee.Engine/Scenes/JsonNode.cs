/*
 * Turns UTF-8 bytes into a tree of nodes in one pass of a forward-only reader. Parse checks the
 * encoding, then hands the reader by reference to ReadValue, which calls itself for nested values.
 * Nodes keep only a byte offset, and LineOf turns an offset into a line when an error needs one. A
 * string table made for each Parse call is passed down so that equal short texts share one
 * instance. Faults in the text reach the caller as JsonParseError.
 */
using System.Text;
using System.Text.Json;
using Strings = System.Collections.Generic.Dictionary<string, string>.AlternateLookup<System.ReadOnlySpan<char>>;

namespace Quillbee.Engine.Scenes;

/// <summary>
/// A parsed JSON value that remembers where it stood in the file, so that every error in a scene file can
/// name its line. Keys keep their file order; a key given twice is a parse error.
/// </summary>
internal sealed class JsonNode
{
    /// <summary>
    /// Nesting deeper than MaxDepth makes the reader throw, which also bounds the recursion of
    /// ReadValue.
    /// </summary>
    private static readonly JsonReaderOptions OPTIONS = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>
    /// Shared by all nodes that are not objects, so it must stay empty; ReadValue assigns a fresh
    /// list before it adds members. NO_ITEMS follows the same rule for lists.
    /// </summary>
    private static readonly List<KeyValuePair<string, JsonNode>> NO_MEMBERS = new();
    private static readonly List<JsonNode> NO_ITEMS = new();

    public JsonKind Kind;
    /// <summary>
    /// Counted in bytes from the start of the whole file, byte order mark included, as LineOf
    /// expects.
    /// </summary>
    public int Offset;
    public string? Text;
    public double Number;
    /// <summary>
    /// Holds the value only when IsInteger is true. Number is set for integers too, but a double
    /// cannot hold every whole number beyond 2^53 exactly.
    /// </summary>
    public long Integer;
    public bool IsInteger;
    public List<KeyValuePair<string, JsonNode>> Members = NO_MEMBERS;
    public List<JsonNode> Items = NO_ITEMS;

    /// <summary>
    /// Searches in file order and gives null for a missing key or a node that is not an object. A
    /// key written with the value null gives a node of Kind Null instead, so the two can be told
    /// apart.
    /// </summary>
    public JsonNode? this[string key]
    {
        get
        {
            foreach (var (k, v) in Members)
                if (k == key) return v;
            return null;
        }
    }

    public string Describe() => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "a list",
        JsonKind.String => $"the text \"{Text}\"",
        JsonKind.Number => $"the number {(IsInteger ? Integer.ToString(System.Globalization.CultureInfo.InvariantCulture) : Number.ToString(System.Globalization.CultureInfo.InvariantCulture))}",
        JsonKind.True => "true",
        JsonKind.False => "false",
        _ => "null",
    };

    /// <summary>Parses UTF-8 JSON (comments and trailing commas allowed); throws <see cref="JsonParseError"/> with a line.</summary>
    public static JsonNode Parse(byte[] utf8)
    {
        // The reader does not accept a byte order mark, so its three bytes are skipped; start is
        // added back to each reader position to get an offset in the file.
        var start = utf8.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0;
        var reader = new Utf8JsonReader(utf8.AsSpan(start), OPTIONS);
        var invalid = Utf8Text.FirstInvalid(utf8.AsSpan(start));
        if (invalid >= 0) throw new JsonParseError(LineOf(utf8, start + invalid), Utf8Text.Problem(invalid + start));
        var strings = new Dictionary<string, string>(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();
        try
        {
            if (!reader.Read()) throw new JsonParseError(1, "the file is empty");
            var root = ReadValue(ref reader, utf8, start, strings);
            // Reading on past the root is what makes trailing text an error; without it, whatever
            // follows would go unnoticed.
            if (reader.Read()) throw new JsonParseError(LineOf(utf8, start + (int)reader.TokenStartIndex), "more text after the end of the document");
            return root;
        }
        catch (JsonException e)
        {
            var line = (int)(e.LineNumber ?? 0) + 1;
            var message = e.Message;
            // The reader ends its message with its own zero-based position, which would contradict
            // the line reported here, so that tail is cut off.
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            throw new JsonParseError(line, "bad JSON: " + message);
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last, so the caller's
    /// next Read lands on what follows. The reader is a struct: passed without ref, the progress of
    /// nested calls would be lost.
    /// </summary>
    private static JsonNode ReadValue(ref Utf8JsonReader reader, byte[] utf8, int start, Strings strings)
    {
        var node = new JsonNode { Offset = start + (int)reader.TokenStartIndex };
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                node.Kind = JsonKind.Object;
                node.Members = new List<KeyValuePair<string, JsonNode>>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var keyOffset = start + (int)reader.TokenStartIndex;
                    var key = GetString(ref reader, strings, utf8, keyOffset);
                    foreach (var (k, _) in node.Members)
                        if (k == key) throw new JsonParseError(LineOf(utf8, keyOffset), $"bad JSON: the key \"{key}\" is given twice");
                    // Steps from the key to its value. The result needs no test: the reader has
                    // the whole text, so a missing value throws JsonException.
                    reader.Read();
                    node.Members.Add(new(key, ReadValue(ref reader, utf8, start, strings)));
                }
                break;
            case JsonTokenType.StartArray:
                node.Kind = JsonKind.Array;
                node.Items = new List<JsonNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref reader, utf8, start, strings));
                break;
            case JsonTokenType.String:
                node.Kind = JsonKind.String;
                node.Text = GetString(ref reader, strings, utf8, node.Offset);
                break;
            case JsonTokenType.Number:
                node.Kind = JsonKind.Number;
                // A number such as 1e400 can come back as infinity rather than as a failure, hence
                // the second test.
                if (!reader.TryGetDouble(out node.Number) || !double.IsFinite(node.Number))
                    throw new JsonParseError(LineOf(utf8, node.Offset), "bad JSON: a number too large to read");
                // Only plain whole numbers within 64 bits count: 3 is an integer, 3.0 and 1e3 are
                // not.
                node.IsInteger = reader.TryGetInt64(out node.Integer);
                break;
            case JsonTokenType.True:
                node.Kind = JsonKind.True;
                break;
            case JsonTokenType.False:
                node.Kind = JsonKind.False;
                break;
            default:
                node.Kind = JsonKind.Null;
                break;
        }
        return node;
    }

    /// <summary>
    /// Keys and short texts repeat all over a scene file ("name", "type", component and enum names): each is
    /// made once per file.
    /// </summary>
    private static string GetString(ref Utf8JsonReader reader, Strings strings, byte[] utf8, int offset)
    {
        try
        {
            return GetString(ref reader, strings);
        }
        catch (InvalidOperationException)
        {
            throw new JsonParseError(LineOf(utf8, offset), "bad JSON: " + Utf8Text.LONE_SURROGATE);
        }
    }

    private static string GetString(ref Utf8JsonReader reader, Strings strings)
    {
        const int SHORT = 48;
        // Unescaping never yields more characters than there were raw bytes, so a text of up to 48
        // bytes fits the buffer. Longer texts are made anew each time and not shared.
        if (reader.HasValueSequence || reader.ValueSpan.Length > SHORT) return reader.GetString()!;
        Span<char> buffer = stackalloc char[SHORT];
        var length = reader.CopyString(buffer);
        var text = buffer[..length];
        if (strings.TryGetValue(text, out var known)) return known;
        var made = text.ToString();
        strings[made] = made;
        return made;
    }

    /// <summary>The 1-based line of a byte offset; only errors ask, so a plain count is enough.</summary>
    public static int LineOf(byte[] utf8, int offset)
    {
        var line = 1;
        var end = Math.Min(offset, utf8.Length);
        for (var i = 0; i < end; i++)
            if (utf8[i] == (byte)'\n') line++;
        return line;
    }
}
