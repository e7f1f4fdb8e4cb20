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
            #pragma warning disable CA1031 // a logged boundary: a fault of one component, task or handler is logged and the game goes on
            catch (Exception e)
            #pragma warning restore CA1031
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
