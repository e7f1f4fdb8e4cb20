/*
 * Checks which pictures the content warm-up lists for early loading, using a small content folder
 * built from scratch. Large pictures count only when a scene or template names them, while a small
 * one is listed even if unused. xUnit makes a new instance for each test, so each gets its own
 * temp root, deleted in Dispose.
 */
using Quillbee.Core;
using Quillbee.Desktop.WarmUp;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Drawing;

namespace Quillbee.Desktop.Tests.WarmUp;

public sealed class ContentWarmUpTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("quillbee-warmup").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Four zero bytes per pixel: 2000 by 2000 encodes 16,000,000 bytes of pixel data.
    /// </summary>
    private static byte[] Png(int width, int height) => PngCodec.Encode(width, height, new byte[width * height * 4]);

    [Fact]
    public void A_large_picture_that_no_scene_or_template_names_is_left_for_when_it_is_asked_for()
    {
        var large = Png(2000, 2000); // exactly the size from which a picture is large
        Write("sprites/bg_shown.png", large);
        Write("sprites/bg_in_template.png", large);
        Write("sprites/bg_unused.png", large);
        Write("sprites/small_unused.png", Png(8, 8));
        Write("scenes/Yard.json", """{ "objects": [ { "name": "Back", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "bg_shown" } } } ] } ] }"""u8.ToArray());
        Write("templates/Sky.json", """{ "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "bg_in_template" } } } ] }"""u8.ToArray());
        // Cannot be parsed; the listing must still return the names from the other files.
        Write("scenes/Broken.json", "{ not json"u8.ToArray());
        var assets = GameBoot.CreateDataAssets(_root);

        var list = ContentWarmUp.List(assets);

        // Sorted by type and name, so this checks the contents and not the order.
        Assert.Equal(
            [(typeof(Sprite), "bg_in_template"), (typeof(Sprite), "bg_shown"), (typeof(Sprite), "small_unused")],
            list.OrderBy(e => e.Type.Name).ThenBy(e => e.Name).ToList());
        // Looks at the unsorted list: a large picture must come before the small one.
        Assert.StartsWith("bg_", list[0].Name);
        // Left out of the warm-up, not out of the game.
        Assert.NotNull(assets.Find<Sprite>("bg_unused"));
    }
}
