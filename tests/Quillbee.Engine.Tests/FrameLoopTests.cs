using System.Numerics;
using Quillbee.Engine.Input;
using Quillbee.Engine.Tests.UI;
using Quillbee.Engine.UI;

namespace Quillbee.Engine.Tests;

public sealed class FrameLoopTests
{
    /// <summary>Writes down, in its frame call, what a level object would see of each touch.</summary>
    private sealed class Poller(List<string> journal) : Component
    {
        protected internal override void OnFrame()
        {
            foreach (var t in InputState.Of(Runtime).Touches) journal.Add($"frame {Runtime.Time.FrameCount}: {t.Phase} over UI {t.OverUi}");
        }
    }

    [Fact]
    public void Input_is_fed_then_taken_by_the_UI_then_the_host_keys_run_and_only_then_the_world_polls()
    {
        var ui = new UiFixture();
        ui.Button("play", Vector2.Zero, new Vector2(200, 100));
        var journal = new List<string>();
        ui.Runtime.CreateObject("world").AddComponent(new Poller(journal));
        var loop = ui.Host.Loop;
        loop.BeforeFrame += frame =>
        {
            journal.Add($"before {frame}");
            if (frame == 2) ui.Input.PressFinger(1, new Vector2(960, 540)); // on the button
            if (frame == 3) ui.Input.PressFinger(2, new Vector2(100, 100)); // on nothing of the UI
        };
        loop.InputTaken += () =>
        {
            foreach (var t in ui.Input.Touches)
                if (t.Phase == TouchPhase.Began) journal.Add($"host keys: finger {t.FingerId} over UI {t.OverUi}");
        };

        ui.Host.Run(3);

        Assert.Equal(
        [
            "before 1",
            "before 2", "host keys: finger 1 over UI True", "frame 2: Began over UI True",
            "before 3", "host keys: finger 2 over UI False", "frame 3: Stationary over UI True", "frame 3: Began over UI False",
        ], journal);
    }

    [Theory]
    [InlineData(new[] { 0.0 }, new[] { 0 })]
    [InlineData(new[] { 1.01 / 60 }, new[] { 1 })]
    // Time left over is banked: two frames of 0.6 steps make one step.
    [InlineData(new[] { 0.01, 0.01 }, new[] { 0, 1 })]
    [InlineData(new[] { 2.5 / 60 }, new[] { 2 })]
    // A long frame runs at most five steps and drops the rest instead of catching up later.
    [InlineData(new[] { 10 / 60.0, 1.01 / 60 }, new[] { 5, 1 })]
    // A display paced at 60 Hz: every frame one step, whether it lands exactly on 1/60 s or a hair either side.
    [InlineData(new[] { 1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 60 }, new[] { 1, 1, 1, 1 })]
    [InlineData(new[] { 0.99 / 60, 1.01 / 60, 0.98 / 60, 1.02 / 60, 1.0 / 60 }, new[] { 1, 1, 1, 1, 1 })]
    // Half a step short is not a step: a 120 Hz display runs one step every other frame.
    [InlineData(new[] { 0.5 / 60, 0.5 / 60, 0.5 / 60, 0.5 / 60 }, new[] { 0, 1, 0, 1 })]
    public void A_window_frame_runs_the_whole_fixed_steps_that_real_time_asks_for(double[] frames, int[] steps)
    {
        var loop = new HeadlessHost().Loop;
        Assert.Equal(steps, frames.Select(f => loop.StepsFor(f)).ToArray());
    }

    [Theory]
    // Out of sight a turn banks at most one tick: a long turn is one tick, not five.
    [InlineData(10 / 60.0, true, true, false, 1, 0)]
    [InlineData(0.5 / 60, true, true, false, 0, 1)]
    // Before the first frame is shown every turn ticks, however short.
    [InlineData(0.0, false, false, false, 1, 0)]
    [InlineData(3.0 / 60, false, false, false, 3, 0)]
    // A run of a fixed number of frames ticks once a turn, whatever the time, and banks nothing.
    [InlineData(0.0, false, true, true, 1, 0)]
    [InlineData(10 / 60.0, false, true, true, 1, 0)]
    // A stall longer than the longest frame counts as the longest frame: at most five ticks, and nothing banked.
    [InlineData(3.0, false, true, false, 5, 0)]
    public void A_window_turn_follows_the_one_tick_policy(double elapsed, bool outOfSight, bool shown, bool fixedFrames, int ticks, int nextHalfTick)
    {
        var loop = new HeadlessHost().Loop;
        Assert.Equal(ticks, loop.StepsFor(elapsed, outOfSight, shown, fixedFrames));
        // What was banked shows in the next turn of half a tick.
        Assert.Equal(nextHalfTick, loop.StepsFor(0.5 / 60));
    }

    private sealed class RecordingSystem(string name, int order, List<string> journal) : IStepSystem
    {
        public int StepOrder => order;
        public void Step(float dt) => journal.Add(name);
    }

    [Fact]
    public void Step_systems_step_in_their_declared_order_whatever_order_they_joined_in()
    {
        var host = new HeadlessHost(frameTime: FrameSchedule.PHYSICS_STEP);
        var journal = new List<string>();
        host.Runtime.AddStepSystem(new RecordingSystem("3D", 1, journal));
        host.Runtime.AddStepSystem(new RecordingSystem("late", 5, journal));
        host.Runtime.AddStepSystem(new RecordingSystem("2D", 0, journal));

        host.Step();

        Assert.Equal(["2D", "3D", "late"], journal);
    }

    [Fact]
    public void A_service_nobody_registered_is_an_error_that_names_it()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new HeadlessHost().Runtime.Services.Get<ITextMeasurer>());
        Assert.StartsWith("no ITextMeasurer service is registered", e.Message);
    }
}
