using Quillbee.Desktop.Editor;
using Quillbee.Desktop.Runner;
using Quillbee.Levels;
using Quillbee.Packs;

namespace Quillbee.Desktop.Tests.Editor;

/// <summary>
/// A pack's level in the editor: found by PACK/LEVEL or by its flat scene file, checked against the game's
/// content while its files stay in the pack, saved back into the pack, played and measured there.
/// </summary>
public sealed class PackLevelEditTests : IDisposable
{
    private static readonly string CONTENT = Quillbee.Engine.Assets.ContentFolder.Find()!;
    private static readonly Lazy<LevelCheck> CHECK = new(() => new LevelCheck(CONTENT));
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillbee-packedit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A pack folder of flat levels (the first level's objects inside each scene), with the first level's scripts.</summary>
    private static void WritePack(string folder, string id, params string[] levels)
    {
        var flat = System.Text.Encoding.UTF8.GetBytes(LevelDocument.Open(CONTENT, "Level0").FlatScene());
        var scripts = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["solution.json"] = File.ReadAllBytes(Path.Combine(CONTENT, "levels/Level0/solution.json")),
            ["fail-pit.json"] = File.ReadAllBytes(Path.Combine(CONTENT, "levels/Level0/fail-pit.json")),
        };
        PackWriter.WriteFolder(folder, new PackManifest(id, "Garden cats", "Tester", "1.0", levels), levels.Select(l => new PackLevel(l, flat, scripts)).ToList());
    }

    public static TheoryData<string, string> Places => new()
    {
        // value (DIR stands for the test's folder) → the level opened, or the line that refuses it
        { "garden/1", "content/packs/garden: Garden" },
        { "garden/Pond", "content/packs/garden: Pond" },
        { "garden/2/", "content/packs/garden: Pond" },
        { "mine/1", "data/packs/mine: Hill" },
        { "DIR/data/packs/mine/Hill", "data/packs/mine: Hill" },
        { "garden/3", "the pack has 2 levels, there is no level 3 (1 to 2)" },
        { "garden/0", "there is no level 0 (1 to 2)" },
        { "garden/Nope", "the pack has no level 'Nope' (it has Garden, Pond)" },
        { "garden/Bad.Name", "'Bad.Name' is not a level name" },
        { "nowhere/1", "there is no pack 'nowhere' here" },
        { "zipped/1", "zipped.zip: a zipped pack is not edited in place; unzip it into a folder and open that" },
        { "DIR/data/packs/zipped.zip/1", "zipped.zip: a zipped pack is not edited in place" },
        { "DIR/content/scenes/1", "content/scenes: is not a pack (no pack.json in it)" },
        { "DIR/bad/1", "bad: its pack.json cannot be used" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_packs_level_is_found_by_its_pack_and_its_name_or_place(string value, string expected)
    {
        var content = Path.Combine(_dir, "content");
        var data = Path.Combine(_dir, "data");
        WritePack(Path.Combine(content, "packs", "garden"), "garden", "Garden", "Pond");
        WritePack(Path.Combine(data, "packs", "mine"), "mine", "Hill");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllBytes(Path.Combine(data, "packs", "zipped.zip"), [0x50, 0x4B, 5, 6]);
        Directory.CreateDirectory(Path.Combine(_dir, "bad"));
        File.WriteAllText(Path.Combine(_dir, "bad", "pack.json"), "{ \"id\": \"Bad Id\" }");

        Assert.Null(EditorStart.Problem(value.Replace("DIR", _dir, StringComparison.Ordinal)));
        try
        {
            var doc = EditorStart.Open(value.Replace("DIR", _dir, StringComparison.Ordinal), content, data);
            Assert.Equal(expected, $"{Path.GetRelativePath(_dir, doc.Root)}: {doc.Name}");
            Assert.True(doc.InPack);
            Assert.Null(doc.Puzzle);
        }
        catch (EditorException e)
        {
            Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_games_own_levels_and_packs_are_edited_in_the_repository_not_in_a_builds_copy()
    {
        // The program runs from a build inside the repository, which has its own copy of the content beside it.
        var repository = Quillbee.Engine.Assets.ContentFolder.InRepository(AppContext.BaseDirectory)!;
        var copy = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.Equal(repository, EditorStart.SourceContent(new GameOptions(), copy));
        Assert.Equal(repository, EditorStart.Open("0", EditorStart.SourceContent(new GameOptions(), copy), _dir).Root);
        // A content folder given on the command line is the one edited.
        Assert.Equal(copy, EditorStart.SourceContent(new GameOptions { Content = copy }, copy));
    }

    [Fact]
    public async Task A_packs_flat_scene_is_edited_saved_into_the_pack_played_recorded_and_measured()
    {
        var pack = Path.Combine(_dir, "garden");
        WritePack(pack, "garden", "Garden");
        var scene = Path.Combine(pack, "scenes", "Garden.json");
        var before = await File.ReadAllBytesAsync(scene);
        Assert.Null(EditorStart.Problem(scene));
        using var editor = new LevelEditor(EditorStart.Open(scene, CONTENT, Path.Combine(_dir, "data")), CONTENT, CHECK.Value);
        Assert.True(editor.Document.InPack);
        Assert.Empty(editor.Findings);

        // Opened and saved unchanged: the same bytes, and nothing left beside them.
        editor.Save();
        Assert.Equal(before, await File.ReadAllBytesAsync(scene));

        // A placed piece goes into the level's own puzzle entry, and the game's rules still follow every change.
        var tuft = editor.Place("grass", -2f, -3f);
        Assert.Equal("Level0Puzzle/GrassLeft", tuft);
        editor.Delete("Level0Puzzle/Cat0");
        Assert.Contains(editor.Findings, f => f.Message.Contains("\"Cat0\"", StringComparison.Ordinal));
        editor.Undo();
        Assert.Empty(editor.Findings);
        editor.Save();
        Assert.Empty(Directory.GetFiles(Path.Combine(pack, "scenes"), "*.part"));
        Assert.Contains("\"GrassLeft\"", await File.ReadAllTextAsync(scene), StringComparison.Ordinal);
        Assert.Null(PackLibrary.Load(pack, CONTENT).Broken);

        // Played from a fresh start with the pack's own scripts, recorded into the pack's levels/NAME/.
        var won = editor.Play(LevelScript.Load(Path.Combine(pack, "levels/Garden/solution.json")), record: true);
        Assert.True(won.Result == LevelResult.Won, string.Join("\n", won.Trace.TakeLast(15)));
        Assert.Equal(Path.Combine(pack, "levels", "Garden", "solution.json"), editor.KeepRecording());
        Assert.Equal(LevelResult.Failed, editor.Play(LevelScript.Load(Path.Combine(pack, "levels/Garden/fail-pit.json"))).Result);

        // Exported with a script that is not a file (a pipe): refused in one line, nothing written, and no hang.
        var pipe = Path.Combine(pack, "levels", "Garden", "fail-pipe.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe)!)
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await mkfifo.WaitForExitAsync(wait.Token);
            Assert.Equal(0, mkfifo.ExitCode);
        }
        var packs = Path.Combine(_dir, "data", "packs");
        var refused = Assert.Throws<EditorException>(() => editor.Export(packs, "garden-copy"));
        Assert.StartsWith("the level's scripts in ", refused.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(packs, "garden-copy")));
        File.Delete(pipe);

        var measuring = editor.MeasureDifficulty(monkeyPlays: 4)!;
        // Asked again while it runs (a solution recorded meanwhile): it is owed, not lost.
        Assert.Null(editor.MeasureDifficulty(monkeyPlays: 4));
        Assert.True(editor.MeasureAgain);
        await measuring;
        await editor.MeasureDifficulty(monkeyPlays: 4)!;
        Assert.False(editor.MeasureAgain);
        Assert.Null(editor.DifficultyFault);
        Assert.True(editor.Difficulty!.SolutionWins);
        Assert.Contains(editor.Difficulty.Failures, f => f.Name == "fail-pit" && f.Loses);
    }
}
