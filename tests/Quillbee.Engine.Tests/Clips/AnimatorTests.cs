/*
 * Runs an animator on a headless host with fixed 0.02 s frames and checks the pose it writes, its
 * normalised time and its frame numbers. The Banner helper builds an object with a once state,
 * "show", and a looping one, "pulse", whose tracks drive the banner itself and its child "Star".
 * Tests then play a state, let time pass and compare the result with values worked out from the
 * keys. Later tests cover hiding and showing the object and asking for a state it lacks.
 */
using System.Numerics;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Tests.Clips;

public sealed class AnimatorTests
{
    /// <summary>
    /// Gives the banner's own alpha track something to write to; the star's alpha goes into its
    /// renderer's colour instead.
    /// </summary>
    private sealed class Fader : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }

    private sealed class Box : Renderer
    {
        public override void Draw(IDrawSink sink) { }
    }

    /// <summary>
    /// Alpha and activity tracks use only X of the value, so their keys leave Y and Z at 0.
    /// </summary>
    private static AnimatorKey Key(float time, float x, float y = 0, float z = 0) => new() { Time = time, Value = new Vector3(x, y, z) };

    private static AnimatorTrack Track(string target, AnimatedProperty property, params AnimatorKey[] keys) =>
        new() { Target = target, Property = property, Keys = [.. keys] };

    /// <summary>A banner: "show" slides and fades in over 2 s and turns its star on at 1 s; "pulse" loops 0.5 s of scale.</summary>
    private static (HeadlessHost Host, Animator Animator, SceneObject Banner) Banner(bool unscaled = true)
    {
        var host = new HeadlessHost(0.02f);
        var banner = host.Runtime.CreateObject("Banner");
        banner.AddComponent(new Fader());
        var star = banner.CreateChild("Star");
        star.AddComponent(new Box { Color = new Color(1, 0, 0, 1) });
        // Starts hidden, so only the Active track can turn it on.
        star.SetActive(false);
        // No default state is named, and the tests that never call Play expect "show", the first
        // in the list.
        var animator = (Animator)banner.AddComponent(new Animator
        {
            m_unscaledTime = unscaled,
            m_states =
            [
                new AnimatorState
                {
                    // "show" states its length, while "pulse" gives none and runs to its last key
                    // at 0.5 s; hence 1.3 s of it is 2.6 runs.
                    Name = "show", Length = 2f,
                    Tracks =
                    [
                        Track("", AnimatedProperty.Position, Key(0, -4, 1), Key(2, 0, 1)),
                        Track("", AnimatedProperty.Alpha, Key(0, 0), Key(1, 1)),
                        Track("Star", AnimatedProperty.Active, Key(0, 0), Key(1, 1)),
                        Track("Star", AnimatedProperty.Alpha, Key(1, 0.2f), Key(2, 0.6f)),
                    ],
                },
                new AnimatorState
                {
                    Name = "pulse", Loop = true,
                    Tracks = [Track("", AnimatedProperty.Scale, Key(0, 1, 1, 1), Key(0.25f, 2, 2, 1), Key(0.5f, 1, 1, 1))],
                },
            ],
        });
        return (host, animator, banner);
    }

    public static TheoryData<string, float, float, bool> NormalisedTimes => new()
    {
        // state, seconds run, normalised time, on scaled time with the game paused
        { "show", 0f, 0f, false },
        { "show", 0.5f, 0.25f, false },
        { "show", 2f, 1f, false },
        { "show", 3f, 1.5f, false },      // a once state goes on growing past one run
        { "pulse", 1.3f, 2.6f, false },   // a looping one too; its whole part counts the runs
        { "show", 1f, 0.5f, false },
        { "show", 1f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(NormalisedTimes))]
    public void Normalised_time_counts_runs_of_the_current_state(string state, float seconds, float expected, bool scaledAndPaused)
    {
        var (host, animator, _) = Banner(unscaled: !scaledAndPaused);
        // If the animator wrongly followed scaled time, 0.5 s of "show" would give 0.0625 instead
        // of 0.25. In the paused row it does follow scaled time and must stay at 0.
        host.Runtime.Time.Scale = scaledAndPaused ? 0 : 0.25f; // unscaled time ignores the scale
        animator.Play(state);
        host.RunSeconds(seconds);
        Assert.Equal(expected, animator.NormalizedTime, 4);
    }

    [Fact]
    public void The_pose_follows_the_keys_blending_values_and_holding_activity()
    {
        var (host, animator, banner) = Banner();
        var star = banner.FindChild("Star")!;
        // No frame has run yet, so the first pose must be written as soon as the component is
        // added.
        Assert.Equal(new Vector3(-4, 1, 0), banner.Transform.LocalPosition);
        Assert.Equal(0f, banner.GetComponent<Fader>()!.Alpha);
        host.RunSeconds(0.5f);
        // 0.5 s is a quarter of the way from -4 to 0.
        Assert.Equal(-3f, banner.Transform.LocalPosition.X, 4);
        Assert.Equal(0.5f, banner.GetComponent<Fader>()!.Alpha, 4);
        // Activity is not blended: halfway between the keys 0 and 1 the star keeps the earlier
        // one, and it turns on only at 1 s.
        Assert.False(star.ActiveSelf);
        host.RunSeconds(1f);
        Assert.True(star.ActiveSelf);
        // At 1.5 s alpha is halfway from 0.2 to 0.6, and the red of the star's colour is left
        // alone.
        Assert.Equal(new Color(1, 0, 0, 0.4f), star.GetComponent<Box>()!.Color);
        host.RunSeconds(5f);
        // Long past the end, a once state holds its last keys and stays current.
        Assert.Equal(new Vector3(0, 1, 0), banner.Transform.LocalPosition);
        Assert.Equal(0.6f, star.GetComponent<Box>()!.Color.A, 4);
        Assert.Equal("show", animator.CurrentStateName);
    }

    [Fact]
    public void A_looping_pose_wraps_and_speed_zero_freezes_it()
    {
        var (host, animator, banner) = Banner();
        animator.Play("pulse");
        host.RunSeconds(0.6f);                          // 0.1 s into the second run
        // 0.1 s of the 0.25 s rise from 1 to 2 is 0.4 of the way.
        Assert.Equal(1.4f, banner.Transform.LocalScale.X, 4);
        animator.Speed = 0;
        host.RunSeconds(1f);
        Assert.Equal(1.4f, banner.Transform.LocalScale.X, 4);
        Assert.Equal(1.2f, animator.NormalizedTime, 4);
        animator.Speed = 2;
        host.RunSeconds(0.1f);
        // 0.1 s at double speed adds 0.2 s, which is 0.4 of a run on top of 1.2.
        Assert.Equal(1.6f, animator.NormalizedTime, 4);
    }

    [Theory]
    [InlineData("show", 0f, 0, 60)]
    [InlineData("show", 1f, 30, 60)]
    [InlineData("show", 9f, 59, 60)]
    [InlineData("pulse", 0.6f, 3, 15)]
    public void Frame_queries_count_frames_of_the_state_at_the_frame_rate(string state, float seconds, int frame, int frames)
    {
        var (host, animator, _) = Banner();
        animator.Play(state);
        host.RunSeconds(seconds);
        // At 30 frames a second, "show" has 60 frames and stays on 59 after its end, while "pulse"
        // has 15 and wraps: 0.6 s is 0.1 s into a run, frame 3.
        Assert.Equal((frame, frames), (animator.CurrentFrame, animator.FrameCount));
    }

    [Fact]
    public void Showing_the_object_again_starts_the_default_state_over_unless_a_state_was_played_meanwhile()
    {
        var (host, animator, banner) = Banner();
        host.RunSeconds(3f);
        Assert.Equal(1.5f, animator.NormalizedTime, 4);
        banner.SetActive(false);
        banner.SetActive(true);
        Assert.Equal(("show", 0f), (animator.CurrentStateName, animator.NormalizedTime));
        // The first pose is back at once, without a frame being run.
        Assert.Equal(-4f, banner.Transform.LocalPosition.X);

        banner.SetActive(false);
        // Played while hidden, the state must neither advance during the next second nor be
        // replaced by the default when the object is shown.
        animator.Play("pulse", 0.5f);
        host.RunSeconds(1f);
        banner.SetActive(true);
        Assert.Equal(("pulse", 0.5f), (animator.CurrentStateName, animator.NormalizedTime));
    }

    [Fact]
    public void A_state_it_lacks_logs_one_line_and_changes_nothing()
    {
        var (host, animator, _) = Banner();
        host.RunSeconds(1f);
        using var log = Log.Capture();
        animator.Play("hide");
        Assert.Contains("'hide'", Assert.Single(log.Lines));
        // 1 s of the 2 s state: the failed Play neither switched nor restarted it.
        Assert.Equal(("show", 0.5f), (animator.CurrentStateName, animator.NormalizedTime));
    }
}
