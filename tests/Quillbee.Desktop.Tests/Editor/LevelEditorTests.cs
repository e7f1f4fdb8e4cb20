/*
 * Drives the level editor's document and commands without a window, on the shipped content and on
 * a temporary folder. Most tests open or create a LevelDocument, wrap it in a LevelEditor, run
 * commands that name objects by path, and compare the document's texts or the editor's findings
 * with the expected state. The shipped content is only read: edited levels are saved under the
 * test's own folder, which Dispose removes. The later tests feed unusable files to the loader,
 * then measure the shipped levels' difficulty and compare the random plays with those of the
 * game's own checks.
 */
using Quillbee.Desktop.Editor;
using Quillbee.Desktop.Runner;
using Quillbee.Levels;

namespace Quillbee.Desktop.Tests.Editor;

/// <summary>
/// The level editor's document and commands, headless: the shipped levels come back byte for byte, every
/// change undoes and redoes, the content rules follow every change, and a level made from nothing plays.
/// </summary>
public sealed class LevelEditorTests : IDisposable
{
    private static readonly string CONTENT = Quillbee.Engine.Assets.ContentFolder.Find()!;
    /// <summary>
    /// Static and lazy because xUnit makes a new instance of the class for each test case: the
    /// check is built once, on first use, and shared by the editors that are given it.
    /// </summary>
    private static readonly Lazy<LevelCheck> CHECK = new(() => new LevelCheck(CONTENT));
    /// <summary>
    /// The new GUID gives each test case a folder of its own. The field only names it; the folder
    /// exists once something is written there.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillbee-editor-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that writes nothing has no folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The document belongs to the shipped content, so tests using this helper write with
    /// Document.Save(_dir). The editor's own Save writes to the folder the document was opened
    /// from.
    /// </summary>
    private LevelEditor Open(string name) => new(LevelDocument.Open(CONTENT, name), CONTENT, CHECK.Value);

    [Theory]
    [InlineData("Level0")]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    [InlineData("Level4")]
    public void A_shipped_level_opened_and_saved_unchanged_gives_the_same_bytes_and_no_findings(string level)
    {
        using var editor = Open(level);
        Assert.Empty(editor.Findings);
        editor.Document.Save(_dir);
        foreach (var file in new[] { $"scenes/{level}.json", $"templates/{level}Puzzle.json" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(CONTENT, file)), File.ReadAllBytes(Path.Combine(_dir, file)));

        // A change and its undo also come back to the same bytes.
        var cat = editor.Get(level + "Puzzle/Cat0");
        // The cat is in the puzzle template, so only that file is compared again. The second save
        // goes over the first one in _dir.
        editor.Move(cat.Path, 1, 1);
        editor.Undo();
        editor.Document.Save(_dir);
        Assert.Equal(File.ReadAllBytes(Path.Combine(CONTENT, $"templates/{level}Puzzle.json")), File.ReadAllBytes(Path.Combine(_dir, $"templates/{level}Puzzle.json")));
    }

    [Fact]
    public void Every_change_undoes_and_redoes_without_limit()
    {
        using var editor = Open("Level0");
        // Taken before the first change. The states list then holds the texts after each change: 1
        // placement, 300 moves and 6 other commands make 307.
        var start = editor.Document.Texts();
        var states = new List<IReadOnlyDictionary<string, string>>();
        var stone = editor.Place("stone", 0, 0);
        states.Add(editor.Document.Texts());
        for (var i = 0; i < 300; i++)
        {
            // Quarter steps lie on the snapping grid, so no two moves land on the same place (x
            // runs from 0 to 74.75). Moves of one object in a row must each stay an undo step of
            // their own.
            editor.Move(stone, i * 0.25f, 1);
            states.Add(editor.Document.Texts());
        }
        editor.Rotate(stone, 30); states.Add(editor.Document.Texts());
        editor.Scale(stone, 2, 1.5f); states.Add(editor.Document.Texts());
        var copy = editor.Duplicate(stone); states.Add(editor.Document.Texts());
        editor.SetField(copy, 1, "m_gravityScale", "3"); states.Add(editor.Document.Texts());
        editor.Rename(copy, "Boulder"); states.Add(editor.Document.Texts());
        editor.Delete("Level0Puzzle/Enemy"); states.Add(editor.Document.Texts());

        // Begins at the second last state, since the first undo leaves the last one: 306 undos
        // reach states[0], the next reaches the start, and one more must return false.
        for (var i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(editor.Undo());
            Assert.Equal(states[i], editor.Document.Texts());
        }
        Assert.True(editor.Undo());
        Assert.Equal(start, editor.Document.Texts());
        Assert.False(editor.Undo());
        for (var i = 0; i < states.Count; i++)
        {
            Assert.True(editor.Redo());
            Assert.Equal(states[i], editor.Document.Texts());
        }
        Assert.False(editor.Redo());
        // A new change after an undo drops what could be redone.
        editor.Undo();
        // The undo above leaves the deletion of the enemy to be redone. The stone stands at x
        // 74.75, so this move is a real change and has to clear that.
        editor.Move(stone, 0, 0);
        Assert.False(editor.CanRedo);
    }

    [Fact]
    public void Moves_snap_to_the_grid_unless_it_is_off_and_a_change_that_fails_leaves_nothing_behind()
    {
        using var editor = Open("Level0");
        var cat = "Level0Puzzle/Cat0";
        editor.Move(cat, 1.13f, -2.96f);
        // On a quarter grid 1.13 is 4.52 steps and rounds to 5, giving 1.25; -2.96 is -11.84 steps
        // and rounds to -12, giving -3.
        Assert.Equal(new System.Numerics.Vector2(1.25f, -3f), LevelEditor.PositionOf(editor.Get(cat).Node));
        editor.Rotate(cat, 37);
        // Angles snap too: 37 lies 7 from 30 and 8 from 45, the neighbouring multiples of 15.
        Assert.Contains("\"rotation\": 30", editor.Get(cat).Node.ToString(), StringComparison.Ordinal);
        editor.Snap = false;
        editor.Move(cat, 1.13f, -2.96f);
        Assert.Equal(new System.Numerics.Vector2(1.13f, -2.96f), LevelEditor.PositionOf(editor.Get(cat).Node));

        var before = editor.Document.Texts();
        var undoable = editor.CanUndo;
        // Field values are given as JSON text, so one that does not parse is refused at once. A
        // value that parses but has the wrong type is accepted and becomes a finding instead.
        Assert.Throws<EditorException>(() => editor.SetField(cat, 0, "m_speed", "{ broken"));
        Assert.Throws<EditorException>(() => editor.Scale(cat, 0, 1));
        Assert.Throws<EditorException>(() => editor.Rename(cat, "Cage"));
        Assert.Throws<EditorException>(() => editor.SetReference(cat, 4, "m_handTip", "Background"));
        Assert.Equal(before, editor.Document.Texts());
        Assert.Equal(undoable, editor.CanUndo);
    }

    [Fact]
    public void The_rules_run_after_every_change_and_a_level_with_findings_is_saved_as_a_draft_but_not_played()
    {
        // Works on a copy because this test calls the editor's Save, which would otherwise write
        // over the shipped level. The rules still check against the shipped content.
        using var editor = new LevelEditor(CopyOf("Level0"), CONTENT, CHECK.Value);
        // The inner quotes make this a valid JSON string, so the command succeeds and the rules
        // report it. The number picks the component by its position on the object.
        editor.SetField("Level0Puzzle/Enemy", 3, "m_nextPosX", "\"far\"");
        var wrong = Assert.Single(editor.Findings);
        Assert.Equal("Level0Puzzle/Enemy", editor.ObjectOf(wrong));
        Assert.Contains("m_nextPosX", wrong.Field, StringComparison.Ordinal);
        Assert.Single(editor.FindingsOf("Level0Puzzle/Enemy"));
        editor.Undo();
        Assert.Empty(editor.Findings);

        editor.Rename("Level0Puzzle/Cat0", "Kitty");
        // References follow a rename, so what is reported here is the missing name itself: a level
        // needs an object called Cat0.
        Assert.Contains(editor.Findings, f => f.Message.Contains("\"Cat0\"", StringComparison.Ordinal));
        Assert.False(editor.CanPlay);
        Assert.Throws<EditorException>(() => editor.Play(new LevelScript()));
        // True means that the level was saved with findings; a level without any gives false.
        Assert.True(editor.Save(), "saved as a draft");
        using var reopened = new LevelEditor(LevelDocument.Open(_dir, "Level0"), CONTENT, CHECK.Value);
        Assert.Equal(editor.Document.Texts(), reopened.Document.Texts());
        // The reopened editor has made no change, so the rules must also run when a level is
        // opened.
        Assert.NotEmpty(reopened.Findings);

        // A reference to something gone is a finding on the object that holds it.
        editor.Undo();
        // Deleting does not clear references held elsewhere, so the finding falls on the cat,
        // which has its old name back. The undo before this also shows that saving keeps the
        // history.
        editor.Delete("Level0Puzzle/HandTip");
        Assert.Contains(editor.Findings, f => editor.ObjectOf(f) == "Level0Puzzle/Cat0");
    }

    [Fact]
    public void A_copy_points_into_itself_and_a_rename_carries_the_references_along()
    {
        using var editor = Open("Level0");
        var copy = editor.Duplicate("Level0Puzzle/Cat0");
        Assert.Equal("Level0Puzzle/Cat1", copy);
        var text = editor.Get(copy).Node.ToString();
        // References into the copied object are rewritten to the copy, children included, while
        // the one to the hand tip, outside it, stays as it was.
        Assert.Contains("\"Level0Puzzle/Cat1/AttackCollider\"", text, StringComparison.Ordinal);
        Assert.Contains("{ \"ref\": \"Level0Puzzle/Cat1\" }", text, StringComparison.Ordinal);
        Assert.Contains("\"Level0Puzzle/HandTip\"", text, StringComparison.Ordinal);
        Assert.Empty(editor.Findings);

        editor.Rename("Level0Puzzle/Warning", "Sign");
        Assert.Empty(editor.Findings);
        Assert.DoesNotContain("Level0Puzzle/Warning", editor.Document.Puzzle!.Text, StringComparison.Ordinal);
        Assert.Contains("\"m_warnTip\": { \"ref\": \"Level0Puzzle/Sign\" }", editor.Document.Puzzle!.Text, StringComparison.Ordinal);

        // Null removes the field from the text altogether; it does not write a JSON null.
        editor.SetField("Level0Puzzle/Enemy", 3, "m_handTip", null);
        Assert.DoesNotContain("m_handTip", editor.Get("Level0Puzzle/Enemy").Node.ToString(), StringComparison.Ordinal);
        editor.SetReference("Level0Puzzle/Enemy", 3, "m_handTip", "Level0Puzzle/HandTip");
        Assert.Contains("\"m_handTip\": { \"ref\": \"Level0Puzzle/HandTip\" }", editor.Get("Level0Puzzle/Enemy").Node.ToString(), StringComparison.Ordinal);
        Assert.Empty(editor.Findings);
    }

    /// <summary>Lists of references follow a placed or renamed object as single ones do.</summary>
    [Fact]
    public void A_list_of_references_points_into_the_level_it_is_placed_in_and_follows_a_rename()
    {
        var doc = LevelDocument.New(_dir, "Scales");
        using var editor = new LevelEditor(doc, CONTENT, CHECK.Value) { Snap = false };
        var wheel = editor.Place("rope", 0, 3);
        // Renaming changes the path, so the returned one must be kept. The wheel needs this name
        // before the box is placed, because the box's list is matched against what the level
        // already holds.
        wheel = editor.Rename(wheel, "Wheel0");
        // The balance's box lists both of its wheels; this level has only the first.
        var box = editor.Place("box", 0, -1);
        // Reads the list from the document on each call, so it sees later renames. A missing
        // component field or list gives an empty string, which fails the comparison instead of
        // throwing.
        string Wheels() => editor.ComponentAt(box, 1)["fields"] is EditObject f && f["m_luns"] is EditArray list
            ? string.Join(",", list.Items.OfType<EditObject>().Select(r => r.TextOf("ref"))) : "";
        Assert.Equal("ScalesPuzzle/Wheel0", Wheels());
        editor.Rename(wheel, "Pulley");
        Assert.Equal("ScalesPuzzle/Pulley", Wheels());
        // Only unresolved references are ruled out, since a level without a Cat0 has other
        // findings.
        Assert.DoesNotContain(editor.Findings, f => f.Message.Contains("does not resolve", StringComparison.Ordinal));

        // A door key lists the two grass halves that hide it; here there is one, and the list keeps only that.
        editor.Place("grass", 5, -3);
        // Placed after the grass, for the same reason as the box after its wheel.
        var key = editor.Place("key", 5, -2.8f);
        var grass = editor.ComponentAt(key, 3)["fields"] is EditObject kf && kf["m_grasss"] is EditArray g
            ? string.Join(",", g.Items.OfType<EditObject>().Select(r => r.TextOf("ref"))) : "";
        Assert.Equal("ScalesPuzzle/GrassLeft", grass);
        Assert.DoesNotContain(editor.Findings, f => f.Message.Contains("does not resolve", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_made_from_nothing_is_placed_wired_saved_reloaded_played_and_recorded()
    {
        var doc = LevelDocument.New(_dir, "Garden");
        using var editor = new LevelEditor(doc, CONTENT, CHECK.Value) { Snap = false };
        Assert.Contains(editor.Findings, f => f.Message.Contains("\"Cat0\"", StringComparison.Ordinal));

        // The pieces of the first level, where it has them.
        editor.Place("ground", 7.1f, -4.2f);
        var left = editor.Place("ground", -3.34f, -4.2f);
        // The width 12.92 is twice the 6.46 by which grass and soil are scaled below, so the three
        // numbers have to change together.
        editor.SetField(left + "/MapCollider", 0, "m_size", "[12.92, 2.4]");
        editor.Scale(left + "/Grass", 6.46f, 0.6f);
        editor.Scale(left + "/Soil", 6.46f, 1.0f);
        editor.Place("pit", 3.8f, -3.56f);
        editor.Place("rope", 3.8f, 5.6f);
        var stone = editor.Place("stone", 3.8f, 2.7f);
        var hand = editor.Place("handtip", 3.9f, 2.2f);
        var cat = editor.Place("cat", 6.5f, -3.0f);
        var enemy = editor.Place("enemy", -6.0f, -3.0f);
        var cage = editor.Place("cage", -8.3f, -3.0f);
        Assert.Equal("GardenPuzzle/Cat0", cat);
        Assert.Equal("GardenPuzzle/Cage", cage);
        // Wired: the cat, the stone and the enemy point at this level's hand tip.
        editor.SetReference(cat, 4, "m_handTip", hand);
        editor.SetReference(stone, 4, "m_handTip", hand);
        editor.SetReference(enemy, 3, "m_handTip", hand);
        // Needed for the rest of the test, as Play throws while there are findings.
        Assert.Empty(editor.Findings);
        Assert.False(editor.Save());

        using var reopened = new LevelEditor(LevelDocument.Open(_dir, "Garden"), CONTENT, CHECK.Value);
        Assert.Equal(editor.Document.Texts(), reopened.Document.Texts());
        Assert.Empty(reopened.Findings);

        // The first level's script wins here only because the pieces stand where that level has
        // them; moving one can lose the play.
        var solution = LevelScript.Load(Path.Combine(CONTENT, "levels/Level0/solution.json"));
        var won = reopened.Play(solution, record: true);
        // On a loss the message shows the last 15 trace lines, which tell how the play ended.
        Assert.True(won.Result == LevelResult.Won, string.Join("\n", won.Trace.TakeLast(15)));
        var kept = reopened.KeepRecording();
        Assert.Equal(Path.Combine(_dir, "levels", "Garden", "solution.json"), kept);

        // The recording plays back to the same win; the pit without its stone fails.
        Assert.Equal(LevelResult.Won, reopened.Play(LevelScript.Load(kept)).Result);
        Assert.Equal(LevelResult.Failed, reopened.Play(LevelScript.Load(Path.Combine(CONTENT, "levels/Level0/fail-pit.json"))).Result);
    }

    [Fact]
    public void Every_piece_of_the_palette_placed_in_a_new_level_points_at_nothing_outside_it()
    {
        using var editor = new LevelEditor(LevelDocument.New(_dir, "Mine"), CONTENT, CHECK.Value);
        foreach (var entry in editor.Palette)
        {
            var path = editor.Place(entry.Id, 0, 0);
            // Single references and lists of them (a lift's gears, a key's grass) alike.
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(editor.Get(path).Node.ToString(), "\"ref\":\\s*\"([^\"]+)\""))
                Assert.True(editor.Document.Find(m.Groups[1].Value) != null, $"{entry.Id}: {path} points at {m.Groups[1].Value}");
        }
        // Checked after the whole palette is placed, because a new level has a finding until its
        // Cat0 exists.
        Assert.Empty(editor.Findings);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "folder", "cannot be read" },
        { "pipe", "cannot be read" },
        { "huge", "cannot be read" },
        { "latin1", "is not UTF-8 text" },
        { "broken", "scenes/Mine.json:3: ',' or '}' expected" },
        { "comment", "a comment that never ends" },
        { "deep", "nested deeper than 128" },
        { "array", "a scene or template file is one JSON object" },
        { "noobjects", "a scene file lists its objects under \"objects\"" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_level_file_that_cannot_be_used_is_refused_in_one_line_and_never_hangs(string kind, string expected)
    {
        var scenes = Path.Combine(_dir, "scenes");
        Directory.CreateDirectory(scenes);
        var file = Path.Combine(scenes, "Mine.json");
        Make(kind, file);
        // Opening a pipe that nobody writes to can block forever. The load therefore runs on
        // another thread and the wait ends after 20 seconds with a TimeoutException, which fails
        // the test instead of stalling the run.
        var refused = await Task.Run(() => Assert.Throws<EditorException>(() => LevelDocument.OpenPath(file))).WaitAsync(TimeSpan.FromSeconds(20));
        var message = refused.Message;
        Assert.Contains(expected, message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', message);
    }

    /// <summary>
    /// An unknown kind writes nothing, so a new row in BadFiles needs a case here as well.
    /// </summary>
    private static void Make(string kind, string file)
    {
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(file); break;
            case "pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", file)!) Assert.True(mkfifo.WaitForExit(10_000));
                break;
            // Valid JSON padded with 17 MiB of spaces, so size is the only ground for refusing it.
            case "huge": File.WriteAllText(file, "{\"objects\": [" + new string(' ', 17 * 1024 * 1024) + "]}"); break;
            // In UTF-8 the byte 0xE9 opens a three-byte character and must be followed by
            // continuation bytes; a closing brace is not one.
            case "latin1": File.WriteAllBytes(file, [(byte)'{', 0xE9, (byte)'}']); break;
            // The comma is missing at the end of the second line, but that shows only at the next
            // token, hence the 3 in the expected message.
            case "broken": File.WriteAllText(file, "{\n  \"objects\": []\n  \"more\": 1\n}"); break;
            case "comment": File.WriteAllText(file, "/* never closed {\"objects\": []}"); break;
            // The 10,000 brackets are balanced, so only the depth limit can refuse the file.
            case "deep": File.WriteAllText(file, "{\"objects\": " + new string('[', 10_000) + new string(']', 10_000) + "}"); break;
            case "array": File.WriteAllText(file, "[]"); break;
            case "noobjects": File.WriteAllText(file, "{}"); break;
        }
    }

    private LevelDocument CopyOf(string level)
    {
        foreach (var file in new[] { $"scenes/{level}.json", $"templates/{level}Puzzle.json" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_dir, file))!);
            // File.Copy throws if the target exists, so a level can be copied only once per test.
            File.Copy(Path.Combine(CONTENT, file), Path.Combine(_dir, file));
        }
        return LevelDocument.Open(_dir, level);
    }
}

/// <summary>The difficulty checks on the shipped levels' own solutions and failure scripts, with their figures.</summary>
public sealed class DifficultyTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly string CONTENT = Quillbee.Engine.Assets.ContentFolder.Find()!;

    [Theory]
    [InlineData("Level0")]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    [InlineData("Level4")]
    public async Task A_shipped_levels_solution_wins_its_taps_at_once_lose_and_each_failure_script_loses(string level)
    {
        using var editor = new LevelEditor(LevelDocument.Open(CONTENT, level), CONTENT);
        // MeasureDifficulty returns null while a measurement is already running, which cannot be
        // the case on a new editor.
        await editor.MeasureDifficulty(monkeyPlays: 20)!;
        // Checked before the report is used, so that a failed measurement shows its fault and not
        // a null reference.
        Assert.Null(editor.DifficultyFault);
        var report = editor.Difficulty!;
        output.WriteLine($"{level}: {report}");
        Assert.True(report.SolutionWins);
        Assert.True(report.AtOnceLoses);
        // Assert.All passes on an empty list, so this makes sure that there are failure scripts to
        // judge.
        Assert.NotEmpty(report.Failures);
        Assert.All(report.Failures, f => Assert.True(f.Loses, f.Name));
        Assert.NotEmpty(report.Windows);
        // Random plays may win any number of times, so only the range is fixed, here 0 to 20.
        Assert.InRange(report.MonkeyWins, 0, report.MonkeyPlays);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_random_plays_of_the_readout_are_the_game_checks_own(int level)
    {
        var doc = LevelDocument.Open(CONTENT, "Level" + level);
        var targets = LevelEditor.Tappable(doc).ToList();
        // The order counts as well as the contents, since the same target list goes into both
        // script generators below.
        Assert.Equal(Runner.ObjectMonkeyTests.Tappables(level), targets);
        var solution = LevelScript.Load(Path.Combine(CONTENT, $"levels/Level{level}/solution.json"));
        foreach (var seed in new[] { 1, 77, 200 })
            Assert.Equal(ObjectMonkey.Script(level, null, targets, seed).ToJson(), Difficulty.Monkey(solution, targets, seed).ToJson());
    }
}
