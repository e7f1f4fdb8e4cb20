/*
 * Turns a folder or a .zip into a PackFiles, a map from slash-separated paths to bytes held in
 * memory. PackReader.Read picks ReadFolder or ReadZip by what it finds at the path; both pass file
 * names through CheckName, which refuses unknown ones and hands back the size cap to read against.
 * Finish then parses the manifest and compares it with the map, so PackFiles can rely on a scene
 * being there for a listed level. A refusal leaves as a PackException, so no half-read pack is
 * returned.
 */
using System.IO.Compression;
using Quillbee.Engine.Platform;

namespace Quillbee.Packs;

/// <summary>
/// The files of a pack as they were read, checked for shape but not yet for content (see <see cref="PackValidator"/>):
/// its manifest, and every file by its path inside the pack (forward slashes).
/// </summary>
public sealed class PackFiles
{
    internal PackFiles(string source, PackManifest manifest, Dictionary<string, byte[]> files)
    {
        Source = source;
        Manifest = manifest;
        Files = files;
    }

    /// <summary>The folder or .zip the pack was read from.</summary>
    public string Source { get; }
    public PackManifest Manifest { get; }
    public IReadOnlyDictionary<string, byte[]> Files { get; }

    public static string ScenePath(string level) => $"{PackReader.SCENES}/{level}.json";
    public static string ScriptFolder(string level) => $"{PackReader.LEVELS}/{level}";

    /// <summary>
    /// Throws KeyNotFoundException for a level outside the manifest; for a listed one Finish has
    /// already proved that the key is there.
    /// </summary>
    public byte[] Scene(string level) => Files[ScenePath(level)];

    /// <summary>The scripts of a level (solution.json, fail-*.json), by file name.</summary>
    public IEnumerable<(string Name, byte[] Bytes)> Scripts(string level)
    {
        // The closing slash keeps level "one" from also matching "levels/one-b/". With it,
        // "levels/one/fail-a.json" is yielded as "fail-a.json", and a level without scripts yields
        // nothing.
        var prefix = ScriptFolder(level) + "/";
        foreach (var (path, bytes) in Files)
            if (path.StartsWith(prefix, StringComparison.Ordinal)) yield return (path[prefix.Length..], bytes);
    }
}

/// <summary>
/// Reads a pack from a folder or a <c>.zip</c>. Both are someone else's files: only the pack's own layout is let in
/// (<c>pack.json</c>, <c>scenes/NAME.json</c>, <c>levels/NAME/solution.json</c> and <c>fail-*.json</c>, a
/// <c>README.md</c>), no path that leaves the pack (<c>..</c>, absolute, a drive letter, a backslash), no link,
/// pipe or device, and nothing past the caps of <see cref="PackLimits"/>; a zip's entries are inflated against
/// the caps, never trusting the sizes it declares. Every refusal is a <see cref="PackException"/> of one line.
/// </summary>
public static class PackReader
{
    public const string SCENES = "scenes";
    public const string LEVELS = "levels";
    public const string README = "README.md";
    public const string ZIP = ".zip";

    public static PackFiles Read(string path)
    {
        try
        {
            // Asked first because Directory.Exists and File.Exists follow links, so a linked
            // folder would otherwise be walked like a plain one.
            if (RegularFile.IsLink(path)) throw new PackException("the pack is a link; only a folder or a .zip is read");
            if (Directory.Exists(path)) return Finish(path, ReadFolder(path));
            if (!File.Exists(path)) throw new PackException("there is no pack here");
            if (!path.EndsWith(ZIP, StringComparison.OrdinalIgnoreCase)) throw new PackException("a pack is a folder or a .zip");
            return Finish(path, ReadZip(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Refusals thrown above are not of the filtered types and pass through unchanged. This
            // wraps I/O trouble and a damaged archive, which ZipArchive reports as
            // InvalidDataException, because PackLibrary.Load catches only PackException around
            // Read.
            throw new PackException($"cannot be read: {e.Message}");
        }
    }

    private static Dictionary<string, byte[]> ReadFolder(string root)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        long total = 0;
        var entries = 0;
        // The counters entries and total are captured from ReadFolder, so the caps cover the whole
        // tree and not one directory. Directories count as entries too.
        void Walk(string dir, string prefix, int depth)
        {
            foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
            {
                if (++entries > PackLimits.MAX_ENTRIES) throw new PackException($"more than {PackLimits.MAX_ENTRIES} files");
                var rel = prefix + entry.Name;
                // Tested before the directory case, so that a linked directory is refused instead
                // of entered, which could lead out of the pack or round in a circle.
                if (entry.LinkTarget != null || entry.Attributes.HasFlag(FileAttributes.ReparsePoint)) throw new PackException($"{rel}: a link; a pack holds plain files only");
                if (entry is DirectoryInfo)
                {
                    // The root is walked at depth 0, scenes and levels at 1, levels/NAME at 2. The
                    // deepest permitted file, such as levels/NAME/solution.json, lies there, so a
                    // directory found at depth 2 is refused without being opened.
                    if (depth >= 2) throw new PackException($"{rel}: not a file of a pack");
                    Walk(entry.FullName, rel + "/", depth + 1);
                    continue;
                }
                var cap = CheckName(rel);
                if (!RegularFile.IsRegular(entry.FullName)) throw new PackException($"{rel}: not a regular file");
                var length = ((FileInfo)entry).Length;
                if (length > cap) throw new PackException($"{rel}: {length} bytes, more than a pack's {Describe(cap)} for it");
                total += length;
                if (total > PackLimits.TOTAL_BYTES) throw new PackException($"more than {Describe(PackLimits.TOTAL_BYTES)} in all");
                files[rel] = RegularFile.ReadAll(entry.FullName, cap, followLinks: false);
            }
        }
        Walk(root, "", 0);
        return files;
    }

    private static Dictionary<string, byte[]> ReadZip(string path)
    {
        using var stream = RegularFile.OpenRead(path, followLinks: false);
        if (stream.Length > PackLimits.TOTAL_BYTES) throw new PackException($"the .zip is {stream.Length} bytes, more than {Describe(PackLimits.TOTAL_BYTES)}");
        using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
        if (zip.Entries.Count > PackLimits.MAX_ENTRIES) throw new PackException($"more than {PackLimits.MAX_ENTRIES} entries");
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            // The upper 16 bits hold the Unix file mode when the archiver wrote one, and 0xF000
            // keeps its type: 0xA000 is a symbolic link, 0x8000 a regular file, so 0x81A4 gives
            // 0x8000. The mask also drops the sign bits that shifting a negative int brings in.
            var mode = (entry.ExternalAttributes >> 16) & 0xF000;
            if (mode == 0xA000) throw new PackException($"{Printable(name)}: a link; a pack holds plain files only");
            if (name.EndsWith('/'))
            {
                // A directory entry has nothing to store, so only its path is checked. A name of
                // slashes alone trims to nothing, which CheckPath refuses.
                CheckPath(name.TrimEnd('/'));
                continue;
            }
            if (mode != 0 && mode != 0x8000) throw new PackException($"{Printable(name)}: not a regular file");
            var cap = CheckName(name);
            // This set ignores case while the map does not, so "scenes/a.json" and "scenes/A.json"
            // in one archive count as a duplicate.
            if (!seen.Add(name)) throw new PackException($"{Printable(name)}: in the .zip twice");
            // The declared size may lie: inflate against the cap and stop at the first byte past it.
            var bytes = Inflate(entry, Math.Min(cap, PackLimits.TOTAL_BYTES - total), name, cap);
            total += bytes.Length;
            files[name] = bytes;
        }
        return files;
    }

    /// <summary>
    /// The room is the smaller of the file's own cap and what is left of the pack's total, so room
    /// &lt; cap tells which limit was hit. With 7.5 MB already inflated, a scene capped at 1 MB
    /// gets 0.5 MB, and the message names the whole pack. At a room of 0 an empty entry still
    /// passes.
    /// </summary>
    private static byte[] Inflate(ZipArchiveEntry entry, long room, string name, long cap)
    {
        using var input = entry.Open();
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > room)
                throw new PackException(room < cap
                    ? $"{name}: inflates past {Describe(PackLimits.TOTAL_BYTES)} for the whole pack (a zip bomb?)"
                    : $"{name}: inflates past a pack's {Describe(cap)} for it (a zip bomb?)");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    /// <summary>Refuses a path that leaves the pack or is not one of its files; returns the size cap of the file.</summary>
    internal static long CheckName(string rel)
    {
        var parts = CheckPath(rel);
        if (parts.Length == 1 && parts[0] == PackManifest.FILE) return PackLimits.MANIFEST_BYTES;
        if (parts.Length == 1 && parts[0] == README) return PackLimits.SCRIPT_BYTES;
        // The range drops the five characters of ".json"; "scenes/.json" leaves an empty name,
        // which IsLevelName refuses. Folder names compare by case, so "Scenes/a.json" falls
        // through to the refusal.
        if (parts.Length == 2 && parts[0] == SCENES && parts[1].EndsWith(".json", StringComparison.Ordinal) && PackManifest.IsLevelName(parts[1][..^5]))
            return PackLimits.SCENE_BYTES;
        if (parts.Length == 3 && parts[0] == LEVELS && PackManifest.IsLevelName(parts[1]) && IsScriptName(parts[2]))
            return PackLimits.SCRIPT_BYTES;
        throw new PackException($"{Printable(rel)}: not a file of a pack (pack.json, README.md, scenes/NAME.json, levels/NAME/solution.json or fail-NAME.json)");
    }

    /// <summary>
    /// "fail-" and ".json" take ten characters, so a length above 10 demands at least one between
    /// them. Without that test "fail-.json" would pass, since All is true for an empty range.
    /// </summary>
    public static bool IsScriptName(string file) =>
        file == "solution.json" ||
        (file.StartsWith("fail-", StringComparison.Ordinal) && file.EndsWith(".json", StringComparison.Ordinal) && file.Length > 10 &&
         file[5..^5].All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'));

    private static string[] CheckPath(string rel)
    {
        if (rel.Length == 0 || rel.Length > 200) throw new PackException($"{Printable(rel)}: not a file name of a pack");
        if (rel.Contains('\\') || rel.Contains(':') || rel.StartsWith('/') || rel.Any(char.IsControl))
            throw new PackException($"{Printable(rel)}: a path outside the pack (absolute, a drive, a backslash)");
        var parts = rel.Split('/');
        if (parts.Any(p => p is "" or "." or ".."))
            throw new PackException($"{Printable(rel)}: a path outside the pack (..)");
        return parts;
    }

    private static PackFiles Finish(string source, Dictionary<string, byte[]> files)
    {
        if (!files.TryGetValue(PackManifest.FILE, out var json)) throw new PackException($"no {PackManifest.FILE}");
        var manifest = PackManifest.Parse(json);
        foreach (var level in manifest.Levels)
            if (!files.ContainsKey(PackFiles.ScenePath(level))) throw new PackException($"{PackFiles.ScenePath(level)}: missing (the manifest lists level {level})");
        // The reverse check, from files to manifest. CheckName has already fixed the shape of
        // these paths, so parts[1] exists under scenes and levels, and a scene's ends in ".json".
        // The manifest and the readme match neither test.
        foreach (var path in files.Keys)
        {
            var parts = path.Split('/');
            if (parts[0] == SCENES && !manifest.Levels.Contains(parts[1][..^5], StringComparer.Ordinal))
                throw new PackException($"{path}: a scene that the manifest does not list");
            if (parts[0] == LEVELS && !manifest.Levels.Contains(parts[1], StringComparer.Ordinal))
                throw new PackException($"{path}: scripts of a level that the manifest does not list");
        }
        foreach (var level in manifest.Levels)
        {
            var prefix = PackFiles.ScriptFolder(level) + "/";
            if (files.Keys.Count(k => k.StartsWith(prefix, StringComparison.Ordinal)) > PackLimits.MAX_SCRIPTS_PER_LEVEL)
                throw new PackException($"{prefix}: more than {PackLimits.MAX_SCRIPTS_PER_LEVEL} scripts");
        }
        return new PackFiles(source, manifest, files);
    }

    internal static string Describe(long bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";

    /// <summary>
    /// Names out of a .zip may hold line breaks or other control characters; replacing them and
    /// cutting at 80 characters keeps a refusal to one short line.
    /// </summary>
    private static string Printable(string s)
    {
        var clean = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length <= 80 ? clean : clean[..80] + "…";
    }
}
