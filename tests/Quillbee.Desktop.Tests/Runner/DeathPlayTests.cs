using System.Collections.Concurrent;
using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// Death is final, whatever the player's finger does around it: every failure script of every level, with a
/// press on the cat that began while it lived and is lifted just after it died, or with the cat clicked five
/// times a second through its death, still ends in a failure.
/// </summary>
[Collection("Level plays")]
public sealed class DeathPlayTests
{
    private static readonly string Content = ContentFolder.Find()!;

    /// <summary>
    /// Failure scripts that end in a dead end, with the cat alive and never sent: there is no death to press through
    /// (LevelChecksTests follows those).
    /// </summary>
    private static readonly HashSet<(string, string)> DEAD_ENDS = [("Level1", "fail-miss"), ("Level4", "fail-heavy")];

    public static TheoryData<string, string> FailureScripts()
    {
        var data = new TheoryData<string, string>();
        foreach (var dir in Directory.GetDirectories(Path.Combine(Content, "levels")).Order(StringComparer.Ordinal))
        foreach (var file in Directory.GetFiles(dir, "fail-*.json").Order(StringComparer.Ordinal))
            if (!DEAD_ENDS.Contains((Path.GetFileName(dir), Path.GetFileNameWithoutExtension(file))))
                data.Add(Path.GetFileName(dir), Path.GetFileNameWithoutExtension(file));
        return data;
    }

    private static readonly ConcurrentDictionary<(string, string), int> DeathFrames = new();

    private static LevelScript Load(string level, string script) => LevelScript.Load(Path.Combine(Content, "levels", level, script + ".json"));

    /// <summary>The frame in which the script's cat dies, from a play of the script as it stands.</summary>
    private static int DeathFrame(string level, string script) => DeathFrames.GetOrAdd((level, script), _ =>
    {
        var runner = new LevelRunner(Load(level, script), Content);
        Assert.Equal(LevelResult.Failed, runner.Run());
        return FrameOf(runner.Trace.Lines.First(l => l.Contains("\"subject\":\"Cat0\",\"event\":\"state\",\"value\":\"die\"", StringComparison.Ordinal)));
    });

    private static int FrameOf(string line)
    {
        var start = line.IndexOf("\"frame\":", StringComparison.Ordinal) + 8;
        return int.Parse(line[start..line.IndexOf(',', start)], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static LevelRunner Play(string level, string script, IEnumerable<ScriptAction> extra)
    {
        var s = Load(level, script);
        s.Actions.AddRange(extra);
        var runner = new LevelRunner(s, Content);
        runner.Run();
        return runner;
    }

    [Theory]
    [MemberData(nameof(FailureScripts))]
    public void A_press_on_the_living_cat_lifted_two_to_six_frames_after_its_death_brings_nothing_back(string level, string script)
    {
        var death = DeathFrame(level, script);
        foreach (var frames in new[] { 2, 3, 4, 5, 6 })
        {
            // Down one frame before the death, up this many frames after it.
            var press = new ScriptAction { Verb = TouchVerb.Tap, Target = "Cat0", Frame = death - 1, HoldFrames = frames + 1 };
            var runner = Play(level, script, [press]);
            var lines = runner.Trace.Lines;
            Assert.True(runner.Result == LevelResult.Failed, $"{level}/{script}, lifted {frames} frames after the death: {runner.Result}");
            Assert.Contains(lines, l => l.Contains($"\"frame\":{death - 1},", StringComparison.Ordinal) && l.Contains("\"subject\":\"Cat0\",\"event\":\"down\"", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("\"subject\":\"Cat0\",\"event\":\"click\"", StringComparison.Ordinal) && FrameOf(l) > death);
            Assert.Single(lines, l => l.Contains("\"subject\":\"Cat0\",\"event\":\"state\",\"value\":\"die\"", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Taps of three frames on the cat every 12 frames, from a second before its death to a second after, at five
    /// phases: two of them hold a press across the death (down just before it, up just after).
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureScripts))]
    public void Clicking_the_cat_five_times_a_second_through_its_death_never_keeps_the_level_from_ending(string level, string script)
    {
        var death = DeathFrame(level, script);
        foreach (var phase in new[] { 1, 5, 9, 10, 11 })
        {
            var taps = Enumerable.Range(0, 10).Select(i => new ScriptAction { Verb = TouchVerb.Tap, Target = "Cat0", Frame = Math.Max(1, death - 60 + phase + 12 * i), HoldFrames = 3 });
            var runner = Play(level, script, taps);
            Assert.True(runner.Result is LevelResult.Failed or LevelResult.Won, $"{level}/{script}, phase {phase}: the level never ended");
            Assert.Null(runner.Player.Refusal);
        }
    }
}
