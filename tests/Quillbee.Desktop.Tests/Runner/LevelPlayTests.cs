using Quillbee.Desktop.Runner;

namespace Quillbee.Desktop.Tests.Runner;

[CollectionDefinition("Level plays", DisableParallelization = true)]
public sealed class LevelPlays;

/// <summary>
/// The level folders' scripts played headless: each ends the way its level brief says, for the reason it says,
/// a recorded play reproduces its trace, and the same script and seed give the same trace.
/// </summary>
[Collection("Level plays")]
public class LevelPlayTests
{
    private static readonly string Content = GameContent.Find()!;

    private static LevelRunner Play(string level, string script, int? seed = null)
    {
        var runner = new LevelRunner(LevelScript.Load(Path.Combine(Content, "levels", level, script + ".json")), Content, seed: seed);
        runner.Run();
        return runner;
    }

    [Theory]
    [InlineData("Level0", "solution", LevelResult.Won, "\"subject\":\"Enemy\",\"event\":\"state\",\"value\":\"die\"")]
    [InlineData("Level0", "fail-pit", LevelResult.Failed, "\"subject\":\"Cat0\",\"event\":\"state\",\"value\":\"die\"")]
    [InlineData("Level0", "fail-bullet", LevelResult.Failed, "\"subject\":\"Enemy\",\"event\":\"shoot\",\"value\":\"right\"")]
    [InlineData("Level1", "solution", LevelResult.Won, "\"subject\":\"Support\",\"event\":\"crash\"")]
    [InlineData("Level1", "fail-chasm", LevelResult.Failed, "\"subject\":\"Cat0\",\"event\":\"state\",\"value\":\"die\"")]
    [InlineData("Level1", "fail-crocodile", LevelResult.Failed, "\"subject\":\"Crocodile\",\"event\":\"state\",\"value\":\"attack\"")]
    [InlineData("Level1", "fail-stone", LevelResult.Failed, "\"subject\":\"DropStone\",\"event\":\"hit\",\"value\":\"Cat0\"")]
    public void A_script_ends_as_its_level_brief_says(string level, string script, LevelResult expected, string telling)
    {
        var runner = Play(level, script);
        Assert.Equal(expected, runner.Result);
        Assert.Contains(runner.Trace.Lines, l => l.Contains(telling, StringComparison.Ordinal));
        Assert.Single(runner.Trace.Lines, l => l.Contains("\"subject\":\"level\",\"event\":\"result\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Level0_pit_death_comes_before_the_stone_and_the_enemy()
    {
        var lines = Play("Level0", "fail-pit").Trace.Lines;
        Assert.DoesNotContain(lines, l => l.Contains("\"event\":\"fall\"", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("\"event\":\"shoot\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Level1_chasm_death_comes_before_the_crocodile()
    {
        var lines = Play("Level1", "fail-chasm").Trace.Lines;
        Assert.DoesNotContain(lines, l => l.Contains("\"subject\":\"Crocodile\",\"event\":\"state\",\"value\":\"attack\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Level0", "solution")]
    [InlineData("Level1", "fail-stone")]
    public void A_recorded_play_reproduces_its_trace_frame_for_frame(string level, string script)
    {
        var first = new LevelRunner(LevelScript.Load(Path.Combine(Content, "levels", level, script + ".json")), Content);
        var recorder = new TapRecorder(first.Runtime);
        first.Run();
        var recorded = recorder.ToScript(first.Level, first.Seed, LevelScript.DEFAULT_SECONDS, 0).ToJson();
        Assert.Contains("\"frame\"", recorded, StringComparison.Ordinal);

        var replay = new LevelRunner(LevelScript.Parse(recorded), Content);
        replay.Run();
        Assert.Equal(first.Result, replay.Result);
        Assert.Equal(first.Trace.Lines, replay.Trace.Lines);
    }

    [Fact]
    public void The_same_script_and_seed_give_the_same_trace()
    {
        var a = Play("Level1", "solution", seed: 7).Trace.Lines;
        var b = Play("Level1", "solution", seed: 7).Trace.Lines;
        Assert.Equal(a, b);
    }
}
