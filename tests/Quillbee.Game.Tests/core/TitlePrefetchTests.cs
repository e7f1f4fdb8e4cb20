/*
 * Checks that work done ahead of the boot is really used by it. The first test lets PrefetchTitle
 * finish, hands the result to the boot as a service and compares object identity; the second
 * checks that the scene files yield the names of the assets to load early.
 */
using Quillbee.Core;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Audio;
using Quillbee.Engine.Drawing;
using Quillbee.Game.Tests.UI;

namespace Quillbee.Game.Tests.Core;

public sealed class TitlePrefetchTests
{
    [Fact]
    public void The_title_is_built_from_the_pictures_decoded_and_the_files_read_ahead_of_the_boot()
    {
        var prefetch = GameBoot.PrefetchTitle(ScreenRig.ContentRoot);
        var assets = prefetch.Assets;
        // The loads must be complete before the lookups below; the limit turns a stuck load into a
        // failure.
        Assert.True(prefetch.Loads.Wait(TimeSpan.FromSeconds(60)));
        // Both first scene files read cleanly ahead, with the store that has no templates yet.
        foreach (var scene in new[] { GameBoot.PERSISTENT_SCENE, GameBoot.TITLE_SCENE })
            Assert.False(prefetch.Scenes[scene].Result?.HasErrors ?? true, scene);
        // These instances are taken before the boot, so the identity checks later show reuse and
        // not a second decode.
        var background = assets.Find<Sprite>("bg_title");
        var music = assets.Find<SoundClip>(ScreenRig.MUSIC);
        Assert.NotNull(background);
        Assert.NotNull(music);

        // The prefetch must be among the services before the boot runs, or the boot could not find
        // it.
        var rig = ScreenRig.Start(beforeBoot: rt => rt.Services.Add(prefetch));
        rig.WaitFor(GameBoot.TITLE_SCENE);
        Assert.Same(assets, rig.Boot.Assets);
        Assert.Same(assets, rig.Runtime.Services.Get<IAssetStore>());
        // Inactive objects are searched too, so the background counts even if its object is
        // hidden.
        var shown = rig.Content!.Roots.SelectMany(r => r.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)).Select(r => r.Sprite);
        Assert.Contains(background, shown);
        Assert.Same(background, rig.Boot.Assets.Find<Sprite>("bg_title"));
        Assert.Same(music, rig.Boot.Assets.Find<SoundClip>(ScreenRig.MUSIC));
    }

    [Fact]
    public void The_early_loads_cover_the_pictures_the_persistent_and_title_scenes_name()
    {
        // Both scenes add to one list, read from the raw file bytes without building a scene.
        var names = new List<string>();
        foreach (var scene in new[] { GameBoot.PERSISTENT_SCENE, GameBoot.TITLE_SCENE })
            SceneAssetNames.Collect(File.ReadAllBytes(Path.Combine(ScreenRig.ContentRoot, "scenes", scene + ".json")), names);
        Assert.Contains("bg_title", names);
        Assert.Contains("title_logo", names);
        Assert.Contains("loading_bar_fill", names);
        Assert.Contains(ScreenRig.MUSIC, names);
    }
}
