/*
 * Runs the game's command line inside the test process through Invoke and checks what comes back:
 * the returned exit code, the files it wrote and the text it sent to standard error. Scripts come
 * from the content folder, or are written as JSON into a temporary folder that belongs to one test
 * case and is deleted after it. The tests on error text swap Console.Error for a writer before the
 * call and put it back in a finally block. That stream is shared by the whole process, so the
 * class joins the collection defined at the end, which keeps other tests from running beside it.
 */
using Quillbee.Engine.Assets;
using System.CommandLine;
using Quillbee.Desktop.Runner;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>The runner on the game's command line: exit codes, the trace file and the recording it writes.</summary>
[Collection(StandardError.NAME)]
public sealed class RunnerCommandTests : IDisposable
{
    private static readonly string Content = ContentFolder.Find()!;
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases that use the same file names, such
    /// as trace.jsonl, do not meet in one folder.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-runner").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// The command runs as a plain call and not as a child process, so its exit code is the return
    /// value and Console.SetError catches what it writes.
    /// </summary>
    private static int Invoke(params string[] args) => CommandLine.Run(args);

    private static string Script(string level, string name) => Path.Combine(Content, "levels", level, name + ".json");

    [Theory]
    [InlineData("Level0", "solution", 0)]
    [InlineData("Level0", "fail-pit", 1)]
    public void The_exit_code_says_won_or_lost_and_the_trace_file_holds_every_line(string level, string script, int code)
    {
        var trace = Path.Combine(_temp, "trace.jsonl");
        Assert.Equal(code, Invoke("--headless", "--script", Script(level, script), "--trace", trace));
        var lines = File.ReadAllLines(trace);
        Assert.All(lines, l => Assert.StartsWith("{\"frame\":", l, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(code == 0 ? "\"event\":\"result\",\"value\":\"won\"" : "\"event\":\"result\",\"value\":\"failed\"", StringComparison.Ordinal));
    }

    /// <summary>A script that plays on past a result ends with the code of the last level it played (2: Replay tapped, the new play not yet ended).</summary>
    [Theory]
    [InlineData("fail-pit", "solution", 0)]
    [InlineData("solution", "fail-pit", 1)]
    [InlineData("fail-pit", null, 2)]
    public void The_exit_code_is_that_of_the_last_level_played(string first, string? second, int code)
    {
        var script = LevelScript.Load(Script("Level0", first));
        // The name of the result screen is part of the path of the Replay button, so it has to
        // match how the first script ends.
        var screen = first == "solution" ? "LevelWinUI" : "LevelFailedUI";
        // A first win asks for a review over the win screen.
        if (first == "solution") script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, When = "level result won", After = 2.5, Target = "NotNow" });
        // The tap comes 3.5 seconds after the result, one second after the NotNow tap that clears
        // the review question from the win screen.
        script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, When = "level result " + (first == "solution" ? "won" : "failed"), After = 3.5, Target = $"LevelShell/Canvas/{screen}/Panel/Replay" });
        // The second script's steps are appended with Play = 2, which ties them to the play that
        // Replay starts; their At times are the same as in a script played alone. With no second
        // script nothing ends that play, hence code 2.
        if (second != null)
            foreach (var a in LevelScript.Load(Script("Level0", second)).Actions)
                script.Actions.Add(new ScriptAction { Verb = a.Verb, Target = a.Target, At = a.At, When = a.When, After = a.After, Occurrence = a.Occurrence, Play = 2 });
        // The limit has to cover both plays and the wait for Replay between them, since it holds
        // for the script as a whole.
        script.Seconds = 40;
        var file = Path.Combine(_temp, "two-plays.json");
        File.WriteAllText(file, script.ToJson());
        var trace = Path.Combine(_temp, "trace.jsonl");
        Assert.Equal(code, Invoke("--headless", "--script", file, "--trace", trace));
        // Two loads prove that the Replay tap landed. The exit code alone could come from a single
        // play.
        Assert.Equal(2, File.ReadAllLines(trace).Count(l => l.Contains("\"subject\":\"level\",\"event\":\"loaded\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_play_cut_short_by_frames_is_neither_won_nor_lost()
    {
        // The number of the enum value is itself the exit code. 120 frames are 2 seconds at 60
        // frames a second, too short for this solution to finish.
        Assert.Equal((int)LevelResult.Undecided, Invoke("--headless", "--script", Script("Level0", "solution"), "--frames", "120"));
    }

    [Fact]
    public void A_recording_written_by_the_command_plays_back_to_the_same_trace_file()
    {
        var first = Path.Combine(_temp, "first.jsonl");
        var again = Path.Combine(_temp, "again.jsonl");
        var record = Path.Combine(_temp, "taps.json");
        Assert.Equal(0, Invoke("--headless", "--script", Script("Level1", "solution"), "--trace", first, "--record", record));
        Assert.Equal(0, Invoke("--headless", "--script", record, "--trace", again));
        // Trace lines carry frame numbers, so equality means that the recorded taps took effect on
        // the very same frames, not just that the level was won again.
        Assert.Equal(File.ReadAllLines(first), File.ReadAllLines(again));
    }

    [Fact]
    public void A_script_that_cannot_be_read_ends_with_its_own_code()
    {
        var bad = Path.Combine(_temp, "bad.json");
        // This is well-formed JSON, but its tap has neither a time nor an event to wait for, so it
        // is refused for its content and not its syntax.
        File.WriteAllText(bad, """{ "actions": [ { "tap": "Cat0" } ] }""");
        Assert.Equal(RunnerOptions.EXIT_BAD_INPUT, Invoke("--headless", "--script", bad));
        Assert.Equal(RunnerOptions.EXIT_BAD_INPUT, Invoke("--headless", "--script", Path.Combine(_temp, "missing.json")));
    }

    private const string START = """{ "at": 0.2, "tap": "LevelShell/Canvas/Start" }""";

    /// <summary>
    /// The twist says how the case is set up: "folder" and "latin1" change what is put at the
    /// script's path, a value starting with "--" is an output option to add, and empty means a
    /// plain text file. Step numbers in messages count from 0, so the tap after START is
    /// actions[1]. In the Latin-1 case 51 bytes come before the é, which puts it at byte 51 counted
    /// from 0; its single byte does not form a UTF-8 character with the quote after it.
    /// </summary>
    [Theory]
    [InlineData("a lone surrogate as a target", """{ "level": 0, "actions": [ { "at": 0.2, "tap": "\ud800" } ] }""", "", "lone surrogate")]
    [InlineData("a level past the last", """{ "level": 7, "actions": [] }""", "", "level: 0 to 4 is expected, not 7")]
    [InlineData("a time before the start", """{ "level": 0, "actions": [ { "at": -5, "tap": "Cat0" } ] }""", "", "actions[0]: at: 0 to 86400 seconds")]
    [InlineData("a play of 1e308 seconds", """{ "level": 0, "seconds": 1e308, "actions": [] }""", "", "seconds: more than 0 and at most 86400")]
    [InlineData("a target no object answers to", $$"""{ "level": 0, "seconds": 5, "actions": [ {{START}}, { "at": 0.5, "tap": "NoSuchStone" } ] }""", "", "actions[1]: no object is named 'NoSuchStone'")]
    [InlineData("a script that is a folder", "", "folder", "is a folder")]
    [InlineData("a trace into a missing folder", """{ "level": 0, "seconds": 1, "actions": [] }""", "--trace", "--trace: the folder")]
    [InlineData("a recording into a missing folder", """{ "level": 0, "seconds": 1, "actions": [] }""", "--record", "--record: the folder")]
    [InlineData("a script in Latin-1", "{ \"level\": 0, \"actions\": [ { \"at\": 0.2, \"tap\": \"caf\u00e9\" } ] }", "latin1", "byte 51 is not part of a character")]
    public void A_bad_script_or_output_ends_with_code_3_and_one_line_saying_why(string name, string script, string twist, string expected)
    {
        var file = Path.Combine(_temp, "script.json");
        if (twist == "folder") Directory.CreateDirectory(file);
        else if (twist == "latin1") File.WriteAllBytes(file, System.Text.Encoding.Latin1.GetBytes(script));
        else File.WriteAllText(file, script);
        string[] args = ["--headless", "--script", file];
        // The folder no-such-folder is not created, so the script is good and the output path is
        // the reason for the refusal.
        if (twist.StartsWith("--", StringComparison.Ordinal)) args = [.. args, twist, Path.Combine(_temp, "no-such-folder", "out.jsonl")];

        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        int code;
        try
        {
            code = Invoke(args);
        }
        finally
        {
            // Restored even when the call throws; otherwise later tests in this process would go
            // on writing into this test's writer.
            Console.SetError(before);
        }

        // Assert.True is used for its message: a wrong code is reported with the case's name and
        // the captured error text.
        Assert.True(code == RunnerOptions.EXIT_BAD_INPUT, $"{name}: exit {code}, {error}");
        Assert.Contains(expected, error.ToString());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void A_level_that_fails_to_load_ends_with_code_3(string how)
    {
        var copy = Path.Combine(_temp, "content");
        // The test deletes or overwrites a scene, so it works on a copy; the real content folder
        // is shared with the other tests.
        CopyFolder(Content, copy);
        var level = Path.Combine(copy, "scenes", "Level1.json");
        if (how == "missing") File.Delete(level);
        else
        {
            // The array and the object are never closed, so the file exists but cannot be parsed.
            File.WriteAllText(level, "{ \"objects\": [ ");
            // The damaged scene gets logged as an error, so the message is announced as expected
            // before the command runs.
            Quillbee.Engine.ErrorLog.Current!.Expect("scene load failed: Level1");
        }
        var script = Path.Combine(_temp, "script.json");
        // The script itself is valid and its level lies within 0 to 4, which leaves the scene as
        // the cause of code 3.
        File.WriteAllText(script, """{ "level": 1, "seconds": 5, "actions": [] }""");

        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        int code;
        try
        {
            code = Invoke("--headless", "--script", script, "--content", copy);
        }
        finally
        {
            Console.SetError(before);
        }

        Assert.True(code == RunnerOptions.EXIT_BAD_INPUT, $"exit {code}, {error}");
        Assert.Contains("level scene Level1 could not be loaded", error.ToString());
    }

    private static void CopyFolder(string from, string to)
    {
        // The target is created first because File.Copy does not make folders. It also refuses to
        // overwrite, so the target must not already hold files of the same names. The recursion
        // ends at folders without subfolders.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}

/// <summary>
/// Tests that read what the command line writes to standard error (which they take over) run one at a time, and
/// apart from every other test: standard error is the whole process's, so a test running beside them that logs
/// would write into what they read.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class StandardError
{
    /// <summary>
    /// The attribute on the test class and the definition above both use this constant; xUnit joins
    /// them by this name, so they must stay equal.
    /// </summary>
    public const string NAME = "Standard error";
}
