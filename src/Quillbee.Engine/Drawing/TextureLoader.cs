using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Drawing;

/// <summary>Loads the PNG pictures of a content folder as textures (straight alpha, readable pixels).</summary>
public sealed class TextureLoader(string folder = "sprites") : IAssetLoader
{
    public Type AssetType => typeof(Texture);
    public string Folder => folder;
    public bool Accepts(string fileName) => fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
    public string NameOf(string fileName) => Path.GetFileNameWithoutExtension(fileName);
    public object Load(string path, AssetStore store) => PngCodec.Decode(NameOf(Path.GetFileName(path)), File.ReadAllBytes(path));
}
