using Quillbee.Engine.Assets;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Clips;

/// <summary>Loads content/clips/NAME.json with the atlas beside it.</summary>
public sealed class VectorClipLoader : IAssetLoader
{
    public Type AssetType => typeof(VectorClipData);
    public string Folder => "clips";

    public bool Accepts(string fileName) => fileName.EndsWith(".json", StringComparison.Ordinal);

    public string NameOf(string fileName) => fileName[..^".json".Length];

    public object Load(string path, AssetStore store) => LoadFile(path);

    public static VectorClipData LoadFile(string path)
    {
        var folder = Path.GetDirectoryName(path) ?? ".";
        return VectorClipParser.Parse(Path.GetFileNameWithoutExtension(path), Platform.RegularFile.ReadAll(path, ContentLimits.JSON_BYTES), atlas =>
        {
            // The atlas lies beside its clip; a path in the name could reach any file on the machine.
            if (atlas.Length == 0 || atlas != Path.GetFileName(atlas) || atlas is "." or "..")
                throw new InvalidDataException($"'{atlas}' is not a plain file name");
            var file = Path.Combine(folder, atlas);
            var texture = PngCodec.Load(file);
            // A host that keeps the atlas on the GPU may let the decoded pixels go; they can be read again from here.
            texture.Reread = () => PngCodec.Load(file);
            return texture;
        });
    }
}
