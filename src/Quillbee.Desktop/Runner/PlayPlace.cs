using System.Globalization;
using Quillbee.Packs;

namespace Quillbee.Desktop.Runner;

/// <summary>
/// The level a scripted play is of: one of the game's own (no pack), or the level at a place in a pack's order,
/// with the packs the play finds it among (the content's <c>packs/</c> and the data folder's). The pack is the
/// command line's <c>--pack</c>, else the script's <c>"pack"</c>, else the pack the script itself lies in (its
/// <c>levels/NAME/</c>, which also names the level); the level is <c>--level</c>, else that place, else the
/// script's <c>"level"</c>.
/// </summary>
public sealed record PlayPlace(string? Pack, int Level, PackLibrary? Packs)
{
    public override string ToString() => Pack != null ? $"pack {Pack} level {Level.ToString(CultureInfo.InvariantCulture)}" : $"level {Level.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Where the play goes, or null with <paramref name="problem"/> one line that says why it cannot.</summary>
    public static PlayPlace? Resolve(Quillbee.Levels.LevelScript script, string? scriptPath, int? level, string? pack, string contentRoot, string dataFolder, out string? problem)
    {
        problem = null;
        var home = scriptPath != null ? ScriptHome(scriptPath) : null;
        pack ??= script.Pack;
        if (pack == null && home == null) return new PlayPlace(null, level ?? script.Level ?? 0, null);

        var contentPacks = Path.GetFullPath(Path.Combine(contentRoot, PackLibrary.FOLDER));
        var dataPacks = Path.GetFullPath(Path.Combine(dataFolder, PackLibrary.FOLDER));
        // A script of a pack kept elsewhere (a designer's folder, a test's) finds its pack beside it.
        var homeParent = home != null ? Path.GetDirectoryName(home.Value.Folder) : null;
        var shipped = homeParent != null && homeParent != contentPacks && homeParent != dataPacks ? homeParent : null;
        var library = new PackLibrary(contentRoot, dataFolder, shipped);

        PackEntry? entry;
        int? placeInPack = null;
        if (home is { } h && library.Packs.FirstOrDefault(p => SameFolder(p.Source, h.Folder)) is { } own && (pack == null || own.Id == pack))
        {
            if (!own.IsPlayable)
            {
                problem = $"the script's pack cannot be played: {own.Broken}";
                return null;
            }
            entry = own;
            var index = own.Manifest!.Levels.ToList().IndexOf(h.Level);
            if (index < 0 && level == null)
            {
                problem = $"{scriptPath}: {h.Level} is not a level of pack {own.Id} (its pack.json lists {string.Join(", ", own.Manifest.Levels)})";
                return null;
            }
            placeInPack = index >= 0 ? index : null;
        }
        else if (pack == null)
            // Looks like a pack's folder but is not one the game can read: a play of the script as it stands.
            return new PlayPlace(null, level ?? script.Level ?? 0, null);
        else
        {
            entry = library.Find(pack);
            if (entry == null)
            {
                problem = library.Packs.FirstOrDefault(p => p.Id == pack) is { Broken: { } broken }
                    ? $"pack {pack} cannot be played: {broken}"
                    : $"there is no pack {pack} in {contentPacks} or {dataPacks}";
                return null;
            }
        }
        var at = level ?? placeInPack ?? script.Level ?? 0;
        if (at >= entry.LevelCount)
        {
            problem = $"pack {entry.Id} has {entry.LevelCount} level{(entry.LevelCount == 1 ? "" : "s")} (0 to {entry.LevelCount - 1}), not level {at}";
            return null;
        }
        return new PlayPlace(entry.Id, at, library);
    }

    /// <summary>
    /// The id of the pack a script is kept in as one of its own (<c>PACK/levels/NAME/FILE.json</c> beside a
    /// readable <c>PACK/pack.json</c>), so that it is read with that pack implied; else null.
    /// </summary>
    public static string? HomePackOf(string scriptPath)
    {
        if (ScriptHome(scriptPath) is not { } home) return null;
        try
        {
            return PackManifest.Parse(Engine.Platform.RegularFile.ReadAll(Path.Combine(home.Folder, PackManifest.FILE), PackLimits.MANIFEST_BYTES)).Id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackException)
        {
            return null;
        }
    }

    /// <summary>The pack folder and level name of a script kept as <c>PACK/levels/NAME/FILE.json</c> beside a <c>PACK/pack.json</c>; else null.</summary>
    private static (string Folder, string Level)? ScriptHome(string scriptPath)
    {
        var full = Path.GetFullPath(scriptPath);
        var levelFolder = Path.GetDirectoryName(full);
        var levels = levelFolder != null ? Path.GetDirectoryName(levelFolder) : null;
        var pack = levels != null ? Path.GetDirectoryName(levels) : null;
        if (pack == null || Path.GetFileName(levels) != PackReader.LEVELS || !File.Exists(Path.Combine(pack, PackManifest.FILE))) return null;
        return (pack, Path.GetFileName(levelFolder!));
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
}
