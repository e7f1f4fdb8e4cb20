using Quillbee.Desktop.Runner;
using Quillbee.Engine.Assets;
using Xunit.Abstractions;

namespace Quillbee.Desktop.Tests.Runner;

/// <summary>
/// Runs alone, after the tests that run side by side: the byte counts are the game thread's own, but the runtime's
/// shared pools (arrays, tasks) hand a thread a new buffer when other threads hold theirs, so a play beside others
/// can see a once-only allocation that a play on its own never makes.
/// </summary>
[CollectionDefinition("Exact allocation counts", DisableParallelization = true)]
public sealed class ExactAllocationCounts;

/// <summary>
/// A frame in which nothing happens (nothing traced, nothing made, begun or destroyed, no contact begun or ended,
/// no service answering) allocates nothing on the game thread, in every level: left alone once started, and played
/// through its solution. The bytes are counted exactly, per thread, after a first play has filled whatever a
/// process fills once.
/// </summary>
[Collection("Exact allocation counts")]
public class QuietFrameTests(ITestOutputHelper output)
{
    private static readonly string Content = ContentFolder.Find()!;

    [Theory]
    [InlineData(0, "idle")]
    [InlineData(1, "idle")]
    [InlineData(2, "idle")]
    [InlineData(3, "idle")]
    [InlineData(4, "idle")]
    [InlineData(0, "solution")]
    [InlineData(1, "solution")]
    [InlineData(2, "solution")]
    [InlineData(3, "solution")]
    [InlineData(4, "solution")]
    public void Frames_in_which_nothing_happens_allocate_nothing(int level, string script)
    {
        var play = script == "idle"
            // The start overlay tapped, then no input at all until the level ends or its time is up.
            ? LevelScript.Parse($$"""{ "level": {{level}}, "seconds": 15, "actions": [ { "at": 0.2, "tap": "LevelShell/Canvas/Start" } ] }""")
            : LevelScript.Load(Path.Combine(Content, "levels", $"Level{level}", script + ".json"));
        Play(play, level);

        var (frames, quiet, bytes, allocating) = Play(play, level);
        // A fault of a quiet frame allocates in every play. A buffer that the process fills once (a pool's, a
        // cache's) and that a busy machine made this play the one to fill shows in no play after it.
        if (bytes > 0) (frames, quiet, bytes, allocating) = Play(play, level);

        output.WriteLine($"level {level} {script}: {frames} frames, {quiet} quiet, {bytes} B on quiet frames" +
            (allocating.Count == 0 ? "" : ": " + string.Join(", ", allocating.Select(a => $"frame {a.Frame} {a.Bytes} B"))));
        Assert.True(quiet > frames / 2, $"only {quiet} of {frames} frames were quiet");
        Assert.Equal(0L, bytes);
    }

    private static (int Frames, int Quiet, long Bytes, List<(int Frame, long Bytes)> Allocating) Play(LevelScript script, int level)
    {
        var runner = new LevelRunner(script, Content, level);
        while (!runner.IsOver && !runner.Trace.Lines.Any(l => l.Contains("\"event\":\"loaded\"", StringComparison.Ordinal))) runner.Step();
        var watch = new FrameWatch(runner);
        var frames = 0;
        var quiet = 0;
        var total = 0L;
        var allocating = new List<(int, long)>();
        while (!runner.IsOver)
        {
            watch.Before();
            var before = GC.GetAllocatedBytesForCurrentThread();
            runner.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (!watch.Quiet()) continue;
            quiet++;
            total += bytes;
            if (bytes > 0) allocating.Add((runner.Frame, bytes));
        }
        return (frames, quiet, total, allocating);
    }
}
