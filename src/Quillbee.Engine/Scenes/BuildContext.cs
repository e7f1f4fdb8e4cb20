using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Scenes;

/// <summary>The objects of one build, by their index in the file, for references to land on.</summary>
internal sealed class BuildContext(SceneObject[] objects, Component?[][] components, IAssetStore? assets, ICollection<ContentError> errors)
{
    public readonly SceneObject[] Objects = objects;
    public readonly Component?[][] Components = components;
    public readonly IAssetStore? Assets = assets;
    public readonly ICollection<ContentError> Errors = errors;
}
