namespace Quillbee.Engine.Assets;

/// <summary>Loads one kind of content file (a picture, a sound, a clip, a template) from the content folder.</summary>
public interface IAssetLoader
{
    /// <summary>The asset type this loader makes.</summary>
    Type AssetType { get; }

    /// <summary>The content sub-folder it reads, e.g. "sprites".</summary>
    string Folder { get; }

    /// <summary>Whether <paramref name="fileName"/> (a file in <see cref="Folder"/>) is one of its files.</summary>
    bool Accepts(string fileName);

    /// <summary>The asset name for a file (usually the file name without extension).</summary>
    string NameOf(string fileName);

    /// <summary>Loads the asset; may call back into the store for assets it depends on.</summary>
    object Load(string path, AssetStore store);
}
