using Quillbee.Engine;

namespace Quillbee.Packs;

/// <summary>One pack the game found: read and checked, or broken with the first thing found wrong.</summary>
public sealed class PackEntry
{
    internal PackEntry(string source, bool shipped, PackFiles? files, string? broken)
    {
        Source = source;
        Shipped = shipped;
        Files = files;
        Broken = broken;
    }

    /// <summary>The pack's folder or .zip.</summary>
    public string Source { get; }

    /// <summary>A pack of the game's own (<c>content/packs/</c>) rather than one a player added.</summary>
    public bool Shipped { get; }

    /// <summary>The pack's files; null when it could not be read at all.</summary>
    public PackFiles? Files { get; }

    /// <summary>Null for a pack that can be played; else the one line that says why it cannot.</summary>
    public string? Broken { get; }

    public bool IsPlayable => Broken == null && Files != null;
    public PackManifest? Manifest => Files?.Manifest;
    public string Id => Manifest?.Id ?? Path.GetFileName(Source);
    public string Title => Manifest?.Name ?? Path.GetFileName(Source);
    public int LevelCount => IsPlayable ? Manifest!.Levels.Count : 0;
}

/// <summary>
/// The level packs the game found: the game's own in <c>content/packs/</c> first, then the player's in the data
/// folder's <c>packs/</c>, each folder's packs in name order. Every pack is read and its every level checked
/// (<see cref="PackValidator"/>) before it is listed; one that fails is listed as broken with its first finding
/// and never stops the game. Packs are looked for once, when first asked for (the level select's first build).
/// </summary>
public sealed class PackLibrary
{
    public const string FOLDER = "packs";

    private readonly string _contentRoot;
    private readonly (string Folder, bool Shipped)[] _folders;
    private readonly Lazy<List<PackEntry>> _packs;

    /// <param name="contentRoot">The game's content: the templates and pictures a pack may use, and its shipped packs.</param>
    /// <param name="dataFolder">The player's data folder, whose <c>packs/</c> holds the packs they added; null for none.</param>
    /// <param name="shippedFolder">Where the game's own packs are, when not in <c>content/packs/</c>.</param>
    public PackLibrary(string contentRoot, string? dataFolder, string? shippedFolder = null)
    {
        _contentRoot = contentRoot;
        var folders = new List<(string, bool)> { (shippedFolder ?? Path.Combine(contentRoot, FOLDER), true) };
        if (dataFolder != null) folders.Add((Path.Combine(dataFolder, FOLDER), false));
        _folders = folders.ToArray();
        // The scene source may ask first, from a loading thread.
        _packs = new Lazy<List<PackEntry>>(Scan, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private PackLibrary(string contentRoot, List<PackEntry> packs)
    {
        _contentRoot = contentRoot;
        _folders = [];
        _packs = new Lazy<List<PackEntry>>(packs);
    }

    /// <summary>A library of packs already read and checked (one pack looked at on its own, as the difficulty readout does).</summary>
    public static PackLibrary Of(string contentRoot, IEnumerable<PackEntry> packs) => new(contentRoot, packs.ToList());

    public IReadOnlyList<PackEntry> Packs => _packs.Value;

    /// <summary>
    /// Starts looking for the packs on a worker, so that the level select (which asks for them when it first opens)
    /// finds them ready: checking a pack of ten levels takes about half a second. Asked before it is done, the list
    /// waits for the same look.
    /// </summary>
    public void ScanAhead() => Task.Run(() => _packs.Value);

    /// <summary>The playable pack with this id, or null.</summary>
    public PackEntry? Find(string id) => Packs.FirstOrDefault(p => p.IsPlayable && p.Id == id);

    /// <summary>Reads and checks one pack (a folder or a .zip) against the game's content.</summary>
    public static PackEntry Load(string source, string contentRoot, bool shipped = false)
    {
        PackFiles files;
        try
        {
            files = PackReader.Read(source);
        }
        catch (PackException e)
        {
            return new PackEntry(source, shipped, null, $"{Path.GetFileName(source)}: {e.Message}");
        }
        List<Engine.Scenes.ContentError> findings;
        try
        {
            findings = PackValidator.Validate(files, contentRoot);
        }
        #pragma warning disable CA1031 // whatever a pack makes the checks throw, the pack is broken, not the game
        catch (Exception e) when (e is not OutOfMemoryException)
        #pragma warning restore CA1031
        {
            return new PackEntry(source, shipped, files, $"{Path.GetFileName(source)}: the check of its levels failed: {e.Message}");
        }
        return new PackEntry(source, shipped, files, findings.Count == 0 ? null : findings[0].ToString());
    }

    private List<PackEntry> Scan()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var packs = new List<PackEntry>();
        foreach (var (folder, shipped) in _folders)
        {
            IEnumerable<string> found;
            try
            {
                if (!Directory.Exists(folder)) continue;
                found = Directory.EnumerateFileSystemEntries(folder)
                    .Where(p => !Path.GetFileName(p).StartsWith('.') && !p.EndsWith(".part", StringComparison.Ordinal) && !p.EndsWith(".old", StringComparison.Ordinal))
                    .Order(StringComparer.Ordinal).Take(PackLimits.MAX_PACKS + 1).ToList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"packs: cannot look in {folder}: {e.Message}");
                continue;
            }
            var count = 0;
            foreach (var source in found)
            {
                if (++count > PackLimits.MAX_PACKS)
                {
                    Log.Warning($"packs: more than {PackLimits.MAX_PACKS} packs in {folder}; the rest are not read");
                    break;
                }
                var entry = Load(source, _contentRoot, shipped);
                if (entry.IsPlayable && packs.Any(p => p.IsPlayable && p.Id == entry.Id))
                    entry = new PackEntry(source, shipped, entry.Files, $"{Path.GetFileName(source)}: pack.json: id: \"{entry.Id}\" is the id of another pack already listed");
                if (entry.Broken != null) Log.Warning($"packs: {entry.Broken}");
                else Log.Info($"packs: {entry.Id} ({entry.LevelCount} levels) from {source}");
                packs.Add(entry);
            }
        }
        if (packs.Count > 0) Log.Info($"packs: {packs.Count} read and checked in {watch.Elapsed.TotalMilliseconds:0} ms");
        return packs;
    }
}
