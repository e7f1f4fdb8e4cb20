/*
 * Checks how a PNG picture and its optional JSON sidecar become a Sprite when asked for through an
 * AssetStore. Store writes real files into the sprites subfolder of a temporary folder, then
 * returns a store over that folder with a texture loader and a sprite loader. xUnit makes a new
 * instance of the class for each test, so each has its own folder, which Dispose deletes.
 */
using System.Numerics;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Tests.Drawing;

public sealed class SpriteLoaderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("quillbee-sprites").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private AssetStore Store(params (string Name, string? Sidecar)[] files)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, "sprites")).FullName;
        foreach (var (name, sidecar) in files)
        {
            var t = new Texture(name, 40, 20);
            // Half alpha tells straight from premultiplied colour: 0.5 is kept as the byte 128,
            // and premultiplied red would come back near 0.5 instead of 1.
            t.SetPixel(0, 0, new Color(1, 0, 0, 0.5f));
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), PngCodec.Encode(t));
            if (sidecar != null) File.WriteAllText(Path.Combine(folder, name + SpriteLoader.SIDECAR), sidecar);
        }
        return new AssetStore(_root).AddLoader(new TextureLoader()).AddLoader(new SpriteLoader());
    }

    [Fact]
    public void A_sidecar_sets_pivot_density_and_border_and_the_sprite_shares_the_texture_asset()
    {
        var store = Store(("panel", """{ "pivot": [0, 1], "pixelsPerUnit": 200, "border": [4, 3, 2, 1] }"""), ("plain", null));
        var panel = store.Find<Sprite>("panel")!;
        Assert.Equal(new Vector2(0, 1), panel.Pivot);
        Assert.Equal(200, panel.PixelsPerUnit);
        Assert.Equal(new Vector4(4, 3, 2, 1), panel.Border);
        Assert.Same(store.Find<Texture>("panel"), panel.Texture);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), panel.Texture.GetPixel(0, 0)); // still straight alpha

        var plain = store.Find<Sprite>("plain")!;
        Assert.Equal((new Vector2(0.5f, 0.5f), 100f, Vector4.Zero), (plain.Pivot, plain.PixelsPerUnit, plain.Border));
    }

    /// <summary>
    /// Each string breaks a different rule; in the border case 30 + 30 = 60 pixels do not fit into
    /// 40.
    /// </summary>
    [Theory]
    [InlineData("{ \"pivot\": [0.5] }")]
    [InlineData("{ \"pixelsPerUnit\": 0 }")]
    [InlineData("{ \"pixelsPerUnit\": \"big\" }")]
    [InlineData("{ \"border\": [30, 0, 30, 0] }")] // wider than the 40-pixel picture
    [InlineData("[1, 2]")]
    [InlineData("{ broken")]
    public void A_bad_sidecar_is_reported_with_the_file_it_came_from(string sidecar)
    {
        var store = Store(("bad", sidecar));
        // LoadAll gathers the failure as a message, while Find throws for the same sprite.
        var errors = store.LoadAll();
        Assert.Contains(errors, e => e.Contains("bad"));
        Assert.Throws<InvalidDataException>(() => store.Find<Sprite>("bad"));
    }
}
