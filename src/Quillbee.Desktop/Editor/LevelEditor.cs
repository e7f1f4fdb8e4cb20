using System.Numerics;
using Quillbee.Engine.Scenes;

namespace Quillbee.Desktop.Editor;

/// <summary>
/// The level editor without its window: a level's document, the selection, and every change the editor makes
/// (place, move, rotate, scale, delete, duplicate, rename, set a field, pick a reference), each undoable and
/// redoable without limit. After every change the content rules run on the level as it stands; a level with
/// findings can be saved as a draft, but not played. The window drives the same commands the tests do.
/// </summary>
public sealed class LevelEditor : IDisposable
{
    /// <summary>The grid's step in world units, and the turn it snaps rotations to.</summary>
    public const float GRID = 0.25f;
    public const float ANGLE_STEP = 15f;

    private readonly List<Snapshot> _undo = new();
    private readonly List<Snapshot> _redo = new();
    private readonly LevelCheck _check;

    public LevelEditor(LevelDocument document, string contentRoot, LevelCheck? check = null)
    {
        Document = document;
        ContentRoot = contentRoot;
        _check = check ?? new LevelCheck(contentRoot);
        Palette = Editor.Palette.Load(contentRoot);
        Revalidate();
    }

    public LevelDocument Document { get; }

    /// <summary>The game's content folder: pictures, clips, sounds, the other templates and the palette's puzzles.</summary>
    public string ContentRoot { get; }

    public IReadOnlyList<PaletteEntry> Palette { get; }

    public string? Selected { get; private set; }

    public bool Snap { get; set; } = true;

    public IReadOnlyList<ContentError> Findings { get; private set; } = [];

    /// <summary>Whether what is in the editor differs from the files it was opened from or last saved to.</summary>
    public bool Changed { get; private set; }

    public bool CanPlay => Findings.Count == 0;
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>The findings that name this object (or an object inside it).</summary>
    public IEnumerable<ContentError> FindingsOf(string path) =>
        Findings.Where(f => f.ObjectPath == path || f.ObjectPath.StartsWith(path + "/", StringComparison.Ordinal));

    /// <summary>The object a finding names, as the editor knows it (its nearest listed parent), or null.</summary>
    public string? ObjectOf(ContentError finding)
    {
        var path = finding.ObjectPath;
        while (path.Length > 0)
        {
            if (Document.Find(path) != null) return path;
            var cut = path.LastIndexOf('/');
            if (cut < 0) break;
            path = path[..cut];
        }
        return null;
    }

    public void Select(string? path)
    {
        if (path != null && Document.Find(path) == null) throw new EditorException($"there is no object '{path}'");
        Selected = path;
    }

    public LevelObject Get(string path) => Document.Find(path) ?? throw new EditorException($"there is no object '{path}'");

    // ---- changes ----

    /// <summary>Places a copy of the palette entry at (x, y) in the puzzle; returns its path and selects it.</summary>
    public string Place(string paletteId, float x, float y)
    {
        var entry = Palette.FirstOrDefault(e => e.Id == paletteId) ?? throw new EditorException($"the palette has no '{paletteId}'");
        return Change(() =>
        {
            var (file, list, prefix) = Document.PlaceList;
            var copy = (EditObject)entry.Prototype.Clone();
            var name = FreeName(list, entry.Object);
            copy.Set("name", EditScalar.Of(name));
            var path = Join(prefix, name);
            Rewire(copy, $"{entry.Template}/{entry.Object}", path, $"{entry.Template}/", prefix);
            list.Add(copy);
            SetPosition(copy, Snapped(new Vector2(x, y)));
            Selected = path;
            return path;
        });
    }

    public void Move(string path, float x, float y) => Change(() =>
    {
        SetPosition(Get(path).Node, Snapped(new Vector2(x, y)));
        return 0;
    });

    public void Rotate(string path, float degrees) => Change(() =>
    {
        var node = Get(path).Node;
        var angle = Snap ? MathF.Round(degrees / ANGLE_STEP) * ANGLE_STEP : degrees;
        var transform = TransformOf(node);
        if (transform["rotation"] is EditArray euler && euler.Count == 3)
        {
            euler.Entries[2].Value = EditScalar.Of(angle);
            return 0;
        }
        if (angle == 0 && transform["rotation"] == null) return 0;
        transform.Set("rotation", EditScalar.Of(angle));
        return 0;
    });

    public void Scale(string path, float sx, float sy) => Change(() =>
    {
        if (!float.IsFinite(sx) || !float.IsFinite(sy) || sx == 0 || sy == 0) throw new EditorException("a scale is a number other than 0");
        var transform = TransformOf(Get(path).Node);
        var old = transform["scale"] as EditArray;
        var z = old is { Count: 3 } && old[2] is EditScalar { Number: { } oz } ? oz : (double?)null;
        transform.Set("scale", z is { } zz ? EditArray.Of(sx, sy, zz) : EditArray.Of(sx, sy));
        return 0;
    });

    public void Delete(string path) => Change(() =>
    {
        var obj = Get(path);
        obj.Parent.Remove(obj.Node);
        if (Selected != null && (Selected == path || Selected.StartsWith(path + "/", StringComparison.Ordinal))) Selected = null;
        return 0;
    });

    /// <summary>Copies the object beside itself (one grid step to the right and up); references inside the copy point into the copy.</summary>
    public string Duplicate(string path) => Change(() =>
    {
        var obj = Get(path);
        var copy = (EditObject)obj.Node.Clone();
        var name = FreeName(obj.Parent, obj.Name);
        copy.Set("name", EditScalar.Of(name));
        var cut = path.LastIndexOf('/');
        var newPath = Join(cut < 0 ? "" : path[..cut], name);
        Rewire(copy, path, newPath, null, "");
        obj.Parent.Insert(obj.Parent.IndexOf(obj.Node) + 1, copy);
        SetPosition(copy, PositionOf(copy) + new Vector2(GRID * 2, GRID * 2));
        Selected = newPath;
        return newPath;
    });

    /// <summary>Renames an object (the game's rules find the cat, the cage and more by name); references to it follow.</summary>
    public string Rename(string path, string name) => Change(() =>
    {
        var obj = Get(path);
        if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal) || name.Trim() != name) throw new EditorException($"'{name}' cannot name an object");
        if (obj.Parent.Items.OfType<EditObject>().Any(o => !ReferenceEquals(o, obj.Node) && o.TextOf("name") == name))
            throw new EditorException($"a sibling is already named '{name}'");
        obj.Node.Set("name", EditScalar.Of(name));
        var cut = path.LastIndexOf('/');
        var newPath = Join(cut < 0 ? "" : path[..cut], name);
        Rewire(obj.File.Root, path, newPath, null, "");
        if (Selected == path) Selected = newPath;
        return newPath;
    });

    /// <summary>Sets a scene field of the object's component (by index) to a JSON value; null takes the field out (its default).</summary>
    public void SetField(string path, int component, string field, string? json) => Change(() =>
    {
        var comp = ComponentAt(path, component);
        if (json == null)
        {
            (comp["fields"] as EditObject)?.Remove(field);
            return 0;
        }
        EditNode value;
        try
        {
            value = EditJson.ParseValue(json);
        }
        catch (FormatException e)
        {
            throw new EditorException($"{field}: {e.Message}");
        }
        FieldsOf(comp).Set(field, value);
        return 0;
    });

    /// <summary>
    /// Sets a field to a value typed in the window, as JSON (a text field's text comes quoted). It is refused, with
    /// nothing changed and no undo step, when it is not JSON or when the game's reader cannot take it for that field
    /// (a finding about the field that was not there before). A change that is kept is one undo step.
    /// </summary>
    public void SetFieldTyped(string path, int component, string field, string? json)
    {
        bool About(ContentError f) => f.ObjectPath == path && (f.Field == field || f.Field.EndsWith("." + field, StringComparison.Ordinal));
        var before = Findings.Where(About).Select(f => f.Message).ToHashSet(StringComparer.Ordinal);
        var (undo, redo, changed) = (_undo.Count, _redo.ToList(), Changed);
        SetField(path, component, field, json);
        if (_undo.Count == undo) return;
        var fresh = Findings.FirstOrDefault(f => About(f) && !before.Contains(f.Message));
        if (fresh == null) return;
        var back = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        _redo.Clear();
        _redo.AddRange(redo);
        Document.Restore(back.Texts);
        Selected = back.Selected;
        Changed = changed;
        Revalidate();
        throw new EditorException($"{field}: {fresh.Message}");
    }

    /// <summary>The smallest rectangle of play, in world units each way.</summary>
    public const float MIN_PLAY = 2f;

    /// <summary>The width of the view the game is made for, as a multiple of its height, for a camera without a rectangle of play.</summary>
    public const float VIEW_ASPECT = 16f / 9f;

    /// <summary>The scene's camera (the top-level object with a Camera), or null.</summary>
    public LevelObject? CameraObject => Document.Objects().FirstOrDefault(o =>
        o.Depth == 0 && ReferenceEquals(o.File, Document.Scene) && o.Components.Any(c => c.TextOf("type") == "Camera"));

    /// <summary>
    /// The level's rectangle of play in world units: the camera's PlayArea (kept from the camera's position), or
    /// when it has none, its view at the game's 16:9 (OrthographicSize high each way). Null without a camera.
    /// </summary>
    public (Vector2 Min, Vector2 Max)? PlayRect
    {
        get
        {
            if (CameraObject is not { } cam) return null;
            var at = PositionOf(cam.Node);
            var fields = cam.Components.First(c => c.TextOf("type") == "Camera")["fields"] as EditObject;
            if (fields?["PlayArea"] is EditArray { Count: 4 } a && a.Items.All(i => i is EditScalar { Number: not null }))
            {
                var n = a.Items.Select(i => (float)((EditScalar)i).Number!.Value).ToArray();
                if (n[2] > n[0] && n[3] > n[1]) return (at + new Vector2(n[0], n[1]), at + new Vector2(n[2], n[3]));
            }
            var half = fields?["OrthographicSize"] is EditScalar { Number: { } size } ? (float)size : Engine.Drawing.Camera.DEFAULT_ORTHOGRAPHIC_SIZE;
            return (at - new Vector2(half * VIEW_ASPECT, half), at + new Vector2(half * VIEW_ASPECT, half));
        }
    }

    /// <summary>Sets the rectangle of play (world units, snapped to the grid) as the camera's PlayArea; one undo step.</summary>
    public void SetPlayRect(Vector2 a, Vector2 b) => Change(() =>
    {
        var cam = CameraObject ?? throw new EditorException("the level has no camera, so no rectangle of play");
        var (min, max) = (Snapped(Vector2.Min(a, b)), Snapped(Vector2.Max(a, b)));
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
            throw new EditorException("the rectangle of play needs numbers for its corners");
        if (max.X - min.X < MIN_PLAY || max.Y - min.Y < MIN_PLAY)
            throw new EditorException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"the rectangle of play is at least {MIN_PLAY} × {MIN_PLAY} units, not {max.X - min.X:0.##} × {max.Y - min.Y:0.##}"));
        var at = PositionOf(cam.Node);
        var comp = cam.Components.First(c => c.TextOf("type") == "Camera");
        FieldsOf(comp).Set("PlayArea", EditArray.Of(Round(min.X - at.X), Round(min.Y - at.Y), Round(max.X - at.X), Round(max.Y - at.Y)));
        return 0;
    });

    private static double Round(float v) => Math.Round(v, 3);

    /// <summary>Adds a component of the game's type <paramref name="type"/> (its fields at their defaults) to the object; one undo step.</summary>
    public void AddComponent(string path, string type) => Change(() =>
    {
        var node = Get(path).Node;
        if (node["template"] != null) throw new EditorException($"{path} is a copy of a template, placed whole: its components are the template's");
        if (type.Length == 0 || _check.TypeOf(type) == null) throw new EditorException($"there is no component type '{type}' in the game");
        if (node["components"] is not EditArray list)
        {
            list = new EditArray();
            node.Set("components", list);
        }
        var component = new EditObject();
        component.Set("type", EditScalar.Of(type));
        list.Add(component);
        return 0;
    });

    /// <summary>Takes the object's component (by index) out, with its fields; one undo step.</summary>
    public void RemoveComponent(string path, int index) => Change(() =>
    {
        var component = ComponentAt(path, index);
        ((EditArray)Get(path).Node["components"]!).Remove(component);
        return 0;
    });

    /// <summary>Points a reference field at another object of the same file (what a click on that object does in the window).</summary>
    public void SetReference(string path, int component, string field, string target) => Change(() =>
    {
        var obj = Get(path);
        var to = Get(target);
        if (!ReferenceEquals(obj.File, to.File)) throw new EditorException($"{target} is in another file: a reference names an object of its own file");
        var reference = new EditObject();
        reference.Set("ref", EditScalar.Of(target));
        FieldsOf(ComponentAt(path, component)).Set(field, reference);
        return 0;
    });

    /// <summary>Puts back the state before the last change.</summary>
    public bool Undo() => Step(_undo, _redo);

    public bool Redo() => Step(_redo, _undo);

    /// <summary>Writes the level's files (a draft when it has findings); returns whether it was a draft.</summary>
    public bool Save()
    {
        Document.Save();
        Changed = false;
        return !CanPlay;
    }

    /// <summary>The last play's outcome, shown beside the level (its trace) until the next play.</summary>
    public PlayOutcome? LastPlay { get; private set; }

    /// <summary>
    /// Plays the level as it stands from a fresh start (F5); with <paramref name="record"/> its taps are kept as
    /// <see cref="PlayOutcome.Recorded"/>. A level with findings is not played.
    /// </summary>
    public PlayOutcome Play(Quillbee.Levels.LevelScript script, bool record = false)
    {
        if (!CanPlay)
            throw new EditorException($"the level has {Findings.Count} {(Findings.Count == 1 ? "finding" : "findings")} and cannot be played: {Findings[0]}");
        _play ??= new PlayTest(ContentRoot);
        LastPlay = _play.Play(Document, script, record);
        return LastPlay;
    }

    /// <summary>The play-test copy of the content with the level written into it, for a play outside this process.</summary>
    public (string Stage, int Slot) Stage()
    {
        if (!CanPlay)
            throw new EditorException($"the level has {Findings.Count} {(Findings.Count == 1 ? "finding" : "findings")} and cannot be played: {Findings[0]}");
        _play ??= new PlayTest(ContentRoot);
        return _play.Prepare(Document);
    }

    /// <summary>Takes the outcome of a play made outside this process (the window's).</summary>
    public void Played(PlayOutcome outcome) => LastPlay = outcome;

    /// <summary>Keeps the last play's recorded taps as the level's solution, or as a failure script named <paramref name="name"/>.</summary>
    public string KeepRecording(string name = "solution")
    {
        var recorded = LastPlay?.Recorded ?? throw new EditorException("no play has been recorded yet (R, then F5)");
        return PlayTest.Keep(Document, recorded, name);
    }

    /// <summary>
    /// "Export" with the defaults: the level as a one-level pack (or added to the pack of that id already in
    /// <paramref name="packsFolder"/>), id and name from the level's name, author "anonymous", version "1".
    /// </summary>
    public string Export(string packsFolder, string id, string author = "anonymous") =>
        Export(packsFolder, new Packs.PackManifest(id, Document.Name, author, "1", [])).Folder;

    /// <summary>
    /// "Export": writes the level, with its recorded scripts, into the pack folder <paramref name="packsFolder"/>/ID
    /// through the game's pack writer (the game finds packs in the data folder's "packs"). A pack already there is
    /// read as the game reads one and the level is added at its end (or put in place of its level of the same name),
    /// with the id, name, author and version given; otherwise a new one-level pack is written. Either way the folder
    /// is replaced in one step. A level with findings is not exported.
    /// </summary>
    /// <param name="wanted">the pack's id, name, author and version (its level list is ignored)</param>
    /// <param name="levelName">the level's name in the pack; the level's own by default</param>
    public ExportResult Export(string packsFolder, Packs.PackManifest wanted, string? levelName = null)
    {
        if (!CanPlay)
            throw new EditorException($"the level has {Findings.Count} {(Findings.Count == 1 ? "finding" : "findings")} and cannot be exported: {Findings[0]}");
        if (!Packs.PackManifest.IsId(wanted.Id)) throw new EditorException($"'{wanted.Id}' cannot be a pack's id (a to z, 0 to 9 and -, at most {Packs.PackManifest.MAX_ID})");
        var name = levelName ?? Document.Name;
        if (!Packs.PackManifest.IsLevelName(name)) throw new EditorException($"'{name}' cannot name a level in a pack (letters, digits, - and _, at most {Packs.PackManifest.MAX_LEVEL_NAME})");
        var scripts = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var folder = PlayTest.ScriptsOf(Document);
        try
        {
            if (Directory.Exists(folder))
                foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
                    if (Packs.PackReader.IsScriptName(Path.GetFileName(file)))
                        scripts[Path.GetFileName(file)] = Engine.Platform.RegularFile.ReadAll(file, Packs.PackLimits.SCRIPT_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new EditorException($"the level's scripts in {folder} cannot be read: {e.Message}");
        }
        var level = new Packs.PackLevel(name, System.Text.Encoding.UTF8.GetBytes(Document.FlatScene()), scripts);
        var target = Path.Combine(packsFolder, wanted.Id);
        var levels = new List<Packs.PackLevel>();
        byte[]? readme = null;
        var replaced = false;
        if (Directory.Exists(target) || File.Exists(target) || Engine.Platform.RegularFile.IsLink(target))
        {
            Packs.PackFiles old;
            try
            {
                old = Packs.PackReader.Read(target);
            }
            catch (Packs.PackException e)
            {
                throw new EditorException($"{target}: there is a pack there that cannot be read, so the level is not added to it: {e.Message}");
            }
            foreach (var n in old.Manifest.Levels)
            {
                if (n == name)
                {
                    levels.Add(level);
                    replaced = true;
                    continue;
                }
                var kept = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
                foreach (var (file, bytes) in old.Scripts(n)) kept[file] = bytes;
                levels.Add(new Packs.PackLevel(n, old.Scene(n), kept));
            }
            old.Files.TryGetValue(Packs.PackReader.README, out readme);
        }
        var added = levels.Count > 0;
        if (!replaced) levels.Add(level);
        var manifest = wanted with { Levels = levels.Select(l => l.Name).ToList() };
        try
        {
            Directory.CreateDirectory(packsFolder);
            Packs.PackWriter.WriteFolder(target, manifest, levels, readme);
        }
        catch (Exception e) when (e is Packs.PackException or IOException or UnauthorizedAccessException)
        {
            throw new EditorException($"the pack cannot be written: {e.Message}");
        }
        return new ExportResult(Path.GetFullPath(target), manifest, added, replaced);
    }

    /// <summary>The packs in <paramref name="packsFolder"/> (folders with a pack.json), with their manifests (null where it cannot be read).</summary>
    public static IReadOnlyList<(string Id, Packs.PackManifest? Manifest)> PacksIn(string packsFolder)
    {
        var found = new List<(string, Packs.PackManifest?)>();
        List<string> dirs;
        try
        {
            dirs = Directory.Exists(packsFolder) ? Directory.EnumerateDirectories(packsFolder).Order(StringComparer.Ordinal).Take(Packs.PackLimits.MAX_PACKS).ToList() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing to add to: the export writes a new pack (and says so if it cannot).
            Engine.Log.Warning($"editor: the packs in {packsFolder} cannot be listed: {e.Message}");
            return found;
        }
        foreach (var dir in dirs)
        {
            var id = Path.GetFileName(dir);
            if (!Packs.PackManifest.IsId(id) || Engine.Platform.RegularFile.IsLink(dir) || !LevelDocument.IsPack(dir)) continue;
            Packs.PackManifest? manifest = null;
            try
            {
                manifest = Packs.PackManifest.Parse(Engine.Platform.RegularFile.ReadAll(Path.Combine(dir, Packs.PackManifest.FILE), Packs.PackLimits.MANIFEST_BYTES));
            }
            catch (Exception e) when (e is Packs.PackException or IOException or UnauthorizedAccessException)
            {
                // Listed all the same: adding to it says why it cannot be read.
            }
            found.Add((id, manifest));
        }
        return found;
    }

    /// <summary>The first of "fail-1", "fail-2", ... that the level's scripts do not use yet.</summary>
    public string FreeFailureName()
    {
        var folder = PlayTest.ScriptsOf(Document);
        for (var i = 1; ; i++)
        {
            var name = "fail-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!File.Exists(Path.Combine(folder, name + ".json"))) return name;
        }
    }

    private PlayTest? _play;
    private volatile DifficultyReport? _difficulty;
    private volatile string? _difficultyFault;
    private Task? _measuring;

    /// <summary>The last difficulty measured on the level's recorded solution, or null.</summary>
    public DifficultyReport? Difficulty => _difficulty;

    /// <summary>Why the last measure could not be made, or null.</summary>
    public string? DifficultyFault => _difficultyFault;

    public bool Measuring => _measuring is { IsCompleted: false };

    /// <summary>
    /// The objects a random player taps, by path in file order: those with a SpriteButton and a 2D collider (what the
    /// game makes a tappable sprite), as the game's checks find them in the running level.
    /// </summary>
    public static IEnumerable<string> Tappable(LevelDocument doc) =>
        doc.Objects().Where(o => o.Components.Any(c => c.TextOf("type") == "SpriteButton")
                && o.Components.Any(c => c.TextOf("type") is "BoxCollider2D" or "CapsuleCollider2D" or "CircleCollider2D"))
            .Select(o => o.Path);

    /// <summary>Whether a measure was asked for while one ran: the window starts it once that one is done.</summary>
    public bool MeasureAgain { get; private set; }

    /// <summary>
    /// Measures the level as it stands against its solution and failure scripts on a worker, on a play-test copy
    /// of its own, so editing and playing go on meanwhile; <see cref="Difficulty"/> holds the outcome when done.
    /// </summary>
    public Task? MeasureDifficulty(int monkeyPlays = Editor.Difficulty.MONKEY_PLAYS)
    {
        var scripts = PlayTest.ScriptsOf(Document);
        var solutionFile = Path.Combine(scripts, "solution.json");
        if (Measuring)
        {
            // A solution recorded while the last one is measured: measured once that is done (see MeasureAgain).
            MeasureAgain = true;
            return null;
        }
        if (!CanPlay || !File.Exists(solutionFile)) return null;
        MeasureAgain = false;
        var doc = LevelDocument.Open(Document.Root, Document.Name);
        // The level as it stands, which may differ from its files.
        doc.Restore(Document.Texts());
        var tappable = Tappable(Document).ToList();
        _difficulty = null;
        _difficultyFault = null;
        _measuring = Task.Run(() =>
        {
            using var stage = new PlayTest(ContentRoot);
            try
            {
                var solution = Quillbee.Levels.LevelScript.Load(solutionFile);
                var failures = Directory.EnumerateFiles(scripts, "fail-*.json").Order(StringComparer.Ordinal)
                    .Select(f => (Path.GetFileNameWithoutExtension(f), Quillbee.Levels.LevelScript.Load(f))).ToList();
                _difficulty = Editor.Difficulty.Measure(s => stage.Play(doc, s).Result, solution, tappable, failures, monkeyPlays);
            }
            catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException or EditorException or SceneLoadException)
            {
                _difficultyFault = e.Message;
            }
        });
        return _measuring;
    }

    // ---- helpers ----

    private T Change<T>(Func<T> change)
    {
        var before = new Snapshot(Document.Texts(), Selected);
        T result;
        try
        {
            result = change();
        }
        catch
        {
            Document.Restore(before.Texts);
            Selected = before.Selected;
            throw;
        }
        var after = Document.Texts();
        if (after.All(kv => before.Texts[kv.Key] == kv.Value)) return result;
        _undo.Add(before);
        _redo.Clear();
        Changed = true;
        Revalidate();
        return result;
    }

    private bool Step(List<Snapshot> from, List<Snapshot> to)
    {
        if (from.Count == 0) return false;
        to.Add(new Snapshot(Document.Texts(), Selected));
        var s = from[^1];
        from.RemoveAt(from.Count - 1);
        Document.Restore(s.Texts);
        Selected = s.Selected != null && Document.Find(s.Selected) != null ? s.Selected : null;
        Changed = true;
        Revalidate();
        return true;
    }

    public void Revalidate() => Findings = _check.Check(Document);

    /// <summary>The component types scene files may name (the game's).</summary>
    public Quillbee.Engine.Scenes.ComponentTypes CheckTypes => _check.Types;

    public Type? ComponentType(EditObject component) => component.TextOf("type") is { } name ? _check.TypeOf(name) : null;

    public EditObject ComponentAt(string path, int index)
    {
        var list = Get(path).Components.ToList();
        if (index < 0 || index >= list.Count) throw new EditorException($"{path} has no component {index}");
        return list[index];
    }

    private static EditObject FieldsOf(EditObject component)
    {
        if (component["fields"] is EditObject f) return f;
        var fields = new EditObject();
        component.Set("fields", fields);
        return fields;
    }

    private Vector2 Snapped(Vector2 p) => Snap ? new Vector2(MathF.Round(p.X / GRID) * GRID, MathF.Round(p.Y / GRID) * GRID) : p;

    private static EditObject TransformOf(EditObject node)
    {
        if (node["transform"] is EditObject t) return t;
        var transform = new EditObject();
        // After the name and the keys that come before the transform in the shipped files.
        var at = 0;
        while (at < node.Entries.Count && node.Entries[at].Name is "name" or "active" or "layer" or "tag" or "template") at++;
        node.Insert(at, "transform", transform);
        return transform;
    }

    public static Vector2 PositionOf(EditObject node)
    {
        if (node["transform"] is EditObject t && t["position"] is EditArray p && p.Count >= 2 &&
            p[0] is EditScalar { Number: { } x } && p[1] is EditScalar { Number: { } y }) return new Vector2((float)x, (float)y);
        return Vector2.Zero;
    }

    private static void SetPosition(EditObject node, Vector2 at)
    {
        var transform = TransformOf(node);
        var old = transform["position"] as EditArray;
        var z = old is { Count: 3 } && old[2] is EditScalar { Number: { } oz } ? oz : (double?)null;
        transform.Insert(0, "position", z is { } zz ? EditArray.Of(at.X, at.Y, zz) : EditArray.Of(at.X, at.Y));
    }

    private static string FreeName(EditArray siblings, string wanted)
    {
        var taken = siblings.Items.OfType<EditObject>().Select(o => o.TextOf("name")).ToHashSet(StringComparer.Ordinal);
        if (!taken.Contains(wanted)) return wanted;
        var stem = wanted.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        for (var i = 1; ; i++)
            if (!taken.Contains(stem + i)) return stem + i;
    }

    private static string Join(string prefix, string name) => prefix.Length == 0 ? name : prefix + "/" + name;

    /// <summary>
    /// Turns references to <paramref name="from"/> (and inside it) into references to <paramref name="to"/>. With
    /// <paramref name="outside"/>, a reference to anything else under that prefix (the hand tip of the level the
    /// copy came from) points at the same name in this level when there is one, and is taken out otherwise, so
    /// the field keeps its default.
    /// </summary>
    private void Rewire(EditObject node, string from, string to, string? outside, string prefix)
    {
        foreach (var entry in node.Entries.ToList())
        {
            if (entry.Value is EditObject obj)
            {
                if (IsReference(obj))
                {
                    if (!RewireReference(obj, from, to, outside, prefix)) node.Remove(entry.Name!);
                    continue;
                }
                Rewire(obj, from, to, outside, prefix);
            }
            else if (entry.Value is EditArray array)
                RewireList(array, from, to, outside, prefix);
        }
    }

    /// <summary>A list of references (a balance's wheels, a door key's grass) is rewired item by item; an item that has nowhere to point here leaves the list.</summary>
    private void RewireList(EditArray array, string from, string to, string? outside, string prefix)
    {
        foreach (var item in array.Items.ToList())
        {
            if (item is EditObject obj && IsReference(obj))
            {
                if (!RewireReference(obj, from, to, outside, prefix)) array.Remove(item);
            }
            else if (item is EditObject inner) Rewire(inner, from, to, outside, prefix);
            else if (item is EditArray list) RewireList(list, from, to, outside, prefix);
        }
    }

    private static bool IsReference(EditObject obj) => obj.TextOf("ref") != null && obj["ref"] is EditScalar;

    /// <summary>Points one reference at its new place; false when it points outside and there is no such object here.</summary>
    private bool RewireReference(EditObject reference, string from, string to, string? outside, string prefix)
    {
        var target = reference.TextOf("ref")!;
        if (target == from || target.StartsWith(from + "/", StringComparison.Ordinal))
            reference.Set("ref", EditScalar.Of(to + target[from.Length..]));
        else if (outside != null && target.StartsWith(outside, StringComparison.Ordinal))
        {
            var here = Join(prefix, target[outside.Length..]);
            if (Document.Find(here) == null) return false;
            reference.Set("ref", EditScalar.Of(here));
        }
        return true;
    }

    public void Dispose() => _play?.Dispose();

    private sealed record Snapshot(IReadOnlyDictionary<string, string> Texts, string? Selected);
}

/// <summary>Where an export wrote the pack, its manifest as written, and whether the level joined a pack already there (in place of its namesake).</summary>
public sealed record ExportResult(string Folder, Packs.PackManifest Manifest, bool Added, bool Replaced);
