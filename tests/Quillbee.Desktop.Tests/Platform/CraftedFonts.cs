/*
 * Makes broken fonts by changing bytes in a copy of the shipped Latin face, and pairs each with
 * text its refusal must contain. Edit loads the face, wraps it in Font, which locates tables and
 * glyph records, applies one change and returns the bytes. No edit changes the length, so offsets
 * found before a write still hold after it. Numbers in the format are big-endian, hence the Get
 * and Put helpers.
 */
using Quillbee.Desktop.Platform;
using Quillbee.Engine.Assets;

namespace Quillbee.Desktop.Tests.Platform;

/// <summary>Damaged copies of the game's Latin face, each with one fault of the kind that ended the process.</summary>
internal static class CraftedFonts
{
    public static string Folder => Path.Combine(ContentFolder.Find()!, FontLibrary.FOLDER);

    public static byte[] Latin() => File.ReadAllBytes(Path.Combine(Folder, FontLibrary.SHIPPED[0]));

    /// <summary>(name, damaged font, a word of the reason it must be refused with).</summary>
    public static IEnumerable<(string Name, byte[] Font, string Reason)> All()
    {
        yield return ("a character map with a huge group count", HugeGroupCount(), "groups");
        yield return ("every glyph made of itself", AllComposite(self: true), "contains itself");
        yield return ("glyphs made of glyphs 20 deep", AllComposite(self: false), "nest deeper");
        // The low byte of the format field switches between 0 and 1, so the glyph locations are
        // read with the wrong entry size.
        yield return ("a flipped glyph location format", Edit(f => f.Data[f.Table("head") + 51] ^= 1), "location format");
        yield return ("a character map that points past the glyphs", Edit(f =>
        {
            // The value at +6 is already twice the segment count; doubling it passes the end and
            // start code arrays, and the last 2 the padding between them. Ten segments give 14 +
            // 40 + 2 = 56.
            var map = f.Cmap4();
            Put16(f.Data, map + 14 + Get16(f.Data, map + 6) * 2 + 2, 0x8000); // the first segment's delta
        }), "points past the glyphs");
        // Copies the ascender over the descender, which leaves no height between them.
        yield return ("a line of no height", Edit(f => Put16(f.Data, f.Table("hhea") + 6, Get16(f.Data, f.Table("hhea") + 4))), "ascent");
        // This field is the base-2 logarithm of the segment count, rounded down; 15 would need
        // 32,768 segments, more than the doubled 16-bit count can express.
        yield return ("a character map search header that does not fit", Edit(f => Put16(f.Data, f.Cmap4() + 10, 15)), "search header");
        // Past the ten-byte header and one 16-bit end point per contour lies the instruction
        // length; 0x7000 claims 28,672 bytes before the point data.
        yield return ("a glyph whose points run past its record", Edit(f => Put16(f.Data, f.FirstSimpleGlyph() + 10 + 2 * Get16(f.Data, f.FirstSimpleGlyph()), 0x7000)), "past");
        yield return ("a file cut short", Latin()[..40_000], "past the end");
        yield return ("no font at all", new byte[4096], "not a TrueType");
    }

    private static byte[] HugeGroupCount() => Edit(f =>
    {
        var c = f.Table("cmap");
        var d = f.Data;
        // Replaces the start of the table with one platform 3, encoding 10 record whose format 12
        // map begins 12 bytes in. Its stated length, 28, fits a 16-byte header and one 12-byte
        // group.
        Put16(d, c, 0);
        Put16(d, c + 2, 1);
        Put16(d, c + 4, 3);
        Put16(d, c + 6, 10);
        Put32(d, c + 8, 12);
        Put16(d, c + 12, 12);
        Put16(d, c + 14, 0);
        Put32(d, c + 16, 28);
        Put32(d, c + 20, 0);
        Put32(d, c + 24, 0x0FFFFFFF); // groups: the rasteriser searches them all, far past the file
        Put32(d, c + 28, 0x20);
        Put32(d, c + 32, 0x7E);
        Put32(d, c + 36, 1);
    });

    /// <summary>Every glyph with room becomes one component: itself, or the glyph after it (a chain far deeper than any font's).</summary>
    private static byte[] AllComposite(bool self) => Edit(f =>
    {
        var glyf = f.Table("glyf");
        for (var g = 0; g < f.Glyphs; g++)
        {
            var (start, end) = f.Glyph(g);
            // The component written below ends at byte 16; in a shorter record it would spill into
            // the next glyph.
            if (end - start < 16) continue;
            var at = glyf + start;
            // As a signed number this is -1 contours, which marks a composite glyph.
            Put16(f.Data, at, 0xFFFF);
            Put16(f.Data, at + 10, 0x0002); // x and y offsets as bytes, no more components
            // Glyph 5 names 6, 6 names 7, and so on; the clamp keeps the index within the font at
            // the last glyph.
            Put16(f.Data, at + 12, self ? g : Math.Min(g + 1, f.Glyphs - 1));
            Put16(f.Data, at + 14, 0);
        }
    });

    private static byte[] Edit(Action<Font> change)
    {
        var f = new Font(Latin());
        change(f);
        return f.Data;
    }

    private sealed class Font(byte[] data)
    {
        public byte[] Data { get; } = data;

        public int Table(string tag)
        {
            // Directory records are 16 bytes each from byte 12, with the table's offset 8 bytes
            // into the record.
            var count = Get16(Data, 4);
            for (var i = 0; i < count; i++)
                if (System.Text.Encoding.ASCII.GetString(Data, 12 + 16 * i, 4) == tag) return (int)Get32(Data, 12 + 16 * i + 8);
            throw new InvalidOperationException($"no {tag}");
        }

        public int Glyphs => Get16(Data, Table("maxp") + 4);

        private bool Long => Get16(Data, Table("head") + 50) == 1;

        public (int Start, int End) Glyph(int g)
        {
            var loca = Table("loca");
            // Short entries hold half the offset, so a stored 300 means byte 600. The entry after
            // a glyph's own gives its end.
            return Long ? ((int)Get32(Data, loca + 4 * g), (int)Get32(Data, loca + 4 * g + 4)) : (Get16(Data, loca + 2 * g) * 2, Get16(Data, loca + 2 * g + 2) * 2);
        }

        public int FirstSimpleGlyph()
        {
            for (var g = 0; g < Glyphs; g++)
            {
                var (start, end) = Glyph(g);
                // The cast turns the composite marker into a negative number, so only glyphs with
                // contours of their own match. The result is a position in the file, not in the
                // table.
                if (end - start >= 12 && (short)Get16(Data, Table("glyf") + start) > 0) return Table("glyf") + start;
            }
            throw new InvalidOperationException("no simple glyph");
        }

        /// <summary>The format 4 character map the rasteriser picks (the last Unicode one).</summary>
        public int Cmap4()
        {
            var c = Table("cmap");
            var found = -1;
            for (var i = 0; i < Get16(Data, c + 2); i++)
            {
                var r = c + 4 + 8 * i;
                if (Get16(Data, r) == 0 || (Get16(Data, r) == 3 && Get16(Data, r + 2) == 1)) found = c + (int)Get32(Data, r + 4);
            }
            return found;
        }
    }

    private static int Get16(byte[] d, int at) => (d[at] << 8) | d[at + 1];

    private static uint Get32(byte[] d, int at) => ((uint)d[at] << 24) | ((uint)d[at + 1] << 16) | ((uint)d[at + 2] << 8) | d[at + 3];

    private static void Put16(byte[] d, int at, int v)
    {
        d[at] = (byte)(v >> 8);
        d[at + 1] = (byte)v;
    }

    private static void Put32(byte[] d, int at, uint v)
    {
        Put16(d, at, (int)(v >> 16));
        Put16(d, at + 2, (int)(v & 0xFFFF));
    }
}
