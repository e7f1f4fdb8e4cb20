/*
 * Checks that assets loaded ahead for the title screen are the very ones the game then uses. The
 * first test starts the warm-up, waits for its loads, registers it as a service and only then
 * boots a headless host, comparing instances before and after. The second looks at the scene files
 * alone, to confirm they name the assets concerned.
 */
using Quillbee.Core;
using Quillbee.Desktop.WarmUp;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Drawing;

namespace Quillbee.Desktop.Tests.WarmUp;

public sealed class TitleWarmUpTests
{
    private const string MUSIC = "gameBGSound";

    private static string Content => ContentFolder.Find()!;

    [Fact]
    public void The_title_is_built_from_the_pictures_decoded_and_the_files_read_ahead_of_the_boot()
    {
        var title = TitleWarmUp.Start(Content);
        var assets = title.Assets;
        Assert.True(title.Loads.Wait(TimeSpan.FromSeconds(60)));
        // Both first scene files read cleanly ahead, with the store that has no templates yet.
        foreach (var scene in new[] { GameBoot.PERSISTENT_SCENE, GameBoot.TITLE_SCENE })
            Assert.False(title.Scenes[scene].Result?.HasErrors ?? true, scene);
        // Taken before the boot, so the Same checks below can show that the boot did not load them
        // again.
        var background = assets.Find<Sprite>("bg_title");
        var music = assets.Find<SoundClip>(MUSIC);
        Assert.NotNull(background);
        Assert.NotNull(music);

        var host = new HeadlessHost();
        // Must be registered before GameBoot.Start, which is expected to adopt this store rather
        // than create one.
        host.Runtime.Services.Add(title);
        var boot = GameBoot.Start(host.Runtime, Content);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.LoadedScenes.Any(s => s.Name == GameBoot.TITLE_SCENE && s.IsActivated), 600));
        Assert.Same(assets, boot.Assets);
        Assert.Same(assets, host.Runtime.Services.Get<IAssetStore>());
        var titleScene = host.Runtime.Scenes.LoadedScenes.First(s => s.Name == GameBoot.TITLE_SCENE);
        // Inactive objects are included, so the background is found even if its object is switched
        // off at this moment.
        var shown = titleScene.Roots.SelectMany(r => r.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)).Select(r => r.Sprite);
        Assert.Contains(background, shown);
        Assert.Same(background, boot.Assets.Find<Sprite>("bg_title"));
        Assert.Same(music, boot.Assets.Find<SoundClip>(MUSIC));
    }

    /// <summary>
    /// Collects names straight from the JSON bytes without building a scene. Both scenes add to one
    /// list, so the checks do not tell which of them names an asset.
    /// </summary>
    [Fact]
    public void The_early_loads_cover_the_pictures_the_persistent_and_title_scenes_name()
    {
        var names = new List<string>();
        foreach (var scene in new[] { GameBoot.PERSISTENT_SCENE, GameBoot.TITLE_SCENE })
            SceneAssetNames.Collect(File.ReadAllBytes(Path.Combine(Content, "scenes", scene + ".json")), names);
        Assert.Contains("bg_title", names);
        Assert.Contains("title_logo", names);
        Assert.Contains("loading_bar_fill", names);
        Assert.Contains(MUSIC, names);
    }
}
