using System.Text;
using Quillbee.Desktop.Tests.Runner;
using Quillbee.Packs;

namespace Quillbee.Desktop.Tests.Packs;

/// <summary>
/// The table of checks on a pack of its own, made in a temporary folder from copies of the game's levels: it finds
/// every level of every pack there, a good copy passes every check as the game's level does, and bad ones are
/// caught, each by the check it breaks: a solution without its waits, a level won by mashing, a failure script that
/// wins, a level whose cat walks out of view, a solution recorded as screen points that the hint cannot follow.
/// </summary>
[Collection("Level plays")]
public sealed class PackTableTests : IDisposable
{
    private static readonly string Content = LevelRef.Content;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillbee-pack-table").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Level 1's solution with every step one after another, 0.15 s apart, as if its waits were never recorded.</summary>
    private static byte[] Hurried()
    {
        var solution = LevelRef.Game(1).Solution();
        var hurried = LevelRef.Game(1).NewScript(solution.Seconds);
        var at = 0.2;
        foreach (var a in solution.Actions)
        {
            hurried.Actions.Add(new ScriptAction { Verb = a.Verb, Target = a.Target, At = at });
            at += 0.15;
        }
        return Encoding.UTF8.GetBytes(hurried.ToJson());
    }

    /// <summary>Level 1's solution played and recorded: the same taps, as screen points.</summary>
    private static byte[] Recorded()
    {
        var play = LevelRef.Game(1).Runner(LevelRef.Game(1).Solution());
        var recorder = new Quillbee.Desktop.Runner.TapRecorder(play.Runtime, 1, play.Host.FrameTime);
        play.Run();
        return Encoding.UTF8.GetBytes(recorder.ToScript(0, play.Seed, 30, 0).ToJson());
    }

    /// <summary>A pack "table" of copies of the game's levels, good and bad, in the test's folder; returns the folder of packs.</summary>
    private string MakePacks()
    {
        var crocs = PackLevel.FromContent(Content, "Level1", "Crocs");
        var rushed = crocs with { Name = "Rushed", Scripts = new Dictionary<string, byte[]>(crocs.Scripts) { ["solution.json"] = Hurried() } };
        var winning = crocs with { Name = "WinningFail", Scripts = new Dictionary<string, byte[]>(crocs.Scripts) { ["fail-crocodile.json"] = crocs.Scripts["solution.json"] } };
        // The tutorial's level is won by a few random taps: as a pack's level it is too easy.
        var mash = PackLevel.FromContent(Content, "Level0", "Mash");
        // The view shows the right-hand part alone; the cat waits at the left, out of it.
        var narrow = crocs with
        {
            Name = "Narrow",
            Scene = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(crocs.Scene).Replace("\"PlayArea\": [-9.6, -5.4, 9.6, 5.4]", "\"PlayArea\": [-2, -5.4, 9.6, 5.4]", StringComparison.Ordinal)),
        };
        Assert.NotEqual(crocs.Scene, narrow.Scene);
        // Its solution as the recorder writes a play down: taps on screen points, which win but give the hint nothing to point at.
        var recorded = crocs with { Name = "Recorded", Scripts = new Dictionary<string, byte[]>(crocs.Scripts) { ["solution.json"] = Recorded() } };
        var packs = Path.Combine(_dir, "packs");
        PackWriter.WriteFolder(Path.Combine(packs, "table"), new PackManifest("table", "Table", "Tester", "1.0", ["Crocs", "Rushed", "WinningFail", "Mash", "Narrow", "Recorded"]),
            [crocs, rushed, winning, mash, narrow, recorded]);
        PackWriter.WriteFolder(Path.Combine(packs, "second"), new PackManifest("second", "Second", "Tester", "1.0", ["Pipes"]), [PackLevel.FromContent(Content, "Level3", "Pipes")]);
        return packs;
    }

    [Fact]
    public void The_table_finds_every_level_of_every_pack_in_the_folder()
    {
        var levels = LevelRef.InPacks(MakePacks()).ToList();
        Assert.Equal(["second/Pipes", "table/Crocs", "table/Rushed", "table/WinningFail", "table/Mash", "table/Narrow", "table/Recorded"], levels.Select(l => l.Key));
        Assert.Equal([0, 0, 1, 2, 3, 4, 5], levels.Select(l => l.Index));
        Assert.Equal(["fail-chasm", "fail-crocodile", "fail-miss"], levels[1].FailureNames());
    }

    /// <summary>A copy of level 1 as a pack's level passes every check the game's level 1 passes, played as a pack level.</summary>
    [Fact]
    public void A_good_pack_level_passes_every_check()
    {
        var level = LevelRef.InPacks(MakePacks()).Single(l => l.Key == "table/Crocs");
        Assert.Null(LevelChecks.SolutionWins(level));
        Assert.Null(LevelChecks.AtOnceLoses(level));
        Assert.NotEmpty(LevelChecks.TimedSteps(level));
        foreach (var step in LevelChecks.TimedSteps(level))
        {
            Assert.Null(LevelChecks.ShiftedStillWins(level, step, -LevelChecks.SHIFT));
            Assert.Null(LevelChecks.ShiftedStillWins(level, step, LevelChecks.SHIFT));
        }
        Assert.Null(ObjectMonkeyTests.RarelyWins(level, LevelChecks.MONKEY_MOST, out _));
        foreach (var script in level.FailureNames())
        {
            Assert.Null(LevelChecks.FailureLoses(level, script, null, null, null, out var cause));
            Assert.NotNull(cause);
            Assert.Null(LevelChecks.DeadEndShowsAtOnce(level, script));
            Assert.Null(LevelChecks.ReplayAfterFailureWins(level, script));
        }
        Assert.Null(HintOnlyPlayerTests.WinsFresh(level));
        Assert.Null(LevelChecks.CatPathInView(level));
        // The plays were the pack's: its level scene loaded, its progress kept under its own key.
        var runner = level.Runner(level.Solution());
        runner.Run();
        Assert.NotNull(runner.Runtime.Scenes.GetLoaded("pack:table:0"));
        Assert.Equal(1, level.UnlockLevel(runner));
    }

    [Theory]
    [InlineData("Rushed", "solution", "its solution ends Failed")]
    [InlineData("Mash", "monkey", "of 200 plays, more than 4")]
    [InlineData("WinningFail", "fail-crocodile", "fail-crocodile ends Won")]
    [InlineData("Narrow", "path", "the cat, at (")]
    [InlineData("Recorded", "hint", "not won by the hint within 90 s")]
    public void A_bad_pack_level_is_caught_by_the_check_it_breaks(string name, string check, string expected)
    {
        var level = LevelRef.InPacks(MakePacks()).Single(l => l.Key == "table/" + name);
        var problem = check switch
        {
            "solution" => LevelChecks.SolutionWins(level),
            "monkey" => ObjectMonkeyTests.RarelyWins(level, LevelChecks.MONKEY_MOST, out _),
            "path" => LevelChecks.CatPathInView(level),
            "hint" => HintOnlyPlayerTests.WinsFresh(level),
            _ => LevelChecks.FailureLoses(level, check, null, null, null, out _),
        };
        Assert.NotNull(problem);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
        Assert.Contains("table/" + name, problem, StringComparison.Ordinal);
    }
}
