using Quillbee.Engine.Assets;
using Quillbee.Desktop.Runner;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// The level folders' scripts played headless: each ends the way its level brief says, for the reason it says,
/// a recorded play reproduces its trace, and the same script and seed give the same trace.
/// </summary>
public class LevelPlayTests
{
    private static readonly string Content = ContentFolder.Find()!;

    /// <summary>A player's first tap: the start overlay.</summary>
    private const string START = """{ "at": 0.2, "tap": "LevelShell/Canvas/Start" },""";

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
    [InlineData("Level0", "fail-late", LevelResult.Failed, "\"subject\":\"Enemy\",\"event\":\"shoot\",\"value\":\"right\"")]
    [InlineData("Level1", "solution", LevelResult.Won, "\"subject\":\"Support\",\"event\":\"crash\"")]
    [InlineData("Level1", "fail-chasm", LevelResult.Failed, "\"subject\":\"Cat0\",\"event\":\"state\",\"value\":\"die\"")]
    [InlineData("Level1", "fail-crocodile", LevelResult.Failed, "\"subject\":\"Crocodile\",\"event\":\"state\",\"value\":\"attack\"")]
    [InlineData("Level1", "fail-miss", LevelResult.Failed, "\"subject\":\"DeadEnd\",\"event\":\"deadEnd\",\"value\":\"missed\"")]
    [InlineData("Level2", "solution", LevelResult.Won, "\"subject\":\"Lift\",\"event\":\"height\",\"value\":\"0.78\"")]
    [InlineData("Level2", "fail-gap", LevelResult.Failed, "\"subject\":\"Cat0\",\"event\":\"state\",\"value\":\"die\"")]
    [InlineData("Level2", "fail-shaft", LevelResult.Failed, "\"subject\":\"Lift\",\"event\":\"lift\",\"value\":\"up\"")]
    [InlineData("Level2", "fail-shot", LevelResult.Failed, "\"subject\":\"Enemy\",\"event\":\"shoot\",\"value\":\"right\"")]
    public void A_script_ends_as_its_level_brief_says(string level, string script, LevelResult expected, string telling)
    {
        var runner = Play(level, script);
        Assert.Equal(expected, runner.Result);
        Assert.Contains(runner.Trace.Lines, l => l.Contains(telling, StringComparison.Ordinal));
        Assert.Single(runner.Trace.Lines, l => l.Contains("\"subject\":\"level\",\"event\":\"result\"", StringComparison.Ordinal));
    }

    /// <summary>The moment to send the cat lasts a second from the enemy's turn; later it turns back and shoots.</summary>
    [Theory]
    [InlineData(0.0, LevelResult.Won)]
    [InlineData(0.5, LevelResult.Won)]
    [InlineData(1.0, LevelResult.Won)]
    [InlineData(1.5, LevelResult.Failed)]
    [InlineData(3.0, LevelResult.Failed)]
    public void Level0_cat_sent_a_while_after_the_enemy_turns_away(double after, LevelResult expected)
    {
        var script = LevelScript.Parse($$"""
            { "level": 0, "seconds": 20, "actions": [ {{START}}
              { "at": 0.5, "tap": "DropStone" },
              { "when": "Enemy turn left", "after": {{after.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "tap": "Cat0" } ] }
            """);
        Assert.Equal(expected, new LevelRunner(script, Content).Run());
    }

    /// <summary>
    /// The crocodile lies under water until the cat comes over the log, then surfaces under the stone in 0.9 s: the
    /// stone let go as it comes up kills it; let go too soon it lands on the pond's floor (the level ends there and
    /// then), too late and the crocodile has the cat.
    /// </summary>
    [Theory]
    [InlineData(0.0, LevelResult.Failed, "missed")]
    [InlineData(0.1, LevelResult.Won, null)]
    [InlineData(0.4, LevelResult.Won, null)]
    [InlineData(0.7, LevelResult.Won, null)]
    [InlineData(0.85, LevelResult.Failed, "eaten")]
    public void Level1_the_stone_kills_the_crocodile_only_let_go_as_it_surfaces(double after, LevelResult expected, string? cause)
    {
        var script = LevelScript.Parse($$"""
            { "level": 1, "seconds": 20, "actions": [ {{START}}
              { "at": 0.8, "tap": "Axe" },
              { "when": "Axe release", "after": 1.0, "tap": "Cat0" },
              { "when": "Crocodile rise", "after": {{after.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "tap": "DropStone" } ] }
            """);
        var runner = new LevelRunner(script, Content);
        Assert.Equal(expected, runner.Run());
        if (cause != null) Assert.Contains(runner.Trace.Lines, l => l.Contains($"\"event\":\"cause\",\"value\":\"{cause}\"", StringComparison.Ordinal));
    }

    /// <summary>The cat may only go once the log is down; then, whenever it goes, the crocodile comes up for it and the stone's moment follows; whatever cuts the shattered post gets.</summary>
    [Theory]
    [InlineData(-0.93, LevelResult.Failed, 0)]
    [InlineData(0.0, LevelResult.Won, 1)]
    [InlineData(1.5, LevelResult.Won, 2)]
    [InlineData(4.0, LevelResult.Won, 3)]
    [InlineData(0.5, LevelResult.Won, 4)]
    public void Level1_the_cat_goes_once_the_log_is_down(double catAfterRelease, LevelResult expected, int clock)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var cat = catAfterRelease >= 0
            ? $$"""{ "when": "Axe release", "after": {{catAfterRelease.ToString(inv)}}, "tap": "Cat0" }"""
            : $$"""{ "when": "Axe click", "after": {{(0.93 + catAfterRelease).ToString(inv)}}, "tap": "Cat0" }""";
        var script = LevelScript.Parse($$"""
            { "level": 1, "seconds": 25, "actions": [ {{START}}
              { "at": 0.8, "tap": "Axe" },
              {{cat}},
              { "when": "Crocodile rise", "after": 0.4, "tap": "DropStone" } ] }
            """);
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddTicks(clock * 7919L);
        var runner = new LevelRunner(script, Content, startUtc: start);
        Assert.Equal(expected, runner.Run());
        if (expected == LevelResult.Failed) Assert.Contains(runner.Trace.Lines, l => l.Contains("\"event\":\"cause\",\"value\":\"fell\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The tutorial's pointer moves to the cat only while the enemy walks away inside its window; sending the cat
    /// at the first, the middle or the last frame of that showing wins, and outside it the warning stands instead.
    /// </summary>
    [Fact]
    public void Level0_the_pointer_on_the_cat_shows_only_moments_that_win()
    {
        var watch = new LevelRunner(LevelScript.Parse($$"""{ "level": 0, "seconds": 9, "actions": [ {{START}} { "at": 0.5, "tap": "DropStone" } ] }"""), Content);
        var pointer = new List<int>();
        var warned = 0;
        while (!watch.IsOver)
        {
            watch.Step();
            if (watch.Find("HandTip") is { ActiveSelf: true } tip && tip.Transform.Position.X > 6) pointer.Add(watch.Frame);
            if (watch.Find("Warning") is { ActiveSelf: true }) warned++;
        }
        // The tap on the stone moves the pointer to the cat in the frame it lands; the enemy's next step hides it
        // again while it walks towards the cat. What counts is the run of frames that follows its turn.
        var run = pointer.Where((f, i) => i > 0 && pointer[i - 1] == f - 1 || i + 1 < pointer.Count && pointer[i + 1] == f + 1).ToList();
        Assert.True(run.Count >= 40, $"the pointer showed on the cat for {run.Count} frames in a row");
        Assert.Equal(run.Count, run[^1] - run[0] + 1);
        Assert.True(warned > 60, "the warning never stood while the enemy came closer");
        pointer = run;

        foreach (var frame in new[] { pointer[0], pointer[pointer.Count / 2], pointer[^1] })
        {
            // The pointer seen in a frame invites a tap that the next frame takes.
            var play = LevelScript.Parse($$"""{ "level": 0, "seconds": 20, "actions": [ {{START}} { "at": 0.5, "tap": "DropStone" }, { "frame": {{frame + 1}}, "tap": "Cat0" } ] }""");
            Assert.Equal(LevelResult.Won, new LevelRunner(play, Content).Run());
        }
    }

    /// <summary>
    /// The cat waits on the lift; pressed from just before the enemy's turn at the left end of its beat to a
    /// little over a second after it, the lift brings the cat up behind the walking-away enemy. Earlier the
    /// cat meets it walking back; later it turns round before the cat has caught it.
    /// </summary>
    [Theory]
    [InlineData(2.0, LevelResult.Failed)]
    [InlineData(2.6, LevelResult.Won)]
    [InlineData(3.0, LevelResult.Won)]
    [InlineData(3.4, LevelResult.Won)]
    [InlineData(3.8, LevelResult.Won)]
    [InlineData(4.2, LevelResult.Failed)]
    [InlineData(4.5, LevelResult.Failed)]
    public void Level2_the_lift_pressed_a_while_after_the_enemy_turns_away(double after, LevelResult expected)
    {
        var script = LevelScript.Parse($$"""
            { "level": 2, "seconds": 30, "actions": [ {{START}}
              { "at": 0.5, "tap": "Car" },
              { "when": "Car stop", "after": 0.2, "tap": "Cat0" },
              { "when": "Enemy turn left", "after": {{after.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "press": "UpButton" },
              { "when": "Enemy turn left", "occurrence": 3, "after": 1.5, "release": "UpButton" } ] }
            """);
        Assert.Equal(expected, new LevelRunner(script, Content).Run());
    }

    /// <summary>The van stops where its roof is level with the road and the road's two ends.</summary>
    [Fact]
    public void Level2_the_van_parks_in_the_gap_with_its_roof_level_with_the_road()
    {
        var runner = new LevelRunner(LevelScript.Load(Path.Combine(Content, "levels", "Level2", "solution.json")), Content);
        while (!runner.Trace.Lines.Any(l => l.Contains("\"subject\":\"Car\",\"event\":\"stop\"", StringComparison.Ordinal))) runner.Step();
        var roof = runner.Find("Roof")!.GetComponent<Quillbee.Engine.Physics.BoxCollider2D>()!;
        var top = roof.Transform.Position.Y + roof.Offset.Y + roof.Size.Y / 2;
        Assert.Equal(-2.0f, top, 2);
        var x = runner.Find("Car")!.Transform.Position.X;
        Assert.InRange(x, 1.5f - 5f / 60f, 1.5f);
    }

    /// <summary>Every level's solution, the game's and every pack's in the content, wins from a fresh start.</summary>
    [Theory]
    [MemberData(nameof(LevelRef.Keys), MemberType = typeof(LevelRef))]
    public void Every_level_s_solution_wins(string level)
    {
        Assert.Null(LevelChecks.SolutionWins(LevelRef.Of(level)));
    }

    /// <summary>Every level's cat stays in view all the way of its solution, to the cage.</summary>
    [Theory]
    [MemberData(nameof(LevelRef.Keys), MemberType = typeof(LevelRef))]
    public void Every_level_s_cat_is_seen_all_the_way_to_the_cage(string level)
    {
        Assert.Null(LevelChecks.CatPathInView(LevelRef.Of(level)));
    }

    /// <summary>
    /// Every level's solution, its targets tapped (or pressed and released) one after another without the waits
    /// between them, does not win: the solution needs its moments.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelRef.Keys), MemberType = typeof(LevelRef))]
    public void A_solution_without_its_waits_does_not_win(string level)
    {
        Assert.Null(LevelChecks.AtOnceLoses(LevelRef.Of(level)));
    }

    public static TheoryData<string> Solutions()
    {
        var levels = new TheoryData<string>();
        foreach (var dir in Directory.GetDirectories(Path.Combine(Content, "levels")).Order(StringComparer.Ordinal))
            if (File.Exists(Path.Combine(dir, "solution.json"))) levels.Add(Path.GetFileName(dir));
        return levels;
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
    [InlineData("Level1", "fail-crocodile")]
    public void A_recorded_play_reproduces_its_trace_frame_for_frame(string level, string script)
    {
        var first = new LevelRunner(LevelScript.Load(Path.Combine(Content, "levels", level, script + ".json")), Content);
        var recorder = new TapRecorder(first.Runtime, first.Level, first.Host.FrameTime);
        first.Run();
        var recorded = recorder.ToScript(first.Level, first.Seed, LevelScript.DEFAULT_SECONDS, 0).ToJson();
        Assert.Contains("\"at\"", recorded, StringComparison.Ordinal);

        var replay = new LevelRunner(LevelScript.Parse(recorded), Content);
        replay.Run();
        Assert.Equal(first.Result, replay.Result);
        Assert.Equal(first.Trace.Lines, replay.Trace.Lines);
    }

    [Theory]
    [InlineData("Level1", "solution")]
    [InlineData("Level2", "solution")]
    [InlineData("Level2", "fail-shot")]
    public void The_same_script_and_seed_give_the_same_trace(string level, string script)
    {
        var a = Play(level, script, seed: 7).Trace.Lines;
        var b = Play(level, script, seed: 7).Trace.Lines;
        Assert.Equal(a, b);
    }

    /// <summary>
    /// Every tap of level 1's solution held a third of a second: lifted where it came down, each finger still taps
    /// its object (the stone too, let go while the crocodile surfaces), and the solution wins with every tap held that long.
    /// </summary>
    [Fact]
    public void A_slow_tap_on_the_stone_still_takes_it()
    {
        var solution = LevelScript.Load(Path.Combine(Content, "levels", "Level1", "solution.json"));
        var slow = new LevelScript { Level = solution.Level, Seconds = solution.Seconds };
        foreach (var a in solution.Actions)
            slow.Actions.Add(new ScriptAction { Verb = a.Verb, Target = a.Target, At = a.At, When = a.When, After = a.After, Occurrence = a.Occurrence, HoldFrames = a.Target == "LevelShell/Canvas/Start" ? a.HoldFrames : 20 });
        var runner = new LevelRunner(slow, Content);
        Assert.Equal(LevelResult.Won, runner.Run());
        Assert.Contains(runner.Trace.Lines, l => l.Contains("\"subject\":\"DropStone\",\"event\":\"click\"", StringComparison.Ordinal));
    }
}
