using System.Globalization;
using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// The pipe level and the balance level played headless from their folders' scripts: each ends as its brief
/// says and for the reason it says, the trace shows the mechanisms at work, and the solution's taps made at once,
/// without its waits, do not win.
/// </summary>
public class PuzzleLevelPlayTests
{
    private static readonly string Content = ContentFolder.Find()!;

    private static LevelRunner Play(string level, string script, int? seed = null)
    {
        var runner = new LevelRunner(LevelScript.Load(Path.Combine(Content, "levels", level, script + ".json")), Content, seed: seed);
        runner.Run();
        return runner;
    }

    private static string Line(string subject, string kind, string value = "") =>
        $"\"subject\":\"{subject}\",\"event\":\"{kind}\",\"value\":\"{value}\"";

    private static int IndexOf(IReadOnlyList<string> lines, string telling)
    {
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].Contains(telling, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Each script's result, two events of its story in their order, and one that must not happen.</summary>
    [Theory]
    // All five pieces connected, the basin drained, the platform stopped up at -4.4 before the cat goes.
    [InlineData("Level3", "solution", LevelResult.Won, "Waterworks|height|-4.40", "Cat0|state|walk", "Cat0|state|die")]
    // Sent at once, the cat dies in the water long before it could drain.
    [InlineData("Level3", "fail-water", LevelResult.Failed, "Cat0|state|walk", "Cat0|state|die", "Waterworks|drain|")]
    // Drained, but the platform still lies low: the cat falls onto the spikes; the lever was never pulled.
    [InlineData("Level3", "fail-spikes", LevelResult.Failed, "Waterworks|drained|", "Cat0|state|die", "Waterworks|lever|up")]
    // 20 and 28 counted, the box at rest level with the path; the cat goes once the key has opened the door.
    [InlineData("Level4", "solution", LevelResult.Won, "Box|height|-3.75", "Door|opened|", "Cat0|state|die")]
    // Balanced, but the key still in the grass: the cat crosses and runs into the spikes of the shut door.
    [InlineData("Level4", "fail-door", LevelResult.Failed, "Box|height|-3.75", "Cat0|state|die", "Key|free|")]
    // Sent at once, the cat walks under the empty box and falls.
    [InlineData("Level4", "fail-light", LevelResult.Failed, "Cat0|state|walk", "Cat0|state|die", "Ball20|drop|")]
    // 28 and 35 make 63: the box sinks among the spikes, and the level ends there, before the cat is sent.
    [InlineData("Level4", "fail-heavy", LevelResult.Failed, "Box|target|heavy", "DeadEnd|deadEnd|tooHeavy", "Cat0|state|walk")]
    public void A_script_ends_as_its_level_brief_says_and_for_its_reason(string level, string script, LevelResult expected, string first, string then, string never)
    {
        var runner = Play(level, script);
        var lines = runner.Trace.Lines;
        Assert.Equal(expected, runner.Result);
        Assert.Single(lines, l => l.Contains("\"subject\":\"level\",\"event\":\"result\"", StringComparison.Ordinal));
        var i = IndexOf(lines, Event(first));
        var j = IndexOf(lines, Event(then));
        Assert.True(i >= 0 && j > i, $"expected {first} and then {then}");
        Assert.True(IndexOf(lines, Event(never)) < 0, $"{never} happened");
    }

    private static string Event(string e)
    {
        var p = e.Split('|');
        return Line(p[0], p[1], p[2]);
    }

    [Fact]
    public void Level3_trace_shows_the_pieces_turned_and_connected_the_water_drained_and_the_platform_raised()
    {
        var lines = Play("Level3", "solution").Trace.Lines;
        for (var p = 1; p <= 5; p++)
            Assert.Contains(lines, l => l.Contains(Line("Pipe" + p, "connected"), StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(Line("Pipe4", "turn", "90"), StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains(Line("Waterworks", "switch", "open"), StringComparison.Ordinal));
        var drain = IndexOf(lines, Line("Waterworks", "drain"));
        var drained = IndexOf(lines, Line("Waterworks", "drained"));
        var rise = IndexOf(lines, Line("Waterworks", "platform", "rise"));
        var stop = IndexOf(lines, Line("Waterworks", "platform", "stop"));
        Assert.True(0 < drain && drain < drained && drained < rise && rise < stop, "switch, drain, drained, rise, stop out of order");
    }

    /// <summary>
    /// Once the basin is empty the cat may go before the platform is up: it is carried up if the lever is pulled
    /// in time, and falls onto the spikes if it is pulled too late. Negative: the cat goes that long before the lever.
    /// </summary>
    [Theory]
    [InlineData(0.0, LevelResult.Won)]
    [InlineData(1.0, LevelResult.Won)]
    [InlineData(-0.8, LevelResult.Won)]
    [InlineData(-2.5, LevelResult.Failed)]
    public void Level3_the_platform_carries_a_cat_sent_while_it_rises(double catAfterLever, LevelResult expected)
    {
        var inv = CultureInfo.InvariantCulture;
        var pipes = string.Concat(new[] { "Pipe1", "Pipe1", "Pipe2", "Pipe3", "Pipe4", "Pipe4", "Pipe4", "Pipe5", "PipeSwitch" }
            .Select((t, i) => $"{{ \"at\": {(0.6 + 0.3 * i).ToString("0.0##", inv)}, \"tap\": \"{t}\" }},\n"));
        var (first, second, after) = catAfterLever >= 0 ? ("Lever", "Cat0", catAfterLever) : ("Cat0", "Lever", -catAfterLever);
        var script = LevelScript.Parse($$"""
            { "level": 3, "seconds": 25, "actions": [
              { "at": 0.2, "tap": "LevelShell/Canvas/Start" },
              {{pipes}}
              { "when": "Waterworks drained", "after": 0.3, "tap": "{{first}}" },
              { "when": "Waterworks drained", "after": {{(0.3 + after).ToString("0.0##", inv)}}, "tap": "{{second}}" } ] }
            """);
        var runner = new LevelRunner(script, Content);
        Assert.Equal(expected, runner.Run());
        if (expected == LevelResult.Won && catAfterLever <= 0.5)
        {
            // The cat walked onto the platform before it was up: it rode it.
            var lines = runner.Trace.Lines;
            Assert.True(IndexOf(lines, Line("Cat0", "state", "walk")) < IndexOf(lines, Line("Waterworks", "platform", "stop")));
        }
    }

    /// <summary>The level's taps one right after the other, in the solution's order, with none of its waits.</summary>
    public static TheoryData<int, string[]> Hurried => new()
    {
        { 3, ["Pipe1", "Pipe1", "Pipe2", "Pipe3", "Pipe4", "Pipe4", "Pipe4", "Pipe5", "PipeSwitch", "Lever", "Cat0"] },
        { 4, ["Ball20", "Ball28", "Key", "Cat0"] },
    };

    [Theory]
    [MemberData(nameof(Hurried))]
    public void The_solution_taps_made_at_once_without_its_waits_do_not_win(int level, string[] taps)
    {
        var actions = string.Join(",\n", taps.Select((t, i) =>
            $"{{ \"at\": {(0.5 + 0.1 * i).ToString("0.0##", CultureInfo.InvariantCulture)}, \"tap\": \"{t}\" }}"));
        var script = LevelScript.Parse($$"""
            { "level": {{level}}, "seconds": 20, "actions": [
              { "at": 0.2, "tap": "LevelShell/Canvas/Start" },
              {{actions}} ] }
            """);
        Assert.NotEqual(LevelResult.Won, new LevelRunner(script, Content).Run());
    }

    /// <summary>Only balls that add up to exactly 48 bring the box level with the path; lighter and heavier loads lose.</summary>
    [Theory]
    [InlineData(LevelResult.Won, 20, 28)]
    [InlineData(LevelResult.Won, 13, 35)]
    [InlineData(LevelResult.Won, 13, 15, 20)]
    [InlineData(LevelResult.Failed, 15, 28)]
    [InlineData(LevelResult.Failed, 35)]
    [InlineData(LevelResult.Failed, 20, 35)]
    [InlineData(LevelResult.Failed, 13, 15, 28)]
    [InlineData(LevelResult.Failed, 13, 15, 20, 28, 35)]
    public void Level4_the_box_carries_the_cat_only_at_48(LevelResult expected, params int[] balls)
    {
        var drops = string.Concat(balls.Select((b, i) =>
            $"{{ \"at\": {(0.6 + 0.6 * i).ToString("0.0##", CultureInfo.InvariantCulture)}, \"tap\": \"Ball{b}\" }},\n"));
        var script = LevelScript.Parse($$"""
            { "level": 4, "seconds": 20, "actions": [
              { "at": 0.2, "tap": "LevelShell/Canvas/Start" },
              {{drops}}
              { "at": 0.5, "tap": "Key" },
              { "at": {{(0.6 * balls.Length + 2.5).ToString("0.0##", CultureInfo.InvariantCulture)}}, "tap": "Cat0" } ] }
            """);
        var runner = new LevelRunner(script, Content);
        Assert.Equal(expected, runner.Run());
        Assert.Contains(runner.Trace.Lines, l => l.Contains(Line("Box", "mass", balls.Sum().ToString(CultureInfo.InvariantCulture)), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Level3", "solution")]
    [InlineData("Level3", "fail-spikes")]
    [InlineData("Level4", "solution")]
    [InlineData("Level4", "fail-door")]
    public void The_same_script_and_seed_give_the_same_trace(string level, string script)
    {
        var a = Play(level, script, seed: 5).Trace.Lines;
        var b = Play(level, script, seed: 5).Trace.Lines;
        Assert.Equal(a, b);
    }
}
