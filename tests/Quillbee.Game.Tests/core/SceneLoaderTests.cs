/*
 * Runs the scene loader, its progress bar and the game's level calls together on a GameRig booted
 * to the title screen. A call such as CreateLevel, NextLevel or ToTitle only starts a swap; the
 * host must then be stepped, because unloading and loading advance over frames. During a swap the
 * loader object is active, the scene recorded in curScene is replaced and the persistent scene
 * stays. The loader object turning inactive is therefore the sign that a swap has ended.
 */
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Scenes;

namespace Quillbee.Game.Tests.Core;

public sealed class SceneLoaderTests
{
    private const float W = GameRig.BAR_WIDTH;

    /// <summary>
    /// Reads the fill's horizontal offset: -W is an empty bar, 0 a full one.
    /// </summary>
    private static float BarX(GameRig rig) => rig.Bar.m_bar!.Transform.LocalPosition.X;

    /// <summary>
    /// The offset is (progress - 1) * W with progress held to 0..1: 0.45 gives -0.55 * W, while
    /// -0.2 counts as 0 and 1.7 as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, -W)]
    [InlineData(0.45f, -0.55f * W)]
    [InlineData(1f, 0f)]
    [InlineData(-0.2f, -W)]
    [InlineData(1.7f, 0f)]
    public void The_bar_slides_from_one_width_left_to_its_place(float progress, float x)
    {
        var rig = GameRig.Boot().ToTitleScreen();
        var fill = rig.Bar.m_bar!.Transform;
        // Starts from values unlike the expected ones, to show that SetProgress replaces X, keeps
        // Y at 12 and sets Z to 0.
        fill.LocalPosition = new System.Numerics.Vector3(5f, 12f, 3f);
        rig.Bar.SetProgress(progress);
        Assert.Equal(x, fill.LocalPosition.X, 3);
        Assert.Equal(12f, fill.LocalPosition.Y);
        Assert.Equal(0f, fill.LocalPosition.Z);
    }

    [Fact]
    public void From_the_title_to_a_level_the_old_scene_goes_first_and_the_bar_runs_empty_then_full()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        // Drops the entries from booting, so that the journal begins with the title's removal.
        rig.Journal.Clear();
        rig.Game.CreateLevel();
        Assert.True(rig.Loader.SceneObject.ActiveSelf);
        Assert.True(rig.Bar.SceneObject.ActiveSelf);
        Assert.Equal(-W, BarX(rig));
        Assert.False(rig.Loader.curScene.IsValid); // the title's unload starts with the level's load

        rig.Host.Step();
        Assert.Equal(["UI hide", "UI destroy"], rig.Journal);
        Assert.Equal(0.9f, rig.Loader.ao!.Progress);
        Assert.Equal(-W, BarX(rig)); // the bar is placed before the load has moved

        rig.Host.Step();
        Assert.Equal("Level0", rig.Loader.curScene.Name);
        Assert.Equal(0f, BarX(rig)); // 0.9 lets the scene in and draws the bar full
        Assert.False(rig.Loader.SceneObject.ActiveSelf);
        Assert.False(rig.Bar.SceneObject.ActiveSelf);
        Assert.Null(rig.Loader.ao);
        // Only the first two entries are compared in order, since building the level adds its own
        // after them.
        Assert.Equal(["UI hide", "UI destroy"], rig.Journal.Take(2));
        Assert.Contains("Level0 create", rig.Journal);
    }

    [Fact]
    public void From_a_level_to_the_title_the_bar_stays_full_until_the_title_has_loaded()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        rig.StartLevel(0);
        rig.Game.ToTitle();
        // Checked before any step: unlike the way into a level, the bar is full from the start.
        Assert.Equal(0f, BarX(rig));
        rig.Host.Step();
        Assert.Null(rig.Runtime.Scenes.GetLoaded("Level0"));
        Assert.True(rig.Loader.SceneObject.ActiveSelf); // a plain load is announced a frame later
        rig.Host.Step();
        Assert.False(rig.Loader.SceneObject.ActiveSelf);
        Assert.Equal("UI", rig.Loader.curScene.Name);
        Assert.Equal(["Persistent", "UI"], rig.LoadedNames);
    }

    [Fact]
    public void The_loader_records_only_its_own_scenes_and_never_unloads_the_persistent_one()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        var persistentRoots = rig.Runtime.Scenes.Persistent.Roots.Count;
        rig.Runtime.Scenes.LoadScene("Level3"); // loaded behind the loader's back
        rig.Host.Run(3);
        Assert.Equal("UI", rig.Loader.curScene.Name);

        // curScene is still UI here, so the swap to Level1 unloads UI and leaves Level3 alone.
        rig.Game.gameLevel = 1;
        rig.Game.CreateLevel();
        rig.Host.Run(3);
        Assert.Equal(["Persistent", "Level3", "Level1"], rig.LoadedNames);
        Assert.True(rig.Runtime.Scenes.Persistent.Roots.Count >= persistentRoots);
        Assert.True(rig.App.Exists());
    }

    [Fact]
    public void A_level_that_does_not_exist_keeps_the_current_scene_and_says_so_in_the_log()
    {
        // The stored value makes unlockLevel 5, which leads to a request for Level5, a name the
        // scene source does not have.
        var rig = GameRig.Boot(s => s.SetInt("unlockLevel", 5)).ToTitleScreen();
        using var log = Log.Capture();
        rig.Game.gameLevel = rig.Game.unlockLevel;
        rig.Game.CreateLevel();
        rig.Host.Run(3);
        Assert.Equal(["Persistent", "UI"], rig.LoadedNames);
        Assert.False(rig.Loader.SceneObject.ActiveSelf);
        Assert.Contains("SceneLoader: there is no scene named Level5", log.Lines);
    }

    [Fact]
    public void A_level_that_fails_to_build_goes_back_to_the_title_with_one_line_naming_the_fault()
    {
        ErrorLog.Current?.Expect("scene load failed: Level1");
        var rig = GameRig.Boot().ToTitleScreen();
        ((CodeSceneSource)rig.Runtime.Scenes.Source!).Add("Level1", _ => throw new FormatException("Cage: m_lock: no such object"));
        // Capturing starts after the boot, so the single-line check below counts only what the
        // failed load and the return to the title write.
        using var log = Log.Capture();
        rig.Game.gameLevel = 1;
        rig.Game.CreateLevel();
        // The title is also the scene before the request, so its name alone proves nothing;
        // waiting for the loader to hide as well makes sure the failed swap is over.
        Assert.True(rig.Host.RunUntil(() => rig.Content?.Name == "UI" && !rig.Loader.SceneObject.ActiveSelf, 10));
        Assert.Equal(["Persistent", "UI"], rig.LoadedNames);
        Assert.Equal("UI", rig.Loader.curScene.Name);
        Assert.Single(log.Lines, l => l.Contains("Cage: m_lock: no such object", StringComparison.Ordinal));
        Assert.Contains("SceneLoader: Level1 did not load; back to the title", log.Lines);
        // The title as it always comes: its music on, the game running.
        Assert.Single(rig.SourcesOf(rig.Clips.gameBGSound));
        Assert.False(rig.Game.IsPause);

        rig.Game.gameLevel = 0; // and the next level still loads
        rig.Game.CreateLevel();
        Assert.True(rig.Host.RunUntil(() => rig.Content?.Name == "Level0" && !rig.Loader.SceneObject.ActiveSelf, 10));
    }

    [Fact]
    public void A_request_made_while_a_level_loads_waits_for_it_instead_of_hanging_the_loader()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        rig.Game.CreateLevel();
        // The second request arrives before any frame has run. It must neither leave the loader
        // active for good nor end with two copies of Level0.
        rig.Game.CreateLevel(); // a double tap
        Assert.True(rig.Host.RunUntil(() => !rig.Loader.SceneObject.ActiveSelf, 10));
        Assert.Equal(["Persistent", "Level0"], rig.LoadedNames);
        // Game.level must point at the Level in the scene that is loaded now, not at one left from
        // the other request.
        Assert.Same(rig.Content!.FindRoot("Level")!.GetComponent<Level>(), rig.Game.level);

        rig.Game.NextLevel();
        rig.Host.Step();
        // The title is asked for in the middle of a swap, so Level1 has to finish first and is
        // then replaced.
        rig.Game.ToTitle(); // while Level1 is still held at 0.9
        Assert.True(rig.Host.RunUntil(() => !rig.Loader.SceneObject.ActiveSelf && rig.Content?.Name == "UI", 10));
        Assert.Equal(["Persistent", "UI"], rig.LoadedNames);
        // A single music source shows that the title was not started twice.
        Assert.Single(rig.SourcesOf(rig.Clips.gameBGSound));
    }

    [Fact]
    public void Loading_by_hand_goes_through_the_same_swap()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        // Even an additive load replaces the loader's current scene: Level4 takes the place of UI,
        // then UI that of Level4, so one content scene is left.
        rig.Loader.LoadAsync("Level4", LoadMode.Additive);
        rig.Host.Run(3);
        rig.Loader.Load("UI");
        rig.Host.Run(3);
        Assert.Equal(["Persistent", "UI"], rig.LoadedNames);
        rig.Loader.Unload();
        rig.Host.Run(2);
        Assert.Equal(["Persistent"], rig.LoadedNames);
        // With no current scene, Unload must do nothing and leave the persistent scene loaded.
        rig.Loader.Unload(); // nothing left to unload
        rig.Host.Run(2);
        Assert.Equal(["Persistent"], rig.LoadedNames);
    }
}
