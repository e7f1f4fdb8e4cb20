using System.Diagnostics;
using Quillbee.Desktop.Runner;
using Xunit.Abstractions;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// Random play (<see cref="ObjectMonkey"/>): twelve taps on the level's tappable objects, each on one picked at random,
/// at random moments of the first 15 seconds. A level whose idea is needed is rarely won this way. The 200 plays of a
/// level run side by side, headless at full speed.
/// </summary>
[Collection("Level plays")]
public class ObjectMonkeyTests(ITestOutputHelper output)
{
    /// <summary>The paths of the level's tappable objects, as a script names them.</summary>
    public static List<string> Tappables(int level) => Tappables(LevelRef.Game(level));

    public static List<string> Tappables(LevelRef level) => ObjectMonkey.Tappables(level.Runner(level.NewScript(3)), level.SceneName);

    /// <summary>The object monkey's check: null, or how it won too often.</summary>
    public static string? RarelyWins(LevelRef level, int most, out List<int> won)
    {
        won = ObjectMonkey.WinningSeeds(s => level.Runner(s).Run(), level.Index, level.Pack, Tappables(level), LevelChecks.MONKEY_PLAYS, most + 1);
        return won.Count <= most ? null : $"{level}: random taps won at least {won.Count} of {LevelChecks.MONKEY_PLAYS} plays, more than {most} (seeds {string.Join(" ", won)})";
    }

    /// <summary>Wins out of 200 seeded plays, at most this many: the game's tutorial may be easier; every other level, 4.</summary>
    public static TheoryData<string, int> Bounds()
    {
        var data = new TheoryData<string, int> { { "Level0", 200 }, { "Level1", 4 }, { "Level2", 4 }, { "Level3", 4 }, { "Level4", 4 } };
        foreach (var level in LevelRef.ContentPackLevels()) data.Add(level.Key, LevelChecks.MONKEY_MOST);
        return data;
    }

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Random_taps_on_the_objects_rarely_win(string level, int most)
    {
        var watch = Stopwatch.StartNew();
        var problem = RarelyWins(LevelRef.Of(level), most, out var won);
        output.WriteLine($"{level}: {won.Count}/{LevelChecks.MONKEY_PLAYS} won in {watch.Elapsed.TotalSeconds:0.0} s; seeds {string.Join(" ", won)}");
        Assert.Null(problem);
    }
}
