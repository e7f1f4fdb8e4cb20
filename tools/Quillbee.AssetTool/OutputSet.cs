/*
 * Collects generated files in memory under unique relative paths, then writes them below a folder
 * in ordinal path order.
 */
using System.Text;

namespace Quillbee.AssetTool;

/// <summary>Files made by the tool, by path relative to the output folder ('/' separated), written in name order.</summary>
internal sealed class OutputSet
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    public void Add(string relativePath, byte[] bytes)
    {
        // A second asset with the same path stops the run instead of silently replacing the first.
        if (!_files.TryAdd(relativePath, bytes))
            throw new InvalidOperationException($"two assets write {relativePath}");
    }

    /// <summary>
    /// The false leaves out the byte order mark.
    /// </summary>
    public void AddText(string relativePath, string text) => Add(relativePath, new UTF8Encoding(false).GetBytes(text));

    public void WriteTo(string folder)
    {
        foreach (var (path, bytes) in _files)
        {
            var full = Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar));
            // Paths may name subfolders; an existing folder is no error here.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
    }
}
