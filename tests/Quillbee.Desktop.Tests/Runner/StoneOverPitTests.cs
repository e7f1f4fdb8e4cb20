using System.Globalization;
using Quillbee.Core;
using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;
using Quillbee.Engine.UI;
using Quillbee.Packs;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// A stone swinging over a pit with a key at its bottom, played in the pack level built on it (TwoDoors): let go over
/// the middle once the key is on its way up, it fills the pit and ends nothing; let go beside the pit, or before the
/// key under it was freed (or while it falls), the level is lost as soon as the stone lies still, with its own line.
/// </summary>
[Collection("Level plays")]
public class StoneOverPitTests
{
    private static readonly string Content = ContentFolder.Find()!;
    private const string PACK = "more-cats";
    private const string LEVEL = "TwoDoors";

    private static LevelRunner Play(string actions)
    {
        var packs = new PackLibrary(Content, null, Path.Combine(Content, "packs"));
        var at = packs.Find(PACK)!.Manifest!.Levels.ToList().IndexOf(LEVEL);
        var json = $$"""{ "seconds": 12, "actions": [ { "at": 0.2, "tap": "LevelShell/Canvas/Start" }, {{actions}} ] }""";
        var runner = new LevelRunner(LevelScript.Parse(json, "test.json", PACK), Content, at, pack: PACK, packs: packs);
        runner.Run();
        return runner;
    }

    private static double Time(string line) => double.Parse(line.Split("\"time\":")[1].Split(',')[0], CultureInfo.InvariantCulture);

    private const string OVER_MIDDLE = """{ "when": "FarStone turn right", "after": 1.45, "tap": "FarStone" }""";

    public static TheoryData<string, string, string?> Plays() => new()
    {
        // what is done, the dead end's cause (null: none)
        { "key first, then the stone over the middle", """{ "at": 0.8, "tap": "FarKey" }, """ + OVER_MIDDLE, null },
        { "the stone over the middle on the key", OVER_MIDDLE, "doorShut" },
        { "the key tapped while the stone falls", OVER_MIDDLE + """, { "when": "FarStone fall", "after": 0.1, "tap": "FarKey" }""", "doorShut" },
        { "the key first, the stone near the end of its swing", """{ "at": 0.8, "tap": "FarKey" }, { "when": "FarStone turn right", "after": 0.2, "tap": "FarStone" }""", "missedPit" },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_stone_over_a_pit_is_a_dead_end_beside_it_or_on_its_key_and_nothing_else(string what, string actions, string? cause)
    {
        var runner = Play(actions);
        var lines = runner.Trace.Lines;
        var fall = lines.Single(l => l.Contains("\"subject\":\"FarStone\",\"event\":\"fall\"", StringComparison.Ordinal));
        var end = lines.SingleOrDefault(l => l.Contains("\"event\":\"deadEnd\"", StringComparison.Ordinal));
        if (cause == null)
        {
            Assert.True(end == null, $"{what}: {end}");
            Assert.Equal(LevelResult.Undecided, runner.Result);
            var stone = runner.Find("FarStone")!.Transform.Position;
            Assert.InRange(stone.X, -0.3f, 0.3f);   // in the pit, its top about level with the floor
            Assert.InRange(stone.Y, -3.8f, -3.4f);
            return;
        }
        Assert.True(end != null, $"{what}: no dead end");
        Assert.Contains($"\"subject\":\"FarDeadEnd\",\"event\":\"deadEnd\",\"value\":\"{cause}\"", end, StringComparison.Ordinal);
        // Once the stone has come down and lies still: a little over its fall.
        Assert.InRange(Time(end) - Time(fall), 0.5, 1.6);
        Assert.Equal(LevelResult.Failed, runner.Result);
    }

    [Fact]
    public void The_failure_screen_says_the_stone_missed_the_pit()
    {
        var runner = Play("""{ "at": 0.8, "tap": "FarKey" }, { "when": "FarStone turn right", "after": 0.2, "tap": "FarStone" }""");
        var screen = runner.Find("LevelShell/Canvas/LevelFailedUI")!;
        for (var i = 0; i < 240 && !screen.ActiveInHierarchy; i++) runner.Step();
        Assert.True(screen.ActiveInHierarchy, "the failure screen did not show");
        runner.Step();
        var line = runner.Find("LevelShell/Canvas/LevelFailedUI/Panel/Message")!.GetComponent<TextLabel>()!;
        Assert.Equal("The stone missed the pit.", line.Text);
        App.instance.SwitchLanguage(App.Languages.CN);
        Assert.Equal("石头没有掉进沟里。", line.Text);
    }
}
