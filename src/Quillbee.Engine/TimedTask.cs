using System.Collections;

namespace Quillbee.Engine;

/// <summary>
/// A routine that waits between its steps. It yields <c>null</c> (one frame), a <see cref="Wait"/>,
/// another routine (run nested, to its end) or another <see cref="TimedTask"/> (waited for).
/// Tasks resume once per frame, after every component's per-frame call and before the after-update calls.
/// </summary>
public sealed class TimedTask
{
    private readonly Stack<IEnumerator> _stack = new();
    private Wait? _wait;
    private TimedTask? _awaited;

    internal TimedTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;
    internal int SteppedFrame = -1;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Owner.Tasks?.Remove(this);
    }

    /// <summary>Runs until the next wait; returns false once finished.</summary>
    internal bool Step(Time time)
    {
        if (!IsRunning) return false;
        SteppedFrame = time.FrameCount;
        if (_awaited is { IsRunning: true }) return true;
        _awaited = null;
        if (_wait != null)
        {
            if (!_wait.IsOver(time)) return true;
            _wait = null;
        }
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"timed task of {Owner} failed: {e}");
                Stop();
                return false;
            }
            if (!IsRunning) return false;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case Wait w:
                    w.Begin(time);
                    if (w.IsOver(time) && w.ResumesAtOnce) continue;
                    _wait = w;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case TimedTask other:
                    if (!other.IsRunning) continue;
                    _awaited = other;
                    return true;
                default:
                    return true;
            }
        }
        IsRunning = false;
        Owner.Tasks?.Remove(this);
        return false;
    }
}

/// <summary>What a timed task waits for.</summary>
public abstract class Wait
{
    internal virtual bool ResumesAtOnce => false;
    internal abstract void Begin(Time time);
    internal abstract bool IsOver(Time time);

    /// <summary>Seconds of scaled game time; stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new ScaledWait(seconds);

    /// <summary>Seconds of unscaled time.</summary>
    public static Wait RealSeconds(float seconds) => new RealWait(seconds);

    /// <summary>Until the condition holds, checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, true);

    public static Wait While(Func<bool> condition) => new ConditionWait(condition, false);

    private sealed class ScaledWait(float seconds) : Wait
    {
        private double _until;
        internal override void Begin(Time time) => _until = time.TimeSinceStart + seconds;
        internal override bool IsOver(Time time) => time.TimeSinceStart >= _until - 1e-5;
    }

    private sealed class RealWait(float seconds) : Wait
    {
        private double _until;
        internal override void Begin(Time time) => _until = time.UnscaledTimeSinceStart + seconds;
        internal override bool IsOver(Time time) => time.UnscaledTimeSinceStart >= _until - 1e-5;
    }

    private sealed class ConditionWait(Func<bool> condition, bool until) : Wait
    {
        internal override bool ResumesAtOnce => true;
        internal override void Begin(Time time) { }
        internal override bool IsOver(Time time) => condition() == until;
    }
}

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
        _snapshot.Clear();
        _snapshot.AddRange(_tasks);
        for (var i = 0; i < _snapshot.Count; i++)
        {
            var t = _snapshot[i];
            if (t.IsRunning && t.SteppedFrame != _runtime.Time.FrameCount) t.Step(_runtime.Time);
        }
        _tasks.RemoveAll(static t => !t.IsRunning);
    }
}
