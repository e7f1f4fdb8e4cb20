using Quillbee.Engine;
using Quillbee.Gameplay;

namespace Quillbee.Desktop.Runner;

/// <summary>
/// Random play: twelve taps on the level's tappable objects, each on one picked at random, at random moments of the
/// first 15 seconds, after the start overlay's tap. A level whose idea is needed is rarely won this way; the tests
/// hold every level but the tutorial to at most 4 wins of 200 seeded plays, and the pack readout prints the figure.
/// </summary>
public static class ObjectMonkey
{
    public const int TAPS = 12;
    public const double FIRST = 0.5;
    public const double LAST = 15.0;
    public const int PLAYS = 200;

    /// <summary>The paths of the tappable objects of the level scene <paramref name="sceneName"/>, as a script names them, once the runner has it up.</summary>
    public static List<string> Tappables(LevelRunner runner, string sceneName)
    {
        while (!runner.IsOver && runner.Find("Cat0") == null) runner.Step();
        runner.Step();
        var paths = new List<string>();
        foreach (var scene in runner.Runtime.Scenes.LoadedScenes)
        {
            if (scene.Name != sceneName) continue;
            foreach (var root in scene.Roots) Collect(root, root.Name, paths);
        }
        return paths;
    }

    private static void Collect(SceneObject obj, string path, List<string> into)
    {
        if (obj.GetComponent<SpriteButton>() is { m_type: SpriteButton.Types.sprite }) into.Add(path);
        foreach (var child in obj.Children) Collect(child, path + "/" + child.Name, into);
    }

    /// <summary>The random play of <paramref name="seed"/> on level <paramref name="level"/> (of <paramref name="pack"/>, when given).</summary>
    public static LevelScript Script(int level, string? pack, IReadOnlyList<string> targets, int seed)
    {
        var rng = new Random(seed);
        var script = new LevelScript { Level = level, Pack = pack, Seconds = 22 };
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
    /// Plays seeds 1 to <paramref name="seeds"/> side by side, each game on a runtime of its own, and returns the seeds
    /// that won; with <paramref name="enough"/>, no more plays start once that many have won.
    /// </summary>
    /// <exception cref="InvalidOperationException">A play was refused (a target no object answers to).</exception>
    public static List<int> WinningSeeds(Func<LevelScript, LevelResult> play, int level, string? pack, IReadOnlyList<string> targets, int seeds, int enough = int.MaxValue)
    {
        var won = new System.Collections.Concurrent.ConcurrentBag<int>();
        if (targets.Count == 0) return [];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) };
        Parallel.For(1, seeds + 1, parallel, (seed, loop) =>
        {
            var result = play(LevelScript.Parse(Script(level, pack, targets, seed).ToJson()));
            if (result == LevelResult.Refused) throw new InvalidOperationException($"the random play of seed {seed} was refused");
            if (result == LevelResult.Won) won.Add(seed);
            if (won.Count >= enough) loop.Stop();
        });
        return won.Order().ToList();
    }
}
