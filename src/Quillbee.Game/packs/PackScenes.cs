using System.Globalization;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Scenes;

namespace Quillbee.Packs;

/// <summary>
/// The scenes of the packs' levels, beside the content folder's: a pack level's scene is named
/// <c>pack:ID:N</c> (N its place in the pack's order, from 0), read from the pack as it was checked when it was
/// listed. Every other name goes to the content's own scene source.
/// </summary>
public sealed class PackSceneSource : ISceneSource
{
    public const string PREFIX = "pack:";

    private readonly ISceneSource _inner;
    private readonly PackLibrary _library;
    private readonly SceneFileReader _reader;
    private readonly SceneFileBuilder _builder;

    public PackSceneSource(ISceneSource inner, PackLibrary library, Engine.Runtime runtime, ComponentTypes types, IAssetStore? assets)
    {
        _inner = inner;
        _library = library;
        _reader = new SceneFileReader(types, assets);
        _builder = new SceneFileBuilder(runtime, assets);
    }

    public static string SceneName(string packId, int level) => PREFIX + packId + ":" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The pack id and level place of a pack level's scene name.</summary>
    public static bool TryParse(string sceneName, out string packId, out int level)
    {
        packId = "";
        level = -1;
        if (!sceneName.StartsWith(PREFIX, StringComparison.Ordinal)) return false;
        var rest = sceneName[PREFIX.Length..];
        var colon = rest.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(rest[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out level)) return false;
        packId = rest[..colon];
        return PackManifest.IsId(packId);
    }

    public bool Has(string sceneName) =>
        TryParse(sceneName, out var id, out var level) ? Level(id, level) != null : _inner.Has(sceneName);

    public object Read(string sceneName)
    {
        if (!TryParse(sceneName, out var id, out var level)) return _inner.Read(sceneName);
        var (pack, name) = Level(id, level) ?? throw new SceneLoadException($"there is no pack level {sceneName}");
        var data = _reader.Read(pack.Scene(name), $"{PackValidator.DisplayName(pack)}/{PackFiles.ScenePath(name)}", SceneFileKind.Scene, name);
        if (data.HasErrors) throw new SceneLoadException(data.Errors);
        return data;
    }

    public void Build(object data, Scene scene)
    {
        if (data is not SceneFileData file || !TryParse(scene.Name, out _, out _))
        {
            _inner.Build(data, scene);
            return;
        }
        var errors = new List<ContentError>();
        _builder.BuildInto(file, scene, errors);
        if (errors.Count > 0) throw new SceneLoadException(errors);
    }

    private (PackFiles Pack, string Name)? Level(string id, int level)
    {
        var pack = _library.Find(id)?.Files;
        if (pack == null || level < 0 || level >= pack.Manifest.Levels.Count) return null;
        return (pack, pack.Manifest.Levels[level]);
    }
}
