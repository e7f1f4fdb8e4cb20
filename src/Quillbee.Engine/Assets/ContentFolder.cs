namespace Quillbee.Engine.Assets;

/// <summary>
/// Finds the content folder (scenes, templates, clips, pictures, sounds), the same way for the game, its
/// commands, the benchmarks and the tests. A folder given on the command line wins; otherwise the copy that
/// goes with the build, beside the program, is used; a program built inside the repository without that copy
/// falls back to the repository's own <c>content/</c>.
/// </summary>
public static class ContentFolder
{
    public const string NAME = "content";

    /// <summary>The file that marks the repository's root folder.</summary>
    public const string SOLUTION_FILE = "Quillbee.slnx";

    /// <summary>Every content folder has its scene files here; a folder without it is not one.</summary>
    public const string SCENES = "scenes";

    /// <summary>
    /// The content folder to run with: <paramref name="given"/> as it stands (made absolute) when there is one,
    /// else <c>content/</c> beside the program, else the repository's <c>content/</c> above the program; null when
    /// there is none.
    /// </summary>
    public static string? Find(string? given = null, string? programFolder = null)
    {
        if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given);
        programFolder ??= AppContext.BaseDirectory;
        var beside = Path.Combine(programFolder, NAME);
        if (IsContent(beside)) return Path.GetFullPath(beside);
        return InRepository(programFolder);
    }

    /// <summary>
    /// The repository's own content folder (the one the asset tool writes and the tests compare with): <c>content/</c>
    /// beside <see cref="SOLUTION_FILE"/> in the first folder at or above <paramref name="start"/> that has it.
    /// </summary>
    public static string? InRepository(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, SOLUTION_FILE)))
                return Path.Combine(dir.FullName, NAME);
        return null;
    }

    /// <summary>True when <paramref name="folder"/> exists and holds the scene files' folder.</summary>
    public static bool IsContent(string folder) => Directory.Exists(Path.Combine(folder, SCENES));
}
