using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;
using Quillbee.Engine.UI;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// The checks every level passes, the game's five and every level of every pack in the content alike (see
/// <see cref="LevelRef.All"/>): its solution wins with each timed step moved 0.3 s either way; each of its failure
/// scripts loses for its own reason, which the failure screen names in both languages; a dead end ends the level
/// at once; and after each failure, Replay and the solution win.
/// </summary>
[Collection("Level plays")]
public class LevelChecksTests
{
    public const double SHIFT = LevelChecks.SHIFT;

    /// <summary>Each timed step of every solution (all but the start overlay's tap), moved earlier and later.</summary>
    public static TheoryData<string, int, double> Shifts()
    {
        var data = new TheoryData<string, int, double>();
        foreach (var level in LevelRef.All())
            foreach (var step in LevelChecks.TimedSteps(level))
            {
                data.Add(level.Key, step, -SHIFT);
                data.Add(level.Key, step, SHIFT);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shifts))]
    public void The_solution_still_wins_with_a_step_moved_by_three_tenths_of_a_second(string level, int step, double shift)
    {
        Assert.Null(LevelChecks.ShiftedStillWins(LevelRef.Of(level), step, shift));
    }

    /// <summary>
    /// Each failure script, the cause it ends with, and that cause's line on the failure screen in both languages:
    /// written out for the game's levels; for a pack's, the cause it loses for, with the line the game shows for it.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string?> Failures()
    {
        var data = new TheoryData<string, string, string?, string?, string?>
        {
            { "Level0", "fail-pit", "fell", "The cat fell into the gap.", "猫咪掉进了沟里。" },
            { "Level0", "fail-bullet", "shot", "The cat was shot.", "猫咪被子弹打中了。" },
            { "Level0", "fail-late", "shot", "The cat was shot.", "猫咪被子弹打中了。" },
            { "Level1", "fail-chasm", "fell", "The cat fell into the gap.", "猫咪掉进了沟里。" },
            { "Level1", "fail-crocodile", "eaten", "The crocodile caught the cat.", "鳄鱼抓住了猫咪。" },
            { "Level1", "fail-miss", "missed", "The stone missed the crocodile.", "石头没有砸中鳄鱼。" },
            { "Level2", "fail-gap", "fell", "The cat fell into the gap.", "猫咪掉进了沟里。" },
            { "Level2", "fail-shaft", "fell", "The cat fell into the gap.", "猫咪掉进了沟里。" },
            { "Level2", "fail-shot", "shot", "The cat was shot.", "猫咪被子弹打中了。" },
            { "Level3", "fail-water", "drowned", "The cat fell into the water.", "猫咪掉进了水里。" },
            { "Level3", "fail-spikes", "spiked", "The cat fell onto the spikes.", "猫咪掉到了尖刺上。" },
            { "Level4", "fail-light", "tooLight", "The box was too light to reach the path.", "箱子太轻，够不到路面。" },
            { "Level4", "fail-heavy", "tooHeavy", "The box is too heavy: it sank below the path.", "箱子太重，沉到了路面下面。" },
            { "Level4", "fail-door", "doorShut", "The door was still shut.", "门还关着。" },
        };
        foreach (var level in LevelRef.ContentPackLevels())
            foreach (var script in level.FailureNames()) data.Add(level.Key, script, null, null, null);
        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_script_loses_for_its_reason_and_the_failure_screen_says_it(string level, string script, string? cause, string? english, string? chinese)
    {
        Assert.Null(LevelChecks.FailureLoses(LevelRef.Of(level), script, cause, english, chinese, out _));
    }

    /// <summary>Every level has a solution and at least one failure script, and the game's levels' every failure script is in the table above.</summary>
    [Theory]
    [MemberData(nameof(LevelRef.Keys), MemberType = typeof(LevelRef))]
    public void Every_level_has_its_solution_and_failure_scripts(string key)
    {
        var level = LevelRef.Of(key);
        Assert.Contains("solution", level.ScriptNames());
        Assert.NotEmpty(level.FailureNames());
        var listed = Failures().Select(row => ((string)row[0], (string)row[1])).ToHashSet();
        Assert.All(level.FailureNames(), f => Assert.Contains((key, f), listed));
    }

    /// <summary>Every failure script of every level, for the checks that play each one.</summary>
    public static TheoryData<string, string> FailureScripts()
    {
        var data = new TheoryData<string, string>();
        foreach (var level in LevelRef.All())
            foreach (var script in level.FailureNames()) data.Add(level.Key, script);
        return data;
    }

    /// <summary>A dead end ends the level the moment it comes about, not when the cat would walk into it.</summary>
    [Theory]
    [InlineData("Level1", "fail-miss", "DropStone", "fall", 1.6)]
    [InlineData("Level4", "fail-heavy", "Box", "mass", 1.8)]
    public void A_dead_end_shows_itself_at_once(string level, string script, string subject, string kind, double within)
    {
        var runner = LevelRef.Of(level).Runner(LevelRef.Of(level).Script(script));
        runner.Run();
        var lines = runner.Trace.Lines;
        var cause = lines.Last(l => l.Contains($"\"subject\":\"{subject}\",\"event\":\"{kind}\"", StringComparison.Ordinal));
        var end = lines.Single(l => l.Contains("\"event\":\"deadEnd\"", StringComparison.Ordinal));
        Assert.InRange(LevelChecks.Time(end) - LevelChecks.Time(cause), 0, within);
        Assert.DoesNotContain(lines, l => l.Contains("\"subject\":\"Cat0\",\"event\":\"state\",\"value\":\"walk\"", StringComparison.Ordinal));
    }

    /// <summary>Of every level's failure scripts, those that run into a dead end see the level end within two seconds of the touch that made it.</summary>
    [Theory]
    [MemberData(nameof(FailureScripts))]
    public void Every_dead_end_ends_the_level_soon_after_the_touch_that_made_it(string level, string script)
    {
        Assert.Null(LevelChecks.DeadEndShowsAtOnce(LevelRef.Of(level), script));
    }

    /// <summary>The player's way out of every loss: Replay on the failure screen, and the level played again to a win.</summary>
    [Theory]
    [MemberData(nameof(FailureScripts))]
    public void After_each_failure_Replay_and_the_solution_win(string level, string script)
    {
        Assert.Null(LevelChecks.ReplayAfterFailureWins(LevelRef.Of(level), script));
    }
}

/// <summary>A dead end, then the way out a player takes: Replay on the failure screen, and the level played again to a win.</summary>
[Collection("Level plays")]
public class DeadEndReplayTests
{
    private static readonly string Content = ContentFolder.Find()!;

    [Fact]
    public void After_a_missed_stone_Replay_opens_the_level_again_and_it_can_be_won()
    {
        var script = LevelScript.Parse("""
            { "level": 1, "seconds": 40, "actions": [
              { "at": 0.2, "tap": "LevelShell/Canvas/Start" },
              { "at": 0.8, "tap": "Axe" },
              { "at": 1.3, "tap": "DropStone" },
              { "when": "DeadEnd deadEnd", "after": 2.6, "tap": "LevelShell/Canvas/LevelFailedUI/Panel/Replay" },
              { "when": "DeadEnd deadEnd", "after": 5.0, "tap": "LevelShell/Canvas/Start" },
              { "when": "level play", "occurrence": 2, "after": 0.8, "tap": "Axe" },
              { "when": "Axe release", "occurrence": 2, "after": 1.0, "tap": "Cat0" },
              { "when": "Crocodile rise", "after": 0.4, "tap": "DropStone" } ] }
            """);
        var runner = new LevelRunner(script, Content);
        while (runner.Frame < runner.Player.LastFrame && !runner.Trace.Lines.Any(l => l.Contains("\"subject\":\"Cage\",\"event\":\"result\",\"value\":\"won\"", StringComparison.Ordinal)))
            runner.Step();
        var lines = runner.Trace.Lines;
        var results = lines.Where(l => l.Contains("\"subject\":\"level\",\"event\":\"result\"", StringComparison.Ordinal)).ToList();
        Assert.Contains("\"value\":\"failed\"", results[0], StringComparison.Ordinal);
        Assert.Equal(LevelResult.Won, runner.Result);
        Assert.Equal(2, lines.Count(l => l.Contains("\"subject\":\"level\",\"event\":\"play\"", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains("\"subject\":\"Cage\",\"event\":\"result\",\"value\":\"won\"", StringComparison.Ordinal));
        // The first play's stone, going with its scene, is no dead end of the second.
        Assert.Single(lines, l => l.Contains("\"event\":\"deadEnd\"", StringComparison.Ordinal));
    }
}
