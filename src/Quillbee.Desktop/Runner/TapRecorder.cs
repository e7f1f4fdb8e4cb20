using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Input;
using InputState = Quillbee.Engine.Input.Input;

namespace Quillbee.Desktop.Runner;

/// <summary>
/// Writes down every finger that comes down or goes up, with the frame that first sees it, as the runtime's
/// input hands it to the frame; <see cref="ToScript"/> turns that into a script of screen-point touches. A short
/// press becomes a tap with its length in frames; a press still down at the end, or one that outlives
/// <see cref="MAX_TAP_FRAMES"/>, becomes a press and a release. Window and headless hosts both feed the same
/// input, so a play recorded in either plays back headless.
/// </summary>
public sealed class TapRecorder
{
    /// <summary>Presses up to this many frames long are written as taps.</summary>
    public const int MAX_TAP_FRAMES = 20;

    private readonly Runtime _runtime;
    private readonly InputState _input;
    private readonly List<(int Frame, int Finger, bool Down, Vector2 Position)> _events = new();

    public TapRecorder(Runtime runtime)
    {
        _runtime = runtime;
        _input = InputState.Of(runtime);
        _input.FrameBegan += OnFrameBegan;
    }

    public int Count => _events.Count;

    public void Detach() => _input.FrameBegan -= OnFrameBegan;

    private void OnFrameBegan(InputState input)
    {
        // The touches handed over now belong to the frame about to run.
        var frame = _runtime.Time.FrameCount + 1;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began) _events.Add((frame, t.FingerId, true, t.Position));
            else if (t.Phase == TouchPhase.Ended) _events.Add((frame, t.FingerId, false, t.Position));
        }
    }

    public LevelScript ToScript(int level, int seed, double seconds, int unlockLevel)
    {
        var script = new LevelScript { Level = level, Seed = seed, Seconds = seconds, UnlockLevel = unlockLevel };
        var used = new bool[_events.Count];
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (used[i]) continue;
            used[i] = true;
            if (!e.Down)
            {
                script.Actions.Add(new ScriptAction { Verb = TouchVerb.Release, Point = e.Position, Frame = e.Frame, Finger = e.Finger });
                continue;
            }
            var up = -1;
            for (var j = i + 1; j < _events.Count; j++)
            {
                if (used[j] || _events[j].Finger != e.Finger) continue;
                if (!_events[j].Down) up = j;
                break;
            }
            var upEvent = up >= 0 ? _events[up] : default;
            if (up >= 0 && upEvent.Frame - e.Frame <= MAX_TAP_FRAMES && upEvent.Position == e.Position)
            {
                used[up] = true;
                script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Point = e.Position, Frame = e.Frame, HoldFrames = upEvent.Frame - e.Frame, Finger = e.Finger });
            }
            else
            {
                script.Actions.Add(new ScriptAction { Verb = TouchVerb.Press, Point = e.Position, Frame = e.Frame, Finger = e.Finger });
            }
        }
        return script;
    }
}
