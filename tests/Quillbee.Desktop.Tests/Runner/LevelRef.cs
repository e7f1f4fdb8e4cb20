using System.Collections.Concurrent;
using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;
using Quillbee.Packs;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// A level the checks play: one of the game's own (<c>LevelN</c>, its scripts in <c>content/levels/LevelN/</c>),
/// or a level of a pack (<c>ID/NAME</c>, its scripts in the pack's <c>levels/NAME/</c>) played from the pack as the
/// game finds it. The table of checks runs over <see cref="All"/>: the game's levels and every level of every pack
/// in <c>content/packs</c>, found from the content, so that a level added to a pack is checked by itself.
/// </summary>
public sealed class LevelRef
{
    public static readonly string Content = ContentFolder.Find()!;

    private static readonly ConcurrentDictionary<string, PackLibrary> LIBRARIES = new(StringComparer.Ordinal);

    private LevelRef(string? pack, int index, string name, PackFiles? files, PackLibrary? library)
    {
        Pack = pack;
        Index = index;
        Name = name;
        _files = files;
        Library = library;
    }

    private readonly PackFiles? _files;

    /// <summary>The pack's id; null for the game's own levels.</summary>
    public string? Pack { get; }

    /// <summary>The game's level number, or the level's place in its pack's order.</summary>
    public int Index { get; }

    /// <summary><c>LevelN</c>, or the pack's name for the level.</summary>
    public string Name { get; }

    /// <summary>The packs a play of this level finds (the one folder it came from); null for the game's own levels.</summary>
    public PackLibrary? Library { get; }

    public bool IsPackLevel => Pack != null;

    /// <summary>What the table's rows are named by: <c>Level2</c>, <c>more-cats/Dusk</c>.</summary>
    public string Key => Pack == null ? Name : $"{Pack}/{Name}";

    public override string ToString() => Key;

    public string SceneName => Pack == null ? LevelStage.SceneName(Index) : PackSceneSource.SceneName(Pack, Index);

    public static LevelRef Game(int level) => new(null, level, "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture), null, null);

    /// <summary>The game's levels that have a solution, then every level of every pack in <c>content/packs</c>.</summary>
    public static IEnumerable<LevelRef> All() => GameLevels().Concat(InPacks(Path.Combine(Content, PackLibrary.FOLDER)));

    /// <summary>The levels of every pack in <c>content/packs</c> alone.</summary>
    public static IEnumerable<LevelRef> ContentPackLevels() => InPacks(Path.Combine(Content, PackLibrary.FOLDER));

    public static IEnumerable<LevelRef> GameLevels()
    {
        for (var level = 0; level < Core.GameSettings.MAX_LEVEL; level++)
            if (File.Exists(Path.Combine(Content, "levels", "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture), "solution.json")))
                yield return Game(level);
    }

    /// <summary>The packs a folder holds, read and checked as the game reads its shipped ones (once per folder).</summary>
    public static PackLibrary Packs(string folder) => LIBRARIES.GetOrAdd(Path.GetFullPath(folder), f =>
    {
        var library = new PackLibrary(Content, dataFolder: null, shippedFolder: f);
        // Read now, on this thread: plays side by side then share what was read.
        _ = library.Packs;
        return library;
    });

    /// <summary>Every level of every playable pack in <paramref name="folder"/>, in the packs' order.</summary>
    public static IEnumerable<LevelRef> InPacks(string folder)
    {
        if (!Directory.Exists(folder)) yield break;
        var library = Packs(folder);
        foreach (var entry in library.Packs.Where(p => p.IsPlayable))
            for (var i = 0; i < entry.LevelCount; i++)
                yield return new LevelRef(entry.Id, i, entry.Manifest!.Levels[i], entry.Files, library);
    }

    /// <summary>The level a key of <see cref="All"/> names.</summary>
    public static LevelRef Of(string key) =>
        key.Contains('/', StringComparison.Ordinal) ? All().First(l => l.Key == key)
        : key.StartsWith("Level", StringComparison.Ordinal) ? Game(int.Parse(key.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture))
        : throw new ArgumentException($"no level {key}", nameof(key));

    /// <summary>The keys of <see cref="All"/>, for a table's rows.</summary>
    public static TheoryData<string> Keys()
    {
        var data = new TheoryData<string>();
        foreach (var level in All()) data.Add(level.Key);
        return data;
    }

    /// <summary>The names of the level's scripts (solution, fail-WHY, ...), without .json.</summary>
    public IReadOnlyList<string> ScriptNames()
    {
        if (_files != null)
            return _files.Scripts(Name).Select(s => s.Name[..^".json".Length]).Order(StringComparer.Ordinal).ToList();
        var folder = Path.Combine(Content, "levels", Name);
        return Directory.EnumerateFiles(folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList();
    }

    public IReadOnlyList<string> FailureNames() => ScriptNames().Where(n => n.StartsWith("fail-", StringComparison.Ordinal)).ToList();

    /// <summary>One of the level's scripts, read as the game reads it (a pack's with its pack implied).</summary>
    public LevelScript Script(string name)
    {
        if (_files == null) return LevelScript.Load(Path.Combine(Content, "levels", Name, name + ".json"));
        var bytes = _files.Files[$"{PackFiles.ScriptFolder(Name)}/{name}.json"];
        return LevelScript.FromBytes(bytes, $"{Key}/{name}.json", Pack);
    }

    public LevelScript Solution() => Script("solution");

    /// <summary>A script of this level with no steps yet.</summary>
    public LevelScript NewScript(double seconds, int unlockLevel = 0) => new() { Level = Index, Pack = Pack, Seconds = seconds, UnlockLevel = unlockLevel };

    /// <summary>A runner that plays <paramref name="script"/> on this level from a fresh start.</summary>
    public LevelRunner Runner(LevelScript script, int? seed = null, DateTime? startUtc = null, Quillbee.Engine.Settings.ISettingsStore? store = null) =>
        new(script, Content, Index, seed, startUtc: startUtc, store: store, pack: Pack, packs: Library);

    /// <summary>The level's progress in a play's saves: the game's <c>unlockLevel</c>, or the pack's own key.</summary>
    public int UnlockLevel(LevelRunner runner) =>
        Pack == null ? runner.Game.unlockLevel : PackProgress.UnlockLevel(runner.Runtime.Services.Get<Quillbee.Engine.Settings.ISettingsStore>(), Pack);
}
