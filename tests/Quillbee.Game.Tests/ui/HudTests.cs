/*
 * Checks the level HUD: level number, coin counter, Home and Replay, the once-a-day video reward,
 * and its hiding after a win. Tests boot a ScreenRig, mostly from a small save, start a level and
 * read the HUD through scene paths under the level shell. Reward tests call Rewarded directly
 * rather than playing a video, then compare the game's coins and the button's visibility. A scene
 * reload replaces the HUD component, so those tests fetch UIGameControl again after each one.
 */
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.UI;
using Quillbee.UI;
using Quillbee.UI.Screens;

namespace Quillbee.Game.Tests.UI;

public sealed class HudTests
{
    private const string HUD = ScreenRig.SHELL + "/HUD";

    [Theory]
    [InlineData(0, "1")]
    [InlineData(4, "5")]
    public void The_level_number_counts_from_one(int level, string shown)
    {
        var rig = ScreenRig.Start(ScreenRig.Saved(("unlockLevel", 5), ("alreadyTutorial", 1)));
        rig.StartLevel(level);

        Assert.Equal(shown, rig.Text($"{ScreenRig.SHELL}/Infos/Number"));
    }

    [Fact]
    public void Home_goes_back_to_the_title_and_replay_loads_the_level_afresh()
    {
        var rig = ScreenRig.Start(ScreenRig.Saved(("unlockLevel", 1), ("alreadyTutorial", 1)));
        rig.StartLevel(1);
        // Kept across the reload: Replay loads a scene of the same name, so only comparing Level
        // components shows that the level was rebuilt and not merely left running.
        var first = rig.Get<Level>("LevelShell/Level");

        rig.Tap($"{HUD}/Replay");
        rig.WaitFor("Level1");
        var second = rig.Get<Level>("LevelShell/Level");
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        // Persistent scenes stay loaded beside the level and are left out; one remaining scene
        // means the replayed level's old copy is gone.
        Assert.Single(rig.Runtime.Scenes.LoadedScenes, s => !s.IsPersistent);

        rig.Tap($"{HUD}/Home");
        rig.WaitFor("UI");
        Assert.True(second.IsDestroyed);
        Assert.True(rig.Find("Canvas/Title").ActiveInHierarchy);
    }

    [Fact]
    public void The_coin_counter_shows_the_saved_coins_and_follows_them()
    {
        var rig = ScreenRig.Start(ScreenRig.Saved(("coin", 120), ("alreadyTutorial", 1)));
        rig.StartLevel(0);
        Assert.Equal("120", rig.Text($"{HUD}/Coins/Count"));

        // The coins are set on the game and not through the HUD, so the counter has to follow
        // changes made elsewhere.
        rig.Game.coin = 150;

        Assert.Equal("150", rig.Text($"{HUD}/Coins/Count"));
    }

    /// <summary>
    /// Level 2's base reward is 100; the video pays it once per level and day: a replay (or a return to the title and
    /// back) offers nothing more, another level offers its own, and the next day level 2 offers it again.
    /// </summary>
    [Fact]
    public void The_video_button_pays_the_level_s_base_reward_once_per_level_and_day()
    {
        var rig = ScreenRig.Start(ScreenRig.Saved(("unlockLevel", 3), ("coin", 40), ("alreadyTutorial", 1)));
        rig.StartLevel(2);
        var hud = rig.Get<UIGameControl>(HUD);
        Assert.True(rig.Find($"{HUD}/Video").ActiveSelf);
        // Two rewards in a row must pay once: 40 + 100 = 140, not 240.
        hud.Rewarded();
        hud.Rewarded();
        Assert.Equal(140, rig.Game.coin);
        Assert.Equal("140", rig.Text($"{HUD}/Coins/Count"));
        Assert.False(rig.Find($"{HUD}/Video").ActiveSelf);

        rig.Tap($"{HUD}/Replay");
        rig.WaitFor("Level2");
        rig.Host.Run(2);
        Assert.False(rig.Find($"{HUD}/Video").ActiveSelf);
        // The button is hidden by now, so this call shows that the payment itself is refused as
        // well, even on a freshly loaded HUD.
        rig.Get<UIGameControl>(HUD).Rewarded();
        Assert.Equal(140, rig.Game.coin);

        rig.Tap($"{HUD}/Home");
        rig.WaitFor("UI");
        rig.StartLevel(1);
        Assert.True(rig.Find($"{HUD}/Video").ActiveSelf);
        rig.Get<UIGameControl>(HUD).Rewarded();
        // Level 1 has a reward of its own, 75, so 140 becomes 215 although level 2 was paid the
        // same day.
        Assert.Equal(215, rig.Game.coin);

        // A full 24 hours (86,400 seconds) puts the clock on the next day whatever the hour it
        // started from. Level 2 then pays again: 215 + 100 = 315.
        rig.Host.Clock.Advance(24 * 60 * 60);
        rig.Tap($"{HUD}/Home");
        rig.WaitFor("UI");
        rig.StartLevel(2);
        Assert.True(rig.Find($"{HUD}/Video").ActiveSelf);
        rig.Get<UIGameControl>(HUD).Rewarded();
        Assert.Equal(315, rig.Game.coin);
    }

    /// <summary>
    /// A pack's level N is a level of its own for the video: paid in the game's level 0, it is still offered in the
    /// pack's level 0 and then in its levels 30 and 31, each once; the game's levels keep their saves' keys.
    /// </summary>
    [Fact]
    public void The_video_is_paid_once_a_day_for_each_pack_level_apart_from_the_game_s_levels()
    {
        var dir = Directory.CreateTempSubdirectory("quillbee-hud-pack").FullName;
        try
        {
            var level = Quillbee.Packs.PackLevel.FromContent(ScreenRig.ContentRoot, "Level0", "L0");
            // All 32 levels are copies of the game's Level0 under different names, so the index is
            // what tells their payments apart; the indices run from 0 to 31.
            var names = Enumerable.Range(0, 32).Select(i => "L" + i).ToList();
            Quillbee.Packs.PackWriter.WriteFolder(Path.Combine(dir, "many"), new Quillbee.Packs.PackManifest("many", "Many", "Tester", "1.0", names), names.Select(n => level with { Name = n }).ToList());
            // The library reading the temporary folder is registered before boot, so that the game
            // finds the "many" pack there.
            var rig = ScreenRig.Start(ScreenRig.Saved(("unlockLevel", 5), ("alreadyTutorial", 1)),
                beforeBoot: rt => rt.Services.Add(new Quillbee.Packs.PackLibrary(ScreenRig.ContentRoot, null, dir)));
            rig.StartLevel(0);
            rig.Get<UIGameControl>(HUD).Rewarded();
            Assert.False(rig.Find($"{HUD}/Video").ActiveSelf);
            var coins = rig.Game.coin;

            foreach (var index in new[] { 0, 30, 31 })
            {
                rig.StartPackLevel("many", index);
                rig.Host.Run(2);
                Assert.True(rig.Find($"{HUD}/Video").ActiveSelf, $"pack level {index}: no video offered");
                rig.Get<UIGameControl>(HUD).Rewarded();
                rig.Get<UIGameControl>(HUD).Rewarded();
                // Rewarded ran twice, yet the coins grow by a single LevelCoin(index). The total
                // is then carried forward, so the next round measures its own payment alone.
                Assert.Equal(coins + UILevelEnd.LevelCoin(index), rig.Game.coin);
                coins = rig.Game.coin;
                // Opening the level again builds a new HUD, so the hidden button must come from a
                // record that outlives the old one.
                rig.StartPackLevel("many", index);
                rig.Host.Run(2);
                Assert.False(rig.Find($"{HUD}/Video").ActiveSelf, $"pack level {index}: the video is offered again the same day");
            }
            // The game's own record still reads 1 after three pack payments, because those go into
            // a separate list under a key that carries the pack's id.
            Assert.Equal(1, rig.Store.GetInt(UIGameControl.KEY_VIDEO_LEVELS));
            Assert.Equal("0,30,31", rig.Store.GetString("Pack_many_hudVideoLevels"));
            // Straight from the pack's level to the game's level 0, as a script or the title's --level would.
            rig.Game.pack = null;
            rig.Game.gameLevel = 0;
            rig.Game.CreateLevel();
            rig.WaitFor("Level0");
            // With the pack cleared, level 0 means the game's own again, which was paid at the
            // start of the test, so nothing is offered.
            Assert.False(rig.Find($"{HUD}/Video").ActiveSelf);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_reward_near_the_top_of_the_range_stops_there_instead_of_turning_negative()
    {
        // This save is 47 below the largest int. An unchecked sum passing the limit would wrap to
        // a negative number; the coins must stop at exactly 2147483647.
        var rig = ScreenRig.Start(ScreenRig.Saved(("coin", 2147483600), ("alreadyTutorial", 1)));
        rig.StartLevel(0);

        rig.Get<UIGameControl>(HUD).Rewarded();

        Assert.Equal(2147483647, rig.Game.coin);
        Assert.Equal("2147483647", rig.Text($"{HUD}/Coins/Count"));
    }

    [Fact]
    public void The_hud_goes_when_the_level_is_won()
    {
        var rig = ScreenRig.Start(ScreenRig.Saved(("alreadyTutorial", 1)));
        rig.StartLevel(0);
        rig.Tap($"{ScreenRig.SHELL}/Start/Play");

        rig.Game.GameWin();
        // Runs just past the level's end delay, after which the win panel takes the HUD's place.
        rig.Host.RunSeconds(Level.END_DELAY + 0.1f);

        Assert.False(rig.Find(HUD).ActiveSelf);
        Assert.True(rig.Find($"{ScreenRig.SHELL}/LevelWinUI").ActiveSelf);
        // The save names no unlockLevel; winning level 0 is what sets it to 1.
        Assert.Equal(1, rig.Game.unlockLevel);
    }

    [Fact]
    public void Display_setters_write_their_counters_and_pick_one_weapon_panel()
    {
        var rig = ScreenRig.Start();
        rig.StartLevel(0);
        var hud = rig.Get<UIGameControl>(HUD);
        var root = rig.Find(HUD);
        // The test hangs its own panels, label and bar on the HUD, so the setters are checked
        // against objects it holds and can read back.
        var panels = Enumerable.Range(0, 3).Select(i => root.CreateChild("Weapon" + i)).ToList();
        hud.m_weaponInfos = panels.Cast<SceneObject?>().ToList();
        hud.m_bulletText = root.CreateChild("Bullets").AddComponent<TextLabel>();
        hud.m_lifeProgress = root.CreateChild("Life").AddComponent<RectTransform>();

        hud.SetWepaonInfoEnable(1);
        Assert.Equal(new[] { false, true, false }, panels.Select(p => p.ActiveSelf));
        // Index 5 lies past the three panels: it must not throw, and it leaves them all hidden.
        hud.SetWepaonInfoEnable(5);
        Assert.All(panels, p => Assert.False(p.ActiveSelf));

        hud.SetBulletCount(12);
        Assert.Equal("x12", hud.m_bulletText.Text);
        hud.SetLifeRatio(0.25f);
        // The ratio scales the bar along X only; Y and Z stay at 1.
        Assert.Equal(new System.Numerics.Vector3(0.25f, 1, 1), hud.m_lifeProgress.Transform.LocalScale);
    }
}
