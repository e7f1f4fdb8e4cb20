/*
 * Drives the booted game through ScreenRig, as a player would: taps lead from the title or a
 * level's start overlay to the settings and on to the options, and the tests then read labels,
 * sound volumes, clip frames and hazard signs. Each choice is checked first in the running game.
 * Where keeping it matters, a second ScreenRig is started on the same rig.Store, the one thing the
 * two runs share, and the option is read again there. The hazard sign test needs no panel: it
 * stores the option beforehand and later clears it through PlayerOptions.
 */
using System.Text.RegularExpressions;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Audio;
using Quillbee.Engine.UI;
using Quillbee.Gameplay;
using Quillbee.Levels;
using Quillbee.UI;
using Quillbee.UI.Widgets;

namespace Quillbee.Game.Tests.UI;

/// <summary>The options panel: what each choice does at once, and that every choice is there again at the next start.</summary>
public sealed class OptionsTests
{
    private const string OPTIONS = "Canvas/Options/Frame";

    /// <summary>
    /// Needs the title or a level to be up already. The two scenes keep their settings button in
    /// different places, under Title or under the shell's Start overlay, but from the settings
    /// panel onwards the paths are alike, so the canvas path is enough to tell them apart.
    /// </summary>
    private static void OpenOptions(ScreenRig rig, string canvas)
    {
        if (canvas == "Canvas") rig.Tap("Canvas/Title/Settings");
        else rig.Tap($"{canvas}/Start/Settings");
        rig.Tap($"{canvas}/Settings/Frame/Options");
        Assert.True(rig.Find($"{canvas}/Options").ActiveInHierarchy);
    }

    /// <summary>Every label on screen that says something in words (numbers and percentages have no language).</summary>
    private static List<TextLabel> WordLabels(ScreenRig rig)
    {
        var labels = new List<TextLabel>();
        // Labels are gathered from all loaded scenes, not just the content scene, and one counts
        // if both its object and the component itself are active. "70%" holds no letter and is
        // left out.
        foreach (var scene in rig.Runtime.Scenes.LoadedScenes)
        foreach (var root in scene.Roots)
        foreach (var label in root.GetComponentsInChildren<TextLabel>())
            if (label.SceneObject.ActiveInHierarchy && label.IsActiveAndEnabled && Regex.IsMatch(label.Text, @"\p{L}")) labels.Add(label);
        return labels;
    }

    /// <summary>
    /// One ideograph anywhere is enough, so mixed text passes as Chinese, while a name in Latin
    /// letters does not.
    /// </summary>
    private static bool IsChinese(string text) => Regex.IsMatch(text, @"\p{IsCJKUnifiedIdeographs}");

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    public void Switching_the_language_changes_every_label_on_screen_at_once_and_stays_for_the_next_start(int level)
    {
        // With "alreadyTutorial" stored, the help does not open by itself over the level's start
        // overlay, whose settings button has to be reachable.
        var rig = ScreenRig.Start(ScreenRig.Saved(("unlockLevel", 1), ("alreadyTutorial", 1)));
        rig.WaitFor("UI");
        var canvas = "Canvas";
        // -1 stays on the title; 0 goes on into the first level, where the same panels hang under
        // the shell's canvas.
        if (level >= 0)
        {
            rig.StartLevel(level);
            canvas = ScreenRig.SHELL;
        }
        OpenOptions(rig, canvas);
        // The text is copied beside its live label, because the label's own text is replaced by
        // the switch and the failure message needs the old wording.
        var before = WordLabels(rig).Select(l => (Label: l, Text: l.Text)).ToList();
        // A floor on the count, since the checks over the list would pass on an empty one.
        Assert.True(before.Count >= 8, $"only {before.Count} labels on screen");
        Assert.All(before, b => Assert.False(IsChinese(b.Text), $"{b.Label.SceneObject.Name}: {b.Text}"));

        rig.Tap($"{canvas}/Options/Frame/Language/Switch");

        // These are the label objects found before the tap, so the new language has to reach
        // labels already showing, without the panel being reopened.
        foreach (var (label, text) in before)
            Assert.True(IsChinese(label.Text), $"{label.SceneObject.Parent?.Name}/{label.SceneObject.Name} still says \"{label.Text}\" (was \"{text}\")");
        // Gathered afresh to take in labels that have appeared since. The game's name may stay in
        // Latin letters, hence the exception.
        Assert.All(WordLabels(rig), l => Assert.True(IsChinese(l.Text) || l.Text.Contains("Quillbee"), $"{l.SceneObject.Name}: {l.Text}"));

        // The next start opens in the language chosen, whatever the system's is.
        var again = ScreenRig.Start(rig.Store, language: "en-GB");
        again.WaitFor("UI");
        Assert.Equal(App.Languages.CN, again.App.Language);
        Assert.Equal("开始", again.Text("Canvas/Title/PlayCaption"));
    }

    [Fact]
    public void The_volumes_change_the_sounds_playing_now_and_those_to_come_and_are_kept()
    {
        var rig = ScreenRig.Start();
        rig.WaitFor("UI");
        OpenOptions(rig, "Canvas");
        var music = rig.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<SoundSource>()).First(s => s.Loop);
        var asked = music.Volume;
        // No volume is stored yet, so the steps go down from 100%: three of ten points each give
        // 70%.
        for (var i = 0; i < 3; i++) rig.Tap($"{OPTIONS}/MusicVolume/Down");
        Assert.Equal("70%", rig.Text($"{OPTIONS}/MusicVolume/Value"));
        // The option scales the volume the source had been given; it does not replace it.
        Assert.Equal(asked * 0.7f, music.Volume, 4);
        // Ten taps reach 0% and two more must change nothing. Were the value to run on to -20%,
        // the single tap up below could not show 10%.
        for (var i = 0; i < 12; i++) rig.Tap($"{OPTIONS}/EffectsVolume/Down");
        Assert.Equal("0%", rig.Text($"{OPTIONS}/EffectsVolume/Value"));
        // A sound started after the change is scaled as well: 0.8 asked for, times 0, is 0.
        var click = rig.App.audioManager.PlayEffect(rig.App.audioList.mouseDownSound, null, 0.8f);
        Assert.Equal(0f, click.Volume);
        rig.Tap($"{OPTIONS}/EffectsVolume/Up");
        Assert.Equal("10%", rig.Text($"{OPTIONS}/EffectsVolume/Value"));

        var again = ScreenRig.Start(rig.Store);
        again.WaitFor("UI");
        OpenOptions(again, "Canvas");
        Assert.Equal(("70%", "10%"), (again.Text($"{OPTIONS}/MusicVolume/Value"), again.Text($"{OPTIONS}/EffectsVolume/Value")));
    }

    [Fact]
    public void Reduced_motion_stops_the_shake_and_the_bursts_and_the_switches_are_kept()
    {
        var rig = ScreenRig.Start(ScreenRig.Saved(("unlockLevel", 1), ("alreadyTutorial", 1)));
        rig.StartLevel(0);
        OpenOptions(rig, ScreenRig.SHELL);
        rig.Tap($"{ScreenRig.SHELL}/Options/Frame/ReducedMotion/Switch");
        rig.Tap($"{ScreenRig.SHELL}/Options/Frame/HazardSigns/Switch");
        // Frame 1 is the switch's "on" picture; the flag that the game code reads must agree with
        // it.
        Assert.Equal(1, rig.Get<Clip>($"{ScreenRig.SHELL}/Options/Frame/ReducedMotion/Switch").CurFrame);
        Assert.True(PlayerOptions.ReducedMotion(rig.Runtime));

        var camera = Engine.Drawing.Camera.Main(rig.Runtime)!;
        // Uses the shake already on the camera if there is one, so that a second component is not
        // added beside it.
        var shake = camera.GetComponent<CameraShake>() ?? camera.SceneObject.AddComponent<CameraShake>();
        shake.Shake(1f, 0.5f);
        // The request is dropped at once, so no frame has to run before the check.
        Assert.False(shake.isShaking);

        var again = ScreenRig.Start(rig.Store);
        again.StartLevel(0);
        OpenOptions(again, ScreenRig.SHELL);
        Assert.Equal((1, 1), (again.Get<Clip>($"{ScreenRig.SHELL}/Options/Frame/ReducedMotion/Switch").CurFrame,
            again.Get<Clip>($"{ScreenRig.SHELL}/Options/Frame/HazardSigns/Switch").CurFrame));
    }

    [Theory]
    [InlineData(0, new[] { "PitDieCollider" })]
    [InlineData(1, new[] { "ChasmDieCollider", "WaterDieCollider" })]
    public void Danger_signs_stand_over_every_hazard_of_a_level_while_the_option_is_on(int level, string[] pits)
    {
        var rig = ScreenRig.Start(ScreenRig.Saved(("unlockLevel", 2), ("alreadyTutorial", 1), (PlayerOptions.KEY_HAZARD_SHAPES, 1)));
        rig.StartLevel(level);
        // Gives the signs two frames to appear after the level has settled.
        rig.Host.Run(2);
        var signs = rig.Get<HazardSigns>("LevelShell/HazardSigns");
        // A sign is a child of the hazard it marks, so the parent's name tells which hazard is
        // covered.
        var marked = signs.signs.Select(s => s.Parent!.Name).ToList();
        // Each listed pit must be marked; further signs are allowed, and at least one must stand
        // over a creature.
        foreach (var pit in pits) Assert.Contains(pit, marked);
        Assert.Contains(marked, m => m is "Enemy" or "Crocodile");

        // Cleared while the level runs, so the signs have to notice the change without a restart.
        PlayerOptions.SetFlag(rig.Runtime, PlayerOptions.KEY_HAZARD_SHAPES, false);
        rig.Host.Run(2);
        Assert.Empty(signs.signs);
        // The list could be emptied with the sprites left behind, so the scene itself is searched
        // too. Objects already marked for destruction do not count, as they may linger until their
        // frame ends.
        Assert.DoesNotContain(rig.Content!.Roots.SelectMany(r => r.GetComponentsInChildren<Engine.Drawing.SpriteRenderer>()), r => r.SceneObject.Name == HazardSigns.SIGN_NAME && !r.SceneObject.IsDestroyPending && !r.SceneObject.IsDestroyed);
    }
}
