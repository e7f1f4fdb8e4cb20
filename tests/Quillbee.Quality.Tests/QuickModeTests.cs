namespace Quillbee.Quality.Tests;

/// <summary>
/// Each command in its quick mode, as CI runs it: a few seconds each, failing on any crash, loss or difference.
/// The full figures come from long runs of the same commands.
/// </summary>
[Collection("Quality commands")]
public sealed class QuickModeTests
{
    private static (int Code, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        var code = args[0] switch
        {
            "kill" => KillCommand.Run(count: 4, seed: Environment.TickCount & 0xFFFF, contentGiven: null, dataGiven: null, output),
            "fuzz" => FuzzCommand.Run(cases: 300, seed: Environment.TickCount & 0xFFFF, kinds: null, cli: 1, keep: Path.Combine(Path.GetTempPath(), "quillbee-fuzz-" + Guid.NewGuid().ToString("N")), contentGiven: null, threads: 2, output),
            "soak" => SoakCommand.Run(plays: 10, seed: 3, every: 5, seconds: 3, contentGiven: null, output),
            _ => ReplayCommand.Run(random: 1, seed: 5, seconds: 4, against: [], contentGiven: null, output),
        };
        return (code, output.ToString());
    }

    [Theory]
    [InlineData("kill", "nothing lost")]
    [InlineData("fuzz", "every case loaded or was refused with a clear error")]
    [InlineData("soak", "no crash, counts flat")]
    [InlineData("replay", "identical, frame by frame")]
    public void The_command_finds_nothing_in_its_quick_mode(string command, string verdict)
    {
        var (code, output) = Run(command);
        Assert.True(code == 0, output);
        Assert.Contains(verdict, output);
    }
}
