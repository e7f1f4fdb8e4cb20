/*
 * Checks what a level does from its first frame to its removal: its music, the wait between a
 * result and its end screen, and the clean-up when the player leaves. Playing brings a GameRig
 * into level 0 with an empty journal. The tests then report a result through the controller, run
 * the host for measured stretches of time and compare journal, sounds and scenes. The wait is two
 * seconds of game time, so the run lengths are picked to stop just before or just after it.
 */
using Quillbee.Core;
using Quillbee.Engine;

namespace Quillbee.Game.Tests.Core;

public sealed class LevelTests
{
    private static (GameRig, Level) Playing(Action<Engine.Settings.MemorySettingsStore>? saved = null)
    {
        var rig = GameRig.Boot(saved).ToTitleScreen();
        var level = rig.StartLevel(0);
        // Clears the entries written while the title and level appeared, so a test sees only what
        // its own actions cause.
        rig.Journal.Clear();
        return (rig, level);
    }

    [Fact]
    public void The_level_music_is_the_title_clip_at_0_3_on_the_main_camera_and_levelStart_reaches_the_level()
    {
        var (rig, level) = Playing();
        var music = Assert.Single(rig.SourcesOf(rig.Clips.gameBGSound));
        Assert.Same(level.bgSound, music);
        Assert.Equal(0.3f, music.Volume);
        Assert.True(music.Loop);
        Assert.Equal("Main Camera", music.SceneObject.Parent?.Name);

        // The level has subscribed in the frame that StartLevel steps, so the message below can
        // reach it; loading alone does not start the level.
        Assert.False(level.isLevelStart);
        rig.Game.msgManager.Send(new GameMsg(GameMsg.LEVEL_START));
        Assert.True(level.isLevelStart);
    }

    [Fact]
    public void A_win_hides_the_HUD_at_once_and_two_seconds_later_shows_the_win_screen_ends_the_music_and_plays_the_win_sound()
    {
        var (rig, level) = Playing();
        var music = level.bgSound!;
        rig.Game.GameWin();
        Assert.Equal(["Level0 HUD hide"], rig.Journal);

        // With the paused second, 2.9 s of real time pass but only 1.9 s of game time, so a wait
        // on real time would have shown the screen already.
        rig.Host.RunSeconds(1.9f);
        rig.Game.IsPause = true; // the wait is on game time: it stands still while paused
        rig.Host.RunSeconds(1f);
        Assert.DoesNotContain("Level0 win screen show", rig.Journal);
        Assert.True(music.IsPlaying);
        Assert.Empty(rig.SourcesOf(rig.Clips.winSound));

        rig.Game.IsPause = false;
        // Keeps the number of the last frame in which the win screen was still missing. The screen
        // must come in the very next one, so the checks after the run look at the state of that
        // same frame.
        var frame = -1;
        rig.Host.RunUntil(() =>
        {
            if (rig.Journal.Contains("Level0 win screen show")) return true;
            frame = rig.Runtime.Time.FrameCount;
            return false;
        }, 30);
        // Screen, music and sound change in one and the same frame.
        Assert.Equal(frame + 1, rig.Runtime.Time.FrameCount);
        Assert.False(music.IsPlaying);
        var sound = Assert.Single(rig.SourcesOf(rig.Clips.winSound));
        Assert.Equal("Play effect (AudioManager)", sound.SceneObject.Name);
        Assert.Equal("Main Camera", sound.SceneObject.Parent?.Name);
        Assert.True(sound.IsPlaying);
        // The music has stopped already, but its object goes only once the destruction takes
        // effect, hence one more frame.
        rig.Host.Step();
        Assert.False(music.SceneObject.Exists());
    }

    [Fact]
    public void A_failure_leaves_the_HUD_up_and_two_seconds_later_shows_the_failure_screen_with_its_sound()
    {
        var (rig, level) = Playing();
        rig.Game.GameFailed(false);
        // 1.95 s falls just short of the two seconds, and the further 0.1 s passes them. The empty
        // journal also shows that a failure, unlike a win, does not hide the HUD.
        rig.Host.RunSeconds(1.95f);
        Assert.Empty(rig.Journal);
        rig.Host.RunSeconds(0.1f);
        Assert.Contains("Level0 failure screen show", rig.Journal);
        Assert.DoesNotContain("Level0 HUD hide", rig.Journal);
        Assert.Single(rig.SourcesOf(rig.Clips.failSound));
        Assert.Empty(rig.SourcesOf(rig.Clips.winSound));
        Assert.False(level.bgSound.Exists());
    }

    [Theory]
    [InlineData("replay")]
    [InlineData("title")]
    public void Leaving_within_the_two_seconds_shows_no_end_screen_plays_no_end_sound_and_still_tears_the_level_down(string leave)
    {
        var (rig, level) = Playing();
        var music = level.bgSound!;
        rig.Game.GameWin();
        rig.Host.RunSeconds(1f);
        // One second into the wait the level is left. The three seconds run afterwards reach well
        // past the moment when the end screen was due, so a wait that outlived its level would
        // show up in the journal or as a sound.
        if (leave == "replay") rig.Game.ResetLevel();
        else rig.Game.ToTitle();
        rig.Host.RunSeconds(3f);

        Assert.DoesNotContain("Level0 win screen show", rig.Journal);
        Assert.Empty(rig.SourcesOf(rig.Clips.winSound));
        Assert.Contains(GameMsg.DESTROY, rig.MessageTypes);
        Assert.Contains("Level0 heard destroy", rig.Journal);
        Assert.False(level.Exists());
        Assert.False(music.SceneObject.Exists());
    }

    [Fact]
    public void The_destroy_broadcast_of_the_level_being_left_does_not_reach_the_level_being_loaded()
    {
        var (rig, _) = Playing();
        // Counted while level 0 is subscribed, to be compared with the count once level 1 has
        // taken its place.
        var startListeners = rig.Game.msgManager.Count(GameMsg.LEVEL_START);
        rig.Game.NextLevel();
        rig.Host.Run(3);
        Assert.Equal("Level1", rig.Content?.Name);
        // Both levels have a listener on their Cat0, so an entry from Level1 here would mean that
        // the broadcast came late enough to hit the new scene.
        Assert.Equal(["Level0 heard destroy"], rig.Journal.Where(l => l.EndsWith("heard destroy", StringComparison.Ordinal)));
        Assert.True(rig.Content!.FindRoot("Cat0").Exists());
        Assert.Equal(startListeners, rig.Game.msgManager.Count(GameMsg.LEVEL_START)); // the old level unsubscribed
    }

    [Theory]
    [InlineData("AudioManager_musicMute")]
    [InlineData("AudioManager_EffectsMute")]
    public void The_mute_switches_reach_the_level_music_and_the_end_sound(string key)
    {
        var (rig, level) = Playing(s => s.SetInt(key, 1));
        var musicMuted = key == "AudioManager_musicMute";
        Assert.Equal(musicMuted, level.bgSound!.Mute);
        rig.Game.GameWin();
        // Just past the two-second wait, while the win sound of 0.5 s is still playing and its
        // source can be found.
        rig.Host.RunSeconds(2.1f);
        // Each switch reaches its own kind only: with music muted the win sound is audible, and
        // with effects muted it is not. The end screen comes either way.
        Assert.Equal(!musicMuted, Assert.Single(rig.SourcesOf(rig.Clips.winSound)).Mute);
        Assert.Contains("Level0 win screen show", rig.Journal);
    }
}
