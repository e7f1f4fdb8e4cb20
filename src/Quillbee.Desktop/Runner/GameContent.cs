namespace Quillbee.Desktop.Runner;

/// <summary>Finds the game's content folder: beside the program, or above the working folder in a source tree.</summary>
public static class GameContent
{
    public static string? Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quillbee.slnx"))) return Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(dir.FullName, "content", "templates"))) return Path.Combine(dir.FullName, "content");
            }
        }
        return null;
    }
}
