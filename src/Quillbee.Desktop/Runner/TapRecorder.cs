using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Input;
using Quillbee.Engine.Scenes;

namespace Quillbee.Desktop.Runner;

/// <summary>
/// Writes down every finger that comes down or goes up while the level is loaded, with the frame that first sees
/// it, as the runtime's input hands it to the frame; <see cref="ToScript"/> turns that into a script of
/// screen-point touches timed from the level's load (the time a window takes to load a level differs from the
/// headless host's). A short press becomes a tap with its length in frames; a press still down at the end, or
/// one that outlives <see cref="MAX_TAP_FRAMES"/>, becomes a press and a release. Window and headless hosts both
/// feed the same input, so a play recorded in either plays back headless.
/// </summary>
public sealed class TapRecorder
{
    /// <summary>Presses up to this many frames long are written as taps.</summary>
    public const int MAX_TAP_FRAMES = 20;

    /// <summary>Points are written for a screen of this size, whatever the window's size was at the time.</summary>
    public static readonly (int Width, int Height) REFERENCE_SCREEN = (1920, 1080);

    private readonly Runtime _runtime;
    private readonly InputState _input;
    private readonly List<(int Frame, int Finger, bool Down, Vector2 Position)> _events = new();
    private readonly string _levelScene;
    private readonly float _frameTime;
    private int _levelFrame = -1;
    private readonly string? _pack;

    public TapRecorder(Runtime runtime, int level, float frameTime, string? pack = null)
    {
        _runtime = runtime;
        _levelScene = pack != null ? Quillbee.Packs.PackSceneSource.SceneName(pack, level) : LevelStage.SceneName(level);
        _pack = pack;
        _frameTime = frameTime;
        _input = InputState.Of(runtime);
        _input.FrameBegan += OnFrameBegan;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (_levelFrame < 0 && scene.Name == _levelScene) _levelFrame = _runtime.Time.FrameCount;
    }

    public int Count => _events.Count;

    public void Detach()
    {
        _input.FrameBegan -= OnFrameBegan;
        _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private void OnFrameBegan(InputState input)
    {
        if (_levelFrame < 0) return;
        // The touches handed over now belong to the frame about to run.
        var frame = _runtime.Time.FrameCount + 1;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began) _events.Add((frame, t.FingerId, true, ToReference(t.Position)));
            else if (t.Phase == TouchPhase.Ended) _events.Add((frame, t.FingerId, false, ToReference(t.Position)));
        }
    }

    private Vector2 ToReference(Vector2 p)
    {
        var screen = Screen.Of(_runtime);
        return ScreenPoints.Move(p, (screen.Width, screen.Height), REFERENCE_SCREEN);
    }

    public LevelScript ToScript(int level, int seed, double seconds, int unlockLevel)
    {
        var script = new LevelScript { Level = level, Pack = _pack, Seed = seed, Seconds = seconds, UnlockLevel = unlockLevel, Screen = REFERENCE_SCREEN };
        var used = new bool[_events.Count];
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (used[i]) continue;
            used[i] = true;
            if (!e.Down)
            {
                script.Actions.Add(new ScriptAction { Verb = TouchVerb.Release, Point = e.Position, At = At(e.Frame), Finger = e.Finger });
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
                script.Actions.Add(new ScriptAction { Verb = TouchVerb.Tap, Point = e.Position, At = At(e.Frame), HoldFrames = upEvent.Frame - e.Frame, Finger = e.Finger });
            }
            else
            {
                script.Actions.Add(new ScriptAction { Verb = TouchVerb.Press, Point = e.Position, At = At(e.Frame), Finger = e.Finger });
            }
        }
        return script;
    }

    // A script's "at" time k frames after the load is due in frame load + 1 + k; four decimals keep k exact.
    private double At(int frame) => Math.Round((frame - _levelFrame - 1) * (double)_frameTime, 4);
}
