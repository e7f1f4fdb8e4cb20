/*
 * Steps a task once at start, then keeps it for ResumeAll only while it still waits. Stopped tasks
 * stay listed, and counted, until ResumeAll sweeps them.
 */
using System.Collections;

namespace Quillbee.Engine;

/// <summary>Runs the timed tasks of one runtime.</summary>
public sealed class TaskScheduler
{
    private readonly Runtime _runtime;
    private readonly List<TimedTask> _tasks = new();
    private readonly List<TimedTask> _snapshot = new();

    internal TaskScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _tasks.Count;

    internal TimedTask Start(Component owner, IEnumerator routine)
    {
        var task = new TimedTask(owner, routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"timed task not started: {owner} is not active");
            task.Stop();
            return task;
        }
        (owner.Tasks ??= new List<TimedTask>()).Add(task);
        if (task.Step(_runtime.Time)) _tasks.Add(task);
        return task;
    }

    internal void ResumeAll()
    {
        if (_tasks.Count == 0) return;
        // A step can start further tasks and so grow the list; the copy leaves those for the next
        // call.
        _snapshot.Clear();
        _snapshot.AddRange(_tasks);
        for (var i = 0; i < _snapshot.Count; i++)
        {
            var t = _snapshot[i];
            // A task first stepped in frame 7 has SteppedFrame 7, so it is skipped until
            // FrameCount changes.
            if (t.IsRunning && t.SteppedFrame != _runtime.Time.FrameCount) t.Step(_runtime.Time);
        }
        _tasks.RemoveAll(static t => !t.IsRunning);
    }
}
