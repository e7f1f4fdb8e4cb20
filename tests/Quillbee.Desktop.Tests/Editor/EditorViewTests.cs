using System.Numerics;
using Quillbee.Desktop.Editor;
using Quillbee.Desktop.Runner;
using Quillbee.Levels;
using Quillbee.Engine;
using Quillbee.Engine.Input;

namespace Quillbee.Desktop.Tests.Editor;

/// <summary>
/// The editor's screen driven headless through the engine's input, as the window drives it: mouse drags from
/// the palette, clicks, handles, keys. A level is made from nothing, wired, played, recorded, saved and reloaded.
/// </summary>
public sealed class EditorViewTests : IDisposable
{
    private static readonly string CONTENT = Quillbee.Engine.Assets.ContentFolder.Find()!;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillbee-editor-view-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private InputState Input => InputState.Of(_host.Runtime);

    private EditorView? _view;

    public void Dispose()
    {
        _view?.Editor.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private EditorView Open(LevelDocument doc)
    {
        var assets = Core.GameBoot.CreateDataAssets(CONTENT);
        _host.Runtime.Services.Add<Quillbee.Engine.Assets.IAssetStore>(assets);
        var view = EditorView.Build(_host.Runtime, new LevelEditor(doc, CONTENT), assets);
        _view = view;
        Step(2);
        return view;
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) _host.Step();
    }

    private void Drag(Vector2 from, Vector2 to, Key? holding = null)
    {
        if (holding is { } k) Input.SetKey(k, true);
        Input.SetPointer(from);
        Input.SetMouseButton(0, true, from);
        Step();
        Input.SetPointer((from + to) / 2);
        Step();
        Input.SetPointer(to);
        Step();
        Input.SetMouseButton(0, false, to);
        Step();
        if (holding is { } h) Input.SetKey(h, false);
        Step();
    }

    private void Click(Vector2 at) => Drag(at, at);

    private void Press(Key key, params Key[] held)
    {
        foreach (var h in held) Input.SetKey(h, true);
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        foreach (var h in held) Input.SetKey(h, false);
        Step();
    }

    private static Vector2 Cell(EditorView view, string id) => view.ScreenPointOfPalette(id) ?? throw new InvalidOperationException($"no palette entry {id}");

    [Fact]
    public void A_level_is_made_from_nothing_by_mouse_and_keys_wired_played_recorded_saved_and_reloaded()
    {
        var view = Open(LevelDocument.New(_dir, "Garden"));
        var editor = view.Editor;
        Assert.False(editor.CanPlay);
        LevelScript? play = null;
        view.Player = (ed, record) => ed.Play(play!, record);

        // Ground, the pit with its stone on a rope, the cat, the enemy, the cage: dragged in from the palette (grid on).
        var place = new (string Id, float X, float Y)[]
        {
            ("ground", 7.0f, -4.2f), ("ground", 0.5f, -4.2f), ("ground", -4.75f, -4.2f), ("ground", -7.25f, -4.2f),
            ("pit", 3.75f, -3.5f), ("rope", 3.75f, 5.5f), ("stone", 3.75f, 2.75f), ("enemy", -6f, -3f),
            ("handtip", 3.75f, 2.25f), ("cat", 6.5f, -3f), ("cage", -8.25f, -3f),
        };
        foreach (var (id, x, y) in place)
        {
            var count = editor.Document.Objects().Count;
            Drag(Cell(view, id), view.ScreenPointOfWorld(new Vector2(x, y)));
            Assert.True(editor.Document.Objects().Count > count, $"{id}: {view.Status}");
        }
        Assert.Equal("GardenPuzzle/Cage", editor.Selected);
        // The cat and the stone came after the hand tip and point at it; the enemy came first and does not yet.
        Assert.Contains("\"GardenPuzzle/HandTip\"", editor.Get("GardenPuzzle/Cat0").Node.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("m_handTip", editor.Get("GardenPuzzle/Enemy").Node.ToString(), StringComparison.Ordinal);
        Assert.Empty(editor.Findings);

        // Wired by the panel: select the enemy, Tab to its hand tip field, Enter, click the hand tip.
        Click(view.ScreenPointOf("GardenPuzzle/Enemy")!.Value);
        Assert.Equal("GardenPuzzle/Enemy", editor.Selected);
        var fields = view.Fields("GardenPuzzle/Enemy");
        var row = fields.ToList().FindIndex(f => f.Name == "m_handTip");
        Assert.True(row >= 0);
        Assert.Equal(EditorView.FieldKind.Reference, fields[row].Kind);
        for (var i = 0; i <= row; i++) Press(Key.Tab);
        Press(Key.Enter);
        Click(view.ScreenPointOf("GardenPuzzle/HandTip")!.Value);
        Assert.Contains("\"m_handTip\": { \"ref\": \"GardenPuzzle/HandTip\" }", editor.Get("GardenPuzzle/Enemy").Node.ToString(), StringComparison.Ordinal);
        Press(Key.Escape);

        // A move by dragging, undone and redone by keys.
        var before = editor.Document.Texts();
        Click(view.ScreenPointOf("GardenPuzzle/Cage")!.Value);
        Drag(view.ScreenPointOf("GardenPuzzle/Cage")!.Value, view.ScreenPointOfWorld(new Vector2(-7.5f, -1f)));
        var moved = editor.Document.Texts();
        Assert.NotEqual(before, moved);
        Press(Key.Z, Key.LeftControl);
        Assert.Equal(before, editor.Document.Texts());
        Press(Key.Z, Key.LeftControl, Key.LeftShift);
        Assert.Equal(moved, editor.Document.Texts());
        Press(Key.Z, Key.LeftControl);

        // A copy by Ctrl+D is deleted again by Delete.
        Press(Key.D, Key.LeftControl);
        Assert.Equal("GardenPuzzle/Cage1", editor.Selected);
        Press(Key.Delete);
        Assert.Null(editor.Document.Find("GardenPuzzle/Cage1"));

        // R, then F5: the play is recorded as the level's solution.
        play = LevelScript.Load(Path.Combine(CONTENT, "levels/Level0/solution.json"));
        Press(Key.R);
        Assert.True(view.Recording);
        Press(Key.F5);
        Assert.True(editor.LastPlay?.Result == LevelResult.Won, view.Status + "\n" + string.Join("\n", editor.LastPlay?.Trace.TakeLast(12) ?? []));
        var solution = Path.Combine(_dir, "levels", "Garden", "solution.json");
        Assert.True(File.Exists(solution), view.Status);
        Press(Key.S, Key.LeftControl);
        Assert.Equal("saved", view.Status);

        // Reloaded from its files, it is the same level, and its own recorded solution wins it.
        using var reopened = new LevelEditor(LevelDocument.Open(_dir, "Garden"), CONTENT);
        Assert.Equal(editor.Document.Texts(), reopened.Document.Texts());
        Assert.Equal(LevelResult.Won, reopened.Play(LevelScript.Load(solution)).Result);
        // A play that sends the cat at once falls into the pit.
        Assert.Equal(LevelResult.Failed, reopened.Play(LevelScript.Load(Path.Combine(CONTENT, "levels/Level0/fail-pit.json"))).Result);

        // Ctrl+E exports it as a pack into a data folder's packs; the game reads it, finds nothing wrong, and it is
        // played from the level select's pack page and won.
        var data = Path.Combine(_dir, "data");
        view.PacksFolder = Path.Combine(data, Quillbee.Packs.PackLibrary.FOLDER);
        Press(Key.E, Key.LeftControl);
        Press(Key.Enter);
        Assert.StartsWith("Garden exported as the pack 'garden'", view.Status, StringComparison.Ordinal);
        var pack = Quillbee.Packs.PackReader.Read(Path.Combine(view.PacksFolder, "garden"));
        Assert.Empty(Quillbee.Packs.PackValidator.Validate(pack, CONTENT));
        var store = LevelStage.CreateStore(0);
        store.SetInt(Quillbee.UI.Screens.UILevelEnd.KEY_RATE, 2);
        var fromSelect = new LevelScript { Level = 0, Seconds = play.Seconds + 3 };
        fromSelect.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = "Canvas/Title/Play", Frame = 40 });
        fromSelect.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = "Canvas/LevelSelect/NextPage", Frame = 60 });
        fromSelect.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Target = "Canvas/LevelSelect/PackPage/Pack0", Frame = 80 });
        fromSelect.Actions.AddRange(play.Actions);
        var runner = new LevelRunner(fromSelect, CONTENT, 0, store: store, throughTitle: true, pack: "garden",
            packs: new Quillbee.Packs.PackLibrary(CONTENT, data, Path.Combine(_dir, "none")));
        Assert.True(runner.Run() == LevelResult.Won, string.Join("\n", runner.Trace.Lines.Take(30)));
        Assert.Contains(runner.Trace.Lines, l => l.Contains("\"value\":\"pack:garden:0\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_handles_turn_and_scale_the_selection_G_turns_the_grid_off_and_the_wheel_and_a_middle_drag_move_the_view()
    {
        var doc = LevelDocument.Open(CONTENT, "Level0");
        var view = Open(doc);
        var editor = view.Editor;
        var stone = "Level0Puzzle/DropStone";
        Click(view.ScreenPointOf(stone)!.Value);
        Assert.Equal(stone, editor.Selected);

        // The round handle, dragged a quarter turn about the middle.
        var (min, max) = view.BoundsOfPath(stone)!.Value;
        var centre = view.ScreenPointOfWorld((min + max) / 2);
        var handle = view.TurnHandle!.Value;
        var radius = Vector2.Distance(handle, centre);
        Drag(handle, centre + new Vector2(-radius, 0));
        Assert.Contains("\"rotation\": 90", editor.Get(stone).Node.ToString(), StringComparison.Ordinal);

        // The square handle, dragged to twice its distance from the middle.
        var corner = view.ScaleHandle!.Value;
        Drag(corner, centre + (corner - centre) * 2);
        Assert.Contains("\"scale\": [2, 2]", editor.Get(stone).Node.ToString(), StringComparison.Ordinal);

        Press(Key.G);
        Assert.False(editor.Snap);
        Press(Key.G);
        Assert.True(editor.Snap);

        // Zoom about the pointer, and a pan by the middle button: the stone's screen point moves with the view.
        var at = view.ScreenPointOf(stone)!.Value;
        Input.SetPointer(at);
        Input.AddScroll(2);
        Step(2);
        Assert.True(Vector2.Distance(at, view.ScreenPointOf(stone)!.Value) < 2, "zoom keeps the point under the pointer");
        var zoomed = view.BoundsOfPath(stone)!.Value;
        var sizeBefore = MathF.Abs(view.ScreenPointOfWorld(zoomed.Max).X - view.ScreenPointOfWorld(zoomed.Min).X);
        Input.AddScroll(-2);
        Step(2);
        Assert.True(MathF.Abs(view.ScreenPointOfWorld(zoomed.Max).X - view.ScreenPointOfWorld(zoomed.Min).X) < sizeBefore * 0.9f, "the wheel back zooms out");
        Input.SetPointer(at);
        Input.SetMouseButton(2, true, at);
        Step();
        Input.SetPointer(at + new Vector2(100, 0));
        Step();
        Input.SetMouseButton(2, false, at + new Vector2(100, 0));
        Step();
        Assert.True(MathF.Abs(view.ScreenPointOf(stone)!.Value.X - (at.X + 100)) < 2);
    }

    [Fact]
    public void The_background_is_picked_from_its_family_of_pictures_by_keys()
    {
        var view = Open(LevelDocument.Open(CONTENT, "Level0"));
        var editor = view.Editor;
        Click(view.ScreenPointOfWorld(new Vector2(-3, 4)));
        Assert.Equal("Background", editor.Selected);
        var row = view.Fields("Background").ToList().FindIndex(f => f.Name == "Sprite");
        Assert.Equal(EditorView.FieldKind.Picture, view.Fields("Background")[row].Kind);
        for (var i = 0; i <= row; i++) Press(Key.Tab);
        Press(Key.Enter);
        Assert.Contains("\"Sprite\": {\"asset\": \"bg_level1\"}", editor.Get("Background").Node.ToString(), StringComparison.Ordinal);
        Assert.Empty(editor.Findings);
        Press(Key.Z, Key.LeftControl);
        Assert.Contains("\"Sprite\": {\"asset\": \"bg_level0\"}", editor.Get("Background").Node.ToString(), StringComparison.Ordinal);
        // Enter keeps stepping through every background, the pack's pictures too, and comes round to the first.
        var seen = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            Press(Key.Enter);
            var asset = System.Text.RegularExpressions.Regex.Match(editor.Get("Background").Node.ToString(), "\"Sprite\": \\{\"asset\": \"([^\"]+)\"").Groups[1].Value;
            if (asset == "bg_level0") break;
            seen.Add(asset);
        }
        Assert.Equal(["bg_level1", "bg_level2", "bg_level3", "bg_level4", "bg_night", "bg_snow", "bg_title", "bg_dusk", "bg_inside"], seen);
    }

    [Fact]
    public void A_click_on_a_finding_selects_its_object()
    {
        var copy = Path.Combine(_dir, "scenes");
        Directory.CreateDirectory(copy);
        Directory.CreateDirectory(Path.Combine(_dir, "templates"));
        File.Copy(Path.Combine(CONTENT, "scenes/Level0.json"), Path.Combine(copy, "Level0.json"));
        File.Copy(Path.Combine(CONTENT, "templates/Level0Puzzle.json"), Path.Combine(_dir, "templates/Level0Puzzle.json"));
        var view = Open(LevelDocument.Open(_dir, "Level0"));
        var editor = view.Editor;
        editor.SetField("Level0Puzzle/Enemy", 3, "m_nextPosX", "\"far\"");
        Assert.Single(editor.Findings);
        Assert.Null(editor.Selected);
        Click(view.ScreenPointOfFinding(0));
        Assert.Equal("Level0Puzzle/Enemy", editor.Selected);
        // Below the last finding a click selects nothing new.
        editor.Select(null);
        Click(view.ScreenPointOfFinding(1));
        Assert.Null(editor.Selected);
    }

    public static TheoryData<string, string, string, string> TypedFields => new()
    {
        // object, field, what is typed (after the old value is taken off), and what the file then holds or the refusal
        { "Background", "SortingLayer", "Foreground", "\"SortingLayer\": \"Foreground\"" },
        { "Background", "Color", "\"#FF8000C0\"", "\"Color\": \"#FF8000C0\"" },
        { "Level0Puzzle/GroundRight/MapCollider", "m_size", "[3.5, 2]", "\"m_size\": [3.5, 2]" },
        { "Level0Puzzle/Enemy", "m_nextPosX", "-2.75", "\"m_nextPosX\": -2.75" },
        { "Level0Puzzle/GroundRight/MapCollider", "m_size", "[3.5, 2", "refused: m_size:" },
        { "Level0Puzzle/GroundRight/MapCollider", "m_size", "\"wide\"", "refused: m_size:" },
        { "Background", "Color", "[1, 2, 3]", "refused: Color:" },
    };

    [Theory]
    [MemberData(nameof(TypedFields))]
    public void A_field_is_typed_into_through_the_windows_text_input_kept_as_one_undo_step_or_refused_with_a_line(
        string path, string field, string typed, string expected)
    {
        var view = Open(LevelDocument.Open(CONTENT, "Level0"));
        var editor = view.Editor;
        var feed = new Quillbee.Desktop.Platform.MonoGameInput(Input, buttonEvents: true);
        void Key(int sdl)
        {
            feed.FeedKey(sdl, down: true, focused: true);
            feed.Poll(default, default, 720, focused: true);
            Step();
            feed.FeedKey(sdl, down: false, focused: true);
            feed.Poll(default, default, 720, focused: true);
            Step();
        }
        const int BACKSPACE = 8, TAB = 9, ENTER = 13, ESCAPE = 27;
        editor.Select(path);
        var original = editor.Document.Texts();
        var row = view.Fields(path).ToList().FindIndex(f => f.Name == field);
        Assert.True(row >= 0, $"{path} has no field {field}");
        for (var i = 0; i <= row; i++) Key(TAB);
        Key(ENTER);
        var old = view.TypedValue!;
        Assert.NotNull(old);
        for (var i = 0; i < old.Length; i++) Key(BACKSPACE);
        Assert.Equal("", view.TypedValue);
        // The letters are the field's text, not the editor's keys: "g" does not turn the grid off, "r" does not record.
        foreach (var c in typed) feed.Typed(c, focused: true);
        feed.Typed('g', focused: true);
        Key('g');
        Key(BACKSPACE);
        Assert.Equal(typed, view.TypedValue);
        Assert.True(editor.Snap);
        // Held, Backspace goes on taking characters after half a second; typed again, the value is as before.
        feed.FeedKey(BACKSPACE, down: true, focused: true);
        feed.Poll(default, default, 720, focused: true);
        Step(29);
        Assert.Equal(typed[..^1], view.TypedValue);
        Step(3);
        Assert.Equal(typed[..^Math.Min(2, typed.Length)], view.TypedValue);
        feed.FeedKey(BACKSPACE, down: false, focused: true);
        feed.Poll(default, default, 720, focused: true);
        Step();
        for (var i = 0; i < typed.Length; i++) Key(BACKSPACE);
        foreach (var c in typed) feed.Typed(c, focused: true);
        Step();
        Assert.Equal(typed, view.TypedValue);
        Key(ENTER);

        if (expected.StartsWith("refused: ", StringComparison.Ordinal))
        {
            Assert.StartsWith(expected["refused: ".Length..], view.Status, StringComparison.Ordinal);
            Assert.Equal(typed, view.TypedValue); // still typing, to put it right
            Assert.Equal(original, editor.Document.Texts());
            Assert.False(editor.CanUndo);
            Key(ESCAPE);
            Assert.Null(view.TypedValue);
            Assert.Equal(original, editor.Document.Texts());
            return;
        }
        Assert.Null(view.TypedValue);
        Assert.Contains(expected, editor.Get(path).Node.ToString(), StringComparison.Ordinal);
        Assert.Empty(editor.Findings);
        // One undo step takes it all back.
        Press(Quillbee.Engine.Input.Key.Z, Quillbee.Engine.Input.Key.LeftControl);
        Assert.Equal(original, editor.Document.Texts());
        Assert.False(editor.CanUndo);
    }

    [Fact]
    public void The_rectangle_of_play_is_a_frame_whose_corners_resize_it_and_whose_tab_moves_it_each_one_undo_step()
    {
        var view = Open(LevelDocument.Open(CONTENT, "Level0"));
        var editor = view.Editor;
        var original = editor.Document.Texts();
        Assert.Equal((new Vector2(-9.6f, -5.4f), new Vector2(9.6f, 5.4f)), editor.PlayRect);
        Assert.Equal(editor.PlayRect, view.PlayFrameShown);

        // The top-right corner dragged in: the frame follows while the button is held, the bottom-left corner stays.
        var corner = view.PlayCorner(2)!.Value;
        var to = view.ScreenPointOfWorld(new Vector2(6f, 3f));
        Input.SetPointer(corner);
        Input.SetMouseButton(0, true, corner);
        Step();
        Input.SetPointer(to);
        Step(2);
        Assert.Equal((new Vector2(-9.6f, -5.4f), new Vector2(6f, 3f)), Rounded(view.PlayFrameShown));
        Input.SetMouseButton(0, false, to);
        Step(2);
        Assert.Equal((new Vector2(-9.5f, -5.5f), new Vector2(6f, 3f)), Rounded(editor.PlayRect));
        Assert.Contains("\"PlayArea\": [-9.5, -5.5, 6, 3]", editor.Document.Scene.Text, StringComparison.Ordinal);
        Assert.Empty(editor.Findings);

        // The tab moves it whole, and shows the camera's fields (its background colour among them).
        Drag(view.PlayTab!.Value, view.PlayTab!.Value + (view.ScreenPointOfWorld(new Vector2(2, 1)) - view.ScreenPointOfWorld(Vector2.Zero)));
        Assert.Equal("Main Camera", editor.Selected);
        Assert.Contains(view.Fields("Main Camera"), f => f.Name == "BackgroundColor");
        Assert.Equal((new Vector2(-7.5f, -4.5f), new Vector2(8f, 4f)), Rounded(editor.PlayRect));

        // Too small is refused with a line; then two undo steps give back the file as it was.
        var before = editor.Document.Texts();
        Drag(view.PlayCorner(2)!.Value, view.PlayCorner(0)!.Value + new Vector2(3, 3));
        Assert.StartsWith("the rectangle of play is at least 2 × 2 units", view.Status, StringComparison.Ordinal);
        Assert.Equal(before, editor.Document.Texts());
        Press(Key.Z, Key.LeftControl);
        Press(Key.Z, Key.LeftControl);
        Assert.Equal(original, editor.Document.Texts());
        Assert.False(editor.CanUndo);
    }

    private static (Vector2, Vector2)? Rounded((Vector2 Min, Vector2 Max)? r) =>
        r is var (a, b) ? (new Vector2(MathF.Round(a.X, 2), MathF.Round(a.Y, 2)), new Vector2(MathF.Round(b.X, 2), MathF.Round(b.Y, 2))) : null;

    private void Retype(string text)
    {
        for (var i = _view!.Export![_view.Export.Row].Length; i > 0; i--) Press(Key.Back);
        Input.TypeText(text);
        Step();
    }

    [Fact]
    public void Export_asks_the_packs_id_name_author_and_version_adds_to_a_pack_already_there_and_says_where_it_wrote()
    {
        var view = Open(LevelDocument.Open(CONTENT, "Level0"));
        var packs = Path.Combine(_dir, "data", Quillbee.Packs.PackLibrary.FOLDER);
        view.PacksFolder = packs;
        var first = Quillbee.Packs.PackLevel.FromContent(CONTENT, "Level1", "First");
        Quillbee.Packs.PackWriter.WriteFolder(Path.Combine(packs, "garden-cats"), new("garden-cats", "Garden cats", "Ann", "1.2", ["First"]), [first], "Read me"u8.ToArray());

        // A new pack, every row typed; the defaults are the level's name, "anonymous" and "1".
        Press(Key.E, Key.LeftControl);
        var form = view.Export!;
        Assert.Equal(["level0", "Level0", "anonymous", "1", "Level0"], Enumerable.Range(0, 5).Select(i => form[i]));
        foreach (var text in new[] { "stone-cats", "Stone cats", "Bo", "0.9" })
        {
            Retype(text);
            Press(Key.Tab);
        }
        Retype("Drop");
        Press(Key.Enter);
        Assert.Null(view.Export);
        var wrote = Path.Combine(packs, "stone-cats");
        Assert.Equal($"Drop exported as the pack 'stone-cats' (1 level): wrote {wrote}", view.LastExport);
        var made = Quillbee.Packs.PackReader.Read(wrote);
        Assert.Equal(("stone-cats", "Stone cats", "Bo", "0.9"), (made.Manifest.Id, made.Manifest.Name, made.Manifest.Author, made.Manifest.Version));
        Assert.Equal(["Drop"], made.Manifest.Levels);
        Assert.Contains(made.Scripts("Drop"), f => f.Name == "solution.json");

        // Right on the id picks the pack already there: its name, author and version come up, and the level joins it.
        Press(Key.E, Key.LeftControl);
        Press(Key.Right);
        Assert.Equal(["garden-cats", "Garden cats", "Ann", "1.2"], Enumerable.Range(0, 4).Select(i => view.Export![i]));
        Assert.True(view.Export!.AddsToExisting);
        Press(Key.Enter);
        var garden = Quillbee.Packs.PackReader.Read(Path.Combine(packs, "garden-cats"));
        Assert.Equal(["First", "Level0"], garden.Manifest.Levels);
        Assert.Equal("Read me"u8.ToArray(), garden.Files[Quillbee.Packs.PackReader.README]);
        Assert.Equal(first.Scene, garden.Scene("First"));
        Assert.Null(Quillbee.Packs.PackLibrary.Load(Path.Combine(packs, "garden-cats"), CONTENT).Broken);
        Assert.StartsWith("Level0 added to the pack 'garden-cats' (2 levels)", view.LastExport, StringComparison.Ordinal);

        // Once more: the level takes its namesake's place. A bad id is refused with a line, the form stays, Esc leaves it.
        Press(Key.E, Key.LeftControl);
        Press(Key.Right);
        Press(Key.Enter);
        Assert.Equal(["First", "Level0"], Quillbee.Packs.PackReader.Read(Path.Combine(packs, "garden-cats")).Manifest.Levels);
        Assert.StartsWith("Level0 put in place of its namesake in the pack 'garden-cats'", view.LastExport, StringComparison.Ordinal);
        Press(Key.E, Key.LeftControl);
        Retype("Bad Id");
        Press(Key.Enter);
        Assert.StartsWith("'Bad Id' cannot be a pack's id", view.Status, StringComparison.Ordinal);
        Assert.NotNull(view.Export);
        Press(Key.Escape);
        Assert.Null(view.Export);
        Assert.Equal(["garden-cats", "stone-cats"], Directory.GetDirectories(packs).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_last_row_adds_a_component_by_its_typed_type_and_Ctrl_Delete_on_a_field_takes_its_component_out()
    {
        var view = Open(LevelDocument.Open(CONTENT, "Level0"));
        var editor = view.Editor;
        const string WARNING = "Level0Puzzle/Warning";
        editor.Select(WARNING);
        var original = editor.Document.Texts();
        var rows = view.Fields(WARNING).Count;
        for (var i = 0; i <= rows; i++) Press(Key.Tab);
        Press(Key.Enter);
        // A type the game has not: refused with its line, the typing stays to be put right.
        Input.TypeText("NoSuchPart");
        Press(Key.Enter);
        Assert.Equal("there is no component type 'NoSuchPart' in the game", view.Status);
        Assert.Equal(original, editor.Document.Texts());
        for (var i = 0; i < "NoSuchPart".Length; i++) Press(Key.Back);
        Input.TypeText("ViewCover");
        Press(Key.Enter);
        Assert.Null(view.TypedValue);
        Assert.Equal(["SpriteRenderer", "ViewCover"], editor.Get(WARNING).Components.Select(c => c.TextOf("type")));
        Assert.Empty(editor.Findings);

        // A component without fields has a row of its own, so it is seen and can be taken out.
        Assert.Contains(view.Fields(WARNING), f => f.ComponentName == "ViewCover" && f.Kind == EditorView.FieldKind.Bare);

        // Ctrl+Delete on the first field takes the SpriteRenderer out, then on the one row left the ViewCover;
        // the object stays, and three undo steps give the file back.
        Press(Key.Tab);
        Press(Key.Delete, Key.LeftControl);
        Assert.Equal(["ViewCover"], editor.Get(WARNING).Components.Select(c => c.TextOf("type")));
        Press(Key.Tab);
        Press(Key.Delete, Key.LeftControl);
        Assert.Empty(editor.Get(WARNING).Components);
        Assert.Equal(WARNING, editor.Selected);
        for (var i = 0; i < 3; i++) Press(Key.Z, Key.LeftControl);
        Assert.Equal(original, editor.Document.Texts());
    }
}
