/*
 * Tests how the game reads its command line, at two levels. Most tests parse in this process
 * through CommandLine.Build and then look at the parse errors, the options read from the result,
 * or the one-line text that Refusal gives. Two tests start the real game through GameProcess.Run
 * and check its exit code, its output and the files it leaves under a temporary folder. The
 * refusal wording is pinned by a table, and the process test reuses Refusal to show that the
 * running game prints the same line.
 */
using System.CommandLine;
using Quillbee.Desktop;

namespace Quillbee.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-cli").FullName;

    /// <summary>
    /// Runs leave files behind, and a delete that was not recursive would throw on a folder that
    /// isn't empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void Every_option_lands_in_the_options_record()
    {
        var parse = CommandLine.Build().Parse(["--lang", "cn", "--level", "3", "--data-dir", "saves", "--content", "art", "--window", "1920x1080", "--fullscreen",
            "--frames", "5", "--screenshot", "out.png", "--seed", "42", "--demo"]);
        Assert.Empty(parse.Errors);
        var o = CommandLine.ReadOptions(parse);
        // Comparing whole GameOptions values also catches an option that lands in the wrong
        // property.
        Assert.Equal(new GameOptions
        {
            Language = "cn", Level = 3, DataDir = "saves", Content = "art", Window = (1920, 1080), Fullscreen = true, Frames = 5,
            Screenshot = "out.png", Seed = 42, Demo = true,
        }, o);
        // An empty command line must give the plain defaults.
        Assert.Equal(new GameOptions(), CommandLine.ReadOptions(CommandLine.Build().Parse([])));
    }

    [Theory]
    [InlineData("--lang", "fr")]
    [InlineData("--window", "1280")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "-5x720")]
    [InlineData("--level", "5")]
    [InlineData("--frames", "-1")]
    [InlineData("--seed", "many")]
    [InlineData("--promo-server", "http://games.example/app/")]
    [InlineData("--promo-server", "ftp://127.0.0.1/app/")]
    public void A_bad_value_is_refused_before_anything_starts(string option, string value)
    {
        // The pair stands alone on the command line, so an error can't come from some other
        // option.
        var parse = CommandLine.Build().Parse([option, value]);
        Assert.NotEmpty(parse.Errors);
        // One error that names the option or quotes the value is enough; the exact wording is
        // pinned by the table below.
        Assert.Contains(parse.Errors, e => e.Message.Contains(option) || e.Message.Contains(value));
    }

    /// <summary>
    /// Each row pairs the arguments with the complete line expected, so any change of wording must
    /// be made here too. The upper limit for --level depends on --pack: 4 without it, 49 with it.
    /// The folder rows rely on /quillbee-no-such-folder being absent from the machine.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--lang", "xx"], "--lang must be auto, en or cn, not 'xx'" },
        { ["--bogus"], "there is no option --bogus (--help lists them)" },
        { ["stray"], "'stray' is not an option or a command (--help lists them)" },
        { ["--level", "abc"], "--level must be a whole number from 0 to 4, not 'abc'" },
        { ["--headless", "--script", "s.json", "--level", "9"], "--level must be a whole number from 0 to 4, not '9'" },
        { ["--level"], "--level needs a value" },
        { ["--pack", "more-cats", "--level", "50"], "--level must be a whole number from 0 to 49, not '50'" },
        { ["--pack", "More Cats", "--level", "0"], "--pack must be a pack id (1 to 32 lower-case letters, digits and dashes), not 'More Cats'" },
        { ["--pack", "more-cats"], "--pack goes with --level N, --script or --record" },
        { ["--frames", "99999999999"], "--frames must be a whole number from 0 up, not '99999999999'" },
        { ["--data-dir", "a", "--data-dir", "b"], "--data-dir is given more than once" },
        { ["--seed", "abc"], "--seed must be a whole number, not 'abc'" },
        { ["--tour", "nowhere"], "--tour must be one of consent, select, packs, win, review, coins, fail, interstitial, reward, gems, store, skin, not 'nowhere'" },
        { ["--screenshot", "/quillbee-no-such-folder/x.png"], "--screenshot: the folder /quillbee-no-such-folder does not exist" },
        { ["--headless", "--script", "s.json", "--trace", "/quillbee-no-such-folder/t.jsonl"], "--trace: the folder /quillbee-no-such-folder does not exist" },
        { ["validate", "--content"], "--content needs a value" },
        { ["--edit", "7"], "--edit: there is no level 7 (0 to 4)" },
        { ["--edit", "level.txt"], "--edit takes a level number, a scene file (DIR/scenes/NAME.json), PACK/LEVEL or new, not 'level.txt'" },
        { ["--edit", "/quillbee-no-such-folder/scenes/Mine.json"], "--edit: /quillbee-no-such-folder/scenes/Mine.json is not a file" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_refused_in_one_line_of_the_games_own_words(string[] args, string line) =>
        Assert.Equal(line, CommandLine.Refusal(CommandLine.Build().Parse(args)));

    [Fact]
    public void A_refused_command_line_exits_3_with_that_one_line_and_starts_nothing()
    {
        // The runs follow one another in the same folder, so a data folder made by any of them
        // fails the check at the end of its turn.
        foreach (var args in new[] { new[] { "--headless", "--script", "s.json", "--level", "9" }, ["--lang", "xx"], ["--frames", "99999999999"], ["--seed", "abc"], ["--bogus"] })
        {
            // The run adds a --data-dir of its own, so a second one would be refused for that alone.
            var (code, output) = GameProcess.Run(_temp, window: false, args);
            Assert.True(code == 3, $"{string.Join(' ', args)}: exit {code}\n{output}");
            // Empty entries are dropped so that the final newline doesn't count as a line.
            // Anything else printed, such as a startup message, breaks the single-line rule.
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The expected text comes from Refusal for the same arguments, so this proves the
            // prefix and the agreement between process and parser, while the table proves the
            // words.
            Assert.Equal("quillbee: " + CommandLine.Refusal(CommandLine.Build().Parse(args)), line.Trim());
            Assert.False(Directory.Exists(Path.Combine(_temp, "data")), "the refused run made its data folder");
        }
        // Null stands for an accepted command line. The values sit at the limits: 4 is the highest
        // level without a pack, 2147483647 is the largest int, and a seed may be negative.
        Assert.Null(CommandLine.Refusal(CommandLine.Build().Parse(["--level", "4", "--frames", "2147483647", "--seed", "-5", "--lang", "cn", "--tour", "win"])));
    }

    [Fact]
    public void Help_describes_every_option()
    {
        var output = new StringWriter();
        // Passing a writer captures the help text, which would otherwise go to the console.
        var code = CommandLine.Build().Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });
        Assert.Equal(0, code);
        // The names are listed by hand, so a new option is covered only once it is added here.
        foreach (var option in new[] { "--lang", "--level", "--data-dir", "--content", "--window", "--fullscreen", "--headless", "--frames", "--screenshot", "--seed" })
            Assert.Contains(option, output.ToString());
    }

    [Fact]
    public void A_headless_run_of_a_few_frames_exits_cleanly_and_keeps_all_its_files_where_it_was_told()
    {
        // Three frames are enough to go through startup, saving and shutdown, and the fixed seed
        // gives the output a known number to look for.
        var (code, output) = GameProcess.Run(_temp, window: false, "--headless", "--frames", "3", "--seed", "7");
        Assert.True(code == 0, output);
        Assert.Contains("headless run ended after 3 frames", output);
        Assert.Contains("seed 7", output);
        Assert.True(File.Exists(Path.Combine(_temp, "data", "settings.json")), output);
        // The closing message must reach the log file as well as the output, which shows that
        // logging followed the data folder.
        Assert.Contains("headless run ended after 3 frames", File.ReadAllText(Path.Combine(_temp, "data", "logs", "quillbee.log")));
        // The run's home folder (a temporary one) stays untouched: the data folder took the log too.
        var home = Path.Combine(_temp, "home");
        // The home folder may be absent or empty, but even an empty subfolder in it fails.
        // Existence is tested first because enumerating a missing folder throws.
        Assert.False(Directory.Exists(home) && Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories).Any(), output);
    }
}
