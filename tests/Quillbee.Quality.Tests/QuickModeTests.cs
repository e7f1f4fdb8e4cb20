namespace Quillbee.Quality.Tests;

/// <summary>
/// Each command in its quick mode, as CI runs it: the command's own process, a few seconds each, failing on any
/// crash, loss or difference. The full figures come from long runs of the same commands.
/// </summary>
[Collection("Quality commands")]
public sealed class QuickModeTests
{
    [Theory]
    [InlineData("kill --count 4", "nothing lost")]
    // The time cap is wide: CI machines are shared, and a case that is only slow must not read as a hang.
    [InlineData("fuzz --cases 200 --cli 0 --threads 1 --time-cap 300 --keep KEEP", "every case loaded or was refused with a clear error")]
    [InlineData("fuzz --cases 1 --cli 1 --kind scene script saves --keep KEEP", "every case loaded or was refused with a clear error")]
    [InlineData("soak --plays 10 --every 5 --seconds 3 --seed 3", "no crash, counts flat")]
    // The session in which a random tap opened the privacy panel late and its pictures, loaded then, read as growth
    // ("GREW: textures 76 → 77"); a few seconds.
    [InlineData("soak --plays 300 --seed 1", "300 plays, no crash, counts flat")]
    [InlineData("replay --random 1 --seed 5 --seconds 4", "identical, frame by frame")]
    public void The_command_finds_nothing_in_its_quick_mode(string command, string verdict)
    {
        var keep = Path.Combine(Path.GetTempPath(), "quillbee-fuzz-" + Guid.NewGuid().ToString("N"));
        var args = command.Replace("KEEP", keep, StringComparison.Ordinal).Split(' ').ToList();
        // Fixed seeds: CI repeats the same cases, so a red run is a change's doing. New seeds are the long runs' job.
        if (args[0] is "kill" or "fuzz") args.AddRange(["--seed", "17"]);
        using var child = Quality.StartSelf(args);
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(TimeSpan.FromMinutes(10)), $"{command}: still running after ten minutes");
        child.WaitForExit();
        var text = output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult();
        Assert.True(child.ExitCode == 0, $"{command}: exit {child.ExitCode}\n{text}");
        Assert.Contains(verdict, text);
        if (Directory.Exists(keep)) Directory.Delete(keep, recursive: true);
    }
}
