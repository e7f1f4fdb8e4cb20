using System.CommandLine;
using System.Reflection;
using Quillbee.Engine.Assets;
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
    public static readonly Option<DirectoryInfo?> Content = new("--content")
    {
        Description = "The content folder to check (default: the one the game runs with, beside the program).",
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
        contentRoot = ContentFolder.Find(contentRoot);
        if (contentRoot == null)
        {
            error.WriteLine($"validate: no content folder beside the program ({AppContext.BaseDirectory}); pass --content DIR");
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
        // Every picture decoded whole, also where a window would draw only its half-size copy: a damaged one is found now.
        validator.Loaders.Add(_ => new TextureLoader(wholePictures: true));
        validator.Loaders.Add(_ => new WavLoader());
        validator.Loaders.Add(_ => new VectorClipLoader());
        validator.Checks.Add(new ClipContentCheck());
        validator.Checks.Add(new Quillbee.Gameplay.LevelContentCheck());
        validator.Checks.Add(new Quillbee.Core.StartScenesCheck());
        validator.Checks.Add(new Quillbee.Services.NamedAssetsCheck());
        validator.Checks.Add(new Platform.FontContentCheck());
        return validator;
    }
}
