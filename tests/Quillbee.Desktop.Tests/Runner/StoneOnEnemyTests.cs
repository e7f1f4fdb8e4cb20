using System.Globalization;
using Quillbee.Core;
using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;
using Quillbee.Engine.UI;
using Quillbee.Levels;
using Quillbee.Packs;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// A stone meant for an enemy, played in the pack level built on it (the guard that climbs out under the stone):
/// let go too soon, it lies on the empty path and the level is lost at once, with its own line on the failure
/// screen; let go as the guard walks under it, it kills the guard, breaks, and is no dead end.
/// </summary>
[Collection("Level plays")]
public class StoneOnEnemyTests
{
    private static readonly string Content = ContentFolder.Find()!;
    private const string PACK = "more-cats";
    private const string LEVEL = "StoneOnTheGuard";

    private static LevelRunner Play(string script)
    {
        var packs = new PackLibrary(Content, null, Path.Combine(Content, "packs"));
        var entry = packs.Find(PACK)!;
        var at = entry.Manifest!.Levels.ToList().IndexOf(LEVEL);
        var runner = new LevelRunner(LevelScript.Load(Path.Combine(Content, "packs", PACK, "levels", LEVEL, script + ".json"), PACK), Content, at, pack: PACK, packs: packs);
        runner.Run();
        return runner;
    }

    private static double Time(string line) => double.Parse(line.Split("\"time\":")[1].Split(',')[0], CultureInfo.InvariantCulture);

    [Fact]
    public void A_stone_let_go_before_the_enemy_is_under_it_ends_the_level_at_once_and_says_so()
    {
        var runner = Play("fail-early");
        Assert.Equal(LevelResult.Failed, runner.Result);
        var lines = runner.Trace.Lines;
        var fall = lines.Single(l => l.Contains("\"subject\":\"DropStone\",\"event\":\"fall\"", StringComparison.Ordinal));
        var end = lines.Single(l => l.Contains("\"event\":\"deadEnd\"", StringComparison.Ordinal));
        Assert.Contains("\"value\":\"missedEnemy\"", end, StringComparison.Ordinal);
        // It has to come down and lie still first: a little over its fall, not when the cat would have got there.
        Assert.InRange(Time(end) - Time(fall), 0.3, 1.5);
        Assert.Single(lines, l => l.Contains("\"event\":\"cause\"", StringComparison.Ordinal));

        var screen = runner.Find("LevelShell/Canvas/LevelFailedUI")!;
        for (var i = 0; i < 240 && !screen.ActiveInHierarchy; i++) runner.Step();
        Assert.True(screen.ActiveInHierarchy, "the failure screen did not show");
        runner.Step();
        var line = runner.Find("LevelShell/Canvas/LevelFailedUI/Panel/Message")!.GetComponent<TextLabel>()!;
        Assert.Equal("The stone missed the enemy.", line.Text);
        App.instance.SwitchLanguage(App.Languages.CN);
        Assert.Equal("石头没有砸中敌人。", line.Text);
    }

    [Fact]
    public void A_stone_that_kills_the_enemy_breaks_on_it_and_is_no_dead_end()
    {
        var runner = Play("solution");
        Assert.Equal(LevelResult.Won, runner.Result);
        var lines = runner.Trace.Lines;
        Assert.Contains(lines, l => l.Contains("\"subject\":\"DropStone\",\"event\":\"hit\",\"value\":\"Enemy\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"subject\":\"DropStone\",\"event\":\"crash\"", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("\"event\":\"deadEnd\"", StringComparison.Ordinal));
    }
}
