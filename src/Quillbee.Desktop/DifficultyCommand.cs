using System.CommandLine;
using System.Globalization;
using System.Text;
using Quillbee.Desktop.Editor;
using Quillbee.Desktop.Runner;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Gameplay;
using Quillbee.Packs;

namespace Quillbee.Desktop;

/// <summary>
/// "difficulty --pack DIR": the level editor's difficulty readout (<see cref="Difficulty.Measure"/>) for every level
/// of a pack, played headless as the game plays a pack's level, printed as a Markdown table for the pack's README:
/// whether the solution wins and its taps at once lose, how far each timed step may move, how many random plays
/// win (the editor's, and the tests' <see cref="ObjectMonkey"/>), and whether each failure script loses. Exit code 1
/// when the pack cannot be read or a level fails a check.
/// </summary>
public static class DifficultyCommand
{
    public static readonly Option<FileSystemInfo?> Pack = new("--pack")
    {
        Description = "The level pack to measure (a folder or a .zip).",
        Required = true,
        CustomParser = r => r.Tokens.Count == 1 ? (Directory.Exists(r.Tokens[0].Value) ? new DirectoryInfo(r.Tokens[0].Value) : new FileInfo(r.Tokens[0].Value)) : null,
    };

    public static readonly Option<DirectoryInfo?> Content = new("--content")
    {
        Description = "The content folder to play the pack with (default: the one the game runs with, beside the program).",
    };

    public static readonly Option<int> Plays = new("--plays")
    {
        Description = "Random plays per level (default 200).",
        DefaultValueFactory = _ => Difficulty.MONKEY_PLAYS,
    };

    public static Command Build()
    {
        var command = new Command("difficulty", "Measure every level of a level pack as the editor does and print the figures as a Markdown table.") { Pack, Plays, Content };
        command.Validators.Add(result =>
        {
            if (result.GetResult(Plays) != null && result.GetValue(Plays) is < 0 or > 100_000) result.AddError("--plays must be a whole number from 0 to 100000");
        });
        command.SetAction(parse => Run(parse.GetValue(Pack)!.FullName, parse.GetValue(Content)?.FullName, parse.GetValue(Plays),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>A level's name and its readout.</summary>
    /// <param name="ObjectMonkeyWins">Wins of the tests' random player (<see cref="ObjectMonkey"/>) out of the report's plays.</param>
    public sealed record LevelFigures(string Name, bool HasSolution, DifficultyReport Report, int ObjectMonkeyWins);

    internal static int Run(string pack, string? contentRoot, int plays, TextWriter output, TextWriter error)
    {
        contentRoot ??= ContentFolder.Find();
        if (contentRoot == null)
        {
            error.WriteLine("difficulty: no content folder to play the pack with; pass --content DIR");
            return 1;
        }
        var entry = PackLibrary.Load(pack, contentRoot);
        if (!entry.IsPlayable)
        {
            error.WriteLine(entry.Broken);
            error.WriteLine($"difficulty: the pack cannot be played; `validate --pack {pack}` lists what is wrong");
            return 1;
        }
        var figures = Measure(entry, contentRoot, plays);
        output.Write(Table(entry, figures));
        return figures.All(f => f.HasSolution && f.Report.Passes) ? 0 : 1;
    }

    /// <summary>Measures every level of a playable pack, the levels side by side, each on runtimes of its own.</summary>
    public static List<LevelFigures> Measure(PackEntry entry, string contentRoot, int plays)
    {
        var library = PackLibrary.Of(contentRoot, [entry]);
        var files = entry.Files!;
        var levels = entry.Manifest!.Levels;
        var figures = new LevelFigures[levels.Count];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) };
        Parallel.For(0, levels.Count, parallel, i =>
        {
            var name = levels[i];
            LevelResult Play(LevelScript script) => new LevelRunner(script, contentRoot, i, pack: entry.Id, packs: library).Run();
            var scripts = files.Scripts(name).OrderBy(s => s.Name, StringComparer.Ordinal)
                .Select(s => (Name: s.Name[..^".json".Length], Script: LevelScript.FromBytes(s.Bytes, $"{name}/{s.Name}", entry.Id))).ToList();
            var solution = scripts.FirstOrDefault(s => s.Name == "solution").Script;
            var failures = scripts.Where(s => s.Name.StartsWith("fail-", StringComparison.Ordinal)).ToList();
            var report = solution != null
                ? Difficulty.Measure(Play, solution, Tappables(contentRoot, library, entry.Id, i), failures, plays)
                : new DifficultyReport(false, false, [], 0, 0, failures.Select(f => (f.Name, Play(f.Script) != LevelResult.Won)).ToList());
            var scene = PackSceneSource.SceneName(entry.Id, i);
            var objectMonkey = ObjectMonkey.WinningSeeds(Play, i, entry.Id,
                ObjectMonkey.Tappables(new LevelRunner(new LevelScript { Seconds = 3 }, contentRoot, i, pack: entry.Id, packs: library), scene), plays).Count;
            figures[i] = new LevelFigures(name, solution != null, report, objectMonkey);
        });
        return figures.ToList();
    }

    /// <summary>The paths of the level's tappable objects and hold buttons, as a script names them.</summary>
    public static List<string> Tappables(string contentRoot, PackLibrary library, string pack, int level)
    {
        var runner = new LevelRunner(new LevelScript { Seconds = 3 }, contentRoot, level, pack: pack, packs: library);
        while (!runner.IsOver && runner.Find("Cat0") == null) runner.Step();
        runner.Step();
        var paths = new List<string>();
        var scene = runner.Runtime.Scenes.GetLoaded(PackSceneSource.SceneName(pack, level));
        if (scene != null)
            foreach (var root in scene.Roots) Collect(root, root.Name, paths);
        return paths;
    }

    private static void Collect(SceneObject obj, string path, List<string> into)
    {
        if (obj.GetComponent<SpriteButton>() is { m_type: SpriteButton.Types.sprite } || obj.GetComponent<DownUpButton>() != null) into.Add(path);
        foreach (var child in obj.Children) Collect(child, path + "/" + child.Name, into);
    }

    /// <summary>The figures as a Markdown table, a row a level in the pack's order.</summary>
    public static string Table(PackEntry entry, IReadOnlyList<LevelFigures> figures)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(inv, $"Difficulty of {entry.Title} ({entry.Id} {entry.Manifest!.Version}), as the level editor measures it:\n\n");
        text.Append("| # | Level | Solution | Its taps at once | Timed steps: how far each may move (earlier / later) | Random plays won (12 taps, hold buttons too) | Random plays won (12 taps on objects) | Failure scripts |\n");
        text.Append("| ---: | --- | --- | --- | --- | ---: | ---: | --- |\n");
        for (var i = 0; i < figures.Count; i++)
        {
            var (name, r) = (figures[i].Name, figures[i].Report);
            var solved = !figures[i].HasSolution ? "**no solution.json**" : r.SolutionWins ? "wins" : "**does not win**";
            var steps = r.Windows.Count == 0 ? "none" : string.Join("; ", r.Windows.Select(w => string.Create(inv, $"{w.Index + 1}. {Cell(w.Step)} −{w.Earlier:0.0} s / +{w.Later:0.0} s")));
            var fails = r.Failures.Count == 0 ? "none" : string.Join("; ", r.Failures.Select(f => $"{Cell(f.Name)} {(f.Loses ? "loses" : "**does not lose**")}"));
            var random = r.MonkeyPlays == 0 ? "—" : string.Create(inv, $"{r.MonkeyWins} of {r.MonkeyPlays}");
            var objects = r.MonkeyPlays == 0 ? "—" : string.Create(inv, $"{figures[i].ObjectMonkeyWins} of {r.MonkeyPlays}");
            text.Append(inv, $"| {i + 1} | {Cell(name)} | {solved} | {(r.AtOnceLoses ? "lose" : "**win**")} | {steps} | {random} | {objects} | {fails} |\n");
        }
        return text.ToString();
    }

    /// <summary>Text safe in a Markdown table's cell.</summary>
    private static string Cell(string s) => s.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
}
