/*
 * Checks that FontCheck refuses the crafted fonts for the expected reason, accepts the shipped and
 * system faces, and hides a bad kerning table without losing the face. The shipped faces are then
 * used to look up every character of the quoted strings in scenes, templates and sources.
 * FindRecord and BigEndian read the font directory here independently of FontCheck, so its output
 * is not judged by its own parser.
 */
using Quillbee.Desktop.Platform;

namespace Quillbee.Desktop.Tests.Platform;

public sealed class FontCheckTests
{
    /// <summary>
    /// The theory carries only names and looks the bytes up again, so names in CraftedFonts.All
    /// must be unique or Single throws.
    /// </summary>
    public static TheoryData<string> Damaged => [.. CraftedFonts.All().Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_refused_with_its_fault_before_the_rasteriser_reads_it(string name)
    {
        var (_, font, reason) = CraftedFonts.All().Single(c => c.Name == name);
        var e = Assert.Throws<InvalidDataException>(() => FontCheck.Check(font));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_game_faces_and_the_systems_pass_and_map_their_characters()
    {
        // The indexes below rely on the order of SHIPPED: Latin first, then Chinese, then the face
        // with the star.
        var faces = FontLibrary.SHIPPED.Select(n => FontCheck.Check(File.ReadAllBytes(Path.Combine(CraftedFonts.Folder, n)))).ToArray();
        Assert.All(faces, f => Assert.Null(f.Note));
        Assert.True(faces[0].Characters.Contains('A') && faces[0].Characters.Contains('×'));
        Assert.False(faces[0].Characters.Contains('星'));
        Assert.True(faces[1].Characters.Contains('星') && faces[1].Characters.Contains('？'));
        Assert.True(faces[2].Characters.Contains('★'));
        // These depend on the machine: a pattern fc-match has no answer for is passed over. 661f
        // is the code point of 星.
        foreach (var pattern in new[] { "sans", ":charset=661f" })
            if (FontLibrary.FcMatch(pattern) is { } path)
                Assert.NotNull(FontCheck.Check(FontLibrary.TtcToTtf(File.ReadAllBytes(path))));
    }

    [Fact]
    public void Kerning_that_runs_past_its_table_is_hidden_and_the_face_kept()
    {
        var font = CraftedFonts.Latin();
        var record = FindRecord(font, "GPOS");
        var offset = (int)BigEndian(font, record + 8);
        // Bytes 8 and 9 of the table hold the lookup list's offset; 0xFFF0 puts it 65,520 bytes
        // in.
        font[offset + 8] = 0xFF; // the lookup list far past the table
        font[offset + 9] = 0xF0;
        var face = FontCheck.Check(font);
        Assert.Contains("kerning ('GPOS') is not used", face.Note);
        // The tag must be gone from the returned data, so that a reader of the directory no longer
        // finds the table.
        Assert.Equal(-1, FindRecord(face.Data, "GPOS"));
        Assert.NotEqual(-1, FindRecord(font, "GPOS")); // the file read stays as it was
    }

    /// <summary>
    /// Every character inside a string of the scenes, templates and sources is in one of the game's faces: a new
    /// text with a character they lack needs tools/fonts/make-fonts.py run again (as its --check does).
    /// </summary>
    [Fact]
    public void Every_character_of_the_game_texts_is_in_its_own_faces()
    {
        var faces = FontLibrary.SHIPPED.Select(n => FontCheck.Check(File.ReadAllBytes(Path.Combine(CraftedFonts.Folder, n)))).ToArray();
        var repo = Path.GetDirectoryName(Quillbee.Engine.Assets.ContentFolder.InRepository(AppContext.BaseDirectory))!;
        // Matches double-quoted text within one line; a backslash takes the next character with
        // it, so an escaped quote does not end the match.
        var literal = new System.Text.RegularExpressions.Regex("\"(?:[^\"\\\\\n]|\\\\.)*\"");
        // Collecting the misses first lets one failure list them together, once per character and
        // file.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var root in new[] { "content/scenes", "content/templates", "src/Quillbee.Game", "src/Quillbee.Desktop", "src/Quillbee.Engine" })
        foreach (var file in Directory.EnumerateFiles(Path.Combine(repo, root), "*.*", SearchOption.AllDirectories).Where(f => f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".cs", StringComparison.Ordinal)))
        foreach (System.Text.RegularExpressions.Match m in literal.Matches(File.ReadAllText(file)))
        foreach (var rune in m.Value.EnumerateRunes())
            if (rune.Value >= 0x20 && !System.Text.Rune.IsWhiteSpace(rune) && !faces.Any(f => f.Characters.Contains(rune.Value)))
                missing.Add($"{rune} U+{rune.Value:X4} in {Path.GetRelativePath(repo, file)}");
        Assert.Empty(missing);
    }

    private static int FindRecord(byte[] d, string tag)
    {
        // Returns the position of the directory record, not of the table; callers add 8 to reach
        // the offset field.
        for (var i = 0; i < ((d[4] << 8) | d[5]); i++)
            if (System.Text.Encoding.ASCII.GetString(d, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        return -1;
    }

    private static uint BigEndian(byte[] d, int at) => ((uint)d[at] << 24) | ((uint)d[at + 1] << 16) | ((uint)d[at + 2] << 8) | d[at + 3];
}
