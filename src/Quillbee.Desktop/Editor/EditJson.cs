/*
 * Turns JSON text into an editable tree and back, character for character. EditJson.Parse drives
 * one Reader over the text, which cuts out scalars, keys and the trivia around them as raw slices;
 * a list's entries hold those slices in reading order, so WriteTo has only to append them again.
 * Edits go through EditObject and EditArray, which pass new entries to AddEntry and removals to
 * RemoveAt, where the commas are worked out afresh. Text the Reader refuses ends in a
 * FormatException that names the file and the line.
 */
using System.Globalization;
using System.Text;

namespace Quillbee.Desktop.Editor;

/// <summary>
/// A JSON text (comments and trailing commas allowed, as in the scene files) read into a tree that keeps every
/// space, comment and comma it was read with. Writing it back gives the same bytes; a change rewrites only the
/// value it touches, so a hand-made file keeps its layout and its comments where the editor changed nothing.
/// </summary>
public abstract class EditNode
{
    public abstract void WriteTo(StringBuilder into);

    public abstract EditNode Clone();

    public override string ToString()
    {
        var text = new StringBuilder();
        WriteTo(text);
        return text.ToString();
    }
}

/// <summary>A number, text, true, false or null, kept as it was written.</summary>
public sealed class EditScalar(string raw) : EditNode
{
    public string Raw { get; } = raw;

    /// <summary>
    /// The first character of the raw text decides the kind, so asking a scalar for the wrong kind
    /// gives null from Text, Number or Switch and not an exception.
    /// </summary>
    public bool IsText => Raw.StartsWith('"');
    public bool IsNumber => Raw.Length > 0 && (char.IsAsciiDigit(Raw[0]) || Raw[0] == '-');

    public string? Text => IsText ? EditJson.Unquote(Raw) : null;

    /// <summary>
    /// Parsed on demand with the invariant culture, so a comma-decimal system reads 1.5 the same
    /// way; Raw keeps the writing, so 1.50 is 1.5 here and still goes back as 1.50.
    /// </summary>
    public double? Number => IsNumber && double.TryParse(Raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    public bool? Switch => Raw switch { "true" => true, "false" => false, _ => null };

    public static EditScalar Of(string text) => new(EditJson.Quote(text));

    public static EditScalar Of(double number) => new(EditJson.FormatNumber(number));

    public static EditScalar Of(bool value) => new(value ? "true" : "false");

    public override void WriteTo(StringBuilder into) => into.Append(Raw);

    /// <summary>
    /// A scalar cannot change after it is made, so clones share it. A change puts a new scalar into
    /// the entry's Value instead.
    /// </summary>
    public override EditNode Clone() => this;
}

/// <summary>One member of an object or item of an array, with the spaces and comments around it.</summary>
public sealed class EditEntry
{
    /// <summary>What comes before the key (or the item): spaces, line breaks, comments.</summary>
    public string Lead = "";
    /// <summary>The key as written, quotes included; null for an array item.</summary>
    public string? Key;
    /// <summary>From the end of the key to the value: spaces, the colon.</summary>
    public string Mid = "";
    /// <summary>
    /// Starts as null so that an entry made without a value can still be written.
    /// </summary>
    public EditNode Value = new EditScalar("null");
    /// <summary>From the end of the value to its comma (or to the close when it has none).</summary>
    public string Post = "";
    public bool Comma;

    public string? Name => Key == null ? null : EditJson.Unquote(Key);

    public EditEntry Clone() => new() { Lead = Lead, Key = Key, Mid = Mid, Value = Value.Clone(), Post = Post, Comma = Comma };
}

/// <summary>An object or an array: its entries and what stands before its close.</summary>
public abstract class EditList : EditNode
{
    /// <summary>
    /// Open to direct changes, but those pass by FixCommas: whoever adds here must set the Comma
    /// flags too, as EditArray.Of does.
    /// </summary>
    public List<EditEntry> Entries { get; } = new();
    public string Close = "";

    protected abstract char Open { get; }
    protected abstract char End { get; }

    /// <summary>
    /// Must append the parts in the order Reader.List cut them: lead, key, mid, value, post, comma.
    /// Any other order breaks the exact round trip. Mid is skipped for array items, which have no
    /// key.
    /// </summary>
    public override void WriteTo(StringBuilder into)
    {
        into.Append(Open);
        foreach (var entry in Entries)
        {
            into.Append(entry.Lead);
            if (entry.Key != null) into.Append(entry.Key).Append(entry.Mid);
            entry.Value.WriteTo(into);
            into.Append(entry.Post);
            if (entry.Comma) into.Append(',');
        }
        into.Append(Close).Append(End);
    }

    /// <summary>
    /// Entries are copied deep, so a change to the copy's lists leaves the source as it was.
    /// </summary>
    protected void CopyInto(EditList copy)
    {
        foreach (var e in Entries) copy.Entries.Add(e.Clone());
        copy.Close = Close;
    }

    /// <summary>Adds an entry in the style of its siblings (their lead), keeping the commas right.</summary>
    protected void AddEntry(EditEntry entry, int index)
    {
        // Read before the insert, because afterwards the last entry may be the new one, whose
        // Comma is still false.
        var hadTrailing = Entries.Count > 0 && Entries[^1].Comma;
        // Takes the lead of the entry now at the index, or of the last one when appending. In an
        // empty list whose close stands on its own line, the lead is that close plus two spaces:
        // "\n  " gives "\n    ".
        entry.Lead = Entries.Count > 0 ? Entries[Math.Min(index, Entries.Count - 1)].Lead
            : Close.Contains('\n', StringComparison.Ordinal) ? Close + "  " : " ";
        // An empty {} gets a space before its close as well, so adding a to it writes { "a": 1 }.
        if (Entries.Count == 0 && Close.Length == 0) Close = " ";
        Entries.Insert(index, entry);
        FixCommas(hadTrailing);
    }

    /// <summary>
    /// The entry's lead and post go with it, comments included. An index outside the list throws.
    /// </summary>
    public void RemoveAt(int index)
    {
        var hadTrailing = Entries.Count > 0 && Entries[^1].Comma;
        Entries.RemoveAt(index);
        FixCommas(hadTrailing);
    }

    /// <summary>
    /// Puts a comma after each entry but the last; the last keeps one only if the list ended in a
    /// trailing comma before the change.
    /// </summary>
    private void FixCommas(bool trailing)
    {
        for (var i = 0; i < Entries.Count; i++) Entries[i].Comma = i < Entries.Count - 1 || trailing;
    }
}

/// <summary>
/// Names may repeat in the text it was read from: lookup, Set and Remove then all take the first
/// match and leave the later ones.
/// </summary>
public sealed class EditObject : EditList
{
    protected override char Open => '{';
    protected override char End => '}';

    public EditEntry? Member(string name) => Entries.FirstOrDefault(e => e.Name == name);

    public EditNode? this[string name] => Member(name)?.Value;

    public string? TextOf(string name) => (this[name] as EditScalar)?.Text;

    /// <summary>Sets a member, in place when it is there, else after the last member.</summary>
    public void Set(string name, EditNode value)
    {
        if (Member(name) is { } found)
        {
            // Only the value is swapped, so the key, its spacing, the comments around it and the
            // comma stay as written.
            found.Value = value;
            return;
        }
        AddEntry(new EditEntry { Key = EditJson.Quote(name), Mid = ": ", Value = value }, Entries.Count);
    }

    /// <summary>Sets a member that is not there yet at <paramref name="index"/> (an object's "name" stays first).</summary>
    public void Insert(int index, string name, EditNode value)
    {
        // A member already there keeps its place, and the index is ignored.
        if (Member(name) != null)
        {
            Set(name, value);
            return;
        }
        AddEntry(new EditEntry { Key = EditJson.Quote(name), Mid = ": ", Value = value }, Math.Clamp(index, 0, Entries.Count));
    }

    public bool Remove(string name)
    {
        var i = Entries.FindIndex(e => e.Name == name);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public override EditNode Clone()
    {
        var copy = new EditObject();
        CopyInto(copy);
        return copy;
    }
}

public sealed class EditArray : EditList
{
    protected override char Open => '[';
    protected override char End => ']';

    public int Count => Entries.Count;

    public EditNode this[int index] => Entries[index].Value;

    public IEnumerable<EditNode> Items => Entries.Select(e => e.Value);

    public void Add(EditNode value) => Insert(Entries.Count, value);

    /// <summary>
    /// Unlike EditObject.Insert, the index is not clamped: it must lie between 0 and Count or the
    /// list throws.
    /// </summary>
    public void Insert(int index, EditNode value) => AddEntry(new EditEntry { Value = value }, index);

    /// <summary>
    /// Matches the very node, not an equal value, so in [1, 1] only the item passed in goes. A node
    /// that is not in the array is ignored.
    /// </summary>
    public void Remove(EditNode value)
    {
        var i = Entries.FindIndex(e => ReferenceEquals(e.Value, value));
        if (i >= 0) RemoveAt(i);
    }

    public int IndexOf(EditNode value) => Entries.FindIndex(e => ReferenceEquals(e.Value, value));

    /// <summary>
    /// Writes one compact line and not AddEntry's spaced style: Of(1.5, 2) gives [1.5, 2]. The
    /// commas are set once all items are in.
    /// </summary>
    public static EditArray Of(params double[] numbers)
    {
        var array = new EditArray();
        foreach (var n in numbers) array.Entries.Add(new EditEntry { Lead = array.Entries.Count == 0 ? "" : " ", Value = EditScalar.Of(n) });
        for (var i = 0; i < array.Entries.Count - 1; i++) array.Entries[i].Comma = true;
        return array;
    }

    public override EditNode Clone()
    {
        var copy = new EditArray();
        CopyInto(copy);
        return copy;
    }
}

/// <summary>Reads and writes the editor's JSON trees.</summary>
public static class EditJson
{
    /// <summary>Deeper than any scene file nests; a file that goes further is refused, not followed down the stack.</summary>
    public const int MAX_DEPTH = 128;

    /// <summary>The whole file: what stands before the value, the value, what stands after it.</summary>
    public sealed class Document(string lead, EditNode root, string tail)
    {
        public string Lead { get; } = lead;
        public EditNode Root { get; } = root;
        public string Tail { get; } = tail;

        public string Write()
        {
            var text = new StringBuilder(Lead);
            Root.WriteTo(text);
            return text.Append(Tail).ToString();
        }
    }

    /// <summary>
    /// The trivia before and after the value is read here because no list owns it; anything left
    /// after that, such as a second value, is refused.
    /// </summary>
    public static Document Parse(string text, string file = "json")
    {
        var reader = new Reader(text, file);
        var lead = reader.Trivia();
        var root = reader.Value(0);
        var tail = reader.Trivia();
        if (!reader.AtEnd) throw reader.Fail("text after the end of the value");
        return new Document(lead, root, tail);
    }

    /// <summary>
    /// Drops the comments and spaces around the value; those within it are kept.
    /// </summary>
    public static EditNode ParseValue(string text) => Parse(text).Root;

    public static string Quote(string text)
    {
        var s = new StringBuilder("\"");
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': s.Append("\\\""); break;
                case '\\': s.Append("\\\\"); break;
                case '\n': s.Append("\\n"); break;
                case '\r': s.Append("\\r"); break;
                case '\t': s.Append("\\t"); break;
                default:
                    if (c < ' ') s.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else s.Append(c);
                    break;
            }
        }
        return s.Append('"').ToString();
    }

    /// <summary>
    /// Drops the first and last characters without looking at them, so the input must be a quoted
    /// token. An escape without a case of its own gives its own character, which covers \", \\ and
    /// \/.
    /// </summary>
    public static string Unquote(string raw)
    {
        var s = new StringBuilder();
        for (var i = 1; i < raw.Length - 1; i++)
        {
            var c = raw[i];
            if (c != '\\') { s.Append(c); continue; }
            var e = raw[++i];
            switch (e)
            {
                case 'n': s.Append('\n'); break;
                case 'r': s.Append('\r'); break;
                case 't': s.Append('\t'); break;
                case 'b': s.Append('\b'); break;
                case 'f': s.Append('\f'); break;
                case 'u': s.Append((char)int.Parse(raw.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture)); i += 4; break;
                default: s.Append(e); break;
            }
        }
        return s.ToString();
    }

    /// <summary>A number as the scene files write them: at most four decimals, no exponent, no "-0".</summary>
    public static string FormatNumber(double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentException("not a finite number", nameof(value));
        // Rounding first clears the noise of sums: 0.1 + 0.2 comes out as 0.3, and 1.23456 as
        // 1.2346.
        var rounded = Math.Round(value, 4);
        // Negative zero equals 0, so this puts plain zero in its place; -0.00001 would otherwise
        // keep its sign after rounding.
        if (rounded == 0) rounded = 0;
        var text = rounded.ToString("0.####", CultureInfo.InvariantCulture);
        return text;
    }

    private sealed class Reader(string text, string file)
    {
        private int _at;

        public bool AtEnd => _at >= text.Length;

        public FormatException Fail(string what)
        {
            var line = 1;
            for (var i = 0; i < Math.Min(_at, text.Length); i++) if (text[i] == '\n') line++;
            return new FormatException($"{file}:{line}: {what}");
        }

        /// <summary>
        /// Moves past spaces, comments and a byte order mark and returns them as written, or an
        /// empty string when there are none.
        /// </summary>
        public string Trivia()
        {
            var start = _at;
            while (_at < text.Length)
            {
                var c = text[_at];
                if (c is ' ' or '\t' or '\r' or '\n' or '\uFEFF') { _at++; continue; }
                if (c == '/' && _at + 1 < text.Length && text[_at + 1] == '/')
                {
                    while (_at < text.Length && text[_at] != '\n') _at++;
                    continue;
                }
                if (c == '/' && _at + 1 < text.Length && text[_at + 1] == '*')
                {
                    var end = text.IndexOf("*/", _at + 2, StringComparison.Ordinal);
                    if (end < 0) throw Fail("a comment that never ends");
                    _at = end + 2;
                    continue;
                }
                break;
            }
            return text[start.._at];
        }

        public EditNode Value(int depth)
        {
            // The root is at depth 0 and each list adds one, so a value at depth 128 is read and
            // one at 129 is refused before the recursion goes on.
            if (depth > MAX_DEPTH) throw Fail($"nested deeper than {MAX_DEPTH}");
            if (AtEnd) throw Fail("the text ends where a value should be");
            var c = text[_at];
            if (c == '{') return List(new EditObject(), '}', depth, keyed: true);
            if (c == '[') return List(new EditArray(), ']', depth, keyed: false);
            if (c == '"') return new EditScalar(StringToken());
            var start = _at;
            while (_at < text.Length && (char.IsAsciiLetterOrDigit(text[_at]) || text[_at] is '-' or '+' or '.')) _at++;
            var raw = text[start.._at];
            if (raw is "true" or "false" or "null") return new EditScalar(raw);
            if (raw.Length > 0 && double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return new EditScalar(raw);
            _at = start;
            throw Fail($"'{(raw.Length > 0 ? raw : c.ToString())}' is not a JSON value");
        }

        /// <summary>
        /// Returns the token with its quotes and escapes untouched. A backslash skips the character
        /// after it, so \" does not end the text.
        /// </summary>
        private string StringToken()
        {
            var start = _at++;
            while (_at < text.Length && text[_at] != '"')
            {
                if (text[_at] == '\\') _at++;
                if (_at < text.Length && text[_at] == '\n') throw Fail("a line break inside a text");
                _at++;
            }
            if (AtEnd) throw Fail("a text that never ends");
            _at++;
            return text[start.._at];
        }

        private EditList List(EditList list, char close, int depth, bool keyed)
        {
            _at++;
            while (true)
            {
                var lead = Trivia();
                if (AtEnd) throw Fail($"'{close}' is missing");
                if (text[_at] == close)
                {
                    // Holds something only in an empty list or after a trailing comma; otherwise
                    // the last entry's Post has already taken everything up to the close.
                    list.Close = lead;
                    _at++;
                    return list;
                }
                // Checked after the close, so a trailing comma passes while two entries with no
                // comma between them do not.
                if (list.Entries.Count > 0 && !list.Entries[^1].Comma) throw Fail($"',' or '{close}' expected");
                var entry = new EditEntry { Lead = lead };
                if (keyed)
                {
                    if (text[_at] != '"') throw Fail("a key in quotes expected");
                    entry.Key = StringToken();
                    var midStart = _at;
                    Trivia();
                    if (AtEnd || text[_at] != ':') throw Fail("':' expected after the key");
                    _at++;
                    Trivia();
                    // One slice from the key's end to the value, so comments on either side of the
                    // colon are kept too.
                    entry.Mid = text[midStart.._at];
                }
                entry.Value = Value(depth + 1);
                entry.Post = Trivia();
                if (!AtEnd && text[_at] == ',')
                {
                    entry.Comma = true;
                    _at++;
                }
                list.Entries.Add(entry);
            }
        }
    }
}
