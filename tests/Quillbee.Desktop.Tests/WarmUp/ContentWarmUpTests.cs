/*
 * Builds a small content folder of generated pictures, scenes and templates, and checks which
 * sprites the warm-up lists. A sprite has to be named by a scene or template and be below the
 * large size; the pictures cover both conditions met, either one failing and both failing. The
 * asset store is created only after the files are written.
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
    /// Four zero bytes per pixel: only the dimensions matter to these tests.
    /// </summary>
    private static byte[] Png(int width, int height) => PngCodec.Encode(width, height, new byte[width * height * 4]);

    [Fact]
    public void Small_pictures_that_scenes_and_templates_name_are_decoded_ahead_and_large_ones_left_to_their_scenes()
    {
        var large = Png(2000, 2000); // exactly the size from which a picture is large
        Write("sprites/bg_shown.png", large);
        Write("sprites/bg_unused.png", large);
        Write("sprites/small_shown.png", Png(8, 8));
        Write("sprites/small_in_template.png", Png(8, 8));
        Write("sprites/small_unused.png", Png(8, 8));
        Write("scenes/Yard.json", """{ "objects": [ { "name": "Back", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "bg_shown" } } }, { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "small_shown" } } } ] } ] }"""u8.ToArray());
        Write("templates/Sky.json", """{ "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "small_in_template" } } } ] }"""u8.ToArray());
        // An unreadable scene must neither make the listing throw nor keep the other files'
        // sprites out of it.
        Write("scenes/Broken.json", "{ not json"u8.ToArray());
        var assets = GameBoot.CreateDataAssets(_root);

        var list = ContentWarmUp.List(assets);

        // Sorted by name first, so the test does not depend on the order of the list.
        Assert.Equal([(typeof(Sprite), "small_in_template"), (typeof(Sprite), "small_shown")], list.OrderBy(e => e.Name, StringComparer.Ordinal).ToList());
        // Left out of the warm-up, not out of the game.
        Assert.NotNull(assets.Find<Sprite>("bg_unused"));
        Assert.NotNull(assets.Find<Sprite>("bg_shown"));
    }
}
