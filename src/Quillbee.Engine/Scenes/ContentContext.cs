using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Scenes;

/// <summary>What a content check can look at: the content as the validator loaded it.</summary>
public sealed class ContentContext
{
    internal ContentContext(string contentRoot, Runtime runtime, AssetStore assets, ComponentTypes types)
    {
        ContentRoot = contentRoot;
        Runtime = runtime;
        Assets = assets;
        Types = types;
    }

    public string ContentRoot { get; }

    /// <summary>A headless runtime that owns the built objects; none of them is ever activated.</summary>
    public Runtime Runtime { get; }

    public AssetStore Assets { get; }
    public ComponentTypes Types { get; }

    /// <summary>Every scene file that read without errors, by scene name.</summary>
    public IReadOnlyDictionary<string, SceneFileData> Scenes => SceneData;

    /// <summary>Every template file that read without errors, by template name.</summary>
    public IReadOnlyDictionary<string, SceneFileData> Templates => TemplateData;

    /// <summary>The built (never activated) scenes, by name, for checks that look at the objects themselves.</summary>
    public IReadOnlyDictionary<string, Scene> BuiltScenes => Built;

    internal SortedDictionary<string, SceneFileData> SceneData { get; } = new(StringComparer.Ordinal);
    internal SortedDictionary<string, SceneFileData> TemplateData { get; } = new(StringComparer.Ordinal);
    internal SortedDictionary<string, Scene> Built { get; } = new(StringComparer.Ordinal);
}
