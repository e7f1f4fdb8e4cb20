/*
 * Checks VectorClip playback, control and drawing without a window. The constructor builds one
 * "cat" clip with three sequences, and Place attaches it to an object on a HeadlessHost whose
 * frames all last a given time. Tests then run a number of host frames and compare CurrentFrame
 * with the value worked out by hand. The clip shows 30 frames a second, so at the common 1/60 step
 * two host frames advance it by one. Drawing goes into a nested RecordingSink that keeps or just
 * counts the calls.
 */
using System.Numerics;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Tests.Clips;

public sealed class VectorClipTests : IDisposable
{
    private readonly ClipFixture _fixture = new();
    private readonly VectorClipData _data;

    /// <summary>
    /// Order and lengths matter to the tests: idle comes first, so it is what plays when no
    /// sequence is named, and its 40 frames make 39 the last index.
    /// </summary>
    public VectorClipTests() =>
        _data = _fixture.Clip("cat", ("idle", true, 40), ("attack", false, 24), ("die", false, 10));

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The component gets its data and sequence before it is attached, as a loaded scene would
    /// supply them. The host is returned as well because only running it moves the clip on.
    /// </summary>
    private (HeadlessHost Host, VectorClip Clip) Place(float frameTime, string sequence = "")
    {
        var host = new HeadlessHost(frameTime);
        var obj = host.Runtime.CreateObject("Cat0");
        var clip = (VectorClip)obj.AddComponent(new VectorClip { m_clip = _data, m_defaultSequence = sequence });
        return (host, clip);
    }

    /// <summary>
    /// The expected frame is scaled time times 30, rounded down, then wrapped for a loop or held at
    /// the last frame for a once sequence. For example, 432 steps of 1/144 s make 3 s, or 90
    /// frames, and 90 modulo 40 is 10. Many rows land exactly on a frame boundary, where a small
    /// rounding loss in the summed time would show the frame before.
    /// </summary>
    public static TheoryData<string, float, int, int, bool> Timings => new()
    {
        // sequence, frame time, frames run, frame expected, still playing
        { "idle", 1f / 60, 1, 0, true },
        { "idle", 1f / 60, 2, 1, true },
        { "idle", 1f / 60, 60, 30, true },
        { "idle", 1f / 60, 120, 20, true },          // 60 frames into a 40-frame loop
        { "idle", 1f / 60, 60 * 60, 0, true },       // a minute: 1800 frames, no drift
        { "idle", 1f / 30, 17, 17, true },
        { "idle", 0.01f, 100, 30, true },
        { "idle", 1f / 144, 144 * 3, 10, true },     // 90 frames at 144 Hz
        { "attack", 1f / 60, 34, 17, true },         // the cat's strike opens at frame 17
        { "attack", 1f / 60, 40, 20, true },         // and closes at frame count - 4
        { "attack", 1f / 60, 46, 23, false },        // the last frame ends a once sequence
        { "attack", 1f / 60, 600, 23, false },
        { "attack", 0.25f, 1, 7, true },
        { "attack", 1f, 1, 7, true },                // a stalled frame counts as a quarter second only
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void The_frame_read_after_a_given_scaled_time_is_exact(string sequence, float frameTime, int frames, int expected, bool playing)
    {
        var (host, clip) = Place(frameTime, sequence);
        host.Run(frames);
        Assert.Equal(sequence, clip.SequenceName);
        Assert.Equal(expected, clip.CurrentFrame);
        Assert.Equal(playing, clip.IsPlaying);
    }

    [Fact]
    public void A_paused_game_holds_the_clip_and_time_scale_slows_it()
    {
        var (host, clip) = Place(1f / 60);
        host.Run(10);
        Assert.Equal(5, clip.CurrentFrame);
        host.Runtime.Time.Scale = 0;
        host.Run(300);
        Assert.Equal(5, clip.CurrentFrame);
        Assert.True(clip.IsPlaying);
        // At half scale, 60 host frames make half a second, or 15 clip frames, which added to the
        // held frame 5 give 20. The 300 paused frames must therefore have left nothing behind to
        // catch up.
        host.Runtime.Time.Scale = 0.5f;
        host.Run(60);
        Assert.Equal(20, clip.CurrentFrame);
    }

    [Fact]
    public void Play_starts_from_frame_zero_with_the_sequence_loop_mode_and_restarts_the_same_sequence()
    {
        var (host, clip) = Place(1f / 60);
        host.Run(20);
        clip.Play("die");
        Assert.Equal((0, 10, LoopMode.Once, true), (clip.CurrentFrame, clip.FrameCount, clip.LoopMode, clip.IsPlaying));
        host.Run(8);
        Assert.Equal(4, clip.CurrentFrame);
        // Naming the sequence already playing still rewinds it, here from frame 4 to 0. Play
        // without a name resumes instead.
        clip.Play("die");
        Assert.Equal(0, clip.CurrentFrame);
        clip.Play("idle");
        Assert.Equal(LoopMode.Loop, clip.LoopMode);
    }

    [Fact]
    public void A_loop_switched_to_once_rests_on_its_last_frame_without_losing_time()
    {
        var (host, clip) = Place(1f / 60);
        host.Run(61);                           // 30.5 frames in: frame 30 half shown
        clip.LoopMode = LoopMode.Once;
        Assert.Equal(30, clip.CurrentFrame);
        // Half of frame 30 had already passed, so one more step of half a frame reaches 31. Had
        // the mode switch dropped the fraction, the clip would still show 30.
        host.Run(1);
        Assert.Equal(31, clip.CurrentFrame);
        host.Run(100);
        Assert.Equal((39, false), (clip.CurrentFrame, clip.IsPlaying));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(-3, 0)]
    [InlineData(99, 39)]
    public void GotoAndStop_holds_the_frame_clamped_to_the_sequence(int frame, int expected)
    {
        var (host, clip) = Place(1f / 60);
        host.Run(3);
        clip.GotoAndStop(frame);
        // Thirty host frames would move a playing clip by 15, so an unchanged frame shows that it
        // is really stopped.
        host.Run(30);
        Assert.Equal((expected, false), (clip.CurrentFrame, clip.IsPlaying));
    }

    [Fact]
    public void GotoAndPlay_plays_on_from_the_frame_and_Stop_and_Play_resume_in_place()
    {
        var (host, clip) = Place(1f / 60, "attack");
        clip.GotoAndPlay(20);
        // Six steps are three clip frames, from 20 to 23, the last of attack's 24, and arriving
        // there ends the sequence.
        host.Run(6);
        Assert.Equal(23, clip.CurrentFrame);
        Assert.False(clip.IsPlaying);
        // Jumping restarts a clip that has already finished, so IsPlaying must become true again
        // without a call to Play.
        clip.GotoAndPlay(10);
        host.Run(2);
        clip.Stop();
        host.Run(20);
        Assert.Equal(11, clip.CurrentFrame);
        // Play without a name goes on from frame 11; four steps add two frames. The 20 host frames
        // spent stopped do not count.
        clip.Play();
        host.Run(4);
        Assert.Equal(13, clip.CurrentFrame);
    }

    [Fact]
    public void A_sequence_the_clip_lacks_logs_one_line_and_changes_nothing()
    {
        var (host, clip) = Place(1f / 60, "attack");
        host.Run(10);
        // Capture begins after the setup, so the single line can only come from the failed Play.
        using var log = Log.Capture();
        clip.Play("jump");
        var line = Assert.Single(log.Lines);
        Assert.Contains("'jump'", line);
        Assert.Contains("'cat'", line);
        Assert.Equal(("attack", 5, true), (clip.SequenceName, clip.CurrentFrame, clip.IsPlaying));
        // Twelve steps in all give frame 6, so the refused call did not disturb the running time
        // either.
        host.Run(2);
        Assert.Equal(6, clip.CurrentFrame);
    }

    [Fact]
    public void Scene_data_chooses_the_first_sequence_a_named_one_or_a_held_start()
    {
        var host = new HeadlessHost();
        var first = (VectorClip)host.Runtime.CreateObject("a").AddComponent(new VectorClip { m_clip = _data });
        var held = (VectorClip)host.Runtime.CreateObject("b").AddComponent(new VectorClip { m_clip = _data, m_defaultSequence = "attack", m_playOnStart = false });
        // Capture starts before the misnamed object is created, so the line is caught whether it
        // is logged on attaching or on running. Names are case-sensitive: "Attack" does not match
        // "attack", and the clip falls back to idle.
        using var log = Log.Capture();
        var misnamed = (VectorClip)host.Runtime.CreateObject("c").AddComponent(new VectorClip { m_clip = _data, m_defaultSequence = "Attack" });
        host.Run(30);
        Assert.Equal(("idle", 15), (first.SequenceName, first.CurrentFrame));
        Assert.Equal(("attack", 0, false), (held.SequenceName, held.CurrentFrame, held.IsPlaying));
        Assert.Equal(("idle", 15), (misnamed.SequenceName, misnamed.CurrentFrame));
        Assert.Contains("'Attack'", Assert.Single(log.Lines));
    }

    [Fact]
    public void New_clip_data_starts_over_on_its_default_sequence_and_none_draws_nothing()
    {
        var (host, clip) = Place(1f / 60, "attack");
        host.Run(10);
        var other = _fixture.Clip("enemy", ("walk", true, 8));
        clip.m_clip = other;                      // as a scene file or a clone sets it
        // No host frame runs between the assignment and this check, so the component must notice
        // the new data when it is read. The new clip has no "attack", hence its first sequence,
        // walk, from frame 0.
        Assert.Equal(("walk", 0, true), (clip.SequenceName, clip.CurrentFrame, clip.IsPlaying));
        clip.Clip = null;
        var sink = new RecordingSink();
        clip.Draw(sink);
        host.Run(2);
        Assert.Equal((0, 0, false), (sink.Count, clip.FrameCount, clip.IsPlaying));
    }

    [Fact]
    public void Draw_places_each_part_by_its_frame_and_the_object_with_tints_multiplied()
    {
        var (host, clip) = Place(1f / 30);
        clip.Transform.LocalPosition = new Vector3(10, 0, 0);
        clip.Transform.LocalScale = new Vector3(2, 2, 1);
        clip.Color = new Color(1, 1, 1, 0.5f);
        host.Run(3);
        var sink = new RecordingSink();
        clip.Draw(sink);
        Assert.Equal(["cat/tail", "cat/body"], sink.Calls.Select(c => c.Sprite.Name));
        // body of frame 3: x = 3, y = 0.5, mirrored; the object doubles it and moves it by 10.
        var body = sink.Calls[1];
        AssertNear(new Vector2(16, 1), Vector3.Transform(Vector3.Zero, body.World));
        // The part's unit X is mirrored, so it ends at 3 - 1 = 2 in clip space; doubled and moved
        // by 10 that gives 14, left of the origin at 16.
        AssertNear(new Vector2(14, 1), Vector3.Transform(Vector3.UnitX, body.World));
        Assert.Equal(new Color(1, 1, 1, 0.5f), body.Tint);
        var tail = sink.Calls[0];
        AssertNear(new Vector2(10, 2), Vector3.Transform(Vector3.UnitX, tail.World)); // turned 90° CCW
        // The tail's own colour is #FF000080, whose alpha 0x80 is 128 of 255; the component's
        // alpha of 0.5 multiplies it.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f * 0.5f), tail.Tint);
    }

    [Fact]
    public void Playing_and_drawing_allocate_nothing_per_frame()
    {
        var (host, clip) = Place(1f / 60);
        // With Keep off the sink only counts, since a growing list would allocate and spoil the
        // measurement.
        var sink = new RecordingSink { Keep = false };
        // Ten warm-up frames let one-time allocations happen before measuring. They draw two
        // sprites each, the 20 subtracted at the end.
        for (var i = 0; i < 10; i++)
        {
            host.Step();
            clip.Draw(sink);
        }
        // Counted inside the measured action because the helper decides how many windows it runs.
        var frames = 0;
        Assert.Equal(0, Allocations.FewestPerWindow(() =>
        {
            host.Step();
            clip.Draw(sink);
            frames++;
        }, frames: 300));
        Assert.Equal(2 * frames, sink.Count - 20);
    }

    private static void AssertNear(Vector2 expected, Vector3 actual)
    {
        // Compares x and y only, within 1e-4, because rotation and scaling leave small float
        // errors.
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 1e-4f, $"expected {expected}, got {actual}");
    }

    internal sealed class RecordingSink : IDrawSink
    {
        public readonly List<(Sprite Sprite, Matrix4x4 World, Color Tint)> Calls = new();
        public bool Keep = true;
        public int Count;

        public void DrawSprite(Sprite sprite, in Matrix4x4 world, Color tint)
        {
            Count++;
            if (Keep) Calls.Add((sprite, world, tint));
        }
    }
}
