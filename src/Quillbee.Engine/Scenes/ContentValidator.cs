using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Scenes;

/// <summary>
/// Loads every template and scene file of a content folder the way the game would, into a headless runtime
/// that never activates them (so no component code runs beyond constructors), and reports every fault of
/// every file. More rules plug in through <see cref="Checks"/>; more kinds of asset through <see cref="Loaders"/>.
/// </summary>
public sealed class ContentValidator
{
    public ContentValidator(string contentRoot)
    {
        ContentRoot = contentRoot;
    }

    public string ContentRoot { get; }

    /// <summary>The component types scene files may name; add the game's assembly before validating.</summary>
    public ComponentTypes Types { get; } = new();

    /// <summary>Loaders for the kinds of asset that scene files refer to (pictures, sounds, clips, fonts); templates are built in.</summary>
    public List<Func<Runtime, IAssetLoader>> Loaders { get; } = new();

    public List<IContentCheck> Checks { get; } = new();

    public ContentReport Validate()
    {
        var errors = new List<ContentError>();
        var runtime = new HeadlessHost().Runtime;
        var assets = new AssetStore(ContentRoot);
        foreach (var make in Loaders) assets.AddLoader(make(runtime));
        var templates = new TemplateLoader(runtime, Types);
        assets.AddLoader(templates);
        var context = new ContentContext(ContentRoot, runtime, assets, Types);
        var reader = new SceneFileReader(Types, assets);
        var builder = new SceneFileBuilder(runtime, assets);

        foreach (var path in FilesOf(TemplateLoader.FOLDER))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var file = $"{TemplateLoader.FOLDER}/{name}.json";
            var data = reader.ReadFile(path, file, SceneFileKind.Template);
            errors.AddRange(data.Errors);
            if (data.HasErrors) continue;
            context.TemplateData[name] = data;
            var before = errors.Count;
            var root = builder.BuildTemplate(data, errors);
            // Later references to it find this build instead of loading the file a second time.
            if (root != null && errors.Count == before) assets.Add(typeof(SceneObject), name, root);
        }

        var handle = 1000;
        foreach (var path in FilesOf(SceneFileSource.FOLDER))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var data = reader.ReadFile(path, $"{SceneFileSource.FOLDER}/{name}.json", SceneFileKind.Scene);
            errors.AddRange(data.Errors);
            if (data.HasErrors) continue;
            context.SceneData[name] = data;
            var scene = new Scene(name, handle++, persistent: false);
            builder.BuildInto(data, scene, errors);
            context.Built[name] = scene;
        }

        foreach (var check in Checks)
        {
            try
            {
                check.Check(context, errors);
            }
            #pragma warning disable CA1031 // the fault is reported as an error of the content, with its place
            catch (Exception e)
            #pragma warning restore CA1031
            {
                errors.Add(new ContentError(check.GetType().Name, 0, "", "", $"the check failed: {e.Message}"));
            }
        }
        return new ContentReport(errors, FilesOf(SceneFileSource.FOLDER).Count(), FilesOf(TemplateLoader.FOLDER).Count());
    }

    /// <summary>
    /// Reads and builds scenes that are not files of this folder (a level pack's, given as bytes), against this
    /// folder's component types, templates and assets, as <see cref="Validate"/> does its own scenes; then
    /// <paramref name="check"/> looks at each scene that built without errors. Returns every fault, each under the
    /// file name it was given with.
    /// </summary>
    public List<ContentError> ValidateScenes(IEnumerable<(string Name, string File, byte[] Bytes)> scenes, Action<Scene, string, ICollection<ContentError>>? check = null)
    {
        var errors = new List<ContentError>();
        var runtime = new HeadlessHost().Runtime;
        var assets = new AssetStore(ContentRoot);
        foreach (var make in Loaders) assets.AddLoader(make(runtime));
        assets.AddLoader(new TemplateLoader(runtime, Types));
        var reader = new SceneFileReader(Types, assets);
        var builder = new SceneFileBuilder(runtime, assets);
        var handle = 1000;
        foreach (var (name, file, bytes) in scenes)
        {
            var data = reader.Read(bytes, file, SceneFileKind.Scene, name);
            errors.AddRange(data.Errors);
            if (data.HasErrors) continue;
            var scene = new Scene(name, handle++, persistent: false);
            var before = errors.Count;
            builder.BuildInto(data, scene, errors);
            if (errors.Count == before) check?.Invoke(scene, file, errors);
        }
        return errors;
    }

    private IEnumerable<string> FilesOf(string folder)
    {
        var dir = Path.Combine(ContentRoot, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal);
    }
}
