/*
 * Exercises FontLibrary's order of faces: files named in the settings, then the game's own, then
 * system fonts brought in by Cover. Most tests compare measured text between two libraries,
 * because a change of width shows that another face supplied the glyphs. Finders passed as lambdas
 * stand in for fontconfig and keep those libraries independent of the machine. Log capture starts
 * before the action whose messages are checked. The last test drives GuardedFontLoader.Source
 * directly with a fake face that can be made to throw.
 */
using FontStashSharp.Interfaces;
using Quillbee.Desktop.Platform;
using Quillbee.Engine;
using Quillbee.Engine.Settings;

namespace Quillbee.Desktop.Tests.Platform;

public sealed class FontLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder and Dispose removes
    /// it.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-fonts").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// The library is given the folder above the fonts, since it looks for the fonts folder inside
    /// its content itself.
    /// </summary>
    private static string Content => Path.GetDirectoryName(CraftedFonts.Folder)!;

    /// <summary>Texts of the game in both languages, with the symbols they use.</summary>
    private static readonly string[] GAME_TEXTS =
        ["Your privacy", "Non-personalised", "Level 3 ×1.5", "★★★★★ Rate", "个性化广告", "星期一 休息日", "是否允许根据你的兴趣展示个性化广告？", "Quillbee 通过广告保持免费。"];

    [Fact]
    public void Without_any_font_labels_are_skipped_and_one_line_says_so()
    {
        using var capture = Log.Capture();
        using var fonts = new FontLibrary(null, contentFolder: null, _ => null);
        Assert.Null(fonts.Get("", 24));
        Assert.Null(fonts.Get("", 48));
        Assert.Null(fonts.Get("Serif", 24));
        Assert.False(fonts.HasAnyFont);
        // Three failed lookups must leave a single line. Splitting into at most two parts drops
        // the log prefix and keeps any later bracket in the message.
        Assert.Equal(FontLibrary.MISSING_MESSAGE, Assert.Single(capture.Lines).Split("] ", 2)[^1]);
    }

    [Fact]
    public void The_game_texts_measure_the_same_with_and_without_the_systems_fonts_and_with_them_brought_in()
    {
        (float Width, float Line)[] Measure(FontLibrary fonts) =>
            [.. GAME_TEXTS.Select(t => (fonts.Get("", 40)!.MeasureString(t).X, fonts.Get("", 40)!.LineHeight))];
        // This library has no system finder, so it gives the widths of the game's faces alone; the
        // next one uses the default finder.
        using var bare = new FontLibrary(null, Content, _ => null);
        using var withSystem = new FontLibrary(null, Content);
        var alone = Measure(bare);
        Assert.Equal(alone, Measure(withSystem));
        // A catalogue name with characters the game's faces lack (鼹鼠, a mole) brings the system's fonts in behind them.
        using var capture = Log.Capture();
        // The widths are measured again after this call because the added system faces must stay
        // behind the game's own and leave these texts unchanged.
        withSystem.Cover("鼹鼠 Rescue");
        Assert.Equal(alone, Measure(withSystem));
        // fc-match can answer with a nearest font that lacks the character, so the character set
        // is checked before a different width is expected.
        if (FontLibrary.FcMatch(":charset=9f39") is { } cjk && FontCheck.Check(FontLibrary.TtcToTtf(File.ReadAllBytes(cjk))).Characters.Contains(0x9F39))
        {
            Assert.Contains(capture.Lines, l => l.Contains("beyond the game's fonts"));
            Assert.NotEqual(bare.Get("", 40)!.MeasureString("鼹鼠").X, withSystem.Get("", 40)!.MeasureString("鼹鼠").X);
        }
        // Every character of these texts is in the game's own faces: none is drawn as the missing-character mark.
        foreach (var text in GAME_TEXTS)
            Assert.NotEqual(bare.Get("", 40)!.MeasureString(text.Replace('?', '!')).X, bare.Get("", 40)!.MeasureString(new string('?', text.Length)).X);
    }

    [Fact]
    public void Font_files_named_in_the_settings_come_first_a_bad_one_is_skipped_and_fontconfig_is_not_asked()
    {
        // Four bytes are too few for a font header, so this file must be skipped and the list read
        // on.
        var bad = Path.Combine(_temp, "bad.ttf");
        File.WriteAllBytes(bad, [1, 2, 3, 4]);
        var settings = new MemorySettingsStore();
        // Holds whatever face the machine gives for "sans", or null, in which case the bad file is
        // the only one named.
        var dejavu = FontLibrary.FcMatch("sans");
        settings.SetString(FontLibrary.FONT_FILES_KEY, bad + (dejavu == null ? "" : Path.PathSeparator + dejavu));
        using var capture = Log.Capture();
        var asked = new List<string>();
        // The finder records each question and answers none, so the empty list checked below shows
        // that the named files kept it from being asked.
        using var named = new FontLibrary(settings, Content, p =>
        {
            asked.Add(p);
            return null;
        });
        using var own = new FontLibrary(null, Content, _ => null);
        // A Latin font named first draws the Latin letters; the game's faces still draw the Chinese.
        if (dejavu != null) Assert.NotEqual(own.Get("", 32)!.MeasureString("Level").X, named.Get("", 32)!.MeasureString("Level").X);
        // The Chinese width must equal that of the game's faces even with another font in front,
        // which shows that faces are chosen per character.
        Assert.Equal(own.Get("", 32)!.MeasureString("星期一").X, named.Get("", 32)!.MeasureString("星期一").X);
        Assert.Empty(asked);
        Assert.Contains(capture.Lines, l => l.Contains("cannot use the font file") && l.Contains(bad));
    }

    /// <summary>Every crafted damaged font as a file of the temporary folder, and a device that never ends where there is one.</summary>
    private List<string> WriteDamagedFonts()
    {
        // Its count names the files, 0.ttf to 9.ttf for the ten crafted fonts, which keeps the
        // descriptive names out of the paths.
        var files = new List<string>();
        foreach (var (name, font, _) in CraftedFonts.All())
        {
            var path = Path.Combine(_temp, $"{files.Count}.ttf");
            File.WriteAllBytes(path, font);
            files.Add(path);
        }
        // The device has no end of file, so a loader that read until the end would not return.
        if (OperatingSystem.IsLinux()) files.Add("/dev/zero");
        return files;
    }

    [Fact]
    public void Damaged_fonts_named_in_the_settings_are_refused_with_their_fault_and_the_game_faces_draw_instead()
    {
        var files = WriteDamagedFonts();
        var settings = new MemorySettingsStore();
        settings.SetString(FontLibrary.FONT_FILES_KEY, string.Join(Path.PathSeparator, files));
        using var capture = Log.Capture();
        using var fonts = new FontLibrary(settings, Content, _ => null);
        using var own = new FontLibrary(null, Content, _ => null);
        // Equal sizes in both directions show that none of the refused files took part in drawing.
        foreach (var text in GAME_TEXTS) Assert.Equal(own.Get("", 36)!.MeasureString(text), fonts.Get("", 36)!.MeasureString(text));
        // Each file needs its own line in the log; the colon ends the path and the reason follows
        // it.
        foreach (var file in files) Assert.Contains(capture.Lines, l => l.Contains($"cannot use the font file {file}:"));
    }

    /// <summary>Each of these ended the game (an access violation, a stack overflow, an overflow mid-game, memory).</summary>
    [WindowFact]
    public void A_game_whose_font_files_are_damaged_runs_on_and_draws_its_text_with_its_own_fonts()
    {
        // The game runs as a process of its own, so the font list reaches it through a settings
        // file. A crash there becomes an exit code and output to assert on instead of ending the
        // test run.
        var files = WriteDamagedFonts();
        var data = Directory.CreateDirectory(Path.Combine(_temp, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [FontLibrary.FONT_FILES_KEY] = string.Join(Path.PathSeparator, files) }));
        var shot = Path.Combine(_temp, "shot.png");
        var (code, output) = GameProcess.Run(_temp, window: true, "--demo", "--window", "1280x720", "--frames", "30", "--screenshot", shot);
        Assert.True(code == 0, output);
        foreach (var file in files) Assert.Contains($"cannot use the font file {file}:", output);
        var picture = Engine.Drawing.PngCodec.Load(shot);
        // Counts bright pixels in a 504 by 60 area, 30,240 in all, where the label is drawn; the
        // bounds belong to the 1280x720 window asked for above. More than 1000, about 3%, is taken
        // as visible text.
        var ink = 0;
        for (var y = 26; y < 86; y++)
        for (var x = 26; x < 530; x++)
            if (picture.GetPixel(x, y).R > 0.8f) ink++;
        Assert.True(ink > 1000, $"the Latin label has {ink} pixels of ink");
    }

    [Fact]
    public void A_face_that_fails_while_drawing_is_dropped_once_for_the_next()
    {
        var failing = new FailingSource();
        // The index is zero-based but the log counts from one, hence "font 1" in the message
        // below.
        var source = new GuardedFontLoader.Source(failing, "the default chain", 0);
        using var capture = Log.Capture();
        Assert.Equal(7, source.GetGlyphId('A'));
        failing.Fail = true;
        // This is the second call to reach the fake. Its exception is caught by the guard, which
        // reports a zero advance; the fake would have given 1.
        source.GetGlyphMetrics(7, 32, out var advance, out _, out _, out _, out _);
        Assert.Equal(0, advance);
        Assert.True(source.Broken);
        Assert.Null(source.GetGlyphId('A')); // the chain asks the next face
        // One successful lookup and one failure make two; the lookup after the failure returned
        // null without reaching the fake.
        Assert.Equal(2, failing.Calls); // and this one is not asked again
        Assert.Single(capture.Lines, l => l.Contains("font 1 of the default chain failed while drawing (OverflowException"));
    }

    /// <summary>
    /// A face that works until Fail is set. Its font methods go through Call, so any of them can be
    /// counted or made to throw.
    /// </summary>
    private sealed class FailingSource : IFontSource
    {
        public bool Fail { get; set; }

        public int Calls { get; private set; }

        private void Call()
        {
            // Counted before the throw, so a failing call is included in the total.
            Calls++;
            if (Fail) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        }

        public int? GetGlyphId(int codepoint)
        {
            Call();
            return 7;
        }

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
        {
            Call();
            ascent = descent = lineHeight = 0;
        }

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
        {
            Call();
            advance = x0 = y0 = x1 = y1 = 1;
        }

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
        {
            Call();
            return 0;
        }

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) => Call();

        public void Dispose()
        {
        }
    }
}
