using System.IO.Compression;
using Quillbee.Engine.Platform;

namespace Quillbee.Packs;

/// <summary>One level of a pack to be written: its name, its scene file and its scripts by file name (<c>solution.json</c>, <c>fail-*.json</c>).</summary>
public sealed record PackLevel(string Name, byte[] Scene, IReadOnlyDictionary<string, byte[]> Scripts)
{
    /// <summary>
    /// A level of a content folder as it stands: <c>scenes/SCENE.json</c> and the scripts in <c>levels/SCENE/</c>,
    /// stored in the pack under <paramref name="name"/> (default: the scene's own name).
    /// </summary>
    public static PackLevel FromContent(string contentRoot, string scene, string? name = null)
    {
        var bytes = RegularFile.ReadAll(Path.Combine(contentRoot, PackReader.SCENES, scene + ".json"), PackLimits.SCENE_BYTES);
        var scripts = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var dir = Path.Combine(contentRoot, PackReader.LEVELS, scene);
        if (Directory.Exists(dir))
            foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
                if (PackReader.IsScriptName(Path.GetFileName(file)))
                    scripts[Path.GetFileName(file)] = RegularFile.ReadAll(file, PackLimits.SCRIPT_BYTES);
        return new PackLevel(name ?? scene, bytes, scripts);
    }
}

/// <summary>
/// Writes a pack (the editor's "Export"): a folder, or the same files as a <c>.zip</c>. What is written is held to
/// the rules the reader holds a pack to (names, caps, every listed level present), so an export is always a pack
/// the game reads. Both are written atomically: into a temporary name beside the target, then moved over it, so
/// an interrupted export leaves the old pack (or none), never half of one.
/// </summary>
public static class PackWriter
{
    /// <summary>Writes the pack as the folder <paramref name="folder"/> (replacing a pack already there).</summary>
    /// <exception cref="PackException">the pack breaks a rule of the format</exception>
    /// <exception cref="IOException">the folder cannot be written</exception>
    /// <param name="readme">the pack's README.md to keep, or null for none</param>
    public static void WriteFolder(string folder, PackManifest manifest, IReadOnlyList<PackLevel> levels, byte[]? readme = null)
    {
        var files = Files(manifest, levels, readme);
        folder = Path.GetFullPath(folder.TrimEnd('/', '\\'));
        var temp = folder + ".part";
        var old = folder + ".old";
        Remove(temp);
        Directory.CreateDirectory(temp);
        try
        {
            foreach (var (rel, bytes) in files)
            {
                var path = Path.Combine(temp, rel.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var stream = RegularFile.OpenWrite(path, FileMode.Create, followLinks: false);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            Remove(old);
            if (Directory.Exists(folder)) Directory.Move(folder, old);
            Directory.Move(temp, folder);
            Remove(old);
        }
        catch
        {
            Remove(temp);
            throw;
        }
    }

    /// <summary>Writes the pack as the .zip <paramref name="zipPath"/> (replacing one already there).</summary>
    public static void WriteZip(string zipPath, PackManifest manifest, IReadOnlyList<PackLevel> levels)
    {
        var files = Files(manifest, levels);
        var temp = zipPath + ".part";
        if (File.Exists(temp) || RegularFile.IsLink(temp)) File.Delete(temp);
        try
        {
            using (var stream = RegularFile.OpenWrite(temp, FileMode.Create, followLinks: false, access: FileAccess.ReadWrite))
            {
                using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
                    foreach (var (rel, bytes) in files)
                    {
                        var entry = zip.CreateEntry(rel, CompressionLevel.Optimal);
                        // A fixed time, so the same pack gives the same bytes.
                        entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                        using var s = entry.Open();
                        s.Write(bytes);
                    }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, zipPath, overwrite: true);
        }
        catch
        {
            if (File.Exists(temp)) File.Delete(temp);
            throw;
        }
    }

    /// <summary>The pack's files by path, in a fixed order, checked as the reader checks them.</summary>
    public static SortedDictionary<string, byte[]> Files(PackManifest manifest, IReadOnlyList<PackLevel> levels, byte[]? readme = null)
    {
        var names = levels.Select(l => l.Name).ToList();
        if (!names.SequenceEqual(manifest.Levels, StringComparer.Ordinal))
            throw new PackException("the levels given are not the manifest's level order");
        // The manifest goes through its own reader, so a pack that cannot be read back is never written.
        var json = manifest.ToJson();
        PackManifest.Parse(json);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { [PackManifest.FILE] = json };
        if (readme != null) files[PackReader.README] = readme;
        foreach (var level in levels)
        {
            files[PackFiles.ScenePath(level.Name)] = level.Scene;
            if (level.Scripts.Count > PackLimits.MAX_SCRIPTS_PER_LEVEL) throw new PackException($"{level.Name}: more than {PackLimits.MAX_SCRIPTS_PER_LEVEL} scripts");
            foreach (var (file, bytes) in level.Scripts) files[$"{PackFiles.ScriptFolder(level.Name)}/{file}"] = bytes;
        }
        if (files.Count > PackLimits.MAX_ENTRIES) throw new PackException($"more than {PackLimits.MAX_ENTRIES} files");
        long total = 0;
        foreach (var (rel, bytes) in files)
        {
            var cap = PackReader.CheckName(rel);
            if (bytes.Length > cap) throw new PackException($"{rel}: {bytes.Length} bytes, more than a pack's {PackReader.Describe(cap)} for it");
            total += bytes.Length;
        }
        if (total > PackLimits.TOTAL_BYTES) throw new PackException($"more than {PackReader.Describe(PackLimits.TOTAL_BYTES)} in all");
        return files;
    }

    private static void Remove(string dir)
    {
        if (RegularFile.IsLink(dir)) File.Delete(dir);
        else if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        else if (File.Exists(dir)) File.Delete(dir);
    }
}
