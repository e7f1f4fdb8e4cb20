using Quillbee.Core;

namespace Quillbee.Desktop.Runner;

/// <summary>The game's content folder for a play: beside the program, else above the working folder in a source tree.</summary>
public static class GameContent
{
    public static string? Find() =>
        GameBoot.FindContentFolder(AppContext.BaseDirectory) ?? GameBoot.FindContentFolder(Directory.GetCurrentDirectory());
}
