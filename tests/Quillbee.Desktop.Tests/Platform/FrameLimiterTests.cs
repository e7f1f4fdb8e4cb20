using Quillbee.Desktop.Platform;
using Quillbee.Engine;

namespace Quillbee.Desktop.Tests.Platform;

public sealed class FrameLimiterTests
{
    /// <summary>
    /// Drives the limiter with a loop whose turns take <paramref name="workMs"/> of work (a present that does
    /// not wait for the display); the sleeps move the same manual clock. Returns the turns' start times in ms.
    /// </summary>
    private static List<double> Turns(FrameLimiter limiter, ManualClock clock, int turns, double workMs, bool outOfSight = false)
    {
        var starts = new List<double>();
        for (var i = 0; i < turns; i++)
        {
            limiter.WaitForNextFrame(outOfSight);
            starts.Add(clock.Seconds * 1000);
            clock.Advance(workMs / 1000);
        }
        return starts;
    }

    private static (FrameLimiter, ManualClock) Make(int hz)
    {
        var clock = new ManualClock();
        return (new FrameLimiter(clock, t => clock.Advance(t.TotalSeconds), hz), clock);
    }

    [Theory]
    [InlineData(60, 2.0, 16.667)] // vsync ignored: a fast loop is held to the refresh rate
    [InlineData(0, 2.0, 16.667)] // refresh rate unknown: 60 Hz
    [InlineData(144, 1.0, 6.944)]
    [InlineData(60, 25.0, 25.0)] // a slow machine: never slept, never rushed
    public void A_fast_loop_is_held_to_the_rate_and_a_slow_one_is_left_alone(int hz, double workMs, double expectedMs)
    {
        var (limiter, clock) = Make(hz);
        var starts = Turns(limiter, clock, 121, workMs);
        Assert.Equal(expectedMs, (starts[^1] - starts[1]) / 119, 2);
        if (workMs > 1000.0 / (hz > 0 ? hz : 60)) Assert.Equal(0, limiter.SleptSeconds);
    }

    [Fact]
    public void A_stall_is_not_caught_up_with_a_burst_and_the_rate_does_not_drift()
    {
        var (limiter, clock) = Make(60);
        Turns(limiter, clock, 10, 2);
        clock.Advance(0.5); // the window was dragged, or the machine was busy
        var starts = Turns(limiter, clock, 62, 2);
        for (var i = 1; i < starts.Count; i++) Assert.True(starts[i] - starts[i - 1] > 16.0, $"turn {i} came {starts[i] - starts[i - 1]:F2} ms after the one before");
        Assert.Equal(1000.0, starts[^1] - starts[1], 1);
    }

    [Fact]
    public void Out_of_sight_the_loop_turns_ten_times_a_second_and_comes_back_at_once()
    {
        var (limiter, clock) = Make(60);
        Turns(limiter, clock, 5, 2);
        var hidden = Turns(limiter, clock, 11, 2, outOfSight: true);
        Assert.Equal(100.0, (hidden[^1] - hidden[1]) / 9, 1);
        var back = Turns(limiter, clock, 3, 2);
        Assert.True(back[1] - back[0] <= 16.7, $"the first turn back came {back[1] - back[0]:F1} ms late");
    }

    [Fact]
    public void Granted_vsync_is_trusted_until_frames_come_much_faster_than_the_display()
    {
        var (limiter, clock) = Make(60);
        limiter.TrustVsync = true;
        Turns(limiter, clock, 30, 16.7); // the display holds each present
        Assert.Equal(0, limiter.SleptSeconds);
        Assert.True(limiter.TrustVsync);
        var starts = Turns(limiter, clock, 240, 1); // the driver said yes but does not hold them
        Assert.False(limiter.TrustVsync);
        Assert.Equal(16.667, (starts[^1] - starts[^61]) / 60, 2);
    }
}
