namespace Quillbee.AssetTool;

/// <summary>Finds the repository by walking up from a folder to the one that holds Quillbee.slnx.</summary>
public static class RepoRoot
{
    public static string? Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillbee.slnx"))) return dir.FullName;
        return null;
    }
}
