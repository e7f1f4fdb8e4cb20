/*
 * Checks the UI's small animation helpers: digit clips, effects that remove themselves, the
 * level-end banner, the stepped text sequence and the end picture. A test builds its scene objects
 * in code, gives them a clip from Digits or an animator from AnimatorOn, then moves time on
 * through _host and looks at frames, active flags and whether objects still exist. Helpers that
 * begin playing on being enabled are wired while their root is inactive.
 */
using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;
using Quillbee.UI;
using Quillbee.UI.Screens;
using Quillbee.UI.Widgets;

namespace Quillbee.Game.Tests.UI;

public sealed class AnimationHelperTests
{
    /// <summary>
    /// xUnit creates the class anew for every test case, so objects and elapsed time don't carry
    /// over from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The frames are empty, because the tests read CurrentFrame and not a picture. At 30 frames a
    /// second the default ten last a third of a second, and frame n stands for digit n.
    /// </summary>
    private static VectorClipData Digits(int frames = 10) =>
        new("digits", 30, new Texture("atlas", 1, 1), [],
            [new ClipSequence("digits", false, Enumerable.Range(0, frames).Select(_ => new ClipFrame([])).ToArray())]);

    private static Animator AnimatorOn(SceneObject obj, float seconds)
    {
        var anim = new Animator();
        anim.m_states.Add(new AnimatorState { Name = "play", Length = seconds });
        obj.AddComponent(anim);
        return anim;
    }

    /// <summary>
    /// Clip 0 takes the units: 305 gives frames 5, 0, 3. Three digits end at 999, so 1234 is
    /// clamped to 999 and -5 to 0, and num reads back the clamped value. No host step lies between
    /// setting num and reading the frames, so the setter itself must move the clips.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 7, 0, 0 })]
    [InlineData(305, new[] { 5, 0, 3 })]
    [InlineData(1234, new[] { 9, 9, 9 })]
    [InlineData(-5, new[] { 0, 0, 0 })]
    public void NumberClip_shows_the_number_on_its_digit_clips_units_first(int num, int[] frames)
    {
        var numbers = _host.Runtime.CreateObject("Score").AddComponent<NumberClip>();
        var digits = Enumerable.Range(0, 3).Select(_ =>
        {
            var clip = _host.Runtime.CreateObject("Digit").AddComponent<VectorClip>();
            clip.Clip = Digits();
            return clip;
        }).ToList();
        numbers.m_numSwfClips.AddRange(digits);
        numbers.num = num;
        Assert.Equal(frames, digits.Select(d => d.CurrentFrame));
        Assert.Equal(Math.Clamp(num, 0, 999), numbers.num);
    }

    [Fact]
    public void NumberClip_sets_its_digits_to_0_before_its_first_frame_and_a_fourth_digit_stays_0()
    {
        var digits = Enumerable.Range(0, 4).Select(_ =>
        {
            var clip = _host.Runtime.CreateObject("Digit").AddComponent<VectorClip>();
            clip.Clip = Digits();
            // Starting on frame 6 makes the later 0 proof that NumberClip moved the digit.
            clip.GotoAndStop(6);
            return clip;
        }).ToList();
        var numbers = _host.Runtime.CreateObject("Score").AddComponent<NumberClip>();
        numbers.m_numSwfClips.AddRange(digits);
        _host.Step();
        Assert.Equal([0, 0, 0, 0], digits.Select(d => d.CurrentFrame));
        numbers.num = 999;
        Assert.Equal([9, 9, 9, 0], digits.Select(d => d.CurrentFrame));
    }

    [Fact]
    public void AnimPlayOver_removes_its_object_at_the_last_clip_frame_or_when_the_animator_has_run_once()
    {
        var clipObj = _host.Runtime.CreateObject("Puff");
        var clip = clipObj.AddComponent<VectorClip>();
        clip.Clip = Digits(3);
        clipObj.AddComponent<AnimPlayOver>().m_type = AnimPlayOver.Types.swfClip;

        var animObj = _host.Runtime.CreateObject("Flash");
        AnimatorOn(animObj, 0.26f);
        animObj.AddComponent<AnimPlayOver>().m_type = AnimPlayOver.Types.animator;

        // This object has no clip or animator that could end, and it must outlive the same stretch
        // of time.
        var uiObj = _host.Runtime.CreateObject("Picture");
        uiObj.AddComponent<AnimPlayOver>().m_type = AnimPlayOver.Types.uiClip;

        _host.Run(2);
        Assert.True(clipObj.Exists());
        Assert.True(animObj.Exists());
        _host.RunSeconds(0.3f);
        Assert.False(clipObj.Exists()); // three frames at 30 fps
        Assert.False(animObj.Exists()); // 0.26 s is no whole number of frames: its time passes 1.0 without landing on it
        Assert.True(uiObj.Exists());
    }

    [Theory]
    [InlineData(UILevelEndAnim.Types.MissionCompleted)]
    [InlineData(UILevelEndAnim.Types.Timeup)]
    public void UILevelEndAnim_shows_one_banner_and_goes_at_0_9_of_its_animation(UILevelEndAnim.Types type)
    {
        var root = _host.Runtime.CreateObject("EndBanner");
        var banner = root.AddComponent<UILevelEndAnim>();
        var completed = root.CreateChild("MissionCompleted");
        var timeup = root.CreateChild("Timeup");
        banner.m_missionCompleted = completed;
        banner.m_timeup = timeup;
        // The banner that isn't chosen gets a 10 s animation. After 0.95 s it stands at 0.095, so
        // the root can go in time only by the chosen banner's animator.
        banner.m_missionCompletedAnim = AnimatorOn(completed, type == UILevelEndAnim.Types.MissionCompleted ? 1f : 10f);
        banner.m_timeupAnim = AnimatorOn(timeup, type == UILevelEndAnim.Types.Timeup ? 1f : 10f);
        banner.type = type;
        Assert.Equal((type == UILevelEndAnim.Types.MissionCompleted, type == UILevelEndAnim.Types.Timeup), (completed.ActiveSelf, timeup.ActiveSelf));

        _host.RunSeconds(0.85f);
        Assert.True(root.Exists());
        // Now 0.95 s of 1 s have run: past 0.9 but short of the end, so waiting for the full run
        // would fail here.
        _host.RunSeconds(0.1f);
        Assert.False(root.Exists());
    }

    [Fact]
    public void TextAnimation_plays_its_four_steps_in_turn_then_swaps_the_skills_for_the_closing_object_and_restarts_when_enabled()
    {
        var root = _host.Runtime.CreateObject("Texts");
        root.SetActive(false);
        var text = root.AddComponent<TextAnimation>();
        // Five animators for four steps: the fifth must not be shown.
        var anims = Enumerable.Range(0, 5).Select(i => AnimatorOn(root.CreateChild("Text" + i), 0.5f)).ToList();
        text.m_anims.AddRange(anims);
        var skill = root.CreateChild("Skill");
        var finale = root.CreateChild("Level0");
        finale.SetActive(false);
        text.m_level0Skills.Add(skill);
        text.m_level0 = finale;
        root.SetActive(true);
        Assert.Equal([true, false, false, false, false], anims.Select(a => a.SceneObject.ActiveSelf));

        _host.RunSeconds(0.5f);
        Assert.Equal(1, text.step);
        Assert.Equal(0f, anims[0].Speed); // frozen on its last picture, still shown
        Assert.Equal([true, true, false, false, false], anims.Select(a => a.SceneObject.ActiveSelf));

        // Three more steps of 0.5 s bring step from 1 to 4, the end of the sequence.
        _host.RunSeconds(1.5f);
        Assert.Equal(4, text.step);
        Assert.False(anims[4].SceneObject.ActiveSelf);
        Assert.False(skill.ActiveSelf);
        Assert.True(finale.ActiveSelf);

        root.SetActive(false);
        root.SetActive(true);
        _host.Step();
        Assert.Equal(0, text.step);
        Assert.Equal([true, false, false, false, false], anims.Select(a => a.SceneObject.ActiveSelf));
        Assert.Equal(1f, anims[0].Speed);
    }

    [Fact]
    public void AnimUtil_counts_whole_frames_and_reads_frame_0_at_every_whole_clip_time()
    {
        // A state of 1 s counts as 30 frames. A clip time of 3 is three full runs with nothing
        // left over, hence frame 0; an animator without states gives 0 too.
        var anim = AnimatorOn(_host.Runtime.CreateObject("A"), 1f);
        Assert.Equal(30, AnimUtil.GetTotalFrame(anim));
        Assert.Equal(0, AnimUtil.GetCurrentFrame(anim, 3));
        var empty = _host.Runtime.CreateObject("B").AddComponent<Animator>();
        Assert.Equal(0, AnimUtil.GetCurrentFrame(empty, 1));
    }

    [Fact]
    public void UIEndAnim_shows_the_win_or_loss_picture_hides_after_one_run_and_plays_again_from_the_start()
    {
        var root = _host.Runtime.CreateObject("EndAnim");
        root.SetActive(false);
        var end = root.AddComponent<UIEndAnim>();
        var pictureObj = root.CreateChild("Picture");
        var image = pictureObj.AddComponent<Quillbee.Engine.UI.Image>();
        var win = Sprite.FromTexture(new Texture("win", 1, 1));
        var loss = Sprite.FromTexture(new Texture("loss", 1, 1));
        var clip = new Clip();
        // The order matters: PlayEndAnim(true) shows sprite 0, the win, and PlayEndAnim(false)
        // sprite 1, the loss.
        clip.m_sprites.AddRange([win, loss]);
        pictureObj.AddComponent(clip);
        AnimatorOn(pictureObj, 0.5f);
        end.m_endAnim = clip;

        // The root is inactive here, so PlayEndAnim has to enable it; 0.55 s then outlasts the 0.5
        // s animation.
        end.PlayEndAnim(false);
        Assert.True(root.ActiveSelf);
        Assert.Same(loss, image.Sprite);
        _host.RunSeconds(0.55f);
        Assert.False(root.ActiveSelf);

        end.PlayEndAnim(true);
        Assert.Same(win, image.Sprite);
        _host.RunSeconds(0.3f);
        Assert.True(root.ActiveSelf); // the second showing runs its whole animation again
        _host.RunSeconds(0.3f);
        Assert.False(root.ActiveSelf);
    }
}
