using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Drawing;

/// <summary>
/// Loads the PNG pictures of a content folder as textures (straight alpha, readable pixels). A large picture may
/// come with a copy at half its width and height in <see cref="HALF_FOLDER"/> beside it: then only that copy is
/// decoded, and the full picture waits until something needs it (a window larger than the copy).
/// </summary>
/// <param name="wholePictures">Decode every full picture at once too, even where a half-size copy would do, so
/// that a damaged one is found now (validation).</param>
/// <param name="sizesOnly">Read each picture's size from its header and leave its pixels until something asks
/// (a check of scenes that only needs the pictures to be there and their sizes: a level pack's, at the start).</param>
public sealed class TextureLoader(string folder = "sprites", bool wholePictures = false, bool sizesOnly = false) : IAssetLoader
{
    /// <summary>The folder, inside a pictures folder, of the pictures' half-size copies (same file names).</summary>
    public const string HALF_FOLDER = "half";

    public Type AssetType => typeof(Texture);
    public string Folder => folder;
    public bool Accepts(string fileName) => fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
    public string NameOf(string fileName) => Path.GetFileNameWithoutExtension(fileName);

    public object Load(string path, AssetStore store)
    {
        if (sizesOnly && !wholePictures)
        {
            var name = NameOf(Path.GetFileName(path));
            var (width, height) = ReadSize(name, path);
            return Texture.Unread(name, width, height, () => Read(name, path));
        }
        var texture = Read(NameOf(Path.GetFileName(path)), path);
        if (wholePictures) _ = texture.Pixels;
        return texture;
    }

    /// <summary>
    /// A picture file as a texture. With a half-size copy beside it, the copy is decoded (and checked against the
    /// picture's size) and the picture itself is left unread; otherwise the picture is decoded, with a
    /// <see cref="Texture.HalfSize"/> copy made from it when it is a large one.
    /// </summary>
    public static Texture Read(string name, string path)
    {
        var halfPath = Path.Combine(Path.GetDirectoryName(path) ?? "", HALF_FOLDER, Path.GetFileName(path));
        if (File.Exists(halfPath)) return ReadWithHalf(name, path, halfPath);
        var texture = Decode(name, path);
        texture.PrepareHalfSize();
        // A host that keeps the picture on the GPU may let the decoded pixels go; they can be read again from here.
        texture.Reread = () => Read(name, path);
        return texture;
    }

    private static Texture Decode(string name, string path) =>
        PngCodec.Decode(name, Platform.RegularFile.ReadAll(path, ContentLimits.PICTURE_BYTES));

    /// <summary>A picture's size from its PNG header, refused as the decoder would refuse it.</summary>
    private static (int Width, int Height) ReadSize(string name, string path)
    {
        var header = new byte[24];
        using (var file = Platform.RegularFile.OpenRead(path))
        {
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) != header.Length || !PngCodec.TryReadSize(header, out _, out _))
                throw new InvalidDataException($"{name}: not a PNG picture");
        }
        PngCodec.TryReadSize(header, out var width, out var height);
        if ((long)width * height > PngCodec.MAX_PIXELS)
            throw new InvalidDataException($"{name}: a {width}x{height} picture is larger than the game reads ({PngCodec.MAX_PIXELS} pixels)");
        return (width, height);
    }

    private static Texture ReadWithHalf(string name, string path, string halfPath)
    {
        var (width, height) = ReadSize(name, path);
        var texture = Texture.Unread(name, width, height, () => Decode(name, path));
        var half = Decode(name + "@half", halfPath);
        half.Reread = () => Decode(name + "@half", halfPath);
        texture.UseHalfSize(half);
        return texture;
    }
}
