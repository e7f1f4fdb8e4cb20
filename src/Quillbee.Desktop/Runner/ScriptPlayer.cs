using System.Globalization;
using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.Input;
using Quillbee.Engine.Physics;
using Quillbee.Engine.Scenes;
using Quillbee.Engine.UI;
using Quillbee.Gameplay;

namespace Quillbee.Desktop.Runner;

/// <summary>
/// Plays a script's touches into a runtime and watches the level: the host calls <see cref="BeforeFrame"/> before
/// it hands the input to each frame (the headless host's BeforeFrame, the window's step), and the player feeds the
/// touches due in that frame, traces every touch that reaches the frame, the level's start and its result.
/// Touches on a named object go to the middle of its tap shape through the main camera, so they pass the
/// object's <see cref="SpriteButton"/> exactly as a player's finger would. A play goes on past a level's result
/// while the script has steps still to come (taps on the end screens, the title, the select, the next level):
/// each level scene that loads starts a play of its own, and the result is that of the last level played.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly Runtime _runtime;
    private readonly Game _game;
    private readonly float _frameTime;
    private readonly InputState _input;
    private readonly Pending[] _pending;
    // Actions whose frame is known, by that frame; the rest wait for the level's load or for their event, so a
    // frame costs nothing for the thousands of steps still ahead.
    private readonly PriorityQueue<int, (int Due, int Index)> _due = new();
    private readonly List<int> _firing = new();
    private readonly Dictionary<(string Subject, string Kind), List<int>> _waiting = new();
    private readonly HashSet<string> _targetsAtLoad = new(StringComparer.Ordinal);
    private readonly List<(int Frame, int Finger, Vector2 Point)> _releases = new();
    private readonly List<(int Frame, Engine.Input.Key Key)> _keyReleases = new();
    private readonly Dictionary<int, string> _held = new();
    private readonly string _levelScene;
    private readonly (int Width, int Height)? _scriptScreen;
    private readonly int _settleFrames;
    private int _levelFrame = -1;
    private int _laterSteps;
    private int _lastTouchFrame = -1;
    private bool _won;
    private bool _inLevel;

    public ScriptPlayer(Runtime runtime, Game game, LevelScript script, int level, float frameTime, TraceLog trace, string? pack = null)
    {
        _runtime = runtime;
        _game = game;
        _frameTime = frameTime;
        Trace = trace;
        _levelScene = pack != null ? Quillbee.Packs.PackSceneSource.SceneName(pack, level) : LevelStage.SceneName(level);
        _scriptScreen = script.Screen;
        _pending = new Pending[script.Actions.Count];
        for (var i = 0; i < _pending.Length; i++)
        {
            var p = _pending[i] = new Pending(script.Actions[i], i);
            if (p.Action.Frame is { } frame) _due.Enqueue(i, (frame, i));
            else if (p.Action.Play > 1) _laterSteps++;
            else if (p.Action.When != null) Wait(p);
        }
        LastFrame = script.Seconds / frameTime < int.MaxValue ? (int)Math.Ceiling(script.Seconds / frameTime) : int.MaxValue;
        _settleFrames = (int)Math.Ceiling(SETTLE_SECONDS / frameTime - 1e-6);
        Startup.RegisterTrace(runtime, trace);
        trace.Event += OnEvent;
        _input = InputState.Of(runtime);
        _input.FrameBegan += TraceTouches;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        runtime.Scenes.LoadFailed += OnLoadFailed;
        if (runtime.Scenes.Source is { } source && !source.Has(_levelScene)) Refuse($"level scene {_levelScene} could not be loaded: the content has no such scene");
        game.msgManager.Add(GameMsg.LEVEL_START, _ => Trace.Add(Frame, _runtime.Time.UnscaledTimeSinceStart, "level", "play", _levelScene));
    }

    /// <summary>Game time that runs on after a result, so that what follows it (the freed cat, the fall) is traced too.</summary>
    public const double SETTLE_SECONDS = 1.0;

    public TraceLog Trace { get; }

    /// <summary>Level scenes loaded so far: each is a play of its own.</summary>
    public int LevelsPlayed { get; private set; }

    /// <summary>
    /// True once the play is over: refused, out of time, or the last level's result (and the script's last touch,
    /// so that a Replay it taps is seen through to the new level) has settled with no step of the script still to
    /// come. A step still to come is one already timed, a tap not yet lifted, or one waiting for
    /// an event of the runner's own (a level's load, start or result, the title's load), which only a further play
    /// brings; a step waiting for a level object's event that never came does not hold the play open.
    /// </summary>
    public bool IsOver(int frame) => Refusal != null || frame >= LastFrame ||
        (ResultFrame >= 0 && frame - Math.Max(ResultFrame, _lastTouchFrame) >= _settleFrames && !StepsToCome());

    private bool StepsToCome()
    {
        if (_due.Count > 0 || _releases.Count > 0 || _keyReleases.Count > 0 || _laterSteps > 0) return true;
        foreach (var ((subject, _), list) in _waiting)
            if (list.Count > 0 && subject is RUNNER_LEVEL or RUNNER_TITLE) return true;
        return false;
    }

    private const string RUNNER_LEVEL = "level";
    private const string RUNNER_TITLE = "title";

    /// <summary>The last frame the script's time allows.</summary>
    public int LastFrame { get; }

    /// <summary>Undecided until the level has ended.</summary>
    public LevelResult Result { get; private set; } = LevelResult.Undecided;

    /// <summary>The frame in which the result was decided; −1 before.</summary>
    public int ResultFrame { get; private set; } = -1;

    /// <summary>Why the play cannot go on as the script says (the result is then <see cref="LevelResult.Refused"/>); null while it can.</summary>
    public string? Refusal { get; private set; }

    private int Frame => _runtime.Time.FrameCount;

    /// <summary>Feeds the touches due in <paramref name="frame"/>; call it before the input is handed to that frame.</summary>
    public void BeforeFrame(int frame)
    {
        CheckResult();
        for (var i = 0; i < _releases.Count; i++)
        {
            if (_releases[i].Frame != frame) continue;
            _input.ReleaseFinger(_releases[i].Finger, _releases[i].Point);
            _lastTouchFrame = frame;
            _held.Remove(_releases[i].Finger);
            _releases.RemoveAt(i--);
        }
        for (var i = 0; i < _keyReleases.Count; i++)
        {
            if (_keyReleases[i].Frame != frame) continue;
            _input.SetKey(_keyReleases[i].Key, false);
            _keyReleases.RemoveAt(i--);
        }
        // Everything due by this frame, in the script's order.
        _firing.Clear();
        while (_due.TryPeek(out var index, out var key) && key.Due <= frame)
        {
            _due.Dequeue();
            _firing.Add(index);
        }
        if (_firing.Count > 1) _firing.Sort();
        foreach (var index in _firing)
        {
            var p = _pending[index];
            p.Done = true;
            _lastTouchFrame = frame;
            Touch(p, frame);
            if (Refusal != null) return;
        }
    }

    /// <summary>Looks for the level's end; <see cref="BeforeFrame"/> does it too, so a host only needs this after its last frame.</summary>
    public void CheckResult()
    {
        if (!_inLevel || ResultFrame >= 0 || Refusal != null || !_game.isLeveEnd) return;
        ResultFrame = Frame;
        Result = _won ? LevelResult.Won : LevelResult.Failed;
        Trace.Add(Frame, _runtime.Time.UnscaledTimeSinceStart, RUNNER_LEVEL, "result", _won ? "won" : "failed");
    }

    /// <summary>The first live object of the loaded scenes with this name, or this path ("Level0Puzzle/DropStone").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        var scenes = _runtime.Scenes.LoadedScenes;
        var slash = nameOrPath.IndexOf('/');
        for (var s = scenes.Count - 1; s >= 0; s--)
        {
            foreach (var root in scenes[s].Roots)
            {
                if (root.IsDestroyed) continue;
                if (root.Name == nameOrPath) return root;
                var found = slash > 0 ? (nameOrPath[..slash] == root.Name ? root.Find(nameOrPath[(slash + 1)..]) : null) : root.FindInDescendants(nameOrPath);
                if (found is { IsDestroyed: false }) return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Where a player would put a finger to touch this object: the middle of a UI element's rectangle, else the
    /// middle of its tap shape (its enabled 2D collider) or, without one, its position, through the main camera.
    /// Null when the object or the camera is gone.
    /// </summary>
    public Vector2? ScreenPointOf(string nameOrPath)
    {
        var obj = Find(nameOrPath);
        if (obj == null) return null;
        // A screen canvas lays its elements out in screen pixels: the middle of the element's rectangle.
        if (obj.GetComponent<RectTransform>() is { } rect)
        {
            var corners = rect.GetWorldCorners();
            var middle = (corners[0] + corners[2]) * 0.5f;
            return new Vector2(middle.X, middle.Y);
        }
        var camera = Camera.Main(_runtime);
        if (camera == null) return null;
        var world = obj.Transform.Position;
        foreach (var c in obj.Components)
        {
            if (c is not Collider2D { Enabled: true } collider) continue;
            world = obj.Transform.TransformPoint(new Vector3(collider.Offset, 0));
            break;
        }
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    private int Frames(double seconds) => (int)Math.Round(seconds / _frameTime);

    private void Touch(Pending pending, int frame)
    {
        var a = pending.Action;
        if (a is { Verb: TouchVerb.Key, Key: { } key })
        {
            _input.SetKey(key, true);
            _keyReleases.Add((frame + a.HoldFrames, key));
            return;
        }
        Vector2? point = a.Point is { } p ? FromScriptScreen(p) : a.Target != null ? ScreenPointOf(a.Target) : null;
        if (point == null && a.Target != null && !_targetsAtLoad.Contains(a.Target) && Find(a.Target) == null)
        {
            Refuse($"script: actions[{pending.Index}]: no object is named '{a.Target}' (at frame {frame})");
            return;
        }
        if (a.Verb == TouchVerb.Release)
        {
            var finger = a.Finger ?? HeldFinger(a.Describe());
            if (finger < 0)
            {
                Note(frame, "release", a.Describe() + " is not held");
                return;
            }
            _input.ReleaseFinger(finger, point ?? Vector2.Zero);
            _held.Remove(finger);
            return;
        }
        if (point == null)
        {
            Note(frame, "missing", a.Describe());
            return;
        }
        var id = a.Finger ?? FreeFinger();
        _input.PressFinger(id, point.Value);
        _held[id] = a.Describe();
        if (a.Verb == TouchVerb.Tap) _releases.Add((frame + a.HoldFrames, id, point.Value));
    }

    private Vector2 FromScriptScreen(Vector2 p)
    {
        if (_scriptScreen is not { } from) return p;
        var screen = Screen.Of(_runtime);
        return ScreenPoints.Move(p, from, (screen.Width, screen.Height));
    }

    private int FreeFinger()
    {
        var id = 0;
        while (_held.ContainsKey(id)) id++;
        return id;
    }

    private int HeldFinger(string target)
    {
        foreach (var (finger, held) in _held)
            if (held == target) return finger;
        return -1;
    }

    private void Note(int frame, string kind, string what) => Trace.Add(frame, _runtime.Time.UnscaledTimeSinceStart, "runner", kind, what);

    private void TraceTouches(InputState input)
    {
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase is not (TouchPhase.Began or TouchPhase.Ended)) continue;
            var value = string.Create(CultureInfo.InvariantCulture, $"{t.FingerId} {t.Position.X:R} {t.Position.Y:R}");
            Trace.Add(Frame + 1, _runtime.Time.UnscaledTimeSinceStart + _frameTime, "touch", t.Phase == TouchPhase.Began ? "began" : "ended", value);
        }
    }

    private void Refuse(string why)
    {
        Refusal ??= why;
        Result = LevelResult.Refused;
        Trace.Add(Frame, _runtime.Time.UnscaledTimeSinceStart, "runner", "refused", why);
    }

    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (scene.Name == GameBoot.TITLE_SCENE)
        {
            // Whatever level was played is left: its result stands, and no new one can come until a level loads.
            _inLevel = false;
            Trace.Add(Frame, _runtime.Time.UnscaledTimeSinceStart, RUNNER_TITLE, "loaded", scene.Name);
            return;
        }
        if (!GameBoot.IsLevelScene(scene.Name)) return;
        // A new play: the level before it (Replay, Next, a level from the select) keeps its lines, not its result.
        LevelsPlayed++;
        _inLevel = true;
        _won = false;
        ResultFrame = -1;
        if (Refusal == null) Result = LevelResult.Undecided;
        Trace.Add(Frame, _runtime.Time.UnscaledTimeSinceStart, RUNNER_LEVEL, "loaded", scene.Name);
        var first = _levelFrame < 0 && scene.Name == _levelScene;
        if (first) _levelFrame = Frame;
        foreach (var p in _pending)
        {
            // A target may be an object that is gone by the time its touch is due (a stone that fell); one that
            // no object answered to when a level came up is a fault of the script.
            if (p.Action.Target is { } target && !_targetsAtLoad.Contains(target) && Find(target) != null) _targetsAtLoad.Add(target);
            if (p.Action.Frame != null) continue;
            // Times in seconds count from the load of the step's play: the first play's from the first load of the
            // script's level, a later play's from the load that started it.
            var starts = p.Action.Play == 1 ? first : p.Action.Play == LevelsPlayed;
            if (!starts) continue;
            if (p.Action.Play > 1)
            {
                _laterSteps--;
                if (p.Action.When != null)
                {
                    Wait(p);
                    continue;
                }
            }
            if (p.Action.When == null) _due.Enqueue(p.Index, (Frame + 1 + Frames(p.Action.At ?? 0), p.Index));
        }
    }

    private void Wait(Pending p)
    {
        if (!_waiting.TryGetValue(p.Key, out var list)) _waiting[p.Key] = list = new List<int>();
        list.Add(p.Index);
    }

    private void OnLoadFailed(SceneOperation op)
    {
        if (op.SceneName == _levelScene && _levelFrame < 0) Refuse($"level scene {_levelScene} could not be loaded: {op.Error}");
    }

    private void OnEvent(string subject, string kind, string value)
    {
        if (kind == "result" && value == "won") _won = true;
        if (!_waiting.TryGetValue((subject, kind), out var waiting)) return;
        for (var i = 0; i < waiting.Count; i++)
        {
            var p = _pending[waiting[i]];
            if (!p.Matches(subject, kind, value) || ++p.Seen < p.Action.Occurrence) continue;
            p.EventFrame = Frame;
            _due.Enqueue(p.Index, (p.EventFrame + 1 + Frames(p.Action.After), p.Index));
            waiting.RemoveAt(i--);
        }
    }

    private sealed class Pending
    {
        private readonly string _subject;
        private readonly string _kind;
        private readonly string? _value;

        public Pending(ScriptAction action, int index)
        {
            Action = action;
            Index = index;
            if (action.When == null)
            {
                _subject = _kind = "";
                return;
            }
            var parts = action.When.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            _subject = parts[0];
            _kind = parts[1];
            _value = parts.Length > 2 ? parts[2] : null;
        }

        public ScriptAction Action { get; }
        public int Index { get; }
        public (string, string) Key => (_subject, _kind);
        public bool Done;
        public int Seen;
        public int EventFrame = -1;

        public bool Matches(string subject, string kind, string value) =>
            subject == _subject && kind == _kind && (_value == null || value == _value);
    }
}
