using System.Runtime.InteropServices;
using Quillbee.Desktop.Platform;
using Quillbee.Engine;
using Quillbee.Engine.Platform;

namespace Quillbee.Desktop.Tests.Platform;

/// <summary>The system's fonts on Windows and macOS, which have no fc-match: a fake font folder stands in for the system's.</summary>
public sealed class FontFolderTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-fontfolders").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private static readonly (string? Path, bool Absent) NO_FC_MATCH = (null, true);

    /// <summary>The system, where its fonts folder is, and the variables that say so.</summary>
    public static TheoryData<HostOs, string, string> Systems() => new()
    {
        { HostOs.Windows, "WINDIR", "Fonts" },
        { HostOs.Windows, "LOCALAPPDATA", "Microsoft/Windows/Fonts" },
        { HostOs.MacOS, "HOME", "Library/Fonts" },
    };

    /// <summary>
    /// A fonts folder such as a player's may hold: the system's usual Chinese face is a named pipe, another is cut
    /// short, one is past the size cap, and the face that has the characters has a name the game does not know.
    /// </summary>
    private string FakeFolder(string below)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_temp, "system", below)).FullName;
        var fonts = CraftedFonts.Folder;
        File.Copy(Path.Combine(fonts, FontLibrary.SHIPPED[0]), Path.Combine(folder, "Arial.ttf"));
        File.Copy(Path.Combine(fonts, FontLibrary.SHIPPED[1]), Path.Combine(folder, "zz-Wide.ttf"));
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(0, mkfifo(Path.Combine(folder, "msyh.ttc"), 0x1A4));
            Assert.Equal(0, mkfifo(Path.Combine(folder, "PingFang.ttc"), 0x1A4));
        }
        File.WriteAllBytes(Path.Combine(folder, "simsun.ttc"), File.ReadAllBytes(Path.Combine(fonts, FontLibrary.SHIPPED[1]))[..2000]);
        using (var big = File.Create(Path.Combine(folder, "Songti.ttc"))) big.SetLength(FontLibrary.MAX_FONT_BYTES + 1);
        File.Copy(Path.Combine(fonts, FontLibrary.SHIPPED[1]), Path.Combine(folder, "wide.txt"));
        return folder;
    }

    private PlatformEnvironment Environment(HostOs os, string variable) =>
        new(new Dictionary<string, string> { ["HOME"] = Path.Combine(_temp, "elsewhere"), [variable] = Path.Combine(_temp, "system") }, os, "en-GB");

    [Theory]
    [MemberData(nameof(Systems))]
    public void Without_fc_match_the_systems_font_folder_is_searched_past_files_that_are_not_fonts(HostOs os, string variable, string below)
    {
        var folder = FakeFolder(below);
        var environment = Environment(os, variable);
        Assert.Contains(folder, FontFolders.For(environment));
        var match = FontLibrary.SystemMatch(environment, _ => NO_FC_MATCH);
        Assert.Equal(Path.Combine(folder, "zz-Wide.ttf"), match(":charset=661f"));
        Assert.Equal(Path.Combine(folder, "Arial.ttf"), match("sans"));
        Assert.Equal(Path.Combine(folder, "Arial.ttf"), match("arial"));
        Assert.Null(match(":charset=9f39")); // 鼹: no face here has it
        Assert.Null(match("Comic Neue"));
        Assert.Null(match(":charset=zz"));

        // The game's Latin face alone in its content: Chinese comes from the system's folder once a text needs it.
        var content = Directory.CreateDirectory(Path.Combine(_temp, "content", FontLibrary.FOLDER)).Parent!.FullName;
        File.Copy(Path.Combine(CraftedFonts.Folder, FontLibrary.SHIPPED[0]), Path.Combine(content, FontLibrary.FOLDER, FontLibrary.SHIPPED[0]));
        using var latinOnly = new FontLibrary(null, content, FontLibrary.SystemMatch(environment, _ => NO_FC_MATCH));
        using var own = new FontLibrary(null, Path.GetDirectoryName(CraftedFonts.Folder)!, _ => null);
        const string TEXT = "星期一 休息日";
        using var without = new FontLibrary(null, content, _ => null);
        Assert.Equal(without.Get("", 40)!.MeasureString("??? ???").X, without.Get("", 40)!.MeasureString(TEXT).X);
        using var capture = Log.Capture();
        latinOnly.Cover(TEXT);
        Assert.Contains(capture.Lines, l => l.Contains("beyond the game's fonts"));
        Assert.Equal(own.Get("", 40)!.MeasureString(TEXT).X, latinOnly.Get("", 40)!.MeasureString(TEXT).X);
    }

    [Fact]
    public void Where_fc_match_answers_or_the_system_is_linux_no_folder_is_searched()
    {
        FakeFolder("Fonts");
        var asked = new List<string>();
        var match = FontLibrary.SystemMatch(Environment(HostOs.Windows, "WINDIR"), p =>
        {
            asked.Add(p);
            return (null, false);
        });
        Assert.Null(match(":charset=661f"));
        Assert.Null(match("sans"));
        Assert.Equal([":charset=661f", "sans"], asked);
        Assert.Empty(FontFolders.For(Environment(HostOs.Linux, "WINDIR")));
        Assert.Null(FontLibrary.SystemMatch(Environment(HostOs.Linux, "WINDIR"), _ => NO_FC_MATCH)(":charset=661f"));
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
