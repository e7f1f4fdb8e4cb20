using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Tests.Drawing;

/// <summary>
/// A large picture shipped with its half-size copy in <c>half/</c>: a window up to the copy's size decodes the copy
/// alone, the picture itself is read when something needs it, and a copy that does not fit is refused.
/// </summary>
public sealed class ShippedHalfSizeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillbee-half").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static byte[] Pixels(int width, int height, int seed)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)((i * 31 + seed) % 251);
        return rgba;
    }

    /// <summary>Writes NAME.png and, when asked, half/NAME.png; returns the picture's path.</summary>
    private string Write(string name, int width, int height, (int W, int H)? half)
    {
        var path = Path.Combine(_folder, name + ".png");
        File.WriteAllBytes(path, PngCodec.Encode(width, height, Pixels(width, height, 1)));
        if (half is { } h)
        {
            Directory.CreateDirectory(Path.Combine(_folder, TextureLoader.HALF_FOLDER));
            File.WriteAllBytes(Path.Combine(_folder, TextureLoader.HALF_FOLDER, name + ".png"), PngCodec.Encode(h.W, h.H, Pixels(h.W, h.H, 2)));
        }
        return path;
    }

    [Fact]
    public void Only_the_copy_is_decoded_and_the_picture_is_read_whole_when_asked_for()
    {
        var texture = TextureLoader.Read("bg", Write("bg", 3001, 2000, (1501, 1000)));

        Assert.Equal((3001, 2000), (texture.Width, texture.Height));
        Assert.False(texture.HasPixels);
        var half = Assert.IsType<Texture>(texture.HalfSize);
        Assert.True(half.HasPixels);
        Assert.Equal(Pixels(1501, 1000, 2), half.Pixels);

        Assert.Equal(Pixels(3001, 2000, 1), texture.Pixels);
        // Both let go, as a window does once the GPU holds them, and read again from their own files.
        texture.ReleasePixels();
        Assert.False(texture.HasPixels);
        Assert.False(half.HasPixels);
        Assert.Equal(Pixels(1501, 1000, 2), half.Pixels);
        Assert.Equal(Pixels(3001, 2000, 1), texture.Pixels);
    }

    [Fact]
    public void A_copy_let_go_is_read_again_before_its_screen_shows_unless_the_host_still_holds_it()
    {
        var texture = TextureLoader.Read("bg", Write("bg", 2000, 2000, (1000, 1000)));
        texture.GpuHandle = new object(); // on the GPU
        texture.ReleasePixels();
        texture.ReadBeforeShowing();
        Assert.False(texture.HalfSize!.HasPixels);

        texture.GpuHandle = null; // its screen went, and the GPU copy with it
        texture.ReadBeforeShowing();
        Assert.True(texture.HalfSize.HasPixels);
        Assert.False(texture.HasPixels); // the picture itself waits for a window that needs it
        Assert.Equal(Pixels(1000, 1000, 2), texture.HalfSize.Pixels);
    }

    [Fact]
    public async Task The_picture_is_read_on_a_worker_while_the_copy_serves()
    {
        var texture = TextureLoader.Read("bg", Write("bg", 2000, 2000, (1000, 1000)));

        Assert.False(texture.ReadInBackground());
        await texture.LastRead!.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(texture.ReadInBackground());
        Assert.True(texture.HasPixels);
        Assert.Equal(Pixels(2000, 2000, 1), texture.Pixels);
    }

    [Fact]
    public async Task A_picture_that_cannot_be_read_whole_keeps_its_copy_and_says_so_once()
    {
        var path = Write("bg", 2000, 2000, (1000, 1000));
        var texture = TextureLoader.Read("bg", path);
        await File.WriteAllBytesAsync(path, PngCodec.Encode(4, 4, Pixels(4, 4, 1))); // replaced by another picture since

        using var capture = Log.Capture();
        Assert.False(texture.ReadInBackground());
        await texture.LastRead!.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(texture.ReadInBackground());
        Assert.False(texture.ReadInBackground());
        Assert.Single(capture.Lines, l => l.Contains("bg cannot be read at its full size") && l.Contains("changed size"));
        Assert.Equal(Pixels(1000, 1000, 2), texture.HalfSize!.Pixels);
    }

    public static TheoryData<int, int, string> Misfits => new()
    {
        { 1000, 999, "the half-size copy is 1000x999, not 1000x1000" },
        { 2000, 2000, "the half-size copy is 2000x2000, not 1000x1000" },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_copy_that_is_not_half_the_picture_is_refused_with_the_picture_named(int w, int h, string why)
    {
        var path = Write("bg_odd", 2000, 2000, (w, h));
        var e = Assert.Throws<InvalidDataException>(() => TextureLoader.Read("bg_odd", path));
        Assert.Equal($"bg_odd: {why}", e.Message);
    }

    [Fact]
    public void A_pipe_in_place_of_the_copy_is_refused_at_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Write("bg", 2000, 2000, half: null);
        Directory.CreateDirectory(Path.Combine(_folder, TextureLoader.HALF_FOLDER));
        Assert.Equal(0, mkfifo(Path.Combine(_folder, TextureLoader.HALF_FOLDER, "bg.png"), 0x1A4));

        var e = Assert.ThrowsAny<IOException>(() => TextureLoader.Read("bg", path));
        Assert.Contains("bg.png", e.Message);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void Validation_decodes_the_picture_itself_and_finds_it_damaged()
    {
        var path = Write("bg", 2000, 2000, (1000, 1000));
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); // the header is fine, the rest cut off

        // A window never needs the whole picture at this size, so the game's loader does not look.
        Assert.False(TextureLoader.Read("bg", path).HasPixels);
        var store = new Engine.Assets.AssetStore(_folder).AddLoader(new TextureLoader(".", wholePictures: true));
        Assert.ThrowsAny<InvalidDataException>(() => { store.Find(typeof(Texture), "bg"); });
    }
}
