using Quillbee.Engine.Assets;
using System.CommandLine;
using Quillbee.Desktop.Runner;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>The runner on the game's command line: exit codes, the trace file and the recording it writes.</summary>
[Collection("Level plays")]
public sealed class RunnerCommandTests : IDisposable
{
    private static readonly string Content = ContentFolder.Find()!;
    private readonly string _temp = Directory.CreateTempSubdirectory("quillbee-runner").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private static int Invoke(params string[] args) => CommandLine.Build().Parse(args).Invoke();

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

    [Fact]
    public void A_play_cut_short_by_frames_is_neither_won_nor_lost()
    {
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
        Assert.Equal(File.ReadAllLines(first), File.ReadAllLines(again));
    }

    [Fact]
    public void A_script_that_cannot_be_read_ends_with_its_own_code()
    {
        var bad = Path.Combine(_temp, "bad.json");
        File.WriteAllText(bad, """{ "actions": [ { "tap": "Cat0" } ] }""");
        Assert.Equal(RunnerOptions.EXIT_BAD_INPUT, Invoke("--headless", "--script", bad));
        Assert.Equal(RunnerOptions.EXIT_BAD_INPUT, Invoke("--headless", "--script", Path.Combine(_temp, "missing.json")));
    }
}
