/*
 * Boots a whole headless game for each test through GameRig.Boot, drives it through the
 * controller's own properties and methods, and reads the outcome from the settings store, the
 * recorded messages, the journal and the loaded scenes. Most tests first run to the title and then
 * start a level. Scene changes finish only while the host runs frames, so a check made straight
 * after a call sees the old scene and one made after Run sees the new one. Tests that compare the
 * exact message list clear it just before the action, because the rig records from boot onwards.
 */
using Quillbee.Core;
using Quillbee.Engine;

namespace Quillbee.Game.Tests.Core;

public sealed class GameFlowTests
{
    [Fact]
    public void Start_up_goes_to_the_title_unpaused_with_the_title_music_on_the_controller()
    {
        var rig = GameRig.Boot();
        rig.ToTitleScreen();
        // The persistent scene is loaded under the key "Boot" but listed as "Persistent".
        Assert.Equal(["Persistent", "UI"], rig.LoadedNames);
        Assert.False(rig.Game.isLeveEnd);
        Assert.False(rig.Game.IsPause);
        Assert.Equal(1f, rig.Runtime.Time.Scale);
        // The rig subscribes only at the end of its build, so this message was sent during the
        // frames that led to the title.
        Assert.Contains(GameMsg.PAUSE_GAME, rig.MessageTypes);

        var music = Assert.Single(rig.SourcesOf(rig.Clips.gameBGSound));
        Assert.Equal("Play music (AudioManager)", music.SceneObject.Name);
        // The source hangs under the game controller, in the persistent scene, so replacing the
        // content scene does not end it; the controller has to.
        Assert.Same(rig.Game.SceneObject, music.SceneObject.Parent);
        Assert.Equal(1f, music.Volume);
        Assert.True(music.Loop);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_fresh_install_reads_every_saved_value_as_its_default()
    {
        // No frame is run here: the properties read the empty store directly.
        var game = GameRig.Boot().Game;
        Assert.Equal((0, 0, 0, false, false), (game.coin, game.score, game.unlockLevel, game.removeAds, game.alreadyTutorial));
    }

    /// <summary>
    /// The values 2 and -1 separate the two rules: removeAds is true only for 1, alreadyTutorial
    /// for whatever is not 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, false, true)]
    [InlineData(-1, false, true)]
    public void RemoveAds_needs_exactly_1_while_alreadyTutorial_takes_anything_but_0(int stored, bool removeAds, bool tutorial)
    {
        var game = GameRig.Boot(s =>
        {
            s.SetInt("removeAds", stored);
            s.SetInt("alreadyTutorial", stored);
        }).Game;
        Assert.Equal(removeAds, game.removeAds);
        Assert.Equal(tutorial, game.alreadyTutorial);
    }

    [Fact]
    public void Saved_values_go_to_the_store_at_once_and_a_coin_write_is_stored_before_it_is_announced()
    {
        var rig = GameRig.Boot();
        // Null until the handler runs, so a message that never comes fails differently from one
        // that comes with an old value.
        int? storedWhenAnnounced = null;
        // The handler reads the store in the middle of the broadcast. It finds 150 only if the
        // setter writes first and announces afterwards.
        rig.Game.msgManager.Add(GameMsg.UPDATE_COIN, _ => storedWhenAnnounced = rig.Store.GetInt("coin"));
        rig.Game.coin = 150;
        rig.Game.alreadyTutorial = true;
        rig.Game.removeAds = true;
        rig.Game.score = 7;

        Assert.Equal(150, storedWhenAnnounced);
        var msg = Assert.Single(rig.Messages, m => m.type == GameMsg.UPDATE_COIN);
        Assert.Equal(150, Assert.IsType<int>(msg.info));
        // The two flags are stored as the integer 1.
        Assert.Equal((150, 1, 1, 7), (rig.Store.GetInt("coin"), rig.Store.GetInt("alreadyTutorial"), rig.Store.GetInt("removeAds"), rig.Store.GetInt("score")));

        rig.Store.SetInt("coin", 40); // nothing is cached in the controller
        Assert.Equal(40, rig.Game.coin);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void IsPause_sets_the_global_time_scale_and_broadcasts_pauseGame(bool pause, float scale)
    {
        var rig = GameRig.Boot();
        // Clearing here makes the exact list below cover this one assignment.
        rig.Messages.Clear();
        rig.Game.IsPause = pause;
        Assert.Equal(scale, rig.Runtime.Time.Scale);
        Assert.Equal(pause, rig.Game.isPause);
        Assert.Equal([GameMsg.PAUSE_GAME], rig.MessageTypes);
    }

    [Fact]
    public void Creating_a_level_ends_the_title_music_announces_levelInit_and_the_level_registers_itself()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        // Keep the reference now: once the source is destroyed, a search by clip can no longer
        // find it.
        var titleMusic = Assert.Single(rig.SourcesOf(rig.Clips.gameBGSound));
        rig.Messages.Clear();

        rig.Game.gameLevel = 2;
        rig.Game.CreateLevel();
        // The music stops within the call, but its scene object is checked as gone only after
        // frames have run.
        Assert.False(titleMusic.IsPlaying);
        Assert.Equal([GameMsg.LEVEL_INIT], rig.MessageTypes);
        Assert.Null(rig.Runtime.Scenes.GetLoaded("Level2")); // still loading when levelInit goes out

        // StartLevel calls CreateLevel a second time for the same index and then runs frames until
        // the level is up, so the message list has to be checked before this.
        var level = rig.StartLevel(2);
        Assert.False(titleMusic.SceneObject.Exists());
        Assert.Same(level, rig.Game.level);
        Assert.Equal(["Persistent", "Level2"], rig.LoadedNames);
    }

    /// <summary>
    /// The levels are 0 to 4, so 3 goes on to 4, and 4 would give 5 and wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0, "Level1")]
    [InlineData(3, "Level4")]
    [InlineData(4, "Level0")]
    public void NextLevel_advances_and_wraps_after_the_fifth_level(int from, string expected)
    {
        var rig = GameRig.Boot().ToTitleScreen();
        rig.StartLevel(from);
        rig.Game.NextLevel();
        rig.Host.Run(3);
        Assert.Equal(expected, rig.Content?.Name);
        Assert.Equal(expected, "Level" + rig.Game.gameLevel);
    }

    [Fact]
    public void ResetLevel_loads_a_new_copy_of_the_same_level_and_announces_levelInit_again()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        var first = rig.StartLevel(1);
        rig.Messages.Clear();
        rig.Game.ResetLevel();
        rig.Host.Run(3);
        // The init message goes out before the old level is told to destroy itself. LEVEL_START is
        // not among the messages of these three frames.
        Assert.Equal([GameMsg.LEVEL_INIT, GameMsg.DESTROY], rig.MessageTypes);
        Assert.False(first.Exists());
        // Both copies have the same scene name, so only the object's identity shows that the level
        // was really reloaded.
        Assert.NotSame(first, rig.Game.level);
        Assert.Equal("Level1", rig.Content?.Name);
    }

    /// <summary>
    /// The result is the larger of the stored value and level + 1: level 2 with 4 unlocked stays at
    /// 4, level 3 with 1 unlocked gives 4. Winning level 4 stores 5, one past the last index.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(2, 4, 4)]
    [InlineData(4, 4, 5)]
    [InlineData(3, 1, 4)]
    public void A_win_raises_unlockLevel_to_at_least_the_next_index(int level, int unlocked, int expected)
    {
        var rig = GameRig.Boot(s => s.SetInt("unlockLevel", unlocked)).ToTitleScreen();
        rig.StartLevel(level);
        rig.Game.GameWin();
        Assert.Equal(expected, rig.Game.unlockLevel);
    }

    [Theory]
    [InlineData("win", "win")]
    [InlineData("win", "fail")]
    [InlineData("fail", "win")]
    [InlineData("fail", "fail")]
    public void The_first_result_of_a_level_is_final(string first, string second)
    {
        var rig = GameRig.Boot().ToTitleScreen();
        rig.StartLevel(0);
        void Report(string result)
        {
            if (result == "win") rig.Game.GameWin();
            else rig.Game.GameFailed(false);
        }
        Report(first);
        Assert.True(rig.Game.isLeveEnd);
        Report(second);
        // The end screen comes up only after a delay, so time must pass before the journal can
        // show which one appeared.
        rig.Host.RunSeconds(3);

        var screen = first == "win" ? "win screen" : "failure screen";
        var other = first == "win" ? "failure screen" : "win screen";
        Assert.Single(rig.Journal, $"Level0 {screen} show");
        Assert.DoesNotContain($"Level0 {other} show", rig.Journal);
        // A win on level 0 unlocks 1. A win reported after a failure must leave the 0 untouched.
        Assert.Equal(first == "win" ? 1 : 0, rig.Game.unlockLevel);
    }

    [Fact]
    public void A_new_level_and_the_title_both_clear_the_level_end_flag()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        rig.StartLevel(0);
        rig.Game.GameFailed(true);
        rig.Game.ResetLevel();
        // Checked before a frame runs: ResetLevel itself clears the flag, not the arrival of the
        // new scene.
        Assert.False(rig.Game.isLeveEnd);
        rig.Host.Run(3);
        rig.Game.GameWin();
        // The unlock proves that the failure before the reset no longer blocks a result.
        Assert.Equal(1, rig.Game.unlockLevel);
        rig.Game.ToTitle();
        Assert.False(rig.Game.isLeveEnd);
    }

    /// <summary>
    /// A level being left (Replay, Next, Home) runs on to the end of the frame in which it was left: its dead cat
    /// reports its failure again there. That report ends nothing, and the level that follows ends by its own result.
    /// </summary>
    [Theory]
    [InlineData("replay")]
    [InlineData("next")]
    [InlineData("title")]
    public void A_result_from_the_level_being_left_ends_nothing_and_the_next_level_ends_by_its_own(string way)
    {
        var rig = GameRig.Boot().ToTitleScreen();
        var left = rig.StartLevel(0);
        rig.Game.GameFailed(false);
        rig.Host.Run(3);
        switch (way)
        {
            case "replay": rig.Game.ResetLevel(); break;
            case "next": rig.Game.NextLevel(); break;
            default: rig.Game.ToTitle(); break;
        }
        Assert.True(left.Exists()); // still there until the frame ends
        rig.Game.GameFailed(false);
        // If this late win were accepted, unlockLevel would rise above 0, which the check below
        // rules out.
        rig.Game.GameWin();
        Assert.False(rig.Game.isLeveEnd);
        Assert.Equal(0, rig.Game.unlockLevel);
        rig.Host.Run(3);
        Assert.False(left.Exists());
        Assert.False(rig.Game.isLeveEnd);
        if (way == "title")
        {
            Assert.False(rig.Game.AcceptsResult); // no level is being played
            return;
        }

        // A result counts only for a level that is up, so wait until the content scene holds its
        // "Level" root and the loader is hidden.
        Assert.True(rig.Host.RunUntil(() => rig.Content?.FindRoot("Level") != null && !rig.Loader.SceneObject.ActiveSelf, 10));
        // Replay stays on level 0 and a win unlocks 1; next moves to level 1 and a win unlocks 2.
        var level = way == "next" ? 1 : 0;
        Assert.True(rig.Game.AcceptsResult);
        rig.Game.GameWin();
        Assert.Equal(level + 1, rig.Game.unlockLevel);
        // The extra 0.1 s carries the run past the delay before the win screen.
        rig.Host.RunSeconds(Level.END_DELAY + 0.1f);
        Assert.Contains($"Level{level} win screen show", rig.Journal);
    }

    [Fact]
    public void Going_back_to_the_title_from_a_level_starts_one_fresh_title_music()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        var oldTitleMusic = Assert.Single(rig.SourcesOf(rig.Clips.gameBGSound));
        rig.StartLevel(0);
        rig.Game.ToTitle();
        rig.ToTitleScreen();
        // The search also finds stopped sources, so a single hit means that the old title music is
        // gone and not merely silent.
        var music = Assert.Single(rig.SourcesOf(rig.Clips.gameBGSound));
        Assert.NotSame(oldTitleMusic, music);
        Assert.Equal(1f, music.Volume);

        rig.Game.ToTitle(); // from the title itself: the music is replaced, not doubled
        rig.Host.Run(3);
        Assert.Single(rig.SourcesOf(rig.Clips.gameBGSound));
    }

    [Fact]
    public void DelayTest_waits_game_time_or_real_time()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        // Pausing sets the time scale to 0, so game time stands still while real time runs on.
        rig.Game.IsPause = true;
        var scaled = rig.Game.StartTask(rig.Game.DelayTest(0.5f, false));
        // The second argument chooses real time, so this wait of 0.5 s ends within the 0.6 s run
        // below despite the pause.
        var real = rig.Game.StartTask(rig.Game.DelayTest(0.5f, true));
        rig.Host.RunSeconds(0.6f);
        Assert.True(scaled.IsRunning);
        Assert.False(real.IsRunning);
        rig.Game.IsPause = false;
        // The scaled wait gained nothing during the pause and needs its full 0.5 s now.
        rig.Host.RunSeconds(0.6f);
        Assert.False(scaled.IsRunning);
    }

    [Fact]
    public void SaveUtil_adds_to_a_stored_integer_that_may_be_absent()
    {
        var rig = GameRig.Boot(s => s.SetInt("score", 10));
        // Despite its name, SaveUtil.SetInt adds to the stored value: 10 + 5 gives 15, and the
        // absent "wins" counts as 0, so -2 gives -2.
        SaveUtil.SetInt("score", 5);
        SaveUtil.SetInt("wins", -2);
        Assert.Equal((15, -2), (rig.Game.score, rig.Store.GetInt("wins")));
    }
}
