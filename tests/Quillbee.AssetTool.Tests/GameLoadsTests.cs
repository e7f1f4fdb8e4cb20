/*
 * Loads the committed content through the asset store with the engine's own sprite, clip and sound
 * loaders, then checks the loaded clips with the engine's clip checker. Each test builds its own
 * store.
 */
using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;

namespace Quillbee.AssetTool.Tests;

public sealed class GameLoadsTests
{
    private static AssetStore Store() =>
        new AssetStore(Content.Root).AddLoader(new SpriteLoader()).AddLoader(new VectorClipLoader()).AddLoader(new WavLoader());

    [Fact]
    public void The_game_reads_every_picture_clip_and_sound_the_tool_makes()
    {
        var store = Store();
        Assert.Empty(store.LoadAll());
        // The count is exact, so adding or removing a sound means changing it here.
        Assert.Equal(19, store.NamesOf(typeof(SoundClip)).Count);
        Assert.Contains("bg_level0", store.NamesOf(typeof(Sprite)));
    }

    [Fact]
    public void The_clips_meet_the_rules_the_game_checks()
    {
        var store = Store();
        var clips = store.NamesOf(typeof(VectorClipData)).Select(n => (VectorClipData)store.Find(typeof(VectorClipData), n)!).ToList();
        // Both names and order must match; a new clip has to be entered at its place.
        Assert.Equal(new[] { "axe", "bullet", "cage", "cat", "cat_freed", "crocodile", "door", "enemy", "explosion", "fragments", "lever", "main_pipe" }, clips.Select(c => c.Name));
        Assert.Empty(ClipChecker.CheckAll(clips));
    }
}
