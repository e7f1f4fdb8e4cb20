using System.Buffers.Binary;
using System.Text;
using CsCheck;

namespace Quillbee.Quality;

/// <summary>
/// One change to a file's bytes. Positions are fractions of the file's length, so a case shrinks towards small
/// changes near the start and stays meaningful on any seed file.
/// </summary>
internal readonly record struct Mutation(int Op, double At, double To, int Token)
{
    /// <summary>Texts that reach the corners of readers: escapes of half a character, huge numbers, odd kinds, deep nesting.</summary>
    public static readonly string[] TOKENS =
    [
        "\"\\ud800\"", "\"\\udfff\\ud800\"", "1e308", "-1e308", "2147483648", "-2147483649", "9223372036854775808",
        "3.0", "-0", "NaN", "null", "true", "[]", "{}", "\"\"", "\"", "\\", ",", ":", "{", "}", "[", "]",
        new string('[', 200), new string('[', 5000), "\"" + new string('x', 70000) + "\"", "\uFEFF", "\u0000", "/*", "//",
        "{\"ref\": \"../../x\"}", "{\"template\": \"Main\"}", "{\"asset\": \"/dev/zero\"}", "\"#GGGGGG\"", "\"../../../etc/passwd\"",
    ];

    private static readonly byte[] BYTES = [0x00, 0xFF, 0x7F, 0x80, 0xC0, 0xC3, 0xE9, 0xED, 0xF4, 0xF8, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)'0', (byte)'-'];
    private static readonly uint[] WORDS = [0, 1, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0xFFFF, 0x10000, 65535, 8, 16];

    public static readonly Gen<Mutation> GEN =
        Gen.Select(Gen.Int[0, 16], Gen.Double[0, 1], Gen.Double[0, 1], Gen.Int[0, 63], (op, at, to, token) => new Mutation(op, at, to, token));

    /// <summary>A case: which seed file, and up to eight changes to it.</summary>
    public static Gen<(int File, Mutation[] Changes)> Case(int files) =>
        Gen.Select(Gen.Int[0, Math.Max(0, files - 1)], GEN.Array[1, 4]);

    public static byte[] Apply(byte[] seed, Mutation[] changes, bool fixPngChecksums)
    {
        var bytes = new List<byte>(seed);
        foreach (var m in changes) m.ApplyTo(bytes);
        var result = bytes.ToArray();
        if (fixPngChecksums && changes.Length > 0 && changes[0].Token % 2 == 0) FixPngChecksums(result);
        return result;
    }

    private void ApplyTo(List<byte> bytes)
    {
        var n = bytes.Count;
        var at = Math.Min(n, (int)(At * n));
        var to = Math.Min(n, at + (int)(To * Math.Min(n - at, 64)));
        switch (Op)
        {
            case 0 when at < n: bytes[at] ^= (byte)(1 << (Token & 7)); break;
            case 1 when at < n: bytes[at] = BYTES[Token % BYTES.Length]; break;
            case 2: bytes.RemoveRange(at, to - at); break;
            case 3: bytes.InsertRange(at, Encoding.UTF8.GetBytes(TOKENS[Token % TOKENS.Length])); break;
            case 4: bytes.InsertRange(Math.Min(n, (int)(To * n)), bytes.GetRange(at, to - at)); break;
            case 5: bytes.RemoveRange(at, n - at); break;
            case 6 when at + 4 <= n:
                // A 32-bit field (a length, a size, a count) set to a corner value, both byte orders.
                Span<byte> word = stackalloc byte[4];
                if ((Token & 32) == 0) BinaryPrimitives.WriteUInt32BigEndian(word, WORDS[Token % WORDS.Length]);
                else BinaryPrimitives.WriteUInt32LittleEndian(word, WORDS[Token % WORDS.Length]);
                for (var i = 0; i < 4; i++) bytes[at + i] = word[i];
                break;
            case 7:
                // A value replaced by a token: from a quote or digit at `at` to the next separator.
                var end = at;
                while (end < n && bytes[end] is not ((byte)',' or (byte)'}' or (byte)']' or (byte)'\n')) end++;
                bytes.RemoveRange(at, end - at);
                bytes.InsertRange(at, Encoding.UTF8.GetBytes(TOKENS[Token % TOKENS.Length]));
                break;
            case 8 when at < n:
                // A Latin-1 hand edit: one character saved as its single byte.
                bytes.Insert(at, 0xE9);
                break;
            case 16:
                // A header field of the binary formats (a PNG's first chunk length, width, height and second chunk
                // length; a WAV's sizes, channels, rate and bits) set to a corner value.
                int[] fields = [4, 8, 16, 20, 22, 24, 28, 33, 34, 40];
                var field = fields[Token % fields.Length];
                if (field + 4 > n) break;
                Span<byte> value = stackalloc byte[4];
                if (field is 4 or 22 or 24 or 28 or 34 or 40) BinaryPrimitives.WriteUInt32LittleEndian(value, WORDS[(int)(At * WORDS.Length) % WORDS.Length]);
                else BinaryPrimitives.WriteUInt32BigEndian(value, WORDS[(int)(At * WORDS.Length) % WORDS.Length]);
                for (var i = 0; i < 4; i++) bytes[field + i] = value[i];
                break;
            case >= 9:
                // The file stays JSON: one of its values is replaced, removed or repeated, so the change reaches
                // past the parser into what reads the values.
                var changed = ChangeJson(bytes.ToArray());
                if (changed == null) break;
                bytes.Clear();
                bytes.AddRange(changed);
                break;
        }
    }

    private static readonly string[] VALUES =
    [
        "null", "true", "false", "0", "-1", "1e308", "-1e308", "2147483648", "-2147483648", "3.5", "1e-320", "\"\"", "\"\\ud800\"",
        "\"Cat0\"", "\"LevelShell/Canvas/Start\"", "[]", "{}", "[1, 2]", "[0, 0, 0]", "[1e308, -1e308]", "{\"ref\": \"Nowhere/At/All\"}",
        "{\"asset\": \"ghost\"}", "{\"template\": \"Main\"}", "{\"template\": \"LevelShell\"}", "\"#FF00FF\"", "\"#12\"", "65536", "99999999",
        "[" + string.Join(",", Enumerable.Repeat("{}", 3000)) + "]",
    ];

    private byte[]? ChangeJson(byte[] bytes)
    {
        if (Quillbee.Engine.Utf8Text.FirstInvalid(bytes) >= 0) return null;
        System.Text.Json.Nodes.JsonNode? root;
        var nodes = new List<System.Text.Json.Nodes.JsonNode>();
        try
        {
            root = System.Text.Json.Nodes.JsonNode.Parse(bytes, null, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 });
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
        if (root == null) return null;
        try
        {
            Collect(root, nodes);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return null;
        }
        if (nodes.Count < 2) return null;
        var node = nodes[1 + (int)(At * (nodes.Count - 1)) % (nodes.Count - 1)];
        var parent = node.Parent;
        try
        {
            switch (Op)
            {
                case <= 12:
                    var value = System.Text.Json.Nodes.JsonNode.Parse(VALUES[Token % VALUES.Length]);
                    if (parent is System.Text.Json.Nodes.JsonObject o) o[node.GetPropertyName()] = value;
                    else if (parent is System.Text.Json.Nodes.JsonArray a) a[node.GetElementIndex()] = value;
                    break;
                case 13:
                    if (parent is System.Text.Json.Nodes.JsonObject o2) o2.Remove(node.GetPropertyName());
                    else if (parent is System.Text.Json.Nodes.JsonArray a2) a2.RemoveAt(node.GetElementIndex());
                    break;
                default:
                    if (parent is System.Text.Json.Nodes.JsonArray a3)
                        for (var i = 0; i <= Token % 5; i++) a3.Insert(node.GetElementIndex(), node.DeepClone());
                    else if (parent is System.Text.Json.Nodes.JsonObject o3) o3["copy" + Token] = node.DeepClone();
                    break;
            }
            return System.Text.Encoding.UTF8.GetBytes(root.ToJsonString());
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            return null;
        }
    }

    private static void Collect(System.Text.Json.Nodes.JsonNode node, List<System.Text.Json.Nodes.JsonNode> nodes)
    {
        nodes.Add(node);
        if (node is System.Text.Json.Nodes.JsonObject o)
        {
            foreach (var (_, v) in o)
                if (v != null) Collect(v, nodes);
        }
        else if (node is System.Text.Json.Nodes.JsonArray a)
        {
            foreach (var v in a)
                if (v != null) Collect(v, nodes);
        }
    }

    /// <summary>Gives every chunk of a PNG its right checksum again, so changes reach past the checksum test.</summary>
    public static void FixPngChecksums(byte[] png)
    {
        for (var at = 8; at + 12 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (length < 0 || length > png.Length - at - 12) return;
            var crc = Crc32(png.AsSpan(at + 4, length + 4));
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at + 8 + length), crc);
            at += 12 + length;
        }
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    public override string ToString() => $"op {Op} at {At:0.####} to {To:0.####} token {Token}";
}
