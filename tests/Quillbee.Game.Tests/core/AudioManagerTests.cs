/*
 * Checks AudioManager against a whole game booted by GameRig: the two mute switches, how sources
 * for music and effects are set up, and how a finished effect is cleaned away. The tests play
 * clips through rig.Audio, flip a switch or run frames, then look at the returned source, at the
 * sources found in the loaded scenes and at the settings store. A switch lives in two places, the
 * running manager and the store, and the tests check where each call leaves them in step and where
 * it does not.
 */
using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Audio;

namespace Quillbee.Game.Tests.Core;

public sealed class AudioManagerTests
{
    /// <summary>
    /// The rows with 5 and -1 show that a stored number counts as on when it is above zero, not
    /// whenever it differs from zero.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void The_stored_music_switch_decides_whether_the_title_music_starts_muted(int stored, bool muted)
    {
        var rig = GameRig.Boot(s => s.SetInt("AudioManager_musicMute", stored)).ToTitleScreen();
        Assert.Equal(muted, rig.Audio.musicMute);
        Assert.Equal(muted, Assert.Single(rig.SourcesOf(rig.Clips.gameBGSound)).Mute);
        Assert.Equal(muted ? 1 : 0, rig.Store.GetInt("AudioManager_musicMute")); // written back as 1 or 0
        // The stored music switch has no say over an effect, whichever row runs.
        Assert.False(rig.Audio.PlayEffect(rig.Clips.mouseDownSound, rig.Game.Transform).Mute);
    }

    [Fact]
    public void The_music_switch_mutes_every_live_looping_source_and_leaves_effects_alone()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        var level = rig.StartLevel(0);
        var run = rig.Audio.PlayMusic(rig.Clips.playerRunSound, level.Transform);
        // This source is made without AudioManager, yet the switch must mute it below: looping is
        // what marks a source as music, not who created it.
        var handPlaced = rig.Runtime.CreateObject("Ambience").AddComponent<SoundSource>();
        handPlaced.Loop = true;
        var click = rig.Audio.PlayEffect(rig.Clips.mouseDownSound, rig.Game.Transform);

        rig.Audio.SetMusicMute(true);
        Assert.True(level.bgSound!.Mute);
        Assert.True(run.Mute);
        Assert.True(handPlaced.Mute);
        Assert.False(click.Mute);
        Assert.Equal(1, rig.Store.GetInt("AudioManager_musicMute"));
        Assert.True(AudioManager.GetLocalMusicMute());
        // Music started while the switch is on begins muted, so the state applies to new sources
        // as well as to those already there.
        Assert.True(rig.Audio.PlayMusic(rig.Clips.gameBGSound, Vector3.Zero).Mute);

        rig.Audio.SetMusicMute(false);
        Assert.False(run.Mute);
        Assert.Equal(0, rig.Store.GetInt("AudioManager_musicMute"));
    }

    [Fact]
    public void The_effects_switch_mutes_playing_and_later_effects_but_not_music()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        var click = rig.Audio.PlayEffect(rig.Clips.mouseDownSound, rig.Game.Transform);
        rig.Audio.SetEffectsMute(true);
        Assert.True(click.Mute);
        // This covers the form that takes a point; the click above covers the form that takes a
        // parent.
        Assert.True(rig.Audio.PlayEffect(rig.Clips.winSound, new Vector3(1, 2, 0)).Mute);
        Assert.False(Assert.Single(rig.SourcesOf(rig.Clips.gameBGSound)).Mute);
        Assert.Equal(1, rig.Store.GetInt("AudioManager_EffectsMute"));
        Assert.True(AudioManager.GetLocalEffectsMute());
    }

    [Fact]
    public void A_source_on_a_hidden_object_keeps_its_mute_state_through_a_switch_change()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        var holder = rig.Runtime.CreateObject("Holder");
        var music = rig.Audio.PlayMusic(rig.Clips.playerRunSound, holder.Transform);
        // The switch is flipped while the holder is hidden, so it passes this source by. Showing
        // the holder again does not catch up: the music stays unmuted although the switch is on.
        holder.SetActive(false);
        rig.Audio.SetMusicMute(true);
        holder.SetActive(true);
        Assert.False(music.Mute);
    }

    [Fact]
    public void The_local_switches_are_stored_without_being_applied()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        // The static setters write only to the store. The running manager and the title music keep
        // their state, and the stored value counts when a manager next starts and reads it.
        AudioManager.SetLocalMusicMute(true);
        AudioManager.SetLocalEffectsMute(true);
        Assert.Equal((1, 1), (rig.Store.GetInt("AudioManager_musicMute"), rig.Store.GetInt("AudioManager_EffectsMute")));
        Assert.False(rig.Audio.musicMute);
        Assert.False(Assert.Single(rig.SourcesOf(rig.Clips.gameBGSound)).Mute);
    }

    [Fact]
    public void Sources_are_placed_on_their_parent_or_at_their_point_and_set_up_as_their_kind()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        var parent = rig.Runtime.CreateObject("Parent");
        parent.Transform.Position = new Vector3(3, 4, 0);
        var music = rig.Audio.PlayMusic(rig.Clips.playerRunSound, parent.Transform, 0.5f);
        Assert.Same(parent, music.SceneObject.Parent);
        Assert.Equal(Vector3.Zero, music.SceneObject.Transform.Position); // placed where it was made
        Assert.Equal((0.5f, true, true, true), (music.Volume, music.Loop, music.PlayOnAwake, music.IsPlaying));

        // The form that takes a point makes an object without a parent, under a name of its own,
        // and the volume is 1 when none is given.
        var at = rig.Audio.PlayMusic(rig.Clips.playerRunSound, new Vector3(7, 8, 9));
        Assert.Equal("Play music at point (AudioManager)", at.SceneObject.Name);
        Assert.Null(at.SceneObject.Parent);
        Assert.Equal(new Vector3(7, 8, 9), at.SceneObject.Transform.Position);
        Assert.Equal(1f, at.Volume);

        var effect = rig.Audio.PlayEffect(rig.Clips.winSound, new Vector3(1, 1, 1), 0.7f);
        Assert.Equal("Play effect at point (AudioManager)", effect.SceneObject.Name);
        Assert.Equal((0.7f, false), (effect.Volume, effect.Loop));

        // The step lets the destruction take effect before the parent's transform is used again.
        parent.Destroy();
        rig.Host.Step();
        var orphan = rig.Audio.PlayEffect(rig.Clips.winSound, parent.Transform); // a destroyed parent counts as none
        Assert.Null(orphan.SceneObject.Parent);
    }

    [Fact]
    public void A_finished_effect_removes_its_object_within_a_frame_even_while_the_game_is_paused()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        // Pausing sets the time scale to 0. The object must still go after 0.1 s x 60 = 6 frames,
        // which shows that the clean-up does not wait on game time.
        rig.Game.IsPause = true;
        var click = rig.Audio.PlayEffect(rig.Clips.mouseDownSound, rig.Game.Transform);
        var obj = click.SceneObject;
        var start = rig.Runtime.Time.FrameCount;
        Assert.True(rig.Host.RunUntil(() => !obj.Exists(), 30));
        // The 0.1 s click ends during the sixth frame of 1/60 s; its object goes at the end of that frame.
        Assert.Equal(6, rig.Runtime.Time.FrameCount - start);

        var silent = rig.Audio.PlayEffect(null, rig.Game.Transform); // nothing to play: gone at once
        rig.Host.Step();
        Assert.False(silent.SceneObject.Exists());
    }

    [Fact]
    public void An_effect_goes_with_its_parent()
    {
        var rig = GameRig.Boot().ToTitleScreen();
        var stone = rig.Runtime.CreateObject("Stone");
        var hit = rig.Audio.PlayEffect(rig.Clips.winSound, stone.Transform);
        rig.Host.Step();
        // winSound lasts 0.5 s, or 30 frames of 1/60 s, so the parent goes while the effect is
        // still playing. The 40 frames run further down pass the moment when the clip would have
        // ended.
        stone.Destroy();
        rig.Host.Step();
        Assert.False(hit.Exists());
        rig.Host.Run(40); // the clean-up task ends quietly with a destroyed source
        Assert.Empty(rig.SourcesOf(rig.Clips.winSound));
    }
}
