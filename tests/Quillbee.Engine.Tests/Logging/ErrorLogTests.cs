/*
 * Checks that ErrorLog collects errors logged while it records and makes a test fail on those it
 * did not expect. A host made inside Record keeps that log for its later frames, on whichever
 * thread they run.
 */
namespace Quillbee.Engine.Tests.Logging;

public sealed class ErrorLogTests
{
    private sealed class Lever : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("the lever came off its hinge");
    }

    [Fact]
    public void A_throw_inside_a_frame_call_is_caught_for_the_player_but_recorded_and_named_for_the_test()
    {
        var log = new ErrorLog();
        HeadlessHost host;
        // Only the making of the host lies inside the recording; the frames below run after it has
        // ended.
        using (log.Record()) host = new HeadlessHost();
        host.Runtime.CreateObject("lever").AddComponent<Lever>();

        // Stepped from another thread, as a runner would: the frames still record where the host was made.
        Task.Run(() => host.Run(1)).Wait();
        host.Run(1);

        Assert.Same(log, host.Errors);
        // One line from each run: the component is still called after its first throw.
        Assert.Equal(2, log.Lines.Count);
        var e = Assert.Throws<LoggedErrorException>(log.ThrowIfUnexpected);
        Assert.Contains("Frame of lever (Lever) failed: System.InvalidOperationException: the lever came off its hinge", e.Message);
        // Expecting an error afterwards works too, and one call covers both lines.
        log.Expect("the lever came off its hinge");
        log.ThrowIfUnexpected();
    }

    [Fact]
    public void Warnings_and_errors_outside_the_recording_are_not_recorded()
    {
        var log = new ErrorLog();
        using (log.Record())
        {
            Log.Warning("a warning is not an error");
            Log.Error("inside");
        }
        // If a log surrounds this test, it is told to expect the error below, which would
        // otherwise count against the test.
        ErrorLog.Current?.Expect("outside");
        Log.Error("outside");
        Assert.Equal(["inside"], log.Lines);
    }
}
