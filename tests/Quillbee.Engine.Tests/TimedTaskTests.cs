/*
 * Checks in which frame a task resumes, for each kind of wait, and when it ends early. Tasks run
 * on a Host component and add entries with the frame number to its Log, while a HeadlessHost
 * advances the frames by Step or Run. StartTask runs a task up to its first yield at once, so a
 * first entry can appear before any frame has run. The expected lists therefore fix both the order
 * and the exact frame.
 */
using System.Collections;
using Quillbee.Engine;

namespace Quillbee.Engine.Tests;

public sealed class TimedTaskTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
    }

    private static IEnumerator Waits(Host h, Wait wait, string tag)
    {
        h.Log.Add(tag + ":start");
        yield return wait;
        h.Log.Add(tag + ":end@" + h.Time.FrameCount);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_while_real_waits_go_on()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var h = host.Runtime.CreateObject("h").AddComponent<Host>();
        h.StartTask(Waits(h, Wait.Seconds(0.5f), "scaled"));
        h.StartTask(Waits(h, Wait.RealSeconds(0.5f), "real"));
        // Both waits need five frames of 0.1 s. The real one ends at frame 5, while the scaled one
        // gains nothing in 20 frames and needs frames 21 to 25 once the scale is 1.
        host.Runtime.Time.Scale = 0;
        host.Run(20);
        Assert.Equal(["scaled:start", "real:start", "real:end@5"], h.Log);
        host.Runtime.Time.Scale = 1;
        host.Run(5);
        Assert.Equal("scaled:end@25", h.Log[^1]);
    }

    [Fact]
    public void Yielding_null_waits_exactly_one_frame_and_nesting_runs_to_the_end()
    {
        var host = new HeadlessHost();
        var h = host.Runtime.CreateObject("h").AddComponent<Host>();
        IEnumerator Inner()
        {
            h.Log.Add("inner@" + h.Time.FrameCount);
            yield return null;
            h.Log.Add("inner-end@" + h.Time.FrameCount);
        }
        IEnumerator Outer()
        {
            yield return null;
            h.Log.Add("outer@" + h.Time.FrameCount);
            yield return Inner();
            h.Log.Add("outer-end@" + h.Time.FrameCount);
            var until = 0;
            // The third check must fall in frame 5, so the condition is first tried in frame 3,
            // the frame that yields it, and then once a frame.
            yield return Wait.Until(() => ++until >= 3);
            h.Log.Add("until@" + h.Time.FrameCount);
        }
        host.Step(); // frame 1
        h.StartTask(Outer()); // started between frames: first resume is frame 2
        host.Run(6);
        // A nested task starts in the frame that yields it, and its parent goes on in the frame it
        // ends; neither step costs an extra frame.
        Assert.Equal(["outer@2", "inner@2", "inner-end@3", "outer-end@3", "until@5"], h.Log);
    }

    [Fact]
    public void Tasks_end_when_their_object_is_deactivated_or_destroyed()
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        var a = rt.CreateObject("a").AddComponent<Host>();
        var b = rt.CreateObject("b").AddComponent<Host>();
        IEnumerator Forever(Host h) { while (true) { h.Log.Add("tick"); yield return null; } }
        var ta = a.StartTask(Forever(a));
        var tb = b.StartTask(Forever(b));
        host.Run(2);
        a.SceneObject.SetActive(false);
        b.SceneObject.Destroy();
        host.Run(3);
        Assert.False(ta.IsRunning);
        Assert.False(tb.IsRunning);
        // One tick from StartTask and one from each of two frames; deactivation stops the task
        // before the next.
        Assert.Equal(3, a.Log.Count);
        Assert.Equal(4, b.Log.Count); // the destroy is deferred to the end of the frame, which still resumes it
        // Activating the object again must not revive the ended task.
        a.SceneObject.SetActive(true);
        host.Run(2);
        Assert.Equal(3, a.Log.Count);
        Assert.Equal(0, rt.Tasks.Count);
    }

    [Fact]
    public void Stop_all_and_waiting_for_another_task()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var h = host.Runtime.CreateObject("h").AddComponent<Host>();
        var inner = h.StartTask(Waits(h, Wait.Seconds(0.3f), "inner"));
        IEnumerator Waiter() { yield return inner; h.Log.Add("waiter@" + h.Time.FrameCount); }
        h.StartTask(Waiter());
        host.Run(4);
        Assert.Equal(["inner:start", "inner:end@3", "waiter@3"], h.Log); // the waiter resumes in the frame its task ends
        h.StartTask(Waits(h, Wait.Seconds(1), "x"));
        h.StopAllTasks();
        host.Run(20);
        // The start entry was logged inside StartTask, before the stop. The 20 frames are twice
        // what the one-second wait needs, so a surviving task would have logged its end.
        Assert.Equal("x:start", h.Log[^1]);
    }
}
