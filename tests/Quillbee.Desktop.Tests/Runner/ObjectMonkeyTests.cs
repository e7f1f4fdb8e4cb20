using System.Diagnostics;
using System.Globalization;
using Quillbee.Desktop.Runner;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Gameplay;
using Xunit.Abstractions;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// Random play: twelve taps on the level's tappable objects, each on one picked at random, at random moments
/// of the first 15 seconds. A level whose idea is needed is rarely won this way. The 200 plays of a level run side by
/// side, headless at full speed.
/// </summary>
[Collection("Level plays")]
public class ObjectMonkeyTests(ITestOutputHelper output)
{
    public const int TAPS = 12;
    public const double FIRST = 0.5;
    public const double LAST = 15.0;

    /// <summary>The paths of the level's tappable objects, as a script names them.</summary>
    public static List<string> Tappables(int level) => Tappables(LevelRef.Game(level));

    public static List<string> Tappables(LevelRef level)
    {
        var runner = level.Runner(level.NewScript(3));
        while (!runner.IsOver && runner.Find("Cat0") == null) runner.Step();
        runner.Step();
        var paths = new List<string>();
        foreach (var scene in runner.Runtime.Scenes.LoadedScenes)
        {
            if (scene.Name != level.SceneName) continue;
            foreach (var root in scene.Roots) Collect(root, root.Name, paths);
        }
        return paths;
    }

    private static void Collect(SceneObject obj, string path, List<string> into)
    {
        if (obj.GetComponent<SpriteButton>() is { m_type: SpriteButton.Types.sprite }) into.Add(path);
        foreach (var child in obj.Children) Collect(child, path + "/" + child.Name, into);
    }

    public static LevelScript Script(LevelRef level, IReadOnlyList<string> targets, int seed)
    {
        var rng = new Random(seed);
        var script = level.NewScript(22);
        script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = "LevelShell/Canvas/Start", At = 0.2 });
        for (var i = 0; i < TAPS; i++)
        {
            var target = targets[rng.Next(targets.Count)];
            var at = Math.Round(FIRST + rng.NextDouble() * (LAST - FIRST), 3);
            script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = target, At = at });
        }
        return script;
    }

    /// <summary>
    /// Plays the seeds' scripts side by side, each game on a runtime of its own, and returns the seeds that won;
    /// with <paramref name="enough"/>, the plays stop starting once that many have won (the level has failed the check).
    /// </summary>
    public static List<int> WinningSeeds(LevelRef level, IReadOnlyList<string> targets, int seeds, int enough = int.MaxValue)
    {
        var won = new System.Collections.Concurrent.ConcurrentBag<int>();
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) };
        Parallel.For(1, seeds + 1, parallel, (seed, loop) =>
        {
            var result = level.Runner(LevelScript.Parse(Script(level, targets, seed).ToJson())).Run();
            Assert.True(result is LevelResult.Won or LevelResult.Failed or LevelResult.Undecided, $"seed {seed}: {result}");
            if (result == LevelResult.Won) won.Add(seed);
            if (won.Count >= enough) loop.Stop();
        });
        return won.Order().ToList();
    }

    /// <summary>The object monkey's check: null, or how it won too often.</summary>
    public static string? RarelyWins(LevelRef level, int most, out List<int> won)
    {
        var targets = Tappables(level);
        won = WinningSeeds(level, targets, LevelChecks.MONKEY_PLAYS, most + 1);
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
