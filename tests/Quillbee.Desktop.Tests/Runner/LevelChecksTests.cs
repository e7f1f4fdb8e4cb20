using System.Globalization;
using Quillbee.Core;
using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;
using Quillbee.Engine.UI;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// The checks every level passes: its solution wins with each timed step moved 0.3 s either way, and each of its
/// failure scripts loses for its own reason, which the failure screen names in both languages.
/// </summary>
[Collection("Level plays")]
public class LevelChecksTests
{
    private static readonly string Content = ContentFolder.Find()!;

    public const double SHIFT = 0.3;

    private static string ScriptFile(string level, string script) => Path.Combine(Content, "levels", level, script + ".json");

    /// <summary>Each timed step of every solution (all but the start overlay's tap), moved earlier and later.</summary>
    public static TheoryData<string, int, double> Shifts()
    {
        var data = new TheoryData<string, int, double>();
        foreach (var level in LevelPlayTests.Solutions())
        {
            var solution = LevelScript.Load(ScriptFile(level, "solution"));
            for (var i = 1; i < solution.Actions.Count; i++)
            {
                data.Add(level, i, -SHIFT);
                data.Add(level, i, SHIFT);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shifts))]
    public void The_solution_still_wins_with_a_step_moved_by_three_tenths_of_a_second(string level, int step, double shift)
    {
        var solution = LevelScript.Load(ScriptFile(level, "solution"));
        var a = solution.Actions[step];
        // A step timed from an event moves its wait; the solution leaves room for the earlier one.
        var (at, after) = a.When != null ? (a.At, a.After + shift) : (a.At + shift, a.After);
        Assert.True((at ?? 0) >= 0 && after >= 0, $"step {step} of {level}'s solution is too close to its moment to move {shift} s");
        solution.Actions[step] = new ScriptAction
        {
            Verb = a.Verb, Target = a.Target, Point = a.Point, Frame = a.Frame, At = at, When = a.When, Occurrence = a.Occurrence,
            After = after, HoldFrames = a.HoldFrames, Finger = a.Finger, Key = a.Key,
        };
        var runner = new LevelRunner(LevelScript.Parse(solution.ToJson()), Content);
        Assert.Equal(LevelResult.Won, runner.Run());
    }

    /// <summary>Each failure script, the cause it ends with, and that cause's line on the failure screen in both languages.</summary>
    public static TheoryData<string, string, string, string, string> Failures() => new()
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

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_script_loses_for_its_reason_and_the_failure_screen_says_it(string level, string script, string cause, string english, string chinese)
    {
        var runner = new LevelRunner(LevelScript.Load(ScriptFile(level, script)), Content);
        Assert.Equal(LevelResult.Failed, runner.Run());
        var causes = runner.Trace.Lines.Where(l => l.Contains("\"event\":\"cause\"", StringComparison.Ordinal)).ToList();
        Assert.Single(causes);
        Assert.Contains($"\"value\":\"{cause}\"", causes[0], StringComparison.Ordinal);

        var screen = runner.Find("LevelShell/Canvas/LevelFailedUI")!;
        for (var i = 0; i < 240 && !screen.ActiveInHierarchy; i++) runner.Step();
        Assert.True(screen.ActiveInHierarchy, "the failure screen did not show");
        runner.Step();
        var line = runner.Find("LevelShell/Canvas/LevelFailedUI/Panel/Message")!.GetComponent<TextLabel>()!;
        Assert.Equal(english, line.Text);
        App.instance.SwitchLanguage(App.Languages.CN);
        Assert.Equal(chinese, line.Text);
        // The way out is where the keys are: Replay has the focus.
        var focused = FocusNavigator.Of(runner.Runtime).Focused;
        Assert.Equal("Replay", focused?.SceneObject.Name);
    }

    /// <summary>A dead end ends the level the moment it comes about, not when the cat would walk into it.</summary>
    [Theory]
    [InlineData("Level1", "fail-miss", "DropStone", "fall", 1.6)]
    [InlineData("Level4", "fail-heavy", "Box", "mass", 1.8)]
    public void A_dead_end_shows_itself_at_once(string level, string script, string subject, string kind, double within)
    {
        var runner = new LevelRunner(LevelScript.Load(ScriptFile(level, script)), Content);
        runner.Run();
        var lines = runner.Trace.Lines;
        static double Time(string line) => double.Parse(line.Split("\"time\":")[1].Split(',')[0], CultureInfo.InvariantCulture);
        var cause = lines.Last(l => l.Contains($"\"subject\":\"{subject}\",\"event\":\"{kind}\"", StringComparison.Ordinal));
        var end = lines.Single(l => l.Contains("\"event\":\"deadEnd\"", StringComparison.Ordinal));
        Assert.InRange(Time(end) - Time(cause), 0, within);
        Assert.DoesNotContain(lines, l => l.Contains("\"subject\":\"Cat0\",\"event\":\"state\",\"value\":\"walk\"", StringComparison.Ordinal));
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
