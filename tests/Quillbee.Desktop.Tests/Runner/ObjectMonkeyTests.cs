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
    private static readonly string Content = ContentFolder.Find()!;

    public const int TAPS = 12;
    public const double FIRST = 0.5;
    public const double LAST = 15.0;

    /// <summary>The paths of the level's tappable objects, as a script names them.</summary>
    public static List<string> Tappables(int level)
    {
        var runner = new LevelRunner(LevelScript.Parse($$"""{ "level": {{level}}, "seconds": 3, "actions": [] }"""), Content);
        while (!runner.IsOver && runner.Find("Cat0") == null) runner.Step();
        runner.Step();
        var paths = new List<string>();
        foreach (var scene in runner.Runtime.Scenes.LoadedScenes)
        {
            if (scene.Name != LevelStage.SceneName(level)) continue;
            foreach (var root in scene.Roots) Collect(root, root.Name, paths);
        }
        return paths;
    }

    private static void Collect(SceneObject obj, string path, List<string> into)
    {
        if (obj.GetComponent<SpriteButton>() is { m_type: SpriteButton.Types.sprite }) into.Add(path);
        foreach (var child in obj.Children) Collect(child, path + "/" + child.Name, into);
    }

    public static LevelScript Script(int level, IReadOnlyList<string> targets, int seed)
    {
        var rng = new Random(seed);
        var script = new LevelScript { Level = level, Seconds = 22 };
        script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = "LevelShell/Canvas/Start", At = 0.2 });
        for (var i = 0; i < TAPS; i++)
        {
            var target = targets[rng.Next(targets.Count)];
            var at = Math.Round(FIRST + rng.NextDouble() * (LAST - FIRST), 3);
            script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = target, At = at });
        }
        return script;
    }

    /// <summary>Plays the seeds' scripts side by side, each game on a runtime of its own, and returns the seeds that won.</summary>
    public static List<int> WinningSeeds(int level, IReadOnlyList<string> targets, int seeds)
    {
        var won = new System.Collections.Concurrent.ConcurrentBag<int>();
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) };
        Parallel.For(1, seeds + 1, parallel, seed =>
        {
            var result = new LevelRunner(LevelScript.Parse(Script(level, targets, seed).ToJson()), Content).Run();
            Assert.True(result is LevelResult.Won or LevelResult.Failed or LevelResult.Undecided, $"seed {seed}: {result}");
            if (result == LevelResult.Won) won.Add(seed);
        });
        return won.Order().ToList();
    }

    /// <summary>Wins out of 200 seeded plays, at most this many; the tutorial may be easier.</summary>
    [Theory]
    [InlineData(0, 200)]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    public void Random_taps_on_the_objects_rarely_win(int level, int most)
    {
        var targets = Tappables(level);
        var watch = Stopwatch.StartNew();
        var won = WinningSeeds(level, targets, 200);
        output.WriteLine($"level {level}: {won.Count}/200 won in {watch.Elapsed.TotalSeconds:0.0} s over {string.Join(", ", targets)}; seeds {string.Join(" ", won)}");
        Assert.True(won.Count <= most, $"level {level}: random taps won {won.Count} of 200 (seeds {string.Join(" ", won)})");
    }
}
