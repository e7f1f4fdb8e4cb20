using Quillbee.Packs;

namespace Quillbee.Desktop.Tests.Packs;

/// <summary>A test of the game's own packs as the content holds them: skipped only while <c>content/packs</c> holds none.</summary>
public sealed class ContentPackTheoryAttribute : TheoryAttribute
{
    public const string NONE = "content/packs holds no level pack yet";

    public ContentPackTheoryAttribute()
    {
        var folder = Path.Combine(Runner.LevelRef.Content, PackLibrary.FOLDER);
        if (!Directory.Exists(folder) || !Directory.EnumerateFileSystemEntries(folder).Any(e => !Path.GetFileName(e).StartsWith('.'))) Skip = NONE;
    }
}
