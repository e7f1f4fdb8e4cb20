using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Scenes;

/// <summary>
/// Loads the content folder's template files (<c>templates/NAME.json</c>) as detached template objects, found
/// in the asset store as scene objects by name and cloned with <see cref="Runtime.Instantiate"/>. Templates
/// may refer to other templates; a circle of them is reported instead of recursing forever.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the per-thread list of templates being loaded lives as long as the store that holds this loader")]
public sealed class TemplateLoader : IAssetLoader
{
    public const string FOLDER = "templates";

    private readonly Runtime _runtime;
    private readonly ComponentTypes _types;
    private readonly ThreadLocal<List<string>> _loading = new(() => new List<string>());

    public TemplateLoader(Runtime runtime, ComponentTypes types)
    {
        _runtime = runtime;
        _types = types;
    }

    public Type AssetType => typeof(SceneObject);
    public string Folder => FOLDER;
    public bool Accepts(string fileName) => fileName.EndsWith(".json", StringComparison.Ordinal);
    public string NameOf(string fileName) => fileName[..^".json".Length];

    public object Load(string path, AssetStore store) => Load(path, store, null) ?? throw new SceneLoadException($"{path}: not loaded");

    /// <summary>Reads and builds one template file; with <paramref name="errors"/> faults are collected instead of thrown.</summary>
    internal SceneObject? Load(string path, IAssetStore store, List<ContentError>? errors)
    {
        var name = NameOf(Path.GetFileName(path));
        var file = $"{FOLDER}/{name}.json";
        var loading = _loading.Value!;
        if (loading.Contains(name))
            throw new SceneLoadException($"{file}: templates refer to each other in a circle: {string.Join(" -> ", loading)} -> {name}");
        loading.Add(name);
        try
        {
            var data = new SceneFileReader(_types, store).ReadFile(path, file, SceneFileKind.Template);
            var found = errors ?? new List<ContentError>();
            if (data.HasErrors)
            {
                found.AddRange(data.Errors);
                if (errors == null) throw new SceneLoadException(found);
                return null;
            }
            var before = found.Count;
            var root = new SceneFileBuilder(_runtime, store).BuildTemplate(data, found);
            if (found.Count > before && errors == null) throw new SceneLoadException(found);
            return found.Count > before ? null : root;
        }
        finally
        {
            loading.RemoveAt(loading.Count - 1);
        }
    }
}
