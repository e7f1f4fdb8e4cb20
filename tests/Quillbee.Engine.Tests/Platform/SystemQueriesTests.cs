/*
 * Checks what SystemQueries reports about language, folders, platform and package when it is given
 * a made-up environment and options, so the results do not depend on the machine's own variables.
 * Env turns "NAME=value" strings into a PlatformEnvironment, and Queries passes it on with the
 * options and a memory source that yields no text. The theories feed rows through these two
 * helpers and compare the resulting properties. The last tests call the language parser and
 * MemoryTotals directly, first with fixed text and then with live figures.
 */
using Quillbee.Engine.Platform;

namespace Quillbee.Engine.Tests.Platform;

public sealed class SystemQueriesTests
{
    private static PlatformEnvironment Env(HostOs os, string culture, params string[] variables)
    {
        // HOME is present from the start so that folder cases have a home to fall back on; a case
        // can replace it by passing its own HOME entry.
        var map = new Dictionary<string, string>(StringComparer.Ordinal) { ["HOME"] = "/srv/players/ann" };
        foreach (var v in variables)
        {
            // Splits at the first '=' only, so a value may hold more of them, and "LC_ALL=" gives
            // a variable that is set but empty. An entry without '=' gives -1 and the slice below
            // throws.
            var eq = v.IndexOf('=');
            map[v[..eq]] = v[(eq + 1)..];
        }
        return new PlatformEnvironment(map, os, culture);
    }

    private static SystemQueries Queries(PlatformEnvironment env, PlatformOptions? options = null) =>
        new(options ?? new PlatformOptions { Seed = 1 }, env, new MemoryTotals(() => null));

    /// <summary>
    /// On Linux the variables decide: LC_ALL and LC_MESSAGES each beat LANG, and an empty LC_ALL
    /// counts as not set. The tag drops what follows '.' or '@' and turns '_' into '-', so
    /// "de_DE@euro" gives "de-DE". On Windows the culture decides even when LANG is set, and a
    /// script outranks the region: zh-Hans-HK is simplified, while a plain zh_HK is traditional. A
    /// forced option overrides the locale and brings its own tag.
    /// </summary>
    public static TheoryData<HostOs, string, string[], LanguageChoice, OsLanguage, string> Languages() => new()
    {
        { HostOs.Linux, "", ["LANG=zh_CN.UTF-8"], LanguageChoice.Auto, OsLanguage.ChineseSimplified, "zh-CN" },
        { HostOs.Linux, "", ["LANG=zh_HK.BIG5-HKSCS"], LanguageChoice.Auto, OsLanguage.ChineseTraditional, "zh-HK" },
        { HostOs.Linux, "", ["LANG=zh_SG.GBK"], LanguageChoice.Auto, OsLanguage.ChineseSimplified, "zh-SG" },
        { HostOs.Linux, "", ["LANG=zh"], LanguageChoice.Auto, OsLanguage.Chinese, "zh" },
        { HostOs.Linux, "", ["LANG=en_US.UTF-8", "LC_ALL=zh_TW.UTF-8"], LanguageChoice.Auto, OsLanguage.ChineseTraditional, "zh-TW" },
        { HostOs.Linux, "", ["LANG=zh_CN.UTF-8", "LC_MESSAGES=ja_JP.UTF-8"], LanguageChoice.Auto, OsLanguage.Other, "ja-JP" },
        { HostOs.Linux, "", ["LANG=zh_CN.UTF-8", "LC_ALL="], LanguageChoice.Auto, OsLanguage.ChineseSimplified, "zh-CN" },
        { HostOs.Linux, "", ["LANG=de_DE@euro"], LanguageChoice.Auto, OsLanguage.Other, "de-DE" },
        { HostOs.Linux, "", ["LANG=C.UTF-8"], LanguageChoice.Auto, OsLanguage.English, "en" },
        { HostOs.Linux, "zh-CN", [], LanguageChoice.Auto, OsLanguage.English, "en" }, // no locale variable: the C locale
        { HostOs.Windows, "zh-Hant-TW", ["LANG=en_US"], LanguageChoice.Auto, OsLanguage.ChineseTraditional, "zh-Hant-TW" },
        { HostOs.Windows, "zh-Hans-HK", [], LanguageChoice.Auto, OsLanguage.ChineseSimplified, "zh-Hans-HK" },
        { HostOs.Windows, "zh-CHT", [], LanguageChoice.Auto, OsLanguage.ChineseTraditional, "zh-Hant" },
        { HostOs.MacOS, "ja-JP", [], LanguageChoice.Auto, OsLanguage.Other, "ja-JP" },
        { HostOs.MacOS, "en-GB", [], LanguageChoice.Auto, OsLanguage.English, "en-GB" },
        { HostOs.Linux, "", ["LANG=zh_TW.UTF-8"], LanguageChoice.En, OsLanguage.English, "en" },
        { HostOs.Linux, "", ["LANG=ja_JP.UTF-8"], LanguageChoice.Cn, OsLanguage.ChineseSimplified, "zh-Hans" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_language_comes_from_the_locale_unless_the_option_forces_one(
        HostOs os, string culture, string[] variables, LanguageChoice choice, OsLanguage expected, string tag)
    {
        var queries = Queries(Env(os, culture, variables), new PlatformOptions { Language = choice, Seed = 1 });
        Assert.Equal(expected, queries.Language);
        Assert.Equal(tag, queries.LanguageTag);
        // Chinese without a known script counts too, so the expectation is built by ruling out
        // English and Other.
        Assert.Equal(expected is not (OsLanguage.English or OsLanguage.Other), queries.IsChinese);
    }

    /// <summary>
    /// An absolute XDG path is used with the product folder added, while a relative or empty one
    /// falls back to the place under HOME. A data folder given in the options beats the variables,
    /// is used without a product folder, and takes the log along: "/tmp/saves/../elsewhere" becomes
    /// "/tmp/elsewhere" with its log in "/tmp/elsewhere/logs".
    /// </summary>
    public static TheoryData<HostOs, string[], string?, string, string> Folders() => new()
    {
        { HostOs.Linux, [], null, "/srv/players/ann/.local/share/quillbee", "/srv/players/ann/.local/state/quillbee" },
        { HostOs.Linux, ["XDG_DATA_HOME=/data", "XDG_STATE_HOME=/state"], null, "/data/quillbee", "/state/quillbee" },
        { HostOs.Linux, ["XDG_DATA_HOME=relative/data", "XDG_STATE_HOME="], null, "/srv/players/ann/.local/share/quillbee", "/srv/players/ann/.local/state/quillbee" },
        { HostOs.Linux, ["XDG_DATA_HOME=/data"], "/tmp/saves/../elsewhere", "/tmp/elsewhere", "/tmp/elsewhere/logs" },
        { HostOs.MacOS, [], null, "/srv/players/ann/Library/Application Support/Quillbee", "/srv/players/ann/Library/Logs/Quillbee" },
        { HostOs.Windows, ["APPDATA=/u/Roaming", "LOCALAPPDATA=/u/Local"], null, "/u/Roaming/Quillbee", "/u/Local/Quillbee/Logs" },
        { HostOs.Windows, ["USERPROFILE=/u"], null, "/u/AppData/Roaming/Quillbee", "/u/AppData/Local/Quillbee/Logs" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Data_and_state_folders_follow_the_system_conventions(HostOs os, string[] variables, string? dataDir, string data, string state)
    {
        var queries = Queries(Env(os, "en-US", variables), new PlatformOptions { DataDir = dataDir, Seed = 1 });
        // The expected side goes through GetFullPath as well, because on Windows a path such as
        // "/data" gains a drive and other separators.
        Assert.Equal(Path.GetFullPath(data), queries.DataFolder);
        Assert.Equal(Path.GetFullPath(state), queries.StateFolder);
    }

    [Fact]
    public void Without_a_home_folder_the_data_folder_must_be_given()
    {
        // Built by hand because Env puts in a HOME.
        var env = new PlatformEnvironment(new Dictionary<string, string>(), HostOs.Linux, "");
        // Queries only constructs the object, so the missing home has to show at construction and
        // not at the first use of a folder.
        Assert.Throws<InvalidOperationException>(() => Queries(env));
        Assert.Equal(Path.GetFullPath("/saves"), Queries(env, new PlatformOptions { DataDir = "/saves", StateDir = "/logs" }).DataFolder);
        // A data folder of one's own also takes the log: nothing needs the home folder.
        Assert.Equal(Path.GetFullPath("/saves/logs"), Queries(env, new PlatformOptions { DataDir = "/saves" }).StateFolder);
    }

    /// <summary>
    /// No impersonation means Desktop. Spaces around the package id are trimmed, and a blank id
    /// falls back to com.quillbee.game.
    /// </summary>
    [Theory]
    [InlineData(null, " com.quillbee.game ", GamePlatform.Desktop, "com.quillbee.game")]
    [InlineData(GamePlatform.Android, "com.example.other", GamePlatform.Android, "com.example.other")]
    [InlineData(GamePlatform.IOS, "  ", GamePlatform.IOS, "com.quillbee.game")]
    public void Platform_and_package_come_from_the_options(GamePlatform? impersonate, string packageId, GamePlatform platform, string package)
    {
        var queries = Queries(Env(HostOs.Linux, ""), new PlatformOptions { Impersonate = impersonate, PackageId = packageId, Seed = 5 });
        Assert.Equal(platform, queries.Platform);
        Assert.Equal(platform != GamePlatform.Desktop, queries.IsImpersonating);
        Assert.Equal(package, queries.PackageId);
        Assert.Equal(5, queries.Seed);
    }

    /// <summary>
    /// Case and outer spaces do not matter. Text that is not one of the three words, or null,
    /// returns false and leaves Auto in the out value.
    /// </summary>
    [Theory]
    [InlineData("auto", true, LanguageChoice.Auto)]
    [InlineData(" CN ", true, LanguageChoice.Cn)]
    [InlineData("En", true, LanguageChoice.En)]
    [InlineData("zh", false, LanguageChoice.Auto)]
    [InlineData(null, false, LanguageChoice.Auto)]
    public void The_language_option_reads_auto_en_or_cn(string? text, bool ok, LanguageChoice expected)
    {
        Assert.Equal(ok, PlatformOptions.TryParseLanguage(text, out var choice));
        Assert.Equal(expected, choice);
    }

    /// <summary>
    /// The figure is in kB and is multiplied by 1024, so 2048 kB is 2,097,152 bytes. The position
    /// of the MemTotal line does not matter, and a missing or unreadable figure gives 0 without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16318412 kB\nMemFree:         1234 kB\n", 16318412L * 1024)]
    [InlineData("MemFree: 1 kB\nMemTotal: 2048 kB", 2048L * 1024)]
    [InlineData("MemFree: 1 kB\n", 0L)]
    [InlineData("MemTotal: lots kB\n", 0L)]
    public void The_machine_total_is_read_from_meminfo(string meminfo, long bytes)
    {
        Assert.Equal(bytes, MemoryTotals.ParseMemTotal(meminfo));
        // Sends the same text through the delegate, which ties Read to the parser checked above.
        Assert.Equal(bytes, new MemoryTotals(() => meminfo).Read().SystemTotalBytes);
    }

    [Fact]
    public void The_process_figures_are_live()
    {
        var snapshot = new MemoryTotals().Read();
        Assert.True(snapshot.WorkingSetBytes > 0);
        Assert.True(snapshot.ManagedHeapBytes > 0);
        Assert.True(snapshot.ManagedCommittedBytes >= 0);
        // The machine total is compared only where /proc/meminfo exists; elsewhere this test says
        // nothing about it.
        if (File.Exists("/proc/meminfo")) Assert.True(snapshot.SystemTotalBytes > snapshot.WorkingSetBytes);
    }
}
