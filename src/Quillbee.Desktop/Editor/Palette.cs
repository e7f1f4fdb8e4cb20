namespace Quillbee.Desktop.Editor;

/// <summary>One thing the editor places: an object of a shipped level's puzzle, copied whole, with its picture.</summary>
public sealed record PaletteEntry(string Id, string Label, string Template, string Object, EditObject Prototype, string? Picture);

/// <summary>
/// The palette: every kind of thing the shipped levels are built from (cat, cage, enemy, axe, stone and rope,
/// crocodile, car, pipes with their switch, lever and platform, balls and box, lift with its buttons, doors and
/// keys, ground, deadly colliders, signs and decoration), each taken from the puzzle that uses it, so a placed
/// object is one the game already plays.
/// </summary>
public static class Palette
{
    private static readonly (string Id, string Label, string Template, string Object)[] TABLE =
    [
        ("cat", "Cat", "Level0Puzzle", "Cat0"),
        ("cage", "Cage", "Level0Puzzle", "Cage"),
        ("enemy", "Enemy", "Level0Puzzle", "Enemy"),
        ("stone", "Stone", "Level0Puzzle", "DropStone"),
        ("rope", "Rope", "Level0Puzzle", "Rope"),
        ("pit", "Pit", "Level0Puzzle", "Pit"),
        ("ground", "Ground", "Level0Puzzle", "GroundRight"),
        ("handtip", "Hand tip", "Level0Puzzle", "HandTip"),
        ("warning", "Warning sign", "Level0Puzzle", "Warning"),
        ("axe", "Axe", "Level1Puzzle", "Axe"),
        ("crocodile", "Crocodile", "Level1Puzzle", "Crocodile"),
        ("log", "Log", "Level1Puzzle", "Log"),
        ("pond", "Pond", "Level1Puzzle", "Pond"),
        ("chasm", "Chasm", "Level1Puzzle", "Chasm"),
        ("deadly", "Deadly collider", "Level1Puzzle", "ChasmDieCollider"),
        ("car", "Car", "Level2Puzzle", "Car"),
        ("lift", "Lift", "Level2Puzzle", "Lift"),
        ("liftbuttons", "Lift buttons", "Level2Puzzle", "ControlPost"),
        ("pipe", "Pipe", "Level3Puzzle", "Pipe1"),
        ("pipeswitch", "Pipe switch", "Level3Puzzle", "PipeSwitch"),
        ("lever", "Lever", "Level3Puzzle", "Lever"),
        ("platform", "Platform", "Level3Puzzle", "Platform"),
        ("box", "Balance box", "Level4Puzzle", "Box"),
        ("ball", "Ball", "Level4Puzzle", "Ball20"),
        ("key", "Key", "Level4Puzzle", "Key"),
        ("door", "Door", "Level4Puzzle", "Door"),
        ("grass", "Grass tuft", "Level4Puzzle", "GrassLeft"),
    ];

    /// <summary>The entries whose source puzzle is in <paramref name="contentRoot"/>; one that is missing there is left out.</summary>
    public static IReadOnlyList<PaletteEntry> Load(string contentRoot)
    {
        var entries = new List<PaletteEntry>();
        var puzzles = new Dictionary<string, LevelDocument?>(StringComparer.Ordinal);
        foreach (var (id, label, template, obj) in TABLE)
        {
            if (!puzzles.TryGetValue(template, out var doc))
            {
                var level = template[..^"Puzzle".Length];
                try
                {
                    doc = LevelDocument.Open(contentRoot, level);
                }
                catch (EditorException)
                {
                    doc = null;
                }
                puzzles[template] = doc;
            }
            if (doc?.Find(template + "/" + obj) is not { } found) continue;
            entries.Add(new PaletteEntry(id, label, template, obj, (EditObject)found.Node.Clone(), PictureOf(found.Node)));
        }
        return entries;
    }

    /// <summary>The first sprite or clip named in the object or below it.</summary>
    public static string? PictureOf(EditObject node)
    {
        foreach (var comp in (node["components"] as EditArray)?.Items.OfType<EditObject>() ?? [])
        {
            if (comp["fields"] is not EditObject fields) continue;
            foreach (var key in new[] { "Sprite", "m_clip" })
                if (fields[key] is EditObject asset && asset.TextOf("asset") is { } name) return name;
        }
        foreach (var child in (node["children"] as EditArray)?.Items.OfType<EditObject>() ?? [])
            if (PictureOf(child) is { } name) return name;
        return null;
    }
}
