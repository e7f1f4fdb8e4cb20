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

    public static readonly Option<FileSystemInfo?> Pack = new("--pack")
    {
        Description = "Check the level pack FILE (a folder or a .zip) against the content instead of the content itself.",
        CustomParser = r => r.Tokens.Count == 1 ? (Directory.Exists(r.Tokens[0].Value) ? new DirectoryInfo(r.Tokens[0].Value) : new FileInfo(r.Tokens[0].Value)) : null,
    };

    public static Command Build()
    {
        var command = new Command("validate", "Load every scene and template of the content folder (or of one level pack) and report every error.") { Content, Pack };
        command.SetAction(parse => parse.GetValue(Pack) is { } pack
            ? RunPack(pack.FullName, parse.GetValue(Content)?.FullName, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error)
            : Run(parse.GetValue(Content)?.FullName, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// "validate --pack FILE": reads the pack as the game would (its layout, caps and paths) and checks every level
    /// against the content; every finding one a line as <c>file:line: object: field: what is wrong</c>, exit 1 when there is any.
    /// </summary>
    internal static int RunPack(string pack, string? contentRoot, TextWriter output, TextWriter error)
    {
        contentRoot = ContentFolder.Find(contentRoot);
        if (contentRoot == null || !Directory.Exists(contentRoot))
        {
            error.WriteLine($"validate: no content folder to check the pack against; pass --content DIR");
            return 1;
        }
        Quillbee.Packs.PackFiles files;
        try
        {
            files = Quillbee.Packs.PackReader.Read(pack);
        }
        catch (Quillbee.Packs.PackException e)
        {
            error.WriteLine($"{Path.GetFileName(pack.TrimEnd('/', '\\'))}: {e.Message}");
            error.WriteLine("validate: the pack cannot be read");
            return 1;
        }
        var findings = Quillbee.Packs.PackValidator.Validate(files, contentRoot);
        foreach (var e in findings) error.WriteLine(e);
        var m = files.Manifest;
        if (findings.Count == 0)
        {
            output.WriteLine($"validate: pack {m.Id} is valid: {m.Levels.Count} levels, no errors");
            return 0;
        }
        error.WriteLine($"validate: pack {m.Id}: {findings.Count} error{(findings.Count == 1 ? "" : "s")}");
        return 1;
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
        // The game's own packs are content too: only their faults are printed, the summary above stays one line.
        var packsValid = true;
        var shipped = Path.Combine(contentRoot, Quillbee.Packs.PackLibrary.FOLDER);
        if (Directory.Exists(shipped))
            foreach (var pack in Directory.EnumerateFileSystemEntries(shipped).Order(StringComparer.Ordinal))
                packsValid &= RunPack(pack, contentRoot, TextWriter.Null, error) == 0;
        return report.IsValid && packsValid ? 0 : 1;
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
