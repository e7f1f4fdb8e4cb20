using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Drawing;

/// <summary>Loads the PNG pictures of a content folder as textures (straight alpha, readable pixels).</summary>
public sealed class TextureLoader(string folder = "sprites") : IAssetLoader
{
    public Type AssetType => typeof(Texture);
    public string Folder => folder;
    public bool Accepts(string fileName) => fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
    public string NameOf(string fileName) => Path.GetFileNameWithoutExtension(fileName);
    public object Load(string path, AssetStore store) => Read(NameOf(Path.GetFileName(path)), path);

    /// <summary>Decodes a picture file, with its <see cref="Texture.HalfSize"/> copy when it is a large one.</summary>
    public static Texture Read(string name, string path)
    {
        var texture = PngCodec.Decode(name, Platform.RegularFile.ReadAll(path, ContentLimits.PICTURE_BYTES));
        texture.PrepareHalfSize();
        // A host that keeps the picture on the GPU may let the decoded pixels go; they can be read again from here.
        texture.Reread = () => Read(name, path);
        return texture;
    }
}
