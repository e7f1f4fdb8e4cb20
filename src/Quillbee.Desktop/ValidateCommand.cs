using System.CommandLine;
using System.Reflection;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Scenes;

namespace Quillbee.Desktop;

/// <summary>
/// "validate": loads every scene and template of the content folder and reports every error, one a line;
/// exit code 1 when there is any, 0 and a one-line summary when there is none.
/// </summary>
public static class ValidateCommand
{
    public const string SOLUTION_FILE = "Quillbee.slnx";

    public static readonly Option<DirectoryInfo?> Content = new("--content")
    {
        Description = "The content folder to check (default: content/ of the repository this program was built from).",
    };

    public static Command Build()
    {
        var command = new Command("validate", "Load every scene and template of the content folder and report every error.") { Content };
        command.SetAction(parse =>
            Run(parse.GetValue(Content)?.FullName, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    internal static int Run(string? contentRoot, TextWriter output, TextWriter error)
    {
        contentRoot ??= FindRepositoryContent(AppContext.BaseDirectory);
        if (contentRoot == null)
        {
            error.WriteLine($"validate: no content folder: {SOLUTION_FILE} was not found above {AppContext.BaseDirectory}; pass --content DIR");
            return 1;
        }
        if (!Directory.Exists(contentRoot))
        {
            error.WriteLine($"validate: the content folder {contentRoot} does not exist");
            return 1;
        }
        var report = CreateValidator(contentRoot).Validate();
        foreach (var e in report.Errors) error.WriteLine(e);
        (report.IsValid ? output : error).WriteLine($"validate: {report.Summary}");
        return report.IsValid ? 0 : 1;
    }

    /// <summary>The validator with everything the game can load: its component types, and the loaders and checks the host adds.</summary>
    internal static ContentValidator CreateValidator(string contentRoot)
    {
        var validator = new ContentValidator(contentRoot);
        validator.Types.Register(Assembly.Load(new AssemblyName("Quillbee.Game")));
        validator.Loaders.Add(_ => new SpriteLoader());
        validator.Loaders.Add(_ => new TextureLoader());
        validator.Loaders.Add(_ => new WavLoader());
        validator.Loaders.Add(_ => new VectorClipLoader());
        validator.Checks.Add(new ClipContentCheck());
        validator.Checks.Add(new Quillbee.Gameplay.LevelContentCheck());
        return validator;
    }

    /// <summary>The content/ folder beside the solution file, walking up from <paramref name="start"/>; null when there is none.</summary>
    internal static string? FindRepositoryContent(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, SOLUTION_FILE)))
                return Path.Combine(dir.FullName, "content");
        return null;
    }
}
