using Quillbee.Core;
using Quillbee.Engine.UI;

namespace Quillbee.Game.Tests.UI;

/// <summary>The whole way through, as a player taps it: title, level select, level 0, start, back to the title.</summary>
public sealed class EndToEndTests
{
    private const string SHELL = ScreenRig.SHELL;

    [Fact]
    public void From_the_title_into_level_0_and_back()
    {
        var store = new Quillbee.Engine.Settings.MemorySettingsStore();
        var rig = ScreenRig.Start(store);
        rig.WaitFor("UI");
        Assert.True(rig.Find("Canvas/Title").ActiveInHierarchy);
        Assert.Equal((ScreenRig.MUSIC, false, true), rig.Sounds.Played[^1]);

        rig.Tap("Canvas/Title/Play");
        Assert.True(rig.Find("Canvas/LevelSelect").ActiveInHierarchy);

        var loader = rig.App.sceneLoader;
        var bar = rig.Runtime.Scenes.Persistent.FindRoot("App")!.Find("SceneLoader/Loader/Mask/Bar")!;
        var width = bar.GetComponent<RectTransform>()!.Rect.Width;
        var positions = new List<float>();
        var shown = new List<bool>();
        float? atArrival = null;
        rig.Runtime.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == "Level0") atArrival = bar.Transform.LocalPosition.X;
        };
        rig.Press("Canvas/LevelSelect/Frame/Level0");
        rig.Release("Canvas/LevelSelect/Frame/Level0");
        for (var i = 0; i < 120 && !rig.IsShowing("Level0"); i++)
        {
            shown.Add(loader.SceneObject.ActiveSelf);
            positions.Add(bar.Transform.LocalPosition.X);
            rig.Host.Step();
        }
        rig.Host.Run(2);

        // The bar came up empty, was full when the level came in, and the loading screen went with it.
        Assert.Equal(1000f, width);
        Assert.True(shown[0]);
        Assert.Equal(-width, positions[0]);
        Assert.Equal(0f, atArrival);
        Assert.False(loader.SceneObject.ActiveSelf);
        Assert.Equal("Level0", loader.curScene.Name);

        // The start overlay waits: the level has not started after many frames.
        rig.Host.Run(120);
        var level = rig.Get<Level>("LevelShell/Level");
        Assert.False(level.isLevelStart);
        Assert.True(rig.Find($"{SHELL}/Start").ActiveInHierarchy);

        // The first level start opens the help pages over the overlay; close them, then start.
        Assert.True(rig.Find($"{SHELL}/Tutorial").ActiveInHierarchy);
        rig.Tap($"{SHELL}/Tutorial/Frame/Close");
        rig.Tap($"{SHELL}/Start/Play");
        Assert.True(level.isLevelStart);
        Assert.False(rig.Find($"{SHELL}/Start").ActiveSelf);

        rig.Tap($"{SHELL}/HUD/Home");
        rig.WaitFor("UI");
        Assert.True(rig.Find("Canvas/Title").ActiveInHierarchy);
        Assert.Equal(1, store.GetInt("alreadyTutorial"));

        // A restart with the music switched off starts the title music muted.
        store.SetInt("AudioManager_musicMute", 1);
        var again = ScreenRig.Start(store);
        again.WaitFor("UI");
        Assert.Equal((ScreenRig.MUSIC, true, true), again.Sounds.Played.Last(p => p.Loop));
    }

    [Fact]
    public void The_tutorial_opens_on_the_first_level_start_only()
    {
        var rig = ScreenRig.Start();
        rig.StartLevel(0);
        Assert.True(rig.Find($"{SHELL}/Tutorial").ActiveInHierarchy);
        Assert.True(rig.Game.alreadyTutorial);

        rig.Tap($"{SHELL}/Tutorial/Frame/Close");
        rig.Tap($"{SHELL}/HUD/Replay");
        rig.WaitFor("Level0");

        Assert.False(rig.Find($"{SHELL}/Tutorial").ActiveInHierarchy);
        Assert.True(rig.Find($"{SHELL}/Start").ActiveInHierarchy);
    }

    [Fact]
    public void Starting_straight_into_a_level_goes_through_the_title()
    {
        var rig = ScreenRig.Start();
        rig.Boot.StartLevelAfterTitle(3);

        rig.WaitFor("Level3");

        Assert.Equal(3, rig.Game.gameLevel);
        Assert.Equal("4", rig.Text($"{SHELL}/Infos/Number"));
        Assert.True(rig.Find($"{SHELL}/Start").ActiveInHierarchy);
        Assert.DoesNotContain(rig.Runtime.Scenes.LoadedScenes, s => s.Name == "UI");
    }
}
