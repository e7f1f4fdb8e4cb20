using System.Text;
using Quillbee.Desktop.Runner;
using Quillbee.Levels;

namespace Quillbee.Desktop.Editor;

/// <summary>The outcome of one play of the level in the editor: its result, its trace, and the taps recorded when asked.</summary>
public sealed record PlayOutcome(LevelResult Result, IReadOnlyList<string> Trace, LevelScript? Recorded, string? Refusal);

/// <summary>
/// Plays the level as it stands in the editor, from a fresh start, through the same runner as --script: a copy
/// of the content folder (made once for the editor's session) gets the level's files written over the level
/// slot it is played in (its own for a shipped level, level 0's for a new one), and the runner plays it there.
/// </summary>
public sealed class PlayTest : IDisposable
{
    private readonly string _content;
    private string? _stage;

    public PlayTest(string contentRoot) => _content = contentRoot;

    /// <summary>The level slot a level is played in: N for "LevelN" of the shipped levels, else 0.</summary>
    public static int SlotOf(LevelDocument doc) =>
        doc.Name.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(doc.Name.AsSpan(5), out var n) && n is >= 0 and < Core.GameSettings.MAX_LEVEL ? n : 0;

    /// <summary>The folder of the level's scripts (solution.json, fail-*.json) beside its files.</summary>
    public static string ScriptsOf(LevelDocument doc) => Path.Combine(doc.Root, Levels.LevelSolution.FOLDER, doc.Name);

    /// <summary>Plays <paramref name="script"/> on the level; with <paramref name="record"/> its taps come back as a script.</summary>
    public PlayOutcome Play(LevelDocument doc, LevelScript script, bool record = false)
    {
        var (stage, slot) = Prepare(doc);
        script.Level = slot;
        var runner = new LevelRunner(script, stage, slot);
        var recorder = record ? new TapRecorder(runner.Runtime, slot, runner.Host.FrameTime) : null;
        var result = runner.Run();
        LevelScript? recorded = null;
        if (recorder != null)
        {
            recorder.Detach();
            recorded = recorder.ToScript(slot, runner.Seed, script.Seconds, script.UnlockLevel);
        }
        return new PlayOutcome(result, runner.Trace.Lines.ToList(), recorded, runner.Player.Refusal);
    }

    /// <summary>Writes the level as it stands into the play-test copy of the content; returns that folder and the level slot to play.</summary>
    public (string Stage, int Slot) Prepare(LevelDocument doc)
    {
        var stage = Stage();
        var slot = SlotOf(doc);
        File.WriteAllText(Path.Combine(stage, LevelDocument.SCENES, $"Level{slot}.json"), doc.Scene.Text, new UTF8Encoding(false));
        if (doc.Puzzle != null) File.WriteAllText(Path.Combine(stage, doc.Puzzle.RelativePath), doc.Puzzle.Text, new UTF8Encoding(false));
        // The hint shows this level's own solution, or none.
        var scripts = Path.Combine(stage, Levels.LevelSolution.FOLDER, $"Level{slot}");
        if (Directory.Exists(scripts)) Directory.Delete(scripts, recursive: true);
        var own = ScriptsOf(doc);
        if (Directory.Exists(own)) Copy(own, scripts);
        return (stage, slot);
    }

    /// <summary>Keeps a recorded play as the level's solution (or a failure script under <paramref name="name"/>).</summary>
    public static string Keep(LevelDocument doc, LevelScript script, string name = "solution")
    {
        if (!LevelDocument.IsPlainName(name)) throw new EditorException($"'{name}' cannot name a script");
        var path = Path.Combine(ScriptsOf(doc), name + ".json");
        LevelDocument.WriteAtomically(path, Encoding.UTF8.GetBytes(script.ToJson()));
        return path;
    }

    private string Stage()
    {
        if (_stage != null) return _stage;
        var stage = Path.Combine(Path.GetTempPath(), "quillbee-edit-" + Guid.NewGuid().ToString("N"));
        Copy(_content, stage);
        return _stage = stage;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var dir in Directory.EnumerateDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        if (_stage == null) return;
        try
        {
            Directory.Delete(_stage, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"editor: the play-test folder {_stage} could not be removed: {e.Message}");
        }
        _stage = null;
    }
}
