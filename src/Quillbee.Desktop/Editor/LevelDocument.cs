using System.Text;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Platform;

namespace Quillbee.Desktop.Editor;

/// <summary>One file of a level as the editor holds it: where it goes, and its tree.</summary>
public sealed class LevelFile(string relativePath, EditJson.Document doc)
{
    /// <summary>Its place inside a content folder, "scenes/Level0.json".</summary>
    public string RelativePath { get; } = relativePath;
    public EditJson.Document Doc { get; internal set; } = doc;
    public EditObject Root => (EditObject)Doc.Root;

    public string Text => Doc.Write();
}

/// <summary>An object of the level: its file, its entry, the list it sits in and its path.</summary>
public sealed record LevelObject(LevelFile File, EditObject Node, EditArray Parent, string Path, int Depth)
{
    public string Name => Node.TextOf("name") ?? "";

    public IEnumerable<EditObject> Components =>
        (Node["components"] as EditArray)?.Items.OfType<EditObject>() ?? [];
}

/// <summary>
/// A level as files: its scene (camera, background, the shared screens) and its puzzle, the template
/// "NAMEPuzzle" the scene places, which holds the cat, the cage and everything else that is played with. The
/// editor changes the trees; <see cref="Save"/> writes both files, each one in a single atomic step.
/// </summary>
public sealed class LevelDocument
{
    public const string SCENES = "scenes";
    public const string TEMPLATES = "templates";

    private LevelDocument(string name, string root, LevelFile scene, LevelFile? puzzle)
    {
        Name = name;
        Root = root;
        Scene = scene;
        Puzzle = puzzle;
    }

    /// <summary>The scene's name, "Level0".</summary>
    public string Name { get; }

    /// <summary>The content folder the files are read from and saved to.</summary>
    public string Root { get; }

    public LevelFile Scene { get; }
    public LevelFile? Puzzle { get; }

    /// <summary>
    /// Whether the level is one of a pack's (its folder holds a pack.json): then its scene is flat (a pack holds
    /// no templates of its own), its pictures and templates come from the game's content, and the rules for the
    /// game's own five levels do not apply to it.
    /// </summary>
    public bool InPack { get; private init; }

    public string PuzzleName => Name + "Puzzle";

    public IEnumerable<LevelFile> Files => Puzzle == null ? [Scene] : [Scene, Puzzle];

    /// <summary>Opens scenes/NAME.json of <paramref name="root"/>, and templates/NAMEPuzzle.json when the scene places it.</summary>
    public static LevelDocument Open(string root, string name)
    {
        if (!IsPlainName(name)) throw new EditorException($"'{name}' is not a level name");
        var scene = Read(root, $"{SCENES}/{name}.json");
        if (scene.Root["objects"] is not EditArray objects) throw new EditorException($"{scene.RelativePath}: a scene file lists its objects under \"objects\"");
        LevelFile? puzzle = null;
        var puzzleName = name + "Puzzle";
        if (objects.Items.OfType<EditObject>().Any(o => o.TextOf("template") == puzzleName))
        {
            puzzle = Read(root, $"{TEMPLATES}/{puzzleName}.json");
            if (puzzle.Root["children"] is not EditArray) puzzle.Root.Set("children", new EditArray());
        }
        return new LevelDocument(name, root, scene, puzzle) { InPack = IsPack(root) };
    }

    /// <summary>Whether <paramref name="folder"/> is a pack's: it holds a pack.json.</summary>
    public static bool IsPack(string folder) => File.Exists(Path.Combine(folder, Packs.PackManifest.FILE));

    /// <summary>Opens the level whose scene file is <paramref name="scenePath"/> (inside a content folder's "scenes").</summary>
    public static LevelDocument OpenPath(string scenePath)
    {
        var full = Path.GetFullPath(scenePath);
        var folder = Path.GetDirectoryName(full);
        if (!full.EndsWith(".json", StringComparison.Ordinal) || folder == null || Path.GetFileName(folder) != SCENES)
            throw new EditorException($"{scenePath}: a level is opened by its scene file, DIR/scenes/NAME.json");
        return Open(Path.GetDirectoryName(folder)!, Path.GetFileNameWithoutExtension(full));
    }

    /// <summary>A new level in <paramref name="root"/>: camera, background, the shared screens and an empty puzzle, not yet saved.</summary>
    public static LevelDocument New(string root, string name)
    {
        if (!IsPlainName(name)) throw new EditorException($"'{name}' is not a level name");
        var scene = $$$"""
            // {{{name}}}: made in the level editor.
            {
              "objects": [
                {
                  "name": "Main Camera",
                  "tag": "MainCamera",
                  "transform": {"position": [0, 0, -10]},
                  "components": [{"type": "Camera", "fields": {"OrthographicSize": 5.4, "PlayArea": [-9.6, -5.4, 9.6, 5.4], "BackgroundColor": "#BFE3F2FF"}}]
                },
                {
                  "name": "Background",
                  "components": [
                    {"type": "SpriteRenderer", "fields": {"Sprite": {"asset": "bg_level0"}, "SortingLayer": "Background"}},
                    {"type": "ViewCover"}
                  ]
                },
                {"template": "LevelShell"},
                {"template": "{{{name}}}Puzzle"}
              ]
            }

            """;
        var puzzle = $$"""
            // {{name}}'s puzzle: made in the level editor.
            {
              "name": "{{name}}Puzzle",
              "children": [
              ]
            }

            """;
        return new LevelDocument(name, root,
            new LevelFile($"{SCENES}/{name}.json", EditJson.Parse(scene)),
            new LevelFile($"{TEMPLATES}/{name}Puzzle.json", EditJson.Parse(puzzle)));
    }

    /// <summary>Every object of both files, parents before their children, in file order.</summary>
    public IReadOnlyList<LevelObject> Objects()
    {
        var all = new List<LevelObject>();
        if (Scene.Root["objects"] is EditArray objects) Collect(Scene, objects, "", 0, all);
        if (Puzzle != null && Puzzle.Root["children"] is EditArray children) Collect(Puzzle, children, PuzzleName, 0, all);
        return all;
    }

    public LevelObject? Find(string path) => Objects().FirstOrDefault(o => o.Path == path);

    /// <summary>
    /// Where placed objects go: the puzzle's list; in a flat scene (a pack's) the children of the scene's own
    /// puzzle entry (named NAMEPuzzle, or else the one that holds the cat); else the scene's top list.
    /// </summary>
    public (LevelFile File, EditArray List, string Prefix) PlaceList
    {
        get
        {
            if (Puzzle != null) return (Puzzle, (EditArray)Puzzle.Root["children"]!, PuzzleName);
            var top = (EditArray)Scene.Root["objects"]!;
            var holders = top.Items.OfType<EditObject>().Where(o => o["template"] == null && o["children"] is EditArray && o.TextOf("name") != null).ToList();
            var inner = holders.FirstOrDefault(o => o.TextOf("name") == PuzzleName)
                ?? holders.FirstOrDefault(o => ((EditArray)o["children"]!).Items.OfType<EditObject>().Any(c => c.TextOf("name") == "Cat0"));
            return inner != null ? (Scene, (EditArray)inner["children"]!, inner.TextOf("name")!) : (Scene, top, "");
        }
    }

    private static void Collect(LevelFile file, EditArray list, string prefix, int depth, List<LevelObject> into)
    {
        foreach (var node in list.Items.OfType<EditObject>())
        {
            // A copy of a template is placed whole: the editor moves it but does not reach inside.
            var name = node.TextOf("name") ?? node.TextOf("template") ?? "";
            var path = prefix.Length == 0 ? name : prefix + "/" + name;
            into.Add(new LevelObject(file, node, list, path, depth));
            if (node["template"] == null && node["children"] is EditArray children) Collect(file, children, path, depth + 1, into);
        }
    }

    /// <summary>
    /// The level as one scene file, as a pack carries it (a pack holds no templates of its own): the scene with its
    /// copy of the puzzle replaced by the puzzle's own entry. Paths inside the puzzle start with its name either way,
    /// so its references stay as they are.
    /// </summary>
    public string FlatScene()
    {
        var flat = EditJson.Parse(Scene.Text, Scene.RelativePath);
        if (Puzzle == null) return flat.Write();
        var objects = (EditArray)((EditObject)flat.Root)["objects"]!;
        var at = objects.Entries.FindIndex(e => e.Value is EditObject o && o.TextOf("template") == PuzzleName);
        if (at < 0) return flat.Write();
        var puzzle = (EditObject)Puzzle.Root.Clone();
        if (puzzle["name"] == null) puzzle.Insert(0, "name", EditScalar.Of(PuzzleName));
        objects.Entries[at].Value = puzzle;
        return flat.Write();
    }

    /// <summary>The texts as they would be saved, by relative path.</summary>
    public IReadOnlyDictionary<string, string> Texts() => Files.ToDictionary(f => f.RelativePath, f => f.Text, StringComparer.Ordinal);

    /// <summary>Puts back texts that <see cref="Texts"/> gave (undo and redo).</summary>
    public void Restore(IReadOnlyDictionary<string, string> texts)
    {
        foreach (var f in Files) f.Doc = EditJson.Parse(texts[f.RelativePath], f.RelativePath);
    }

    /// <summary>Writes every file of the level into <paramref name="root"/> (default: where it was opened), each by a write to a side file and a rename over the old one.</summary>
    public void Save(string? root = null)
    {
        root ??= Root;
        foreach (var f in Files) WriteAtomically(Path.Combine(root, f.RelativePath), Encoding.UTF8.GetBytes(f.Text));
    }

    public static void WriteAtomically(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = path + ".part";
        try
        {
            // Whatever is left under the side name (a link, a pipe) goes first, so the write cannot be sent elsewhere.
            if (File.Exists(temp) || RegularFile.IsLink(temp)) File.Delete(temp);
            using (var stream = RegularFile.OpenWrite(temp, FileMode.Create, followLinks: false))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException) { }
            throw new EditorException($"{path}: cannot be written: {e.Message}");
        }
    }

    private static LevelFile Read(string root, string relative)
    {
        var path = Path.Combine(root, relative);
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAll(path, ContentLimits.JSON_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new EditorException($"{relative}: cannot be read: {e.Message}");
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new EditorException($"{relative}: is not UTF-8 text");
        }
        EditJson.Document doc;
        try
        {
            doc = EditJson.Parse(text, relative);
        }
        catch (FormatException e)
        {
            throw new EditorException(e.Message);
        }
        if (doc.Root is not EditObject) throw new EditorException($"{relative}: a scene or template file is one JSON object");
        return new LevelFile(relative, doc);
    }

    internal static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-') && !name.StartsWith('-');
}

/// <summary>A level that cannot be opened or saved, said in one line.</summary>
public sealed class EditorException(string message) : Exception(message);
