/*
 * Turns the bytes of one font into a Face, or into an InvalidDataException whose message gives the
 * reason. Check drives the work in a fixed order: the table directory comes first, then the header
 * tables, which yield the glyph count and units per em that the outline and character map steps
 * use as limits. Kerning comes last, and it is the one stage whose failure Check catches and turns
 * into a note. Positions are absolute indexes into the whole array, and the readers U8, U16, S16
 * and U32 take an exclusive end that Need enforces. The class keeps no state between calls and
 * does not write to the caller's array.
 */
namespace Quillbee.Desktop.Platform;

/// <summary>
/// Checks a font before the rasteriser sees it. The rasteriser reads a font through raw offsets without bounds
/// checks, trusts every count and follows composite glyphs by recursion, so a damaged font ends the process (an
/// access violation, a stack overflow) instead of raising an error. Every structure it reads is walked here first
/// with checked reads: the table directory, the header tables, the character map it picks, every glyph's outline
/// record, and the kerning it applies. A font that fails is refused with the reason; kerning that fails is hidden
/// from the rasteriser instead, since text reads fine without it.
/// </summary>
internal static class FontCheck
{
    /// <summary>Composite glyphs nest a few levels in real fonts; deeper is a damaged font or an attack on the stack.</summary>
    public const int MAX_COMPOSITE_DEPTH = 16;

    /// <summary>Points of one glyph after its components are put together.</summary>
    public const int MAX_GLYPH_POINTS = 65_536;

    /// <summary>A glyph's box, in em squares: larger ones would ask for glyph pictures far beyond the glyph pages.</summary>
    public const int MAX_GLYPH_EMS = 4;

    /// <summary>A font that passed: its data (kerning tables that failed are renamed out of sight) and the characters it maps.</summary>
    public sealed record Face(byte[] Data, CharacterSet Characters, string? Note);

    /// <summary>Checks <paramref name="data"/>; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static Face Check(byte[] data)
    {
        // The fixed header takes 12 bytes and the 16-byte table records start right behind it, so
        // the version and table count can be read after this test.
        if (data.Length < 12) throw Bad("too short to be a font");
        var version = U32(data, 0, data.Length);
        var cff = version == 0x4F54544Fu; // 'OTTO'
        if (version is not (0x00010000u or 0x74727565u) && !cff) throw Bad("not a TrueType or OpenType font");
        var numTables = U16(data, 4, data.Length);
        if (numTables == 0) throw Bad("no tables");
        // Record is the position of the table's directory entry, kept so that a kerning table can
        // be renamed there later.
        var tables = new Dictionary<string, (int Offset, int Length, int Record)>(StringComparer.Ordinal);
        for (var i = 0; i < numTables; i++)
        {
            var r = 12 + 16 * i;
            Need(data, r, 16, data.Length, "the table directory");
            var tag = System.Text.Encoding.ASCII.GetString(data, r, 4);
            var offset = U32(data, r + 8, data.Length);
            var length = U32(data, r + 12, data.Length);
            // The sum is made in 64 bits because two 32-bit values could wrap. Once it passes,
            // both values fit an int, which the casts below rely on.
            if ((ulong)offset + length > (ulong)data.Length) throw Bad($"table '{tag}' lies past the end of the file");
            // When a tag occurs twice the first record is kept and the later one is ignored.
            tables.TryAdd(tag, ((int)offset, (int)length, r));
        }
        // Tags are four bytes, so 'CFF ' carries a trailing space. Checking presence here lets
        // Table index the dictionary without a test of its own.
        foreach (var tag in cff ? new[] { "cmap", "head", "hhea", "hmtx", "CFF " } : ["cmap", "head", "hhea", "hmtx", "loca", "glyf"])
            if (!tables.ContainsKey(tag)) throw Bad($"no '{tag.Trim()}' table");

        // The minimum of 54 bytes covers the fields read below at offsets 12, 18 and 50.
        var head = Table(tables, "head", 54);
        if (U32(data, head.Offset + 12, head.End) != 0x5F0F3CF5u) throw Bad("the 'head' table is damaged");
        var unitsPerEm = U16(data, head.Offset + 18, head.End);
        if (unitsPerEm is < 16 or > 16384) throw Bad($"units per em {unitsPerEm} out of range");
        var locFormat = U16(data, head.Offset + 50, head.End);

        // A font without 'maxp' is taken to have 65,535 glyphs, so its 'hmtx' and 'loca' must be
        // long enough for that many.
        var numGlyphs = 0xFFFF;
        if (tables.ContainsKey("maxp"))
        {
            var maxp = Table(tables, "maxp", 6);
            numGlyphs = U16(data, maxp.Offset + 4, maxp.End);
        }
        if (numGlyphs == 0) throw Bad("no glyphs");

        var hhea = Table(tables, "hhea", 36);
        // Descent is signed and normally negative, so subtracting it adds to the height. With 1000
        // units per em the height must lie between 125 and 8000 units.
        var ascent = S16(data, hhea.Offset + 4, hhea.End);
        var descent = S16(data, hhea.Offset + 6, hhea.End);
        // The pixel size is divided by the line's height: one of zero or a few units makes glyphs of any size.
        if (ascent - descent < unitsPerEm / 8 || ascent - descent > unitsPerEm * 8) throw Bad("its ascent and descent make no line");
        var longMetrics = U16(data, hhea.Offset + 34, hhea.End);
        if (longMetrics == 0) throw Bad("no horizontal metrics");
        var hmtx = Table(tables, "hmtx", 0);
        // The first longMetrics glyphs take 4 bytes each and the rest 2. With 100 glyphs and 10
        // long metrics the table needs 40 + 180 = 220 bytes.
        var shortMetrics = Math.Max(0, numGlyphs - longMetrics);
        if (4L * Math.Min(longMetrics, numGlyphs) + 2L * shortMetrics > hmtx.Length) throw Bad("the 'hmtx' table is shorter than its glyphs need");

        // 'loca' and 'glyf' were required above only for fonts that are not CFF, so this call must
        // stay behind the same condition.
        if (!cff) Glyphs(data, tables, numGlyphs, locFormat, unitsPerEm);
        var characters = CharacterMap(data, Table(tables, "cmap", 4), numGlyphs);

        string? note = null;
        // Until a kerning table fails this is the caller's own array, so the Face returned may
        // share it.
        var copy = data;
        foreach (var (tag, check) in new (string, Action<byte[], TableSpan>)[] { ("GPOS", Gpos), ("kern", Kern) })
        {
            if (!tables.TryGetValue(tag, out var t)) continue;
            try
            {
                check(data, new TableSpan(t.Offset, t.Offset + t.Length));
            }
            catch (InvalidDataException e)
            {
                // Cloned at the first failure only; a second failing table is renamed in the same
                // copy.
                if (ReferenceEquals(copy, data)) copy = (byte[])data.Clone();
                // A lower-case tag is one the rasteriser does not look for.
                copy[t.Record] = (byte)char.ToLowerInvariant((char)copy[t.Record]);
                // 'GPOS' becomes 'gPO_'. 'kern' already starts with a small letter, so there this
                // last byte is what changes the tag, to 'ker_'.
                copy[t.Record + 3] = (byte)'_';
                note = (note == null ? "" : note + "; ") + $"its kerning ('{tag}') is not used: {e.Message}";
            }
        }
        return new Face(copy, characters, note);
    }

    /// <summary>
    /// Offset and End are absolute positions in the font's bytes, and End is exclusive.
    /// </summary>
    private readonly record struct TableSpan(int Offset, int End)
    {
        public int Length => End - Offset;
    }

    /// <summary>
    /// The tag must be in the dictionary, or the lookup throws KeyNotFoundException instead of the
    /// InvalidDataException callers handle. A minLength of 0 leaves the length check to the caller.
    /// </summary>
    private static TableSpan Table(Dictionary<string, (int Offset, int Length, int Record)> tables, string tag, int minLength)
    {
        var t = tables[tag];
        if (t.Length < minLength) throw Bad($"the '{tag}' table is too short");
        return new TableSpan(t.Offset, t.Offset + t.Length);
    }

    /// <summary>Every glyph's outline record inside the glyph table, and composites that end and stay small.</summary>
    private static void Glyphs(byte[] d, Dictionary<string, (int Offset, int Length, int Record)> tables, int numGlyphs, int locFormat, int unitsPerEm)
    {
        if (locFormat > 1) throw Bad($"unknown glyph location format {locFormat}");
        var loca = Table(tables, "loca", 0);
        var glyf = Table(tables, "glyf", 0);
        var entry = locFormat == 0 ? 2 : 4;
        // There is one location more than there are glyphs, because a glyph ends where the next
        // one starts. 100 glyphs in the short format need 202 bytes.
        if ((numGlyphs + 1L) * entry > loca.Length) throw Bad("the glyph locations are shorter than the glyphs need (is the location format right?)");
        // The short format stores half the byte offset: a stored 50 means byte 100.
        long Location(int i) => locFormat == 0 ? U16(d, loca.Offset + 2 * i, loca.End) * 2L : U32(d, loca.Offset + 4 * i, loca.End);
        // An entry stays null for plain and empty glyphs, which is how CompositesEnd tells them
        // from composites.
        var children = new List<int>?[numGlyphs];
        var points = new int[numGlyphs];
        var limit = (long)MAX_GLYPH_EMS * unitsPerEm;
        var start = Location(0);
        for (var g = 0; g < numGlyphs; g++)
        {
            // Each end becomes the next start, so locations may never fall. Equal locations mean
            // an empty glyph with no record, which keeps 0 points.
            var end = Location(g + 1);
            if (end < start || end > glyf.Length) throw Bad($"glyph {g} lies outside the glyph table (is the location format right?)");
            if (end > start)
            {
                var at = glyf.Offset + (int)start;
                // Reads stop at the glyph's own end, not the table's, so a record cannot borrow
                // bytes from its neighbour.
                var stop = glyf.Offset + (int)end;
                Need(d, at, 10, stop, $"glyph {g}");
                var contours = S16(d, at, stop);
                int xMin = S16(d, at + 2, stop), yMin = S16(d, at + 4, stop), xMax = S16(d, at + 6, stop), yMax = S16(d, at + 8, stop);
                if (xMin > xMax || yMin > yMax || xMax - xMin > limit || yMax - yMin > limit) throw Bad($"glyph {g} has a box of {xMax - xMin}×{yMax - yMin} units");
                // A negative contour count marks a composite, whose component list follows the
                // 10-byte header.
                if (contours >= 0) points[g] = SimpleGlyph(d, at, stop, contours, g);
                else children[g] = Components(d, at + 10, stop, numGlyphs, g);
            }
            start = end;
        }
        // This has to wait until the loop is done, because a composite may name glyphs with higher
        // numbers than its own.
        CompositesEnd(children, points);
    }

    /// <summary>The number of points of a plain glyph, after checking that its flags and coordinates fit its record.</summary>
    private static int SimpleGlyph(byte[] d, int at, int stop, int contours, int g)
    {
        var p = at + 10;
        var count = 0;
        for (var c = 0; c < contours; c++)
        {
            // Each entry is the index of a contour's last point, so adding one gives the running
            // total: entries 3 and 7 give 4, then 8 points.
            var last = U16(d, p + 2 * c, stop) + 1;
            if (last < count) throw Bad($"glyph {g}'s contours go backwards");
            count = last;
        }
        p += 2 * contours;
        var instructions = U16(d, p, stop);
        // The instructions are skipped unread. If their length carries p past the record, the next
        // flag read or the final sum below refuses the glyph.
        p += 2 + instructions;
        long xBytes = 0, yBytes = 0;
        // A repeat may carry i past count. Its coordinates are still counted in full, so the size
        // demanded errs on the large side.
        for (var i = 0; i < count;)
        {
            var flag = U8(d, p++, stop);
            var repeat = 1;
            if ((flag & 8) != 0) repeat += U8(d, p++, stop);
            // A coordinate takes one byte when its short bit is set, none when only the "same" bit
            // is, else two. Flag 10 with repeat byte 3 stands for 4 points: 4 bytes of x and 8 of
            // y.
            xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
            yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
            i += repeat;
        }
        if (p + xBytes + yBytes > stop) throw Bad($"glyph {g}'s points run past its record");
        return count;
    }

    /// <summary>
    /// Lists the glyphs a composite is made of, duplicates included, with p starting at the first
    /// component. Each turn moves p on by at least 6 bytes and reads are checked against stop, so
    /// the loop ends even if the "more" bit is never cleared.
    /// </summary>
    private static List<int> Components(byte[] d, int p, int stop, int numGlyphs, int g)
    {
        var list = new List<int>();
        while (true)
        {
            var flags = U16(d, p, stop);
            var child = U16(d, p + 2, stop);
            if (child >= numGlyphs) throw Bad($"glyph {g} is made of glyph {child}, which does not exist");
            list.Add(child);
            // Bit 1 selects two 16-bit arguments over two bytes. Then one, two or four 2-byte
            // scale values may follow: flags 0x29 make a component of 4 + 4 + 2 = 10 bytes with
            // another behind it.
            p += 4 + ((flags & 1) != 0 ? 4 : 2);
            if ((flags & 8) != 0) p += 2;
            else if ((flags & 0x40) != 0) p += 4;
            else if ((flags & 0x80) != 0) p += 8;
            // A length of zero only asks that p has not passed stop; landing exactly on it is
            // allowed.
            Need(d, p, 0, stop, $"glyph {g}'s components");
            if ((flags & 0x20) == 0) return list;
        }
    }

    /// <summary>No composite glyph contains itself, nests too deep or grows too many points (walked without recursion).</summary>
    private static void CompositesEnd(List<int>?[] children, int[] points)
    {
        var state = new byte[children.Length]; // 0 not seen, 1 on the path, 2 done
        // Filled only for composites that are done; plain glyphs are looked up in points instead.
        var total = new long[children.Length];
        var path = new Stack<(int Glyph, int Next)>();
        for (var root = 0; root < children.Length; root++)
        {
            // Composites finished under an earlier root keep their total and are not walked again,
            // so shared components cost nothing extra.
            if (children[root] == null || state[root] == 2) continue;
            path.Push((root, 0));
            state[root] = 1;
            while (path.Count > 0)
            {
                var (g, next) = path.Pop();
                var kids = children[g]!;
                if (next < kids.Count)
                {
                    // The parent goes back with its next index before the child is pushed, so it
                    // resumes there once the child is finished.
                    path.Push((g, next + 1));
                    var k = kids[next];
                    // State 1 means k is still open further up this path, so reaching it again
                    // closes a loop.
                    if (state[k] == 1) throw Bad($"glyph {k} contains itself");
                    if (state[k] == 0 && children[k] != null)
                    {
                        // The stack holds k's open ancestors at this point, so 16 composites may
                        // be on the path and a 17th is refused.
                        if (path.Count >= MAX_COMPOSITE_DEPTH) throw Bad($"glyph {root}'s components nest deeper than {MAX_COMPOSITE_DEPTH}");
                        state[k] = 1;
                        path.Push((k, 0));
                    }
                    continue;
                }
                long sum = 0;
                // The composite children are finished by now, so their totals are ready. A
                // component used twice counts twice: two uses of an 8-point glyph make 16.
                foreach (var k in kids) sum += children[k] == null ? points[k] : total[k];
                if (sum > MAX_GLYPH_POINTS) throw Bad($"glyph {g} grows to {sum} points");
                total[g] = sum;
                state[g] = 2;
            }
        }
    }

    /// <summary>The character map the rasteriser picks (the last Unicode one, as it does), checked, and what it maps.</summary>
    private static CharacterSet CharacterMap(byte[] d, TableSpan cmap, int numGlyphs)
    {
        var count = U16(d, cmap.Offset + 2, cmap.End);
        Need(d, cmap.Offset + 4, 8 * count, cmap.End, "the character map's list");
        var chosen = -1;
        for (var i = 0; i < count; i++)
        {
            var r = cmap.Offset + 4 + 8 * i;
            var platform = U16(d, r, cmap.End);
            var encoding = U16(d, r + 2, cmap.End);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
            {
                var offset = U32(d, r + 4, cmap.End);
                // Checked for each Unicode entry, not only the one finally chosen. It also keeps
                // the cast to int below in range.
                if (offset >= (uint)cmap.Length) throw Bad("a character map lies outside its table");
                chosen = cmap.Offset + (int)offset;
            }
        }
        if (chosen < 0) throw Bad("no Unicode character map");
        var set = new CharacterSet();
        var end = cmap.End;
        switch (U16(d, chosen, end))
        {
            case 0:
            {
                // The length includes the 6-byte header: 262 gives codes 0 to 255. A length of 6
                // or less maps nothing.
                var bytes = U16(d, chosen + 2, end);
                Need(d, chosen + 6, Math.Max(0, bytes - 6), end, "the character map");
                for (var c = 0; c < bytes - 6; c++) Map(set, c, d[chosen + 6 + c], numGlyphs);
                break;
            }
            case 6:
            {
                var first = U16(d, chosen + 6, end);
                var entries = U16(d, chosen + 8, end);
                Need(d, chosen + 10, 2 * entries, end, "the character map");
                for (var i = 0; i < entries; i++) Map(set, first + i, U16(d, chosen + 10 + 2 * i, end), numGlyphs);
                break;
            }
            case 4:
                Format4(d, chosen, end, numGlyphs, set);
                break;
            case 12 or 13:
            {
                var groups = U32(d, chosen + 12, end);
                // The header is 16 bytes and each group 12. The long product cannot wrap, whatever
                // count the font claims.
                if (16 + 12L * groups > end - chosen) throw Bad($"the character map claims {groups} groups, more than it holds");
                // Groups must rise without overlapping; starting at −1 lets the first one begin at
                // character 0.
                long previous = -1;
                for (var i = 0; i < groups; i++)
                {
                    var g = chosen + 16 + 12 * i;
                    var first = U32(d, g, end);
                    var last = U32(d, g + 4, end);
                    var glyph = U32(d, g + 8, end);
                    if (first > last || first <= previous || last > 0x10FFFF) throw Bad("the character map's groups are out of order");
                    // In format 12 glyphs rise with the characters, so 65 to 90 from glyph 10 ends
                    // at glyph 35. In format 13 the whole group shares one glyph.
                    var lastGlyph = U16(d, chosen, end) == 12 ? glyph + (last - first) : glyph;
                    if (lastGlyph >= numGlyphs) throw Bad("the character map points past the glyphs");
                    previous = last;
                    set.Add((int)first, (int)last);
                }
                break;
            }
            default:
                throw Bad("its character map is of a kind the game cannot read");
        }
        return set;
    }

    private static void Format4(byte[] d, int at, int end, int numGlyphs, CharacterSet set)
    {
        // The field holds twice the segment count.
        var segments = U16(d, at + 6, end) / 2;
        if (segments == 0) throw Bad("the character map has no segments");
        // The rasteriser's search steps by these three header values: only the ones the segment count gives are safe.
        var power = 1;
        var log = 0;
        // Finds the largest power of two not above the segment count. For 39 segments that is 32
        // with log 5, so the header must read 64, 5 and 14.
        while (power * 2 <= segments)
        {
            power *= 2;
            log++;
        }
        if (U16(d, at + 8, end) != 2 * power || U16(d, at + 10, end) != log || U16(d, at + 12, end) != 2 * (segments - power))
            throw Bad("the character map's search header does not fit its segments");
        var ends = at + 14;
        // Two bytes of padding separate the end codes from the start codes, which is also the + 2
        // in the size check below.
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var ranges = deltas + 2 * segments;
        Need(d, ends, 8 * segments + 2, end, "the character map's segments");
        var previous = -1;
        for (var i = 0; i < segments; i++)
        {
            int last = U16(d, ends + 2 * i, end), first = U16(d, starts + 2 * i, end);
            if (last <= previous) throw Bad("the character map's segments are out of order");
            previous = last;
            // An empty segment is skipped only after its end code has taken part in the order
            // check.
            if (first > last) continue;
            var delta = U16(d, deltas + 2 * i, end);
            var rangeOffset = U16(d, ranges + 2 * i, end);
            // Start of the current run of mapped characters, or −1 outside one, so that the set
            // receives ranges rather than single characters.
            var runStart = -1;
            for (var c = first; c <= last && c < 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits, which lets a delta act as negative: character 65 with
                // delta 65,507 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from this segment's own slot in the range array. A stored
                    // 0 stays the missing glyph, so the delta is not added to it.
                    glyph = U16(d, ranges + 2 * i + rangeOffset + 2 * (c - first), end);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph >= numGlyphs) throw Bad("the character map points past the glyphs");
                if (glyph != 0 && runStart < 0) runStart = c;
                if (glyph == 0 && runStart >= 0)
                {
                    set.Add(runStart, c - 1);
                    runStart = -1;
                }
            }
            // Closes a run that reaches the segment's end; the loop never visits U+FFFF, so the
            // range must stop before it.
            if (runStart >= 0) set.Add(runStart, Math.Min(last, 0xFFFE));
        }
    }

    private static void Map(CharacterSet set, int c, int glyph, int numGlyphs)
    {
        // Glyph 0 is the missing glyph: it passes this test but leaves the character out of the
        // set.
        if (glyph >= numGlyphs) throw Bad("the character map points past the glyphs");
        if (glyph != 0) set.Add(c, c);
    }

    /// <summary>The pair kerning the rasteriser reads from the positioning table, every count and offset of it.</summary>
    private static void Gpos(byte[] d, TableSpan t)
    {
        var e = t.End;
        if (U16(d, t.Offset, e) != 1 || U16(d, t.Offset + 2, e) != 0) return; // a version it does not read
        // Offsets are relative to their parent: the list to the table, a lookup to the list, a
        // subtable to its lookup, and coverage and classes to the subtable.
        var list = t.Offset + U16(d, t.Offset + 8, e);
        var lookups = U16(d, list, e);
        for (var i = 0; i < lookups; i++)
        {
            var lookup = list + U16(d, list + 2 + 2 * i, e);
            if (U16(d, lookup, e) != 2) continue;
            var subtables = U16(d, lookup + 4, e);
            for (var s = 0; s < subtables; s++)
            {
                var table = lookup + U16(d, lookup + 6 + 2 * s, e);
                var format = U16(d, table, e);
                var covered = Coverage(d, table + U16(d, table + 2, e), e);
                // Only pairs with value formats 4 and 0 are walked further, which means one 2-byte
                // value per pair. The sizes checked below depend on that.
                if (covered < 0 || U16(d, table + 4, e) != 4 || U16(d, table + 6, e) != 0) continue;
                if (format == 1)
                {
                    var sets = U16(d, table + 8, e);
                    // The pair offset and count must be readable for each index up to the
                    // coverage's highest, even past the set count. The list itself, 4 bytes a
                    // pair, must fit only below it.
                    for (var c = 0; c <= covered; c++)
                    {
                        var pairs = table + U16(d, table + 10 + 2 * c, e);
                        var count = U16(d, pairs, e);
                        if (c < sets) Need(d, pairs + 2, 4 * count, e, "a kerning pair list");
                    }
                }
                else if (format == 2)
                {
                    var classes1 = ClassDef(d, table + U16(d, table + 8, e), e);
                    ClassDef(d, table + U16(d, table + 10, e), e);
                    var count1 = U16(d, table + 12, e);
                    var count2 = U16(d, table + 14, e);
                    // Classes start at 0, so classes1 + 1 rows can be reached, capped by count1.
                    // With count1 5, highest class 2 and count2 4, that is 3 rows of 8 bytes.
                    Need(d, table + 16, 2 * Math.Min(count1, classes1 + 1) * count2, e, "a kerning class table");
                }
            }
        }
    }

    /// <summary>Checks a coverage table; the highest index it gives, or −1 for a kind the rasteriser skips.</summary>
    private static int Coverage(byte[] d, int at, int e)
    {
        var format = U16(d, at, e);
        var count = U16(d, at + 2, e);
        if (format == 1)
        {
            Need(d, at + 4, 2 * count, e, "a coverage table");
            // The index is the position in the list, so an empty list gives −1 and the caller
            // skips the subtable.
            return count - 1;
        }
        if (format != 2) return -1;
        Need(d, at + 4, 6 * count, e, "a coverage table");
        var highest = -1;
        for (var i = 0; i < count; i++)
        {
            var r = at + 4 + 6 * i;
            // A record holds first glyph, last glyph and the index of the first: 10 to 14 starting
            // at index 3 reaches 7. A reversed range adds nothing.
            highest = Math.Max(highest, U16(d, r + 4, e) + Math.Max(0, U16(d, r + 2, e) - U16(d, r, e)));
        }
        return highest;
    }

    /// <summary>Checks a class table; the highest class it gives.</summary>
    private static int ClassDef(byte[] d, int at, int e)
    {
        var format = U16(d, at, e);
        // Glyphs a class table does not list are in class 0, so that is the answer for an empty
        // table or an unknown format.
        var highest = 0;
        if (format == 1)
        {
            var count = U16(d, at + 4, e);
            Need(d, at + 6, 2 * count, e, "a class table");
            for (var i = 0; i < count; i++) highest = Math.Max(highest, U16(d, at + 6 + 2 * i, e));
        }
        else if (format == 2)
        {
            var count = U16(d, at + 2, e);
            Need(d, at + 4, 6 * count, e, "a class table");
            for (var i = 0; i < count; i++) highest = Math.Max(highest, U16(d, at + 4 + 6 * i + 4, e));
        }
        return highest;
    }

    private static void Kern(byte[] d, TableSpan t)
    {
        var e = t.End;
        // Returning counts as passing: a table with no subtable, or a first one of another kind,
        // is left as it is.
        if (U16(d, t.Offset + 2, e) < 1 || U16(d, t.Offset + 8, e) != 1) return;
        // Pairs start 18 bytes in and take 6 bytes each, so 100 pairs need 600 bytes there.
        Need(d, t.Offset + 18, 6 * U16(d, t.Offset + 10, e), e, "the kerning pairs");
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so that callers write throw and the compiler
    /// sees that the path ends.
    /// </summary>
    private static InvalidDataException Bad(string why) => new(why);

    /// <summary>
    /// Positions and lengths are long so that sums of 32-bit values cannot wrap. Ending exactly at
    /// end is allowed, and the array's own length is checked as well.
    /// </summary>
    private static void Need(byte[] d, long at, long length, long end, string what)
    {
        if (at < 0 || length < 0 || at + length > end || at + length > d.Length) throw Bad($"{what} runs past its table");
    }

    private static int U8(byte[] d, int at, int end)
    {
        Need(d, at, 1, end, "a glyph");
        return d[at];
    }

    /// <summary>
    /// Font fields are big-endian: bytes 0x01 0x02 read as 258.
    /// </summary>
    private static int U16(byte[] d, long at, long end)
    {
        Need(d, at, 2, end, "a field");
        return (d[at] << 8) | d[at + 1];
    }

    /// <summary>
    /// The cast reinterprets the 16 bits as signed, so 0xFFFE becomes −2.
    /// </summary>
    private static int S16(byte[] d, long at, long end) => (short)U16(d, at, end);

    private static uint U32(byte[] d, long at, long end)
    {
        Need(d, at, 4, end, "a field");
        // Each shifted byte is widened to uint first, so a top byte of 0x80 or more does not turn
        // the result negative.
        return ((uint)d[at] << 24) | ((uint)d[at + 1] << 16) | ((uint)d[at + 2] << 8) | d[at + 3];
    }
}
