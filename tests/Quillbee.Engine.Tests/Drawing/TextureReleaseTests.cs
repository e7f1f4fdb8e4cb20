/*
 * Checks that a texture read from a file can drop its decoded pixels and gets them back from that
 * file when Pixels is next read, while one made or changed in memory keeps them. Pictures are
 * written into a temporary folder, loaded through TextureLoader and compared before and after
 * ReleasePixels. The later reads go back to the file, so the folder stays until Dispose, which
 * xUnit calls after each test.
 */
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Tests.Drawing;

/// <summary>A window lets a picture's decoded pixels go once the GPU has it; they come back from the file on demand.</summary>
public sealed class TextureReleaseTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillbee-release").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string WritePicture(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The pattern repeats every 251 bytes, out of step with the 4-byte pixels and the rows, so
        // shifted or swapped data does not compare equal.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 31 % 251);
        var path = Path.Combine(_folder, $"picture{width}.png");
        File.WriteAllBytes(path, PngCodec.Encode(width, height, rgba));
        return path;
    }

    [Fact]
    public void Pixels_let_go_are_read_again_from_the_file_with_the_half_size_copy()
    {
        // Large enough for a half-size copy.
        var texture = TextureLoader.Read("big", WritePicture(2000, 2000));
        // Copied out before the release, so the expected values cannot change with the texture.
        var pixels = texture.Pixels.ToArray();
        var half = texture.HalfSize!.Pixels.ToArray();

        texture.ReleasePixels();
        Assert.False(texture.HasPixels);
        Assert.False(texture.HalfSize!.HasPixels);

        // Reading Pixels brings them back, so HasPixels had to be checked first. The half-size
        // copy is read before the full picture and must return without its help.
        Assert.Equal(half, texture.HalfSize.Pixels);
        Assert.Equal(pixels, texture.Pixels);
        Assert.True(texture.HasPixels);
    }

    [Fact]
    public void A_copy_a_window_made_of_a_small_picture_is_made_again_after_its_pixels_went()
    {
        var texture = TextureLoader.Read("button", WritePicture(240, 240));
        Assert.Null(texture.HalfSize);
        Assert.True(texture.CanHalve);
        // Loading made no copy at 240 by 240, so this call makes the one that is later released.
        texture.PrepareHalfSize(Texture.HALF_COPY_FROM);
        var half = texture.HalfSize!.Pixels.ToArray();

        texture.ReleasePixels();
        Assert.False(texture.HalfSize.HasPixels);
        // The picture's file gives the picture alone; the copy is made from it again.
        Assert.Equal(half, texture.HalfSize.Pixels);
    }

    [Fact]
    public void A_loader_for_sizes_reads_headers_only_and_the_pixels_when_asked()
    {
        var path = WritePicture(30, 20);
        var store = new Quillbee.Engine.Assets.AssetStore(_folder);
        var texture = (Texture)new TextureLoader(sizesOnly: true).Load(path, store);
        Assert.Equal((30, 20, false), (texture.Width, texture.Height, texture.HasPixels));
        Assert.Equal(PngCodec.Load(path).Pixels, texture.Pixels);

        var notPicture = Path.Combine(_folder, "not.png");
        File.WriteAllText(notPicture, "hello, this is not a picture");
        var e = Assert.Throws<InvalidDataException>(() => new TextureLoader(sizesOnly: true).Load(notPicture, store));
        // The bad header is reported by Load itself, before any pixels are asked for, under the
        // file's name without its extension.
        Assert.Equal("not: not a PNG picture", e.Message);
    }

    [Fact]
    public void A_picture_made_or_changed_in_memory_keeps_its_pixels()
    {
        var made = new Texture("made", 2, 2);
        made.ReleasePixels();
        Assert.True(made.HasPixels);

        var changed = TextureLoader.Read("small", WritePicture(4, 4));
        changed.SetPixel(0, 0, Color.White);
        changed.ReleasePixels();
        Assert.True(changed.HasPixels);
        Assert.Equal(Color.White, changed.GetPixel(0, 0));
    }
}
